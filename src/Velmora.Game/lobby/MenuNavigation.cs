using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// The menu's way to a table and back, on "MenuContainer": the offline start (the game picker comes
/// later), and the hand-over of files dropped onto the window to the registration form.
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

    /// <summary>The offline button: the user and five computer players, the menu hidden and its polls stopped.</summary>
    public void playOffline()
    {
        Engine.Input.Unfocus();
        Find(MenuNames.MenuContainer)?.Hide();
        Find(MenuNames.UserInfoPanel)?.Get<MenuManager>()?.stopMenuPolls();
        Find(MenuNames.LoginPanel)?.Get<MenuManager>()?.stopMenuPolls();
        TableLauncher.startOfflineGame(Engine);
    }

    /// <summary>Back from a table: the polls start again for a signed-in user; otherwise the home screen stays hidden.</summary>
    public void returnedFromGame()
    {
        if (Engine.Services.Preferences.GetInt("loggedIn") == 1)
            Find(MenuNames.UserInfoPanel)?.Get<MenuManager>()?.startMenuPolls(1, 60);
        else Find(MenuNames.LoggedInCanvas)?.Hide();
    }
}
