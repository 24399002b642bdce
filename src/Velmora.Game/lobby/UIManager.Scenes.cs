using System.Collections;
using System.Runtime.CompilerServices;
using Velmora.Game.AI.Expert;
using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Lobby;

/// <summary>
/// The way between the two scenes: "MenuScene" stays loaded for the whole run; "GameScene" is loaded on
/// top of it for a game and unloaded when the user quits. The play button opens the picker, a start
/// hands its seats to <see cref="loadGame(List{InviteFriendCell}, bool, string)"/>, which copies them,
/// loads the game scene and seats the table; the quit brings the menu back. The host's online set-up
/// belongs to the online part of this class, reached through the hooks below.
/// </summary>
public sealed partial class UIManager
{
    public const string ShareSubject = "Ultimate Velmora";
    public const string ShareTextStart = "I am playing Ultimate Velmora online! Join me! ";
    public const string SetUpFailed = "Couldn't set up game";

    /// <summary>The seat copies handed to the table for the game being loaded (rows of no scene).</summary>
    public List<InviteFriendCell> players = [];

    // ---- hooks filled by the online part ----------------------------------------------------------

    /// <summary>A prepared online game is played offline after all: the server is told it is off.</summary>
    partial void cancelUnplayedGame(string gameid);

    /// <summary>The host of an online game: the server sets the game up first; <paramref name="handled"/> says a request went.</summary>
    partial void startHostedGame(List<InviteFriendCell> seats, string gameid, ref bool handled);

    // ---- one switch at a time --------------------------------------------------------------------

    sealed class SwitchState
    {
        public bool switching;
    }

    static readonly ConditionalWeakTable<Engine, SwitchState> switches = new();

    /// <summary>A switch to a game is running: a second start signal is ignored until it has ended.</summary>
    public static bool isSwitching(Engine engine) => switches.GetValue(engine, _ => new SwitchState()).switching;

    static void setSwitching(Engine engine, bool on) => switches.GetValue(engine, _ => new SwitchState()).switching = on;

    /// <summary>Ends a switch that will not open a table (a refused set-up): the menu comes back.</summary>
    public void switchFailed()
    {
        Engine.Log.Info(SetUpFailed);
        setSwitching(Engine, false);
        players = [];
        MenuManager.hideLoadingScreen(Engine);
        showMenu(Engine);
    }

    // ---- the play button ------------------------------------------------------------------------

    /// <summary>The home screen's play button: the picker with six seats.</summary>
    public void loadGameScene()
    {
        CancelInvoke();
        Find(MenuNames.UserInfoPanel)?.Get<MenuManager>()?.CancelInvoke();
        Find(MenuNames.GamePickerUI)?.Get<GamePickerUIManager>()?.loadInvitePage(6);
        Find(MenuNames.UserInfoPanel)?.Get<MenuManager>()?.CancelInvoke();
        Find(MenuNames.LoginPanel)?.Get<MenuManager>()?.CancelInvoke();
    }

    // ---- the switch to a game -----------------------------------------------------------------

    /// <summary>The switch to a game started by the lobby. Everything up to the copies of the seats runs
    /// at once, inside the start; the game uses only the copies.</summary>
    public IEnumerator loadGame(List<InviteFriendCell> playersV, bool isHostV, string gameidV)
    {
        var log = Engine.Log;
        if (isSwitching(Engine))
        {
            log.Info("A game is already starting: this start is ignored");
            yield break;
        }
        setSwitching(Engine, true);
        log.Info($"LOAD GAME: {playersV.Count} {(isHostV ? "True" : "False")} {gameidV}");
        var online = playersV.Count(s => s != null && s.id > 0) >= 2;
        if (!online)
        {
            if (gameidV != "-1") cancelUnplayedGame(gameidV);
            gameidV = "-1";
        }
        if (isHostV && online)
        {
            var handled = false;
            startHostedGame(playersV, gameidV, ref handled);
            if (!handled) switchFailed();
            yield break;
        }

        Find(MenuNames.MenuContainer)?.Hide();
        players = [];
        for (var i = 0; i < playersV.Count; i++)
        {
            log.Info($"adding players: {i} {playersV.Count}");
            log.Info(playersV[i]?.ToString() ?? "null");
            if (playersV[i] is { } seat)
            {
                log.Info("Adding Player to UIManager: " + i);
                players.Add(seat.Copy());
            }
            else log.Info("Player object is null at index: " + i);
        }
        yield return openGameScene(players, isHostV, online, gameidV);
    }

    /// <summary>The common end of every switch: the game scene on top of the menu, the table seated with
    /// <paramref name="seats"/>, the game scene made active and the loading overlay hidden once the
    /// table has its seats (so no half-built table is ever shown). Fewer than two seats open nothing.</summary>
    /// <param name="resume">The game is in progress: the table is rebuilt from the server's rows.</param>
    public IEnumerator openGameScene(List<InviteFriendCell> seats, bool isHost, bool online, string gameid, bool resume = false)
    {
        setSwitching(Engine, true);
        if (seats.Count < 2)
        {
            switchFailed();
            yield break;
        }
        Find(MenuNames.MenuContainer)?.Hide();
        // A guest shows the host's computer level, which the start reply names.
        var level = online && !isHost && tableComputers is { } hosts ? hosts : computerLevel(Engine);
        tableComputers = null;
        var table = seatTable(Engine, seats, isHost, online, gameid, level, resume);
        Engine.Log.Info("HERE4 " + seats[0]);
        Find(MenuNames.UserInfoPanel)?.Get<MenuManager>()?.CancelInvoke();
        if (Engine.GetScene(GameSceneLayout.SceneName) is { } scene) Engine.SetActiveScene(scene);
        // The table seats its players on its next frame; the overlay stays over it until then.
        for (var frames = 0; frames < 10 && table is { IsDestroyed: false } && table.players.Count < seats.Count; frames++)
            yield return null;
        MenuManager.hideLoadingScreen(Engine);
        setSwitching(Engine, false);
    }

    /// <summary>Loads "GameScene" on top of the loaded scenes when it is not loaded, and hands the table the seats.</summary>
    internal static GameManager? seatTable(Engine engine, List<InviteFriendCell> seats, bool isHost, bool online, string gameid,
        ComputerLevel computers = ComputerLevel.Standard, bool resume = false)
    {
        var scene = engine.GetScene(GameSceneLayout.SceneName) ?? engine.LoadScene(GameSceneLayout.SceneName, GameSceneLayout.Build);
        var table = scene.Find("GameManager")?.Get<GameManager>();
        if (table == null)
        {
            engine.Log.Error("The game scene has no table");
            return null;
        }
        // The computer seats are played as chosen on this device (online, only the host plays them).
        table.setComputerLevel(computers);
        table.expertSettings = new ExpertSettings { BudgetMs = engine.Services.Settings.ExpertBudgetMs };
        // Every finished game is kept in the profile for the home screen's recent games.
        Replay.RecentGames.Attach(table, engine.Services.Settings.ProfileDirectory, engine.Log);
        table.resumeOnLoad = resume;
        table.LGame(seats, isHost, online, gameid);
        return table;
    }

    /// <summary>The computer players chosen on the picker (the toggle there and on the start screen).</summary>
    /// <summary>The computer level of the host of the next online table this device joins (from the start reply).</summary>
    public ComputerLevel? tableComputers;

    static ComputerLevel computerLevel(Engine engine) =>
        engine.Find(MenuNames.GamePickerUI)?.Get<GamePickerUIManager>()?.computerLevel ?? ComputerLevels.stored(engine.Services.Preferences);

    // ---- back to the menu -----------------------------------------------------------------------

    /// <summary>Leaves the table: back to the menu when there is one, otherwise the window closes.</summary>
    public void quitGameUI()
    {
        Engine.Log.Info("Loading " + Engine.Scenes.Count);
        var menu = Engine.GetScene(MenuSceneLayout.SceneName);
        if (menu == null)
        {
            Engine.RequestQuit();
            return;
        }
        // Leaving an online game hands the seat to the host's computer player at once.
        Engine.GetScene(GameSceneLayout.SceneName)?.Find("GameManager")?.Get<GameManager>()?.leaveOnline();
        Engine.SetActiveScene(menu);
        Engine.Log.Info("ActiveScene: " + Engine.ActiveScene?.Name);
        var engine = Engine;
        engine.UnloadScene(GameSceneLayout.SceneName);
        setSwitching(engine, false);
        if (menu.Find(MenuNames.GamePickerUI)?.Get<UIManager>() is { } lobby) lobby.players = [];
        showMenu(engine);
    }

    /// <summary>The menu shown again: the home screen's polls run for a signed-in user; signed out, the start screen stays.</summary>
    static void showMenu(Engine engine)
    {
        engine.Find(MenuNames.MenuContainer)?.Show();
        if (engine.Services.Preferences.GetInt("loggedIn") == 1)
        {
            if (engine.Find(MenuNames.UserInfoPanel)?.Get<MenuManager>() is { } account)
            {
                account.startMenuPolls(1, 60);
                // Signed in from the stored login only, with the server out of reach: try it again.
                account.signInAgain();
            }
        }
        else engine.Find(MenuNames.LoggedInCanvas)?.Hide();
    }

    // ---- menu actions -----------------------------------------------------------------------------

    /// <summary>The share button: the platform's share sheet with the invitation text; its answer is shown on the home screen.</summary>
    public void inviteFriends()
    {
        var site = Engine.Services.Settings.SiteBaseUrl.TrimEnd('/');
        var said = Engine.Services.ShareSheet.Share(ShareSubject, ShareSubject, ShareTextStart + site);
        if (Find(MenuNames.ShareResultText)?.Text is { } line) line.Content = said;
        Engine.Services.Analytics.LogEvent(AnalyticsEvents.Share, []);
    }
}
