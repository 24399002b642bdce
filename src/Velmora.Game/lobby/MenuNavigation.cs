using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// On "MenuContainer": the signed-out starts of the start screen (they run through the game picker's
/// controller, as every start does), and the hand-over of files dropped onto the window to the
/// registration form.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    Action<string>? dropped;

    protected internal override void Awake()
    {
        dropped = path => Find(MenuNames.LoginPanel)?.Get<MenuManager>()?.pictureDropped(path);
        Engine.Input.FileDropped += dropped;
    }

    protected internal override void OnDestroy()
    {
        if (dropped != null && Element.Engine is { } engine) engine.Input.FileDropped -= dropped;
    }

    /// <summary>The start screen's offline button: the user (a persona) and five computer players.</summary>
    public void playOffline()
    {
        Engine.Input.Unfocus();
        Find(MenuNames.GamePickerUI)?.Get<GamePickerUIManager>()?.startOfflineGame();
    }

    /// <summary>The start screen's watch button: six computer players.</summary>
    public void watchGame()
    {
        Engine.Input.Unfocus();
        Find(MenuNames.GamePickerUI)?.Get<GamePickerUIManager>()?.startAIGame();
    }
}
