/*
 * Drives the menu's online lobby as host and as invitee, and checks the requests that go out as
 * well as what the screen and the table then show. Each test calls NewLobby for an engine with
 * user 7's stored login, scripts the server through Answer, acts on the picker or on an invite
 * row, and lets virtual time pass with RunFor or RunUntil. Answer runs again for each request
 * after the sign-in, so a test changes the server's behaviour halfway by changing a captured
 * variable. The host tests go through HostSeats first, which puts friend 12 on a seat.
 */
using Velmora.Game.Assets;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.Net;

/// <summary>The lobby's handshake with the server, on the menu scene, against scripted replies.</summary>
public class LobbyOnlineTests
{
    /// <summary>
    /// Picker and Table look their element up on each access, so they follow what the engine holds
    /// at that moment. Picker throws when its element is missing; Table gives null until a
    /// GameManager exists, which is how the tests tell whether the game has opened.
    /// </summary>
    sealed class Lobby
    {
        public required Engine Engine;
        public required ScriptedTransport Wire;
        public required MemoryLogSink Log;
        /// <summary>
        /// Runs while the request is being sent, not when the reply is delivered. Returning null
        /// makes the transport report a connection failure.
        /// </summary>
        public Func<WebRequest, string?> Answer = _ => "{\"success\":\"true\"}";
        public GamePickerUIManager Picker => Engine.Find("GamePickerUI")!.Get<GamePickerUIManager>()!;
        public GameManager? Table => Engine.Find("GameManager")?.Get<GameManager>();
        /// <summary>
        /// Copies the matches because OfType filters the growing Sent list lazily; a kept result
        /// then holds what had been sent when it was taken.
        /// </summary>
        public List<WebRequest> Sent(string rtype) => Wire.OfType(rtype).ToList();
        /// <summary>
        /// Throws when the key is missing, so an Answer that reads "rtype" this way needs that
        /// field on each request it is given.
        /// </summary>
        public static string Field(WebRequest r, string key) => r.Fields.First(f => f.Key == key).Value;
    }

    /// <summary>
    /// Transport and preferences are in place before the scene loads, because the menu reads the
    /// stored login when it starts.
    /// </summary>
    static Lobby NewLobby()
    {
        // The transport captures this variable, but it is assigned only at the end. Until then the
        // sign-in alone can be answered; another request would fail on the null.
        Lobby? lobby = null;
        // The menu signs in with the stored login at start: it gets the user back.
        var wire = new ScriptedTransport(r => r.Fields.Any(f => f.Value == "loginWithAccessToken")
            ? "{\"success\":\"true\",\"data\":{\"id\":7,\"access_token\":\"tok\",\"first_name\":\"Me\",\"last_name\":\"Seven\",\"friends\":[{\"id\":12,\"first_name\":\"Fay\",\"last_name\":\"Twelve\"}]}}"
            : lobby!.Answer(r));
        var log = new Velmora.Game.Platform.Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = new Engine(log: log);
        engine.Services.Http = wire;
        var prefs = engine.Services.Preferences;
        prefs.SetInt("loggedIn", 1);
        prefs.SetInt("id", 7);
        prefs.SetString("access_token", "tok");
        engine.LoadScene(MenuSceneLayout.SceneName, MenuSceneLayout.Build);
        OnlineLobbyLayout.Ensure(engine);
        lobby = new Lobby { Engine = engine, Wire = wire, Log = sink };
        return lobby;
    }

    /// <summary>
    /// ACC stands where invitee 12's answer goes and must be replaced with 0 or 1 before the text
    /// is valid JSON. The host's own seat counts as accepted in both cases.
    /// </summary>
    const string Created = "{\"success\":\"true\",\"data\":{\"success\":\"true\",\"gameid\":\"120\",\"players\":[{\"id\":7,\"accepted\":1},{\"id\":12,\"accepted\":ACC}],\"gameClosed\":0}}";

    /// <summary>
    /// Writes one row per id in the given order, which is the seating order the tests expect at the
    /// table. The rows lie under three nested data levels, and the invitee test cuts the inner
    /// level out by length, so a change to this wrapping must be matched there.
    /// </summary>
    static string StartRows(params int[] ids) =>
        "{\"success\":\"true\",\"data\":{\"success\":\"true\",\"data\":{\"success\":\"true\",\"data\":[" +
        string.Join(",", ids.Select(id => $"{{\"gameid\":\"120\",\"first_name\":\"P\",\"last_name\":\"{id}\",\"player_id\":{id},\"id\":{id},\"round\":0}}")) + "]}}}";

    /// <summary>The picker with three seats; friend 12 is tapped onto a seat once the friends reply is in.</summary>
    static void HostSeats(Lobby l)
    {
        l.Picker.loadInvitePage(3);
        Assert.True(l.Engine.RunUntil(() => l.Picker.friends.Any(f => f.id == 12), 20));
        l.Picker.friendCellClicked(l.Picker.friends.Single(f => f.id == 12));
    }

    /// <summary>
    /// The first request has no game yet and sends -1. The reply names game 120, and from then on
    /// the picker must send that id, or the server would be asked for a second game.
    /// </summary>
    [Fact]
    public void The_host_creates_one_game_and_every_refresh_carries_its_id()
    {
        var l = NewLobby();
        var accepted = "0";
        l.Answer = r => r.Fields.Any(f => f.Value == "createNetworkGame") ? Created.Replace("ACC", accepted) : "{\"success\":\"true\"}";
        HostSeats(l);
        l.Engine.RunFor(4);
        var first = Assert.Single(l.Sent("createNetworkGame"));
        Assert.Equal("rtype,gameid,host,players,accesstoken,userid", ScriptedTransport.Keys(first));
        Assert.Equal("-1", Lobby.Field(first, "gameid"));
        // User 7 comes first, the computer seat has a negative id and AI 1, and the tapped friend
        // takes the third seat. No one counts as accepted yet, not even the host.
        Assert.Equal("{\"data\":[{\"id\":7,\"AI\":0,\"accepted\":0},{\"id\":-2,\"AI\":1,\"accepted\":0},{\"id\":12,\"AI\":0,\"accepted\":0}]}", Lobby.Field(first, "players"));
        // Answer reads this variable for each reply, so the next refresh reports friend 12 as
        // accepted and the picker has to take that over.
        accepted = "1";
        l.Engine.RunFor(30);
        var all = l.Sent("createNetworkGame");
        Assert.True(all.Count >= 3);
        Assert.All(all.Skip(1), r => Assert.Equal("120", Lobby.Field(r, "gameid")));
        Assert.Equal("120", l.Picker.gameid);
        Assert.True(l.Picker.selectedPlayers.Single(s => s.id == 12).accepted);
    }

    /// <summary>
    /// The reply keeps friend 12 at accepted 0 throughout, so the question must appear on both
    /// presses of start. Keep waiting has to close the panel and send no start; the second press is
    /// then confirmed.
    /// </summary>
    [Fact]
    public void Start_asks_first_while_an_invitee_has_not_answered_and_starts_once_the_host_confirms()
    {
        var l = NewLobby();
        l.Answer = r => r.Fields.Any(f => f.Value == "startGameWithIDs") ? StartRows(7, -2, 12, -1, -3, -4) : Created.Replace("ACC", "0");
        HostSeats(l);
        l.Engine.RunUntil(() => l.Picker.gameid == "120", 20);
        l.Picker.startGameButton();
        Assert.Equal(1f, l.Engine.Find(MenuNames.StartWithoutPanel)!.Opacity);
        Assert.Equal("Fay has not answered yet: start without them?", l.Engine.Find(MenuNames.StartWithoutText)!.Text!.Content);
        // The handlers are called directly, as a tap would do.
        l.Engine.Find(MenuNames.KeepWaitingButton)!.Button!.OnClick!();
        l.Engine.RunFor(2);
        Assert.Equal(0f, l.Engine.Find(MenuNames.StartWithoutPanel)!.Opacity);
        Assert.Empty(l.Sent("startGameWithIDs"));

        l.Picker.startGameButton();
        l.Engine.Find(MenuNames.StartWithoutButton)!.Button!.OnClick!();
        // The Part's start as it stands: with nobody else who accepted, the table plays offline.
        Assert.True(l.Engine.RunUntil(() => l.Table is { players.Count: > 0 }, 20));
        Assert.Equal("Bob and Carol have not answered yet: start without them?", GamePickerUIManager.notAnsweredQuestion(["Bob", "Carol"]));
    }

    /// <summary>
    /// Six seats are asked for while the picker shows three, so the server's rows add computer
    /// players -1, -3 and -4 to 7, -2 and 12.
    /// </summary>
    [Fact]
    public void The_hosts_start_sets_the_game_up_without_cancelling_it_and_opens_the_table_once()
    {
        var l = NewLobby();
        l.Answer = r => r.Fields.Any(f => f.Value == "startGameWithIDs") ? StartRows(7, -2, 12, -1, -3, -4) : Created.Replace("ACC", "1");
        HostSeats(l);
        // Waits for a refresh that carries friend 12's acceptance, so this start needs no
        // question.
        l.Engine.RunUntil(() => l.Picker.allInviteesAccepted(), 20);
        l.Picker.startGame(true, l.Picker.gameid, 6);
        Assert.Null(l.Table); // the table waits for the server's set-up
        l.Engine.RunUntil(() => l.Table is { players.Count: > 0 }, 20);

        var setUp = Assert.Single(l.Sent("startGameWithIDs"));
        Assert.Equal("players,gameid,rtype,accesstoken,userid,personas,computers", ScriptedTransport.Keys(setUp));
        // The picker's personas go with the start, one for each computer seat.
        var shown = Lobby.Field(setUp, "personas").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        // Four ids are negative (-2, -1, -3, -4), hence four personas.
        Assert.Equal(4, shown.Count);
        Assert.All(shown, n => Assert.InRange(n, 1, 14));
        // The list starts with a comma: each id is written with one in front of it.
        Assert.Equal(",7,-2,12,-1,-3,-4", Lobby.Field(setUp, "players"));
        Assert.Empty(l.Sent("cancelGameInvite"));
        var t = l.Table!;
        Assert.True(t.isHost);
        Assert.True(t.networkGame);
        Assert.Equal("120", t.gameID);
        Assert.Equal([7, -2, 12, -1, -3, -4], t.players.Select(p => p.serverId));
        Assert.True(t.players.Where(p => p.serverId < 0).All(p => p.AI));
    }

    /// <summary>
    /// A refusal is a readable reply with success false, unlike a lost connection. The row repeats
    /// the same fields up to AnswerRefusals times; 40 seconds leave room for extra sends to show
    /// up, so the exact count also proves that it stops.
    /// </summary>
    [Fact]
    public void A_refused_acceptance_is_sent_again_a_few_times_and_then_the_waiting_screen_says_why()
    {
        var l = NewLobby();
        l.Answer = r => Lobby.Field(r, "rtype") == "gameInviteResponse"
            ? "{\"success\":\"false\",\"error\":\"This game has already started without you.\"}" : "{\"success\":\"true\"}";
        var row = l.Engine.Find("DropDownNotificationPanel")!.Add(new Element("Invite")).AddBehaviour(new ActiveGameInviteCell { gameid = "120" });
        row.acceptInvite();
        l.Engine.RunFor(40);
        var sent = l.Sent("gameInviteResponse");
        Assert.Equal(ActiveGameInviteCell.AnswerRefusals, sent.Count);
        Assert.All(sent, r => Assert.Equal(sent[0].Fields, r.Fields));
        Assert.Equal("This game has already started without you.", l.Engine.Find("GameWaitingStatusText")!.Text!.Content);
        Assert.Equal(1f, l.Engine.Find("CancelGameLoading")!.Opacity);
    }

    /// <summary>
    /// Follows one invitee from acceptance through polling to the open table. The server says
    /// gameClosed 0 with 2 of 4 players joined until the test sets closed, after which the same
    /// poll returns the seats.
    /// </summary>
    [Fact]
    public void An_invitee_accepts_waits_and_starts_the_game_once_without_cancelling_it()
    {
        var l = NewLobby();
        var closed = false;
        l.Answer = r => Lobby.Field(r, "rtype") switch
        {
            "gameStartUpdate" when closed => "{\"success\":\"true\",\"data\":{\"success\":\"true\",\"gameid\":\"120\",\"accepted\":4,\"invited\":4,\"gameClosed\":1,\"gameData\":" +
                StartRows(5, 7, -1, -2)[("{\"success\":\"true\",\"data\":{\"success\":\"true\",\"data\":".Length)..^2] + "}}",
            "gameStartUpdate" => "{\"success\":\"true\",\"data\":{\"success\":\"true\",\"gameid\":\"120\",\"accepted\":2,\"invited\":4,\"gameClosed\":0}}",
            _ => "{\"success\":\"true\"}",
        };
        var row = l.Engine.Find("DropDownNotificationPanel")!.Add(new Element("Invite")).AddBehaviour(new ActiveGameInviteCell { gameid = "120" });
        row.acceptInvite();
        // No engine time has passed yet, so the answer must go out within acceptInvite itself.
        var answer = Assert.Single(l.Sent("gameInviteResponse"));
        Assert.Equal("rtype,accesstoken,userid,gameid,accepted", ScriptedTransport.Keys(answer));
        Assert.Equal("1", Lobby.Field(answer, "accepted"));
        Assert.Equal(1f, l.Engine.Find("WaitingForGameStart")!.Opacity);
        Assert.Equal(0f, l.Engine.Find("CancelGameLoading")!.Opacity);

        l.Engine.RunFor(12);
        Assert.Equal("2 out of 4 players joined...", l.Engine.Find("GameWaitingStatusText")!.Text!.Content);
        // 12 and 19 seconds make 31, just past the 30 at which cancelling is offered.
        l.Engine.RunFor(19);
        Assert.Equal(1f, l.Engine.Find("CancelGameLoading")!.Opacity); // shown after 30 s

        closed = true;
        l.Engine.RunUntil(() => l.Table is { players.Count: > 0 }, 20);
        var t = l.Table!;
        Assert.False(t.isHost);
        Assert.True(t.networkGame);
        // The server's order 5, 7, -1, -2 is rotated, not sorted: 7 moves to the front and 5, who
        // sat before 7, comes last.
        Assert.Equal([7, -1, -2, 5], t.players.Select(p => p.serverId)); // the user at seat 0, the circle kept
        Assert.Equal(0f, l.Engine.Find("WaitingForGameStart")!.Opacity);
        // Late replies and a repeated acceptance start nothing again, and the joined game is never cancelled.
        var polls = l.Sent("gameStartUpdate").Count;
        l.Picker.searchForStartInfo("120");
        l.Engine.RunFor(20);
        Assert.Equal(polls, l.Sent("gameStartUpdate").Count);
        Assert.Single(l.Engine.FindAll("GameManager"));
        Assert.Empty(l.Sent("cancelGameInvite"));
    }

    /// <summary>
    /// The acceptance gets an unreadable reply and is still open when the user gives up. Once it
    /// could succeed, polling must not resume and neither the waiting screen nor a table may
    /// appear.
    /// </summary>
    [Fact]
    public void Cancelling_the_wait_gives_the_seat_up_and_a_late_acceptance_pulls_nobody_back()
    {
        var l = NewLobby();
        var acceptReply = "<html>busy</html>"; // the acceptance is not through yet
        l.Answer = r => Lobby.Field(r, "rtype") switch
        {
            "gameInviteResponse" when Lobby.Field(r, "accepted") == "1" => acceptReply,
            "gameStartUpdate" => "{\"success\":\"true\",\"data\":{\"success\":\"true\",\"gameid\":\"120\",\"accepted\":1,\"invited\":3,\"gameClosed\":0}}",
            _ => "{\"success\":\"true\"}",
        };
        var row = l.Engine.Find("DropDownNotificationPanel")!.Add(new Element("Invite")).AddBehaviour(new ActiveGameInviteCell { gameid = "120" });
        row.acceptInvite();
        l.Engine.RunFor(31);
        // By 31 seconds the cancel choice is on screen; this calls what it leads to.
        l.Engine.Find("WaitingForGameStart")!.Get<GameLoadingScreen>()!.rejectInvite();
        var cancel = l.Sent("gameInviteResponse").Last();
        // Giving up uses the same request type as accepting, with -1 in place of 1, and the script
        // answers the two differently by that field.
        Assert.Equal("-1", Lobby.Field(cancel, "accepted"));
        Assert.Equal("120", Lobby.Field(cancel, "gameid"));
        Assert.Equal(1f, l.Engine.Find("LoggedInCanvas")!.Opacity);

        acceptReply = "{\"success\":\"true\"}";
        var polls = l.Sent("gameStartUpdate").Count;
        l.Engine.RunFor(30);
        Assert.Equal(polls, l.Sent("gameStartUpdate").Count);
        Assert.Equal(0f, l.Engine.Find("WaitingForGameStart")!.Opacity);
        Assert.Null(l.Table);
    }
}
