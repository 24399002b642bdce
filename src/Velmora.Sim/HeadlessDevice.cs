using System.Globalization;
using System.Text.Json;
using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Sim;

/// <summary>What one headless device does: sign in, then host a game or join the first invitation.</summary>
public sealed class DeviceOptions
{
    public string Server = "http://127.0.0.1:5080/";
    public string? Profile;
    public string Email = "";
    public string Password = "";
    /// <summary>Seats of the hosted game; 0 = join instead.</summary>
    public int HostSeats;
    public int[] Invite = [];
    /// <summary>Game seconds the host waits for the invitees' answers before it starts anyway.</summary>
    public double WaitSeconds = 120;
    public int Games = 1;
    public float Speed = 1;
    public string? TracePath;
    /// <summary>Real seconds after which the device gives up.</summary>
    public double TimeLimit = 900;
    /// <summary>Join only: give the waiting screen up (its cancel button) after this many game seconds; 0 = never.</summary>
    public double CancelWaitAfter;
    /// <summary>Join only: reject the invitation instead of accepting it.</summary>
    public bool Reject;
    /// <summary>Pictures shared with other devices in the same process (one art set for all); a set of its own when null.</summary>
    public Resources? Resources;
    /// <summary>Instead of hosting or joining: open the user's online game in progress at its live state, if there is one.</summary>
    public bool Resume;
}

/// <summary>
/// The whole client without a window, for one user: the menu scene's controllers (sign-in, picker,
/// invitations, waiting screen) and the game scene's table, on the real transport and the real clock.
/// The user's own seat is played by the computer player's rules. Milestones go out as JSON lines.
/// </summary>
public sealed class HeadlessDevice : ITableObserver
{
    readonly DeviceOptions options;
    readonly TextWriter events;
    readonly Engine engine;
    readonly GameTrace? trace;
    readonly StreamWriter? traceFile;
    GameManager? table;
    int gamesEnded;
    bool signedIn, started, refused, announced, noGame;
    double resumeAskedAt = -1;
    string? invitedTo;
    double waitStartedAt = -1, hostAskedAt = -1;

    public HeadlessDevice(DeviceOptions options, TextWriter events, Log? log = null)
    {
        this.options = options;
        this.events = events;
        IPreferences prefs = options.Profile == null ? new MemoryPreferences() : new FilePreferences(Directory.CreateDirectory(options.Profile).FullName, log);
        var services = Services.Headless(prefs, options.Resources);
        services.Settings.ServerBaseUrl = options.Server.EndsWith('/') ? options.Server : options.Server + "/";
        if (services.Sound is RecordingSound sound) sound.Record = false;
        if (services.Analytics is MemoryAnalytics analytics) analytics.Record = false;
        engine = new Engine(services, new RealClock(options.Speed), log: log);
        if (options.TracePath != null)
        {
            traceFile = new StreamWriter(options.TracePath, false, new System.Text.UTF8Encoding(false));
            trace = new GameTrace(traceFile);
        }
    }

    public Engine Engine => engine;
    public GameManager? Table => table;
    public int GamesEnded => gamesEnded;

    GamePickerUIManager Picker => engine.Find("GamePickerUI")!.Get<GamePickerUIManager>()!;

    void emit(object line)
    {
        var text = JsonSerializer.Serialize(line);
        lock (events) events.WriteLine(text);
    }

    /// <summary>Runs until the games are played (exit code 0), the time limit passes or <paramref name="stop"/> is set.</summary>
    public int Run(CancellationToken stop = default)
    {
        try
        {
            engine.LoadScene(MenuSceneLayout.SceneName, MenuSceneLayout.Build);
            OnlineLobbyLayout.Ensure(engine);
            engine.Step();
            signIn();
            var deadline = DateTime.UtcNow.AddSeconds(options.TimeLimit);
            double finishedAt = -1;
            while (!stop.IsCancellationRequested && DateTime.UtcNow < deadline)
            {
                engine.Step();
                if (refused) return 1;
                step();
                if (noGame) return 0;
                if (gamesEnded >= options.Games && table != null)
                {
                    // Leave once the table has moved past the last game (the host reports the result just
                    // before it deals again) and this device's reports have reached the server (bounded).
                    if (finishedAt < 0) finishedAt = engine.Time;
                    var reported = table.gamesStarted > gamesEnded && table.actions.Count == 0;
                    if (reported || engine.Time - finishedAt > 60)
                    {
                        table.CancelInvoke();
                        return reported ? 0 : 1;
                    }
                }
                if (options.Reject && invitedTo != null && engine.Time - waitStartedAt > 10) return 0;
                if (options.CancelWaitAfter > 0 && waitStartedAt >= 0 && table == null && engine.Time - waitStartedAt > options.CancelWaitAfter
                    && engine.Find("CancelGameLoading") is { Opacity: 1 })
                {
                    engine.Find("WaitingForGameStart")!.Get<GameLoadingScreen>()!.rejectInvite();
                    emit(new { ev = "cancelled", gameid = invitedTo });
                    engine.RunFor(0.5);
                    return 0;
                }
                Thread.Sleep(4);
            }
            return 1;
        }
        finally
        {
            traceFile?.Dispose();
        }
    }

    /// <summary>Signs in through the menu's own form and controller, as a user would.</summary>
    void signIn()
    {
        var prefs = engine.Services.Preferences;
        if (prefs.GetInt("loggedIn") == 1) return; // a stored login signs in by itself
        typeInto(MenuNames.LoginEmailText, options.Email);
        typeInto(MenuNames.PasswordInputField, options.Password);
        var menu = engine.FindBehaviour<MenuManager>() ?? throw new InvalidOperationException("The menu scene has no MenuManager.");
        menu.loginResponseRequest();
    }

    void typeInto(string name, string value)
    {
        var e = engine.Find(name);
        if (e?.Field != null) e.Field.Text = value;
        else if (e?.Parent?.Field is { } field) field.Text = value;
    }

    /// <summary>Signed in once the menu has stored the login and shows the home screen.</summary>
    void checkSignedIn()
    {
        var prefs = engine.Services.Preferences;
        // The form shows a refusal (wrong e-mail or password): nothing more this device can do.
        if (!signedIn && engine.Find(MenuNames.LoginErrorText)?.Text?.Content is { Length: > 0 }) refused = true;
        if (signedIn || prefs.GetInt("loggedIn") != 1 || prefs.GetInt("id") <= 0 || prefs.GetString("access_token") == "") return;
        if (engine.Find(MenuNames.LoggedInCanvas) is { } home && home.Opacity < 1) return;
        signedIn = true;
        emit(new { ev = "signed-in", id = prefs.GetInt("id") });
        if (options.HostSeats > 0) openHostedGame();
    }

    // ---- host ------------------------------------------------------------------------------------

    /// <summary>Opens the picker with the seats asked for; the friends are invited as their rows arrive.</summary>
    void openHostedGame() => Picker.loadInvitePage(options.HostSeats);

    /// <summary>Taps every friend to invite whose row the friends reply has brought (a friend takes a computer seat).</summary>
    void inviteFriends()
    {
        var picker = Picker;
        foreach (var id in options.Invite)
        {
            if (picker.selectedPlayers.Any(s => s.id == id)) continue;
            var row = picker.friends.FirstOrDefault(f => f.id == id && !f.invited);
            if (row != null) picker.friendCellClicked(row);
        }
        if (options.Invite.All(id => picker.selectedPlayers.Any(s => s.id == id)))
        {
            hostAskedAt = engine.Time;
            emit(new { ev = "invited", ids = options.Invite, seats = picker.selectedPlayers.Count });
        }
    }

    // ---- invitee ---------------------------------------------------------------------------------

    /// <summary>Answers the first invitation banner that shows, by its own Accept or Reject button's action
    /// (the banner of the notifications list names them "AcceptButton"/"RejectButton", the stand-in banner
    /// "AcceptInviteButton"/"RejectInviteButton").</summary>
    void checkInvitation()
    {
        if (invitedTo != null) return;
        // The home screen's banner holds the newest open invitation, with its two buttons.
        var banner = engine.Find(MenuNames.DropDownNotificationPanel)?.Children.FirstOrDefault(r => !r.IsDestroyed && r.Get<ActiveGameInviteCell>() != null);
        if (banner is not { EffectiveOpacity: > 0.5f } || banner.Get<ActiveGameInviteCell>() is not { } cell) return;
        invitedTo = cell.gameid;
        waitStartedAt = engine.Time;
        var button = banner.Child(options.Reject ? MenuNames.RejectButton : MenuNames.AcceptButton);
        button?.Button?.OnClick?.Invoke();
        emit(options.Reject ? new { ev = "rejected", gameid = cell.gameid } : (object)new { ev = "accepted", gameid = cell.gameid });
    }

    // ---- resume ----------------------------------------------------------------------------------

    /// <summary>Asks for the game in progress (again every 2 s until the server answers) and opens it as the "Resume game" entry does.</summary>
    void resume()
    {
        if (table != null || resumeAskedAt == -2) return;
        if (resumeAskedAt >= 0 && engine.Time - resumeAskedAt < 2) return;
        resumeAskedAt = engine.Time;
        var picker = Picker;
        picker.ActiveGameFound = game =>
        {
            if (resumeAskedAt == -2) return;
            resumeAskedAt = -2;
            if (game == null)
            {
                // A table everyone had left has ended: its notice instead of a game.
                if (picker.endedNotice != "") emit(new { ev = "table-ended", table = picker.endedTable, notice = picker.endedNotice });
                else emit(new { ev = "no-game" });
                noGame = true;
                return;
            }
            emit(new { ev = "resuming", gameid = game.current, host = game.host });
            picker.resumeActiveGame();
        };
        picker.findActiveGame();
    }

    // ---- every frame -----------------------------------------------------------------------------

    void step()
    {
        checkSignedIn();
        if (!signedIn) return;
        if (options.Resume)
        {
            resume();
            if (noGame) return;
        }
        else if (options.HostSeats > 0 && hostAskedAt < 0) inviteFriends();
        else if (options.HostSeats == 0) checkInvitation();
        if (options.HostSeats > 0 && !started && hostAskedAt >= 0)
        {
            var picker = Picker;
            var ready = picker.gameid != "-1" && (picker.allInviteesAccepted() || engine.Time - hostAskedAt > options.WaitSeconds);
            if (ready)
            {
                started = true;
                picker.startGame(true, picker.gameid, options.HostSeats);
            }
        }
        if (table == null)
        {
            // The table exists a frame before it seats anyone and deals: listen from the start.
            table = engine.Find("GameManager")?.Get<GameManager>();
            if (table != null) table.observer = this;
        }
        if (table != null && table.endedNotice != "")
        {
            emit(new { ev = "table-ended", table = table.gameID.TrimEnd('1'), notice = table.endedNotice });
            noGame = true;
            return;
        }
        if (table != null && !announced && table.players.Count > 0)
        {
            announced = true;
            emit(new { ev = "game-started", gameid = table.gameID, seats = table.players.Select(s => s.serverId).ToArray() });
        }
        // The user's seat is played by the computer player's rules.
        if (table != null && table.players.Count > 0 && !table.players[0].AI)
        {
            table.players[0].AI = true;
            engine.Find("BiddingLowerBarGroup")?.Hide();
        }
    }

    // ---- the table's events ----------------------------------------------------------------------

    // A resynchronisation replays the hand from the server's rows: what this trace already holds of the
    // game is not written again, and what this device missed is written as the replay reaches it (a
    // replay that starts before the deal writes the deal too).
    readonly HashSet<(char, int, int)> traced = [];
    string? tracedGame;

    bool fresh(GameManager t, char kind, int a, int b) => traced.Add((kind, a, b)) || !t.resync;

    void ITableObserver.dealt(GameManager t)
    {
        if (t.resync && tracedGame == t.gameID) return;
        tracedGame = t.gameID;
        traced.Clear();
        trace?.dealt(t);
    }

    void ITableObserver.bidAccepted(GameManager t, int seat, int level) { if (fresh(t, 'b', seat, level)) trace?.bidAccepted(t, seat, level); }
    void ITableObserver.passed(GameManager t, int seat) { if (fresh(t, 'x', seat, 0)) trace?.passed(t, seat); }
    void ITableObserver.playOpened(GameManager t) { if (fresh(t, 'o', 0, 0)) trace?.playOpened(t); }
    void ITableObserver.cardPlayed(GameManager t, int seat, Card card) { if (fresh(t, 'p', seat, t.currentRound)) trace?.cardPlayed(t, seat, card); }
    void ITableObserver.trickSettled(GameManager t, int round, int winner) { if (fresh(t, 't', round, 0)) trace?.trickSettled(t, round, winner); }

    void ITableObserver.gameEnded(GameManager t, bool won, int partnersPoints, int otherPoints, int pointDelta)
    {
        trace?.gameEnded(t, won, partnersPoints, otherPoints, pointDelta);
        traceFile?.Flush();
        gamesEnded++;
        emit(new
        {
            ev = "game-ended", gameid = t.gameID, bidder = t.players[t.winningBidder].serverId, bid = t.currentPoints,
            // The bidder first, then the partners by server id: the same list on every device, whatever its seat order.
            partners = new[] { t.players[t.winningBidder].serverId }.Concat(t.allDeclaredPartners.Where(i => i != t.winningBidder)
                .Select(i => t.players[i].serverId).Order()).ToArray(),
            partnerPoints = partnersPoints, otherPoints, won, change = pointDelta,
        });
    }
}

