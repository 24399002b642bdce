/*
 * Drives a game's lobby through the request API, from seat list and invitation to answers, start
 * or cancellation, and checks what each player is told on the way. The abstract class holds the
 * scenarios; the two sealed classes at the end run them, one on the SqliteServer fixture and one
 * on PostgresServer, so each expectation must hold on both. A scenario registers its own users,
 * creates a game under the id "-1" and carries the returned gameid through the later calls. Order
 * matters: friendship has to come before an invitation, and acceptance before a playing seat.
 */
using System.Text.Json;
using Velmora.Server.Lobby;

namespace Velmora.Server.Tests;

/// <summary>
/// xUnit runs nothing on the abstract class itself; the sealed subclasses inherit the tests. The
/// fixture is shared by all tests of a subclass, so what one test leaves on the server is there for
/// the next, and assertions should stay with users and games the test made itself.
/// </summary>
public abstract class LobbyTests(ServerFixture fx)
{
    private Api Api => fx.Api;
    private Play Play => new(fx.Api);

    /// <summary>
    /// Asks as the given user. Success is asserted first, so a refused request fails here and is
    /// not mistaken for an empty list.
    /// </summary>
    private async Task<List<JsonElement>> NotificationsAsync(User u)
    {
        var reply = await Api.PostAsync(u.Ident("notificationSearch"));
        Assert.Equal("true", reply.Str("success"));
        return reply.GetProperty("data").EnumerateArray().ToList();
    }

    [Fact]
    public async Task The_start_keeps_the_hosts_personas_and_computer_level_for_every_device()
    {
        var host = await fx.NewUserAsync("Hana Host");
        var yes = await fx.NewUserAsync("Yoko Yes");
        await Play.MakeFriendsAsync(host, yes);
        // The id "-1" asks for a new game. Each seat is a player id and whether a computer plays
        // it.
        var gameid = (await Play.CreateAsync(host, "-1", Play.Seats((host.Id, false), (yes.Id, false)))).GetProperty("data").Str("gameid");
        await Play.AnswerAsync(yes, gameid, 1);
        // Personas 4 and 9 as the picker showed them; 0 and 99 name none, so those seats get drawn ones.
        var start = await Api.PostAsync(new()
        {
            ["players"] = $",{host.Id},-1,-2,{yes.Id},-3,-4", ["gameid"] = gameid, ["rtype"] = "startGameWithIDs",
            ["accesstoken"] = host.Token, ["userid"] = host.Id.ToString(), ["personas"] = ",4,9,0,99", ["computers"] = "1",
        });
        // The rows of a start lie three levels deep in "data", one row per seat.
        var rows = start.GetProperty("data").GetProperty("data").GetProperty("data").EnumerateArray().ToList();
        // Negative player ids are the computer seats. Trim covers a persona whose name fills only
        // one of the two fields.
        var names = rows.Where(r => r.Int("player_id") < 0).Select(r => (r.Str("first_name") + " " + r.Str("last_name")).Trim()).ToList();
        // The personas list is matched to the computer seats in turn: 4 goes to -1 and 9 to -2,
        // while -3 and -4 get 0 and 99.
        Assert.Equal(["The Mughal", "The Pirate"], names.Take(2));
        // A drawn name differs from run to run, so only its membership in the list can be checked.
        Assert.All(names.Skip(2), n => Assert.Contains(n, Personas.Names));
        var guestRows = (await Play.StartUpdateAsync(yes, gameid)).GetProperty("data").GetProperty("gameData").GetProperty("data").EnumerateArray().ToList();
        Assert.All(rows.Concat(guestRows), r => Assert.Equal(1, r.Int("computers")));
        // The guest must see the drawn names too, not just the chosen ones, so the draw has to be
        // kept with the game and not repeated for each reply.
        Assert.Equal(names, guestRows.Where(r => r.Int("player_id") < 0).Select(r => (r.Str("first_name") + " " + r.Str("last_name")).Trim()));
    }

    [Fact]
    public async Task A_game_goes_from_invitation_to_start_with_notifications_on_the_way()
    {
        var host = await fx.NewUserAsync("Hana Host");
        var yes = await fx.NewUserAsync("Yuri Yes");
        var late = await fx.NewUserAsync("Lars Late");
        var stranger = await fx.NewUserAsync("Sam Stranger");
        await Play.MakeFriendsAsync(host, yes);
        await Play.MakeFriendsAsync(host, late);

        // Only friends can be invited; nothing is created by a refused request.
        var refused = await Play.CreateAsync(host, "-1", Play.Seats((host.Id, false), (stranger.Id, false)));
        Assert.Equal("false", refused.Str("success"));
        Assert.Empty(await NotificationsAsync(stranger));

        // Four seats, but three people: the computer seat takes no part in the invitation counts
        // below.
        var seats = Play.Seats((host.Id, false), (-1, true), (yes.Id, false), (late.Id, false));
        var created = await Play.CreateAsync(host, "-1", seats);
        Assert.Equal("true", created.Str("success"));
        var data = created.GetProperty("data");
        var gameid = data.Str("gameid");
        // "invited" counts the host as well, so 3 less 1 leaves the two guests.
        Assert.Equal(2, data.Int("invited") - 1);
        // The host counts as accepted from the moment of creation.
        Assert.Equal(1, data.Int("accepted"));
        Assert.Equal(0, data.Int("gameClosed"));
        // People only, in seat order: host 1, the two guests 0 for no answer yet. An acceptance is
        // 1 and a rejection -1.
        Assert.Equal([1, 0, 0], data.GetProperty("players").EnumerateArray().Select(p => p.Int("accepted")));

        // The app may send "-1" again before the first reply arrived: still one game.
        Assert.Equal(gameid, (await Play.CreateAsync(host, "-1", seats)).GetProperty("data").Str("gameid"));

        // Single also shows that the repeated create sent no second invitation.
        var invite = Assert.Single(await NotificationsAsync(yes));
        Assert.Equal("activeGameInvite", invite.Str("notificationType"));
        Assert.Equal("Hana Host", invite.Str("fullname"));
        Assert.Equal(gameid, invite.Str("gameid"));
        Assert.Equal(0, invite.Int("received"));
        // The value is an age, not a point in time, so a fresh invitation is close to 0.
        Assert.InRange(invite.Int("timestamp"), 0, 5);

        Assert.Equal("true", (await Play.AnswerAsync(yes, gameid, 1)).Str("success"));
        var waiting = (await Play.StartUpdateAsync(yes, gameid)).GetProperty("data");
        // The acceptance moves this from 1 to 2, while "invited" stays at 3. There are no seat
        // rows until the host starts.
        Assert.Equal(2, waiting.Int("accepted"));
        Assert.Equal(3, waiting.Int("invited"));
        Assert.Equal(0, waiting.Int("gameClosed"));
        Assert.Empty(waiting.GetProperty("gameData").GetProperty("data").EnumerateArray());

        // The host's refresh shows the answer on the seat.
        var refresh = await Play.CreateAsync(host, gameid, seats);
        // Sending the real gameid updates that game, and posting the same seats again must not
        // reset an answer already given.
        Assert.Equal(1, refresh.GetProperty("data").GetProperty("players").EnumerateArray().Single(p => p.Int("id") == yes.Id).Int("accepted"));

        // Rights: only the host changes, cancels or starts; only invitees answer.
        Assert.Equal("false", (await Play.CreateAsync(yes, gameid, Play.Seats((yes.Id, false)))).Str("success"));
        Assert.Equal("false", (await Play.AnswerAsync(stranger, gameid, 1)).Str("success"));
        Assert.Equal("false", (await Play.StartUpdateAsync(stranger, gameid)).Str("success"));
        var cancelByGuest = yes.Ident("cancelGameInvite");
        cancelByGuest["gameid"] = gameid;
        Assert.Equal("false", (await Api.PostAsync(cancelByGuest)).Str("success"));
        // Yuri has accepted by now, which gives him a seat but no right to start.
        Assert.Equal("false", (await Play.StartAsync(yes, gameid, yes.Id, host.Id, -1, -2)).Str("success"));
        // A player who has not accepted cannot be put on a playing seat.
        var notAccepted = await Play.StartAsync(host, gameid, host.Id, late.Id, yes.Id, -1, -2, -3);
        Assert.Equal("false", notAccepted.Str("success"));
        // The refusal names the player in the way, so the host can tell whose seat to change.
        Assert.Contains("Lars Late", notAccepted.Str("error"));

        // The host's app closes the invitation, then starts the game.
        var cancel = host.Ident("cancelGameInvite");
        cancel["gameid"] = gameid;
        // Closing the invitation must not block the host's own start, which follows on the same
        // gameid.
        Assert.Equal("true", (await Api.PostAsync(cancel)).Str("success"));
        var start = await Play.StartAsync(host, gameid, host.Id, -2, -3, yes.Id, -1, -4);
        Assert.Equal("true", start.Str("success"));
        var rows = start.GetProperty("data").GetProperty("data").GetProperty("data").EnumerateArray().ToList();
        // The computer ids were posted out of numeric order on purpose: the rows have to follow
        // the posted seats, not a sorted list.
        Assert.Equal([host.Id, -2, -3, yes.Id, -1, -4], rows.Select(r => r.Int("player_id")));
        Assert.Equal(rows.Select(r => r.Int("player_id")), rows.Select(r => r.Int("id")));
        Assert.All(rows, r => Assert.Equal(0, r.Int("round")));
        Assert.All(rows, r => Assert.Equal(gameid, r.Str("gameid")));
        var robots = rows.Where(r => r.Int("player_id") < 0).Select(r => (r.Str("first_name") + " " + r.Str("last_name")).Trim()).ToList();
        Assert.All(robots, name => Assert.Contains(name, Personas.Names));
        // The four computer seats may not share a persona.
        Assert.Equal(4, robots.Distinct().Count());
        // Index 3 is Yuri's seat in the posted order; his full name is split into first and last
        // name.
        Assert.Equal("Yuri", rows[3].Str("first_name"));

        // A resent start gets the same rows; another seat list is refused.
        var again = await Play.StartAsync(host, gameid, host.Id, -2, -3, yes.Id, -1, -4);
        // Computer names are drawn at the start, so equal names show that the resend returned the
        // stored seats and drew nothing anew.
        Assert.Equal(rows.Select(r => r.Str("first_name")), again.GetProperty("data").GetProperty("data").GetProperty("data").EnumerateArray().Select(r => r.Str("first_name")));
        Assert.Equal("false", (await Play.StartAsync(host, gameid, host.Id, yes.Id, -1, -2)).Str("success"));

        // The invitee's poll now sees the closed game with the same seats and names.
        var closed = (await Play.StartUpdateAsync(yes, gameid)).GetProperty("data");
        Assert.Equal(1, closed.Int("gameClosed"));
        Assert.Equal(rows.Select(r => r.Str("first_name") + r.Str("last_name")),
            closed.GetProperty("gameData").GetProperty("data").EnumerateArray().Select(r => r.Str("first_name") + r.Str("last_name")));
        // Lars got no seat in the start, so his poll is refused, although he was invited.
        Assert.Equal("false", (await Play.StartUpdateAsync(late, gameid)).Str("success"));

        // The one who never answered missed it, and the invitation says the game started without them (no Join);
        // a late acceptance is refused, a late rejection is harmless.
        var missed = Assert.Single(await NotificationsAsync(late));
        Assert.Equal("startedWithoutYouInvite", missed.Str("notificationType"));
        Assert.EndsWith("'s game started without you", missed.Str("message"));
        Assert.Equal(0, missed.Int("active"));
        Assert.Equal("false", (await Play.AnswerAsync(late, gameid, 1)).Str("success"));
        Assert.Equal("true", (await Play.AnswerAsync(late, gameid, -1)).Str("success"));
        // Yuri is already playing, so repeating his acceptance after the start still succeeds,
        // unlike the first-time acceptance from Lars.
        Assert.Equal("true", (await Play.AnswerAsync(yes, gameid, 1)).Str("success"));

        Assert.Equal("true", (await Api.PostAsync(late.Ident("readAllNotifications"))).Str("success"));
        // Reading marks the entry as received but leaves it in the list.
        Assert.Equal(1, Assert.Single(await NotificationsAsync(late)).Int("received"));
    }

    [Fact]
    public async Task Rejecting_or_being_taken_off_the_seats_turns_the_invitation_into_a_missed_one()
    {
        var host = await fx.NewUserAsync("Rita Host");
        var no = await fx.NewUserAsync("Nils No");
        var off = await fx.NewUserAsync("Otto Off");
        await Play.MakeFriendsAsync(host, no);
        await Play.MakeFriendsAsync(host, off);
        var gameid = (await Play.CreateAsync(host, "-1", Play.Seats((host.Id, false), (no.Id, false), (off.Id, false)))).GetProperty("data").Str("gameid");

        // The two guests leave in different ways: Nils rejects here, while Otto never answers and
        // loses his seat to a computer in the next call.
        Assert.Equal("true", (await Play.AnswerAsync(no, gameid, -1)).Str("success"));
        var refresh = await Play.CreateAsync(host, gameid, Play.Seats((host.Id, false), (no.Id, false), (-1, true)));
        // Nils is still in the posted seats, and his rejection survives the refresh.
        Assert.Equal(-1, refresh.GetProperty("data").GetProperty("players").EnumerateArray().Single(p => p.Int("id") == no.Id).Int("accepted"));
        Assert.Equal("missedGameInvite", Assert.Single(await NotificationsAsync(no)).Str("notificationType"));
        Assert.Equal("missedGameInvite", Assert.Single(await NotificationsAsync(off)).Str("notificationType"));
        Assert.Equal("false", (await Play.StartUpdateAsync(off, gameid)).Str("success"));

        // Invited again after being taken off: a fresh, unanswered invitation.
        await Play.CreateAsync(host, gameid, Play.Seats((host.Id, false), (off.Id, false)));
        // Single shows that the missed entry became active again; a second one beside it would
        // fail here.
        var again = Assert.Single(await NotificationsAsync(off));
        Assert.Equal("activeGameInvite", again.Str("notificationType"));
        Assert.Equal(0, again.Int("received"));

        var cancel = host.Ident("cancelGameInvite");
        cancel["gameid"] = gameid;
        Assert.Equal("true", (await Api.PostAsync(cancel)).Str("success"));
        // A repeated cancel succeeds as well, so an app that resends it sees no error.
        Assert.Equal("true", (await Api.PostAsync(cancel)).Str("success"));
        Assert.Equal("cancelledGameInvite", Assert.Single(await NotificationsAsync(off)).Str("notificationType"));
        Assert.Equal("false", (await Play.StartUpdateAsync(off, gameid)).Str("success"));
        // A cancelled game takes no more seat changes, even from its host.
        Assert.Equal("false", (await Play.CreateAsync(host, gameid, Play.Seats((host.Id, false)))).Str("success"));
        // A new lobby gets a new game.
        Assert.NotEqual(gameid, (await Play.CreateAsync(host, "-1", Play.Seats((host.Id, false), (off.Id, false)))).GetProperty("data").Str("gameid"));
    }

    /// <summary>
    /// Four ways to be refused: text that is not JSON, an empty list, the host's own seat marked as
    /// a computer, and a list without the host.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"data\":[]}")]
    [InlineData("{\"data\":[{\"id\":5,\"AI\":1,\"accepted\":0}]}")]
    [InlineData("{\"data\":[{\"id\":-1,\"AI\":1,\"accepted\":0}]}")]
    public async Task A_bad_seat_list_is_refused(string players)
    {
        var host = await fx.NewUserAsync();
        // The 5 stands for the host's id, which is known only at run time. Only the third case
        // contains a 5, so the others pass through unchanged.
        var reply = await Play.CreateAsync(host, "-1", players.Replace("5", host.Id.ToString()));
        Assert.Equal("false", reply.Str("success"));
        Assert.NotEmpty(reply.Str("error"));
    }
}

/// <summary>
/// The IClassFixture type must match the constructor parameter, or xUnit cannot build the class.
/// </summary>
public sealed class SqliteLobbyTests(SqliteServer fx) : LobbyTests(fx), IClassFixture<SqliteServer>;

public sealed class PostgresLobbyTests(PostgresServer fx) : LobbyTests(fx), IClassFixture<PostgresServer>;
