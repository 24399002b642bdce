/*
 * Checks how NetworkInterface builds its requests, reads the server's rows and sends a player's
 * actions through the table's queue. The field and row tests call the static helpers and look at
 * their result. The queue tests start from OnlineHost, a four-seat table for game 120 on a
 * scripted transport, then run virtual time and compare what was sent with the queue's counters.
 * Setup traffic shares that queue, so tests that count sends let it drain first.
 */
using Velmora.Game.Net;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Table;

namespace Velmora.Game.Tests.Net;

public class NetworkInterfaceTests
{
    /// <summary>
    /// The transport is created inside the fixture's before callback, so that the engine already
    /// has it, the token and the user id when the table goes online. Returning wire relies on that
    /// callback having run by the time the constructor ends.
    /// </summary>
    static (TableFixture fx, ScriptedTransport wire) OnlineHost(Func<WebRequest, string?> answer)
    {
        ScriptedTransport? wire = null;
        var fx = new TableFixture(players: 4, online: true, gameId: "120", before: e =>
        {
            wire = new ScriptedTransport(answer);
            e.Services.Http = wire;
            e.Services.Preferences.SetString("access_token", "tok-9f3e");
            e.Services.Preferences.SetInt("id", 7);
        });
        return (fx, wire!);
    }

    const string Done = "{\"success\":true,\"data\":null}";

    /// <summary>
    /// The expected strings fix names and order together, so adding, renaming or moving a field
    /// fails here. Order differs between requests: the token comes before the choice in
    /// choiceFields but after the card in cardFields.
    /// </summary>
    [Fact]
    public void Every_request_carries_its_fields_in_order()
    {
        var (fx, _) = OnlineHost(_ => Done);
        var t = fx.Table;
        Assert.Equal("gameid,rtype,currentRound,powerSuit,dealerid,partnerSuit,partnerValue,players,winningBidder,accesstoken,userid",
            keys(NetworkInterface.uploadFields(t, 1, -1, [-1, -1], -1, t.players, "120", 7)));
        Assert.Equal("gameid,rtype,accesstoken,userid", keys(NetworkInterface.downloadFields(t, "120")));
        Assert.Equal("gameid,rtype,bid,player_id,accesstoken,userid", keys(NetworkInterface.bidFields(t, -1, 7, "120")));
        Assert.Equal("gameid,rtype,accesstoken,userid,powersuit,partnersuit,partnervalue", keys(NetworkInterface.choiceFields(t, 1, 2, 3, "120")));
        Assert.Equal("gameid,rtype,cardsuit,cardvalue,round,player_id,accesstoken,userid", keys(NetworkInterface.cardFields(t, 0, 12, 3, 7, "120")));
        var end = NetworkInterface.finishedFields(t, [12, -3], -150, "120");
        Assert.Equal("gameid,rtype,accesstoken,userid,partnerIDs,points", keys(end));
        // Each partner id is followed by a comma, the last one too.
        Assert.Equal("12,-3,", end.Single(f => f.Key == "partnerIDs").Value);
        Assert.Equal("tok-9f3e", end.Single(f => f.Key == "accesstoken").Value);
        // A bid of -1 goes out unchanged as text.
        Assert.Equal("-1", NetworkInterface.bidFields(t, -1, 7, "120").Single(f => f.Key == "bid").Value);
    }

    static string keys(List<KeyValuePair<string, string>> f) => string.Join(",", f.Select(x => x.Key));

    /// <summary>
    /// The hands also show the card encoding: QS becomes suit 0 value 12, 2D suit 1 value 2, 3C
    /// suit 2 value 3, and AH suit 3 value 1, so the ace counts as 1.
    /// </summary>
    [Fact]
    public void Upload_writes_the_seats_as_compact_json_and_a_missing_partner_card_as_minus_one()
    {
        var (fx, _) = OnlineHost(_ => Done);
        var t = fx.Table;
        fx.Deal("QS AH", "2D", "3C", "4H");
        // Clears bids left from the table's start, so that the expected JSON holds just the values
        // set here.
        foreach (var p in t.players) p.bid = 0;
        t.players[0].isPartner = true;
        t.players[0].bid = 120;
        t.players[1].bid = -1;
        // Null, an empty array and a pair of -1 all mean that no partner card is chosen. The first
        // two would fail if the suit and value were read without a length check.
        foreach (var pc in new int[]?[] { null, [], [-1, -1] })
        {
            var f = NetworkInterface.uploadFields(t, -1, -1, pc, 0, t.players, "120", t.players[2].serverId).ToDictionary(x => x.Key, x => x.Value);
            Assert.Equal("-1", f["partnerSuit"]);
            Assert.Equal("-1", f["partnerValue"]);
        }
        var fields = NetworkInterface.uploadFields(t, 2, 3, [1, 13], 0, t.players, "120", t.players[2].serverId).ToDictionary(x => x.Key, x => x.Value);
        Assert.Equal("1", fields["partnerSuit"]);
        Assert.Equal("13", fields["partnerValue"]);
        var ids = t.players.Select(p => p.serverId).ToArray();
        Assert.Equal(
            $"{{\"players\":[{{\"id\":{ids[0]},\"partner\":1,\"bid\":120,\"cards\":[{{\"suit\":0,\"value\":12}},{{\"suit\":3,\"value\":1}}]}}," +
            $"{{\"id\":{ids[1]},\"partner\":0,\"bid\":-1,\"cards\":[{{\"suit\":1,\"value\":2}}]}}," +
            $"{{\"id\":{ids[2]},\"partner\":0,\"bid\":0,\"cards\":[{{\"suit\":2,\"value\":3}}]}}," +
            $"{{\"id\":{ids[3]},\"partner\":0,\"bid\":0,\"cards\":[{{\"suit\":3,\"value\":4}}]}}]}}",
            fields["players"]);
    }

    /// <summary>
    /// An id holding &amp; or / must stay one value: 12&amp;rtype=login becomes 12%26rtype%3Dlogin
    /// and cannot add a field or change the path.
    /// </summary>
    [Theory]
    [InlineData("120", "gamesapi.php?gameid=120")]
    [InlineData("12&rtype=login", "gamesapi.php?gameid=12%26rtype%3Dlogin")]
    [InlineData("1 2/../x", "gamesapi.php?gameid=1%202%2F..%2Fx")]
    public void The_download_address_ends_with_the_escaped_game_id(string gameid, string path) =>
        Assert.Equal(path, NetworkInterface.downloadPath(gameid));

    static gameStatus Row(int player, int round, int bid = 0, string gameid = "120", int since = 0) =>
        new() { gameid = gameid, player_id = player, round = round, bid = bid, timeSinceLastPlay = since };

    /// <summary>
    /// The answers fit a scan that starts at the last row and moves only to a strictly higher bid.
    /// With 120, 100, 100 it goes from seat 3 to seat 1; with 100, 120, 120 the tie leaves it at
    /// seat 3. In the third case the last row is in round 1, so bids no longer count and neither
    /// 300 nor the row of round 2 wins.
    /// </summary>
    [Fact]
    public void The_latest_row_is_the_last_one_or_in_the_bidding_the_first_strictly_higher_bid()
    {
        Assert.Equal(1, NetworkInterface.latestRow([Row(1, 0, 120), Row(2, 0, 100), Row(3, 0, 100)]).player_id);
        Assert.Equal(3, NetworkInterface.latestRow([Row(1, 0, 100), Row(2, 0, 120), Row(3, 0, 120)]).player_id);
        Assert.Equal(3, NetworkInterface.latestRow([Row(1, 0, 300), Row(2, 2), Row(3, 1)]).player_id);
    }

    /// <summary>
    /// A conflict needs different rounds, another player's action, this game's id, more than 30
    /// seconds since the last play, and a guest. The rows that start from round 3 against 2 differ
    /// in round and break one of the other conditions each.
    /// </summary>
    [Theory]
    // lastRound, lastPlayer, latest round, latest player, gameid, seconds since, host → out of step
    [InlineData(-1, 5, 2, 9, "120", 31, false, true)]
    [InlineData(-1, 5, 0, 9, "120", 31, false, false)] // -1, 0 and 1 are the same round
    [InlineData(1, 5, 0, 9, "120", 31, false, false)]
    [InlineData(3, 5, 2, 9, "120", 30, false, false)] // exactly 30 s is not a conflict
    [InlineData(3, 5, 2, 9, "120", 31, true, false)]  // the host never resynchronises from a download
    [InlineData(3, 9, 2, 9, "120", 31, false, false)] // this device sent the latest action
    [InlineData(3, 5, 2, 9, "999", 31, false, false)] // another game's rows
    public void Conflict_test(int lastRound, int lastPlayer, int round, int player, string gameid, int since, bool host, bool expected)
    {
        var (fx, _) = OnlineHost(_ => Done);
        var t = fx.Table;
        t.isHost = host;
        t.lastRound = lastRound;
        t.lastPlayer = lastPlayer;
        Assert.Equal(expected, NetworkInterface.isOutOfStep(t, Row(player, round, gameid: gameid, since: since)));
    }

    /// <summary>
    /// Replies are taken in sending order, so the queue of answers doubles as a check: a seventh
    /// matching request would find it empty and throw.
    /// </summary>
    [Fact]
    public void Actions_go_out_one_at_a_time_in_order_each_resent_until_accepted()
    {
        var replies = new Queue<string?>(["{\"success\":true}", null, "<html>busy</html>", "{\"success\":false,\"error\":\"no\"}", "{\"success\":true}", "{\"success\":true}"]);
        static bool mine(WebRequest r) => r.Fields.Any(f => f.Key == "player_id" && f.Value == "7");
        var (fx, wire) = OnlineHost(r => mine(r) ? replies.Dequeue() : Done);
        var t = fx.Table;
        fx.Engine.RunUntil(() => t.actions.Count == 0, 30);
        // Scheduled calls are stopped so that they add no traffic between the actions counted
        // below.
        t.CancelInvoke();
        var sentBefore = t.actions.Sent;
        var before = wire.Sent.Count(mine);
        NetworkInterface.bid(t, 155, 7, "120");
        NetworkInterface.playCard(t, 0, 12, 1, 7, "120");
        NetworkInterface.playCard(t, 1, 1, 2, 7, "120");
        // Nothing overtakes: the first card waits until the bid is answered.
        Assert.Equal(1, t.actions.Sent - sentBefore);
        fx.Engine.RunFor(40);

        var actions = wire.Sent.Where(mine).Skip(before).ToList();
        // bid ok; card 1 fails, is unreadable, is refused, is accepted; card 2 ok.
        Assert.Equal(6, actions.Count);
        Assert.Equal("155", actions[0].Fields.Single(f => f.Key == "bid").Value);
        // Indexes 1 to 4 are the four sends of the first card. Equal fields mean a resend repeats
        // the action as it was queued and doesn't rebuild it from the table's current state.
        foreach (var resend in actions.Skip(1).Take(4)) Assert.Equal(actions[1].Fields, resend.Fields);
        Assert.Equal("2", actions[5].Fields.Single(f => f.Key == "round").Value);
        Assert.Equal(0, t.actions.Count);
        // One refusal among the failures stays under the three that make the table rebuild itself.
        Assert.Equal(0, t.resyncsStarted);
        Assert.True(fx.Log.Contains("Bid Call Back Error. Trying Again"));
        Assert.DoesNotContain(fx.Log.Lines, l => l.Contains("tok-9f3e", StringComparison.Ordinal));
    }

    /// <summary>An action that is always refused: how often it is sent, and whether the table then rebuilds itself from the rows.</summary>
    [Theory]
    [InlineData("card", "120", 3, 1)]   // this game's card: three refusals, then the server's rows
    [InlineData("card", "12", 1, 0)]    // a card of a game the table has left ends with that game
    [InlineData("result", "12", 12, 0)] // a result is kept for a while (its cards may be on their way), and never rebuilds the table
    public void A_refused_action_is_resent_and_then_gives_way(string kind, string gameid, int sends, int resyncs)
    {
        // A result request carries no player_id, so it is recognised by its rtype instead.
        static bool mine(WebRequest r) => r.Fields.Any(f => f.Key == "player_id" && f.Value == "7") || r.Fields.Any(f => f.Key == "rtype" && f.Value == "gameEndScore");
        var (fx, wire) = OnlineHost(r => mine(r) ? "{\"success\":false,\"error\":\"This seat has already played a different card in this trick.\"}" : Done);
        var t = fx.Table;
        fx.Engine.RunUntil(() => t.actions.Count == 0, 30);
        if (kind == "card") NetworkInterface.playCard(t, 0, 12, 1, 7, gameid);
        else NetworkInterface.finishedGame(t, [7], 75, gameid);
        // The limit is long because a result is sent twelve times before it is given up; leaving
        // earlier would make the counts too low.
        fx.Engine.RunUntil(() => t.actions.Count == 0, 120);
        Assert.Equal(0, t.actions.Count);
        Assert.Equal(sends, wire.Sent.Count(mine));
        Assert.Equal(resyncs, t.resyncsStarted);
    }

    /// <summary>
    /// Card requests alone fail here; other requests get their reply, so the notice comes from the
    /// stuck queue and not from a silent server.
    /// </summary>
    [Fact]
    public void A_failing_queue_shows_reconnecting_and_stops_when_the_table_closes()
    {
        var (fx, wire) = OnlineHost(r => r.Fields.Any(f => f.Value == "playCard") ? null : Done);
        var t = fx.Table;
        t.CancelInvoke();
        NetworkInterface.playCard(t, 0, 12, 1, 7, "120");
        fx.Engine.RunFor(5);
        Assert.True(t.reconnecting);
        Assert.Equal(1f, fx.Find("ReconnectingText")!.Opacity);
        Assert.Equal("Reconnecting\u2026", fx.Text("ReconnectingText"));
        fx.Engine.Destroy(t.Element);
        // Counted after the table is gone, so a resend that outlives its table would raise the
        // number.
        var attempts = wire.OfType("playCard").Count();
        fx.Engine.RunFor(10);
        Assert.Equal(attempts, wire.OfType("playCard").Count());
    }

    /// <summary>
    /// Brackets the five seconds: with replies up to second 3, there is no notice after 4 silent
    /// seconds, but there is one after 7.
    /// </summary>
    [Fact]
    public void A_server_that_stops_answering_shows_reconnecting_after_five_seconds()
    {
        var (fx, wire) = OnlineHost(_ => Done);
        var t = fx.Table;
        fx.Engine.RunFor(3);
        Assert.False(t.reconnecting);
        // A swallowed request is recorded, but the transport returns before BeginRequest. The
        // engine therefore does not count it as in flight, and virtual time goes on.
        wire.Swallow = _ => true;
        fx.Engine.RunFor(4);
        Assert.False(t.reconnecting);
        fx.Engine.RunFor(3);
        Assert.True(t.reconnecting);
        Assert.Equal(1f, fx.Find("ReconnectingText")!.Opacity);
    }
}
