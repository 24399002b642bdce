using System.Text.Json;
using Velmora.Server.Hosting;

namespace Velmora.Server.Tests;

public abstract class GameStateTests(ServerFixture fx)
{
    private Api Api => fx.Api;
    private Play Play => new(fx.Api);

    private static bool Ok(JsonElement reply)
    {
        // Game-state replies carry `success` as a JSON boolean, refusals too.
        var kind = reply.GetProperty("success").ValueKind;
        Assert.True(kind is JsonValueKind.True or JsonValueKind.False, $"success is {kind}");
        if (kind == JsonValueKind.False) Assert.NotEmpty(reply.Str("error"));
        return kind == JsonValueKind.True;
    }

    [Fact]
    public async Task Actions_are_recorded_on_their_seats_and_the_last_row_is_the_latest_action()
    {
        var host = await fx.NewUserAsync("Gina Host");
        var guest = await fx.NewUserAsync("Gus Guest");
        var gameid = await Play.StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };

        var first = Play.Rows(await Api.GamesAsync(gameid, guest));
        Assert.Equal(ids, first.Select(r => r.Int("player_id")));
        Assert.All(first, r => Assert.Equal(0, r.Int("bid")));
        Assert.All(first, r => Assert.Empty(r.GetProperty("cards").EnumerateArray()));

        Assert.True(Ok(await Play.UploadAsync(host, gameid, 1, -2, 3, Play.Hands(ids))));
        Assert.True(Ok(await Play.BidAsync(host, gameid, -2, 150)));      // the computer dealer opens
        Assert.True(Ok(await Play.BidAsync(guest, gameid, guest.Id, 155)));
        Assert.True(Ok(await Play.BidAsync(host, gameid, -1, -1)));
        Assert.True(Ok(await Play.BidAsync(host, gameid, host.Id, 160)));

        var rows = Play.Rows(await Api.GamesAsync(gameid, guest));
        Assert.Equal([-3, -4, -2, guest.Id, -1, host.Id], rows.Select(r => r.Int("player_id")));
        var latest = rows[^1];
        Assert.Equal(160, latest.Int("bid"));
        Assert.Equal(0, latest.Int("round"));
        Assert.Equal(-1, rows.Single(r => r.Int("player_id") == -1).Int("bid"));
        Assert.All(rows, r => Assert.Equal(-2, r.Int("dealer_id")));
        Assert.All(rows, r => Assert.Equal(gameid, r.Str("gameid")));
        Assert.All(rows, r => Assert.Equal(host.Id, r.Int("host_id")));
        Assert.All(rows, r => Assert.InRange(r.Int("timeSinceLastPlay"), 0, 5));
        // Each seat's dealt hand as uploaded; e-mail only on the reader's own row.
        Assert.Equal(13, rows.Single(r => r.Int("player_id") == guest.Id).GetProperty("cards").GetArrayLength());
        Assert.Equal(1, rows.Single(r => r.Int("player_id") == guest.Id).GetProperty("cards")[0].Int("suit"));
        Assert.Equal(guest.Email, rows.Single(r => r.Int("player_id") == guest.Id).Str("email"));
        Assert.All(rows.Where(r => r.Int("player_id") != guest.Id), r => Assert.Equal("", r.Str("email")));

        // A resent bid does not move its row; an older bid or a bid after a pass is ignored.
        Assert.True(Ok(await Play.BidAsync(guest, gameid, guest.Id, 155)));
        Assert.True(Ok(await Play.BidAsync(host, gameid, -1, 170)));
        Assert.Equal(rows.Select(r => r.Int("player_id") * 1000 + r.Int("bid")),
            Play.Rows(await Api.GamesAsync(gameid, guest)).Select(r => r.Int("player_id") * 1000 + r.Int("bid")));

        // The host's upload never overwrites a reported action, and records the choice only while none is recorded.
        Assert.True(Ok(await Play.UploadAsync(host, gameid, 1, -2, 0, Play.Hands(ids, partnerSeat: 1))));
        var afterUpload = Play.Rows(await Api.GamesAsync(gameid, guest));
        Assert.Equal(160, afterUpload[^1].Int("bid"));
        Assert.Equal(1, afterUpload.Single(r => r.Int("player_id") == guest.Id).Int("partner"));
        Assert.All(afterUpload, r => Assert.Equal(-1, r.Int("powerSuit")));

        Assert.True(Ok(await Play.ChoiceAsync(host, gameid, 3, 1, 1)));
        Assert.True(Ok(await Play.ChoiceAsync(host, gameid, 3, 1, 1)));
        Assert.False(Ok(await Play.ChoiceAsync(guest, gameid, 2, 0, 12)));
        Assert.True(Ok(await Play.UploadAsync(host, gameid, 1, -2, 0, Play.Hands(ids), power: 0, pSuit: 0, pValue: 5)));
        // An upload repeated after another one is stored again, not skipped as unchanged.
        Assert.True(Ok(await Play.UploadAsync(host, gameid, 1, -2, 0, Play.Hands(ids, partnerSeat: 2))));
        Assert.True(Ok(await Play.UploadAsync(host, gameid, 1, -2, 0, Play.Hands(ids, partnerSeat: 1))));
        Assert.Equal([guest.Id], Play.Rows(await Api.GamesAsync(gameid, guest)).Where(r => r.Int("partner") == 1).Select(r => r.Int("player_id")));
        var chosen = Play.Rows(await Api.GamesAsync(gameid, host));
        Assert.All(chosen, r => Assert.Equal((3, 1, 1), (r.Int("powerSuit"), r.Int("partnerSuit"), r.Int("partnerValue"))));

        // Cards: trick number in round; a late bid after the card changes nothing.
        Assert.True(Ok(await Play.CardAsync(host, gameid, host.Id, 0, 1, 1)));
        Assert.True(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 7, 1)));
        Assert.True(Ok(await Play.BidAsync(guest, gameid, guest.Id, 200)));
        Assert.True(Ok(await Play.CardAsync(host, gameid, -3, 2, 13, 1)));
        var played = Play.Rows(await Api.GamesAsync(gameid, guest));
        Assert.Equal([-3], played.TakeLast(1).Select(r => r.Int("player_id")));
        Assert.Equal(guest.Id, played[^2].Int("player_id"));
        Assert.Equal((1, 1, 7, 155), (played[^2].Int("round"), played[^2].Int("card_suit"), played[^2].Int("card_rank"), played[^2].Int("bid")));
        Assert.Equal((1, 2, 13), (played[^1].Int("round"), played[^1].Int("card_suit"), played[^1].Int("card_rank")));
        // A card of an earlier trick arriving late is ignored.
        Assert.True(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 8, 2)));
        Assert.True(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 7, 1)));
        Assert.Equal((2, 8), Play.Rows(await Api.GamesAsync(gameid, guest)).Where(r => r.Int("player_id") == guest.Id).Select(r => (r.Int("round"), r.Int("card_rank"))).Single());
    }

    [Fact]
    public async Task Devices_act_only_for_their_own_seats_and_only_players_read()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var outsider = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };

        Assert.False(Ok(await Play.BidAsync(guest, gameid, host.Id, 160)));
        Assert.False(Ok(await Play.BidAsync(guest, gameid, -1, 160)));
        Assert.False(Ok(await Play.CardAsync(guest, gameid, -2, 0, 1, 1)));
        Assert.False(Ok(await Play.BidAsync(host, gameid, guest.Id, 160)));
        Assert.False(Ok(await Play.BidAsync(host, gameid, -9, 160)));
        Assert.False(Ok(await Play.UploadAsync(guest, gameid, 1, -2, 0, Play.Hands(ids))));
        Assert.False(Ok(await Play.EndAsync(guest, gameid, $"{guest.Id},", 150)));
        Assert.False(Ok(await Api.GamesAsync(gameid, outsider)));
        Assert.False(Ok(await Play.BidAsync(outsider, gameid, outsider.Id, 160)));
        Assert.False(Ok(await Play.ChoiceAsync(outsider, gameid, 1, 1, 1)));
        // An upload must name exactly the seats of the game.
        Assert.False(Ok(await Play.UploadAsync(host, gameid, 1, -2, 0, Play.Hands([host.Id, guest.Id, -1, -2, -3, outsider.Id]))));
        Assert.False(Ok(await Play.UploadAsync(host, gameid, 1, -2, 0, Play.Hands([host.Id, guest.Id]))));
        Assert.All(Play.Rows(await Api.GamesAsync(gameid, host)), r => Assert.Empty(r.GetProperty("cards").EnumerateArray()));
        // A game that has not started cannot be played.
        var friend = await fx.NewUserAsync();
        await Play.MakeFriendsAsync(outsider, friend);
        var open = (await Play.CreateAsync(outsider, "-1", Play.Seats((outsider.Id, false), (friend.Id, false)))).GetProperty("data").Str("gameid");
        Assert.False(Ok(await Api.GamesAsync(open, outsider)));
        Assert.False(Ok(await Play.BidAsync(outsider, open, outsider.Id, 150)));
    }

    [Fact]
    public async Task Follow_on_games_are_the_same_table_and_results_are_counted_once()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };

        var (side, points) = await Play.PlayToEndAsync(host, guest, gameid);
        Assert.True(Ok(await Play.EndAsync(host, gameid, side, points)));
        Assert.True(Ok(await Play.EndAsync(host, gameid, side, points)));
        var g = (await Api.PostAsync(guest.Ident("scoreUpdate"))).GetProperty("data");
        var h = (await Api.PostAsync(host.Ident("scoreUpdate"))).GetProperty("data");
        Assert.Equal((0, 1), (g.Int("score"), g.Int("gamesPlayed")));
        Assert.Equal((150, 1), (h.Int("score"), h.Int("gamesPlayed")));
        Assert.False(Ok(await Play.EndAsync(host, gameid + "1", "999,", 150)));

        // Both players now have a "played" notification about the other.
        var played = (await Api.PostAsync(guest.Ident("notificationSearch"))).GetProperty("data").EnumerateArray()
            .Where(n => n.Str("notificationType") == "playedGameInvite").ToList();
        Assert.Equal(gameid, Assert.Single(played).Str("gameid"));

        // G1 starts without a new lobby, opened by the host: fresh rows, the same seats.
        var next = gameid + "1";
        Assert.Empty(Play.Rows(await Api.GamesAsync(next, guest)));
        Assert.False(Ok(await Play.BidAsync(guest, next, guest.Id, 155)));
        Assert.True(Ok(await Play.UploadAsync(host, next, 1, host.Id, 1, Play.Hands(ids))));
        Assert.True(Ok(await Play.BidAsync(guest, next, guest.Id, 155)));
        var rows = Play.Rows(await Api.GamesAsync(next, host));
        Assert.Equal(ids.Order(), rows.Select(r => r.Int("player_id")).Order());
        Assert.All(rows, r => Assert.Equal(next, r.Str("gameid")));
        Assert.Equal((guest.Id, 155), (rows[^1].Int("player_id"), rows[^1].Int("bid")));
        // The earlier game keeps its rows for late readers and answers resends of what it recorded,
        // but takes no new action.
        Assert.Equal(150, Play.Rows(await Api.GamesAsync(gameid, guest)).Single(r => r.Int("player_id") == host.Id).Int("bid"));
        Assert.True(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 12, 3)));
        Assert.True(Ok(await Play.ChoiceAsync(host, gameid, 0, 0, 1)));
        Assert.True(Ok(await Play.EndAsync(host, gameid, side, points)));
        Assert.False(Ok(await Play.BidAsync(guest, gameid, guest.Id, 200)));
        Assert.False(Ok(await Play.CardAsync(host, gameid, -1, 2, 5, 4)));
        Assert.False(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 11, 3)));
        h = (await Api.PostAsync(host.Ident("scoreUpdate"))).GetProperty("data");
        Assert.Equal((150, 1), (h.Int("score"), h.Int("gamesPlayed")));
    }

    [Fact]
    public async Task A_seated_guest_cannot_open_or_wipe_games_of_the_table()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        Assert.True(Ok(await Play.UploadAsync(host, gameid, 1, host.Id, 0, Play.Hands(ids))));
        Assert.True(Ok(await Play.BidAsync(host, gameid, host.Id, 150)));

        // The guest's actions on the next games are refused and open nothing.
        Assert.False(Ok(await Play.BidAsync(guest, gameid + "1", guest.Id, 155)));
        Assert.False(Ok(await Play.BidAsync(guest, gameid + "11", guest.Id, 155)));
        // Nor does the host open the next game before this one's result is in.
        Assert.False(Ok(await Play.UploadAsync(host, gameid + "1", 1, host.Id, 0, Play.Hands(ids))));
        Assert.False(Ok(await Play.BidAsync(host, gameid + "1", -1, 155)));

        var rows = Play.Rows(await Api.GamesAsync(gameid, host));
        Assert.Equal(6, rows.Count);
        Assert.Equal(150, rows.Single(r => r.Int("player_id") == host.Id).Int("bid"));
        Assert.True(Ok(await Play.BidAsync(host, gameid, -1, 155)));
        Assert.Equal(155, Play.Rows(await Api.GamesAsync(gameid, host))[^1].Int("bid"));
        Assert.Empty(Play.Rows(await Api.GamesAsync(gameid + "1", host)));
    }

    [Fact]
    public async Task Only_the_winning_bidder_chooses_the_power_suit_and_partner_card()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        Assert.False(Ok(await Play.ChoiceAsync(guest, gameid, 1, 1, 1)));
        Assert.True(Ok(await Play.BidAsync(host, gameid, host.Id, 150)));
        Assert.True(Ok(await Play.BidAsync(guest, gameid, guest.Id, 155)));

        // Neither the host (also not through its upload) nor anyone else chooses for the guest.
        Assert.False(Ok(await Play.ChoiceAsync(host, gameid, 2, 2, 2)));
        Assert.True(Ok(await Play.UploadAsync(host, gameid, 1, host.Id, 1, Play.Hands(ids), power: 2, pSuit: 2, pValue: 2)));
        Assert.All(Play.Rows(await Api.GamesAsync(gameid, guest)), r => Assert.Equal(-1, r.Int("powerSuit")));
        Assert.True(Ok(await Play.ChoiceAsync(guest, gameid, 3, 1, 1)));
        Assert.All(Play.Rows(await Api.GamesAsync(gameid, host)), r => Assert.Equal((3, 1, 1), (r.Int("powerSuit"), r.Int("partnerSuit"), r.Int("partnerValue"))));

        // For a computer winning bidder the host chooses, by request or in its upload.
        var other = await Play.StartedTableAsync(host, guest);
        // An upload that carries the choice before the bid is in records nothing, and its repeat
        // after the bid is not taken for an unchanged upload.
        Assert.True(Ok(await Play.UploadAsync(host, other, 1, host.Id, 3, Play.Hands(ids), power: 2, pSuit: 0, pValue: 12)));
        Assert.All(Play.Rows(await Api.GamesAsync(other, guest)), r => Assert.Equal(-1, r.Int("powerSuit")));
        Assert.True(Ok(await Play.BidAsync(host, other, -2, 160)));
        Assert.False(Ok(await Play.ChoiceAsync(guest, other, 1, 1, 1)));
        Assert.True(Ok(await Play.UploadAsync(host, other, 1, host.Id, 3, Play.Hands(ids), power: 2, pSuit: 0, pValue: 12)));
        Assert.All(Play.Rows(await Api.GamesAsync(other, guest)), r => Assert.Equal((2, 0, 12), (r.Int("powerSuit"), r.Int("partnerSuit"), r.Int("partnerValue"))));
    }

    [Fact]
    public async Task A_result_counts_only_when_the_recorded_cards_bear_it_out()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var score = async (User u) => (await Api.PostAsync(u.Ident("scoreUpdate"))).GetProperty("data").Int("score");

        // A game with bids but no play: a made-up result is refused, and the table may go on.
        var forged = await Play.StartedTableAsync(host, guest);
        Assert.True(Ok(await Play.BidAsync(host, forged, host.Id, 150)));
        Assert.True(Ok(await Play.ChoiceAsync(host, forged, 0, 0, 1)));
        Assert.False(Ok(await Play.EndAsync(host, forged, $"{guest.Id},", 450)));
        Assert.False(Ok(await Play.EndAsync(host, forged, $"{guest.Id},", 450)));
        Assert.True(Ok(await Play.BidAsync(host, forged + "1", host.Id, 150)));
        Assert.False(Ok(await Play.EndAsync(host, forged + "1", $"{host.Id},", 450)));
        Assert.Equal((0, 0), (await score(host), await score(guest)));

        // A game played to its end counts only with the bidder's side and the bid's points.
        var table = await Play.StartedTableAsync(host, guest);
        var (side, points) = await Play.PlayToEndAsync(host, guest, table, tricks: 2);
        // Before the deciding trick is in, the result waits (and the next game with it).
        Assert.False(Ok(await Play.EndAsync(host, table, side, points)));
        Assert.False(Ok(await Play.UploadAsync(host, table + "1", 1, host.Id, 0, Play.Hands([host.Id, guest.Id, -1, -2, -3, -4]))));
        for (var seat = 0; seat < 6; seat++)
        {
            var id = new[] { host.Id, guest.Id, -1, -2, -3, -4 }[seat];
            Assert.True(Ok(await Play.CardAsync(id == guest.Id ? guest : host, table, id, seat % 4, 12, 3)));
        }
        foreach (var (ids, pts) in new[] { (side, -points), (side, 300), ($"{host.Id},{guest.Id},", points), ($"{host.Id},", points) })
        {
            var other = await Play.StartedTableAsync(host, guest);
            await Play.PlayToEndAsync(host, guest, other);
            Assert.False(Ok(await Play.EndAsync(host, other, ids, pts)));
        }
        Assert.True(Ok(await Play.EndAsync(host, table, side, points)));
        Assert.Equal((150, 0), (await score(host), await score(guest)));
    }

    [Fact]
    public async Task A_deleted_accounts_id_is_never_given_again_and_its_seats_pass_to_the_computer()
    {
        var host = await fx.NewUserAsync();
        var leaver = await fx.NewUserAsync();
        var atTable = await Play.StartedTableAsync(host, leaver);
        var hosted = await Play.StartedTableAsync(leaver, host);
        var deleted = await fx.Http.PostAsync("DeleteAccount/index.php", new FormUrlEncodedContent(new Dictionary<string, string>
            { ["email"] = leaver.Email, ["password"] = leaver.Password, ["confirm"] = "yes" }));
        Assert.Equal(System.Net.HttpStatusCode.OK, deleted.StatusCode);

        // The newest id was deleted; the next registrant gets a new one, and nothing of the old account.
        var next = await fx.NewUserAsync();
        Assert.True(next.Id > leaver.Id);
        Assert.False(Ok(await Api.GamesAsync(atTable, next)));
        // The host now plays the seat; the table the leaver hosted is closed.
        Assert.True(Ok(await Play.BidAsync(host, atTable, leaver.Id, 150)));
        Assert.Equal((leaver.Id, 150), (Play.Rows(await Api.GamesAsync(atTable, host))[^1].Int("player_id"), Play.Rows(await Api.GamesAsync(atTable, host))[^1].Int("bid")));
        Assert.False(Ok(await Api.GamesAsync(hosted, host)));
    }

    [Fact]
    public async Task A_played_card_cannot_be_replaced()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        Assert.True(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 7, 1)));
        Assert.True(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 7, 1)));
        Assert.False(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 8, 1)));
        Assert.True(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 9, 2)));
        // A late card of an earlier trick is the same card or refused.
        Assert.True(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 7, 1)));
        Assert.False(Ok(await Play.CardAsync(guest, gameid, guest.Id, 1, 13, 1)));
        var row = Play.Rows(await Api.GamesAsync(gameid, host)).Single(r => r.Int("player_id") == guest.Id);
        Assert.Equal((2, 1, 9), (row.Int("round"), row.Int("card_suit"), row.Int("card_rank")));
    }
}

public sealed class SqliteGameStateTests(SqliteServer fx) : GameStateTests(fx), IClassFixture<SqliteServer>;

public sealed class PostgresGameStateTests(PostgresServer fx) : GameStateTests(fx), IClassFixture<PostgresServer>;
