/*
 * Builds the parts of the menu scene that online play looks up by name, adding an element or
 * behaviour where the lookup finds none. Ensure takes the loaded scene or loads an empty one, then
 * works from parent to child, since later elements need the container or the picker as their
 * parent. Elements that exist are kept, so a repeated call adds no second copy. A private helper
 * builds the waiting screen as one unit.
 */
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>
/// The elements of "MenuScene" that online play addresses by name: the picker's controller, the
/// waiting screen. <see cref="Ensure"/> adds whichever of them the menu scene does not have yet (the
/// invitation banner and list are the menu's own).
/// </summary>
public static class OnlineLobbyLayout
{
    public const string MenuSceneName = "MenuScene";

    public static Scene Ensure(Engine engine)
    {
        var scene = engine.GetScene(MenuSceneName) ?? engine.LoadScene(MenuSceneName, _ => { });
        var container = engine.Find("MenuContainer") ?? scene.AddRoot(Ui.Canvas("MenuContainer", 200));
        Element add(string name, Func<Element> make) => engine.Find(name) ?? make();

        add("LoggedInCanvas", () => Ui.Rect(container, "LoggedInCanvas", UiRect.Stretch()));
        var login = add("LoginCanvas", () => Ui.Rect(container, "LoginCanvas", UiRect.Stretch()));
        if (login.Get<UIManager>() == null) login.AddBehaviour(new UIManager());

        // The panel is hidden inside the factory, so a picker that already exists keeps its
        // current visibility.
        var picker = add("GamePickerUI", () =>
        {
            var p = Ui.Panel(container, "GamePickerUI", UiRect.Stretch(), Ui.PanelColour, 0);
            p.Hide();
            return p;
        });
        if (picker.Get<GamePickerUIManager>() == null) picker.AddBehaviour(new GamePickerUIManager());
        if (picker.Get<UIManager>() == null) picker.AddBehaviour(new UIManager());
        add("InvitableFriendsList", () => Ui.Rect(picker, "InvitableFriendsList", Ui.Anchored(0.25f, 0.5f, 0, 0, 400, 600)));
        add("InvitedFriendsView", () => Ui.Rect(picker, "InvitedFriendsView", Ui.Anchored(0.75f, 0.5f, 0, 0, 400, 600)));

        // One name stands for the whole screen: if it is found, the labels and button belonging to
        // it are not checked.
        if (engine.Find("WaitingForGameStart") == null) buildWaitingScreen(engine, scene);
        return scene;
    }

    static void buildWaitingScreen(Engine engine, Scene scene)
    {
        var canvas = scene.AddRoot(Ui.Canvas("WaitingCanvas", 50));
        var screen = Ui.Panel(canvas, "WaitingForGameStart", UiRect.Stretch(), Ui.PanelColour, 0);
        // Created before the button, whose click handler is this behaviour's rejectInvite.
        var loading = screen.AddBehaviour(new GameLoadingScreen());
        Ui.Label(screen, "WaitingTitle", Ui.Anchored(0.5f, 0.5f, 0, 120, 800, 60), "Waiting for the game to start", 40);
        Ui.Label(screen, "GameWaitingStatusText", Ui.Anchored(0.5f, 0.5f, 0, 30, 800, 50), "", 30, Template.lightGreenColor());
        var cancel = Ui.Button(screen, "CancelGameLoading", Ui.Anchored(0.5f, 0.5f, 0, -90, 240, 64), "Cancel", loading.rejectInvite, 28);
        cancel.Hide();
        screen.Hide();
        _ = engine;
    }
}
