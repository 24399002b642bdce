using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Table;

namespace Velmora.Game.Tests.Net;

/// <summary>A device that is not the host: the hand, the dealer and every remote action come from the rows.</summary>
public class GuestDriverTests
{
    // Seat ids as the server knows them: this device's user 7, the host 5, two computer seats.
    static readonly int[] Ids = [7, -1, 5, -2];

    sealed class Guest
    {
        public required TableFixture Fx;
        public required ScriptedTransport Wire;
        public List<gameStatus> Rows = [];
        public Game.Table.GameManager T => Fx.Table;
        public int Bids(int player) => Wire.OfType("bidFromPlayer").Count(r => r.Fields.Any(f => f.Key == "player_id" && f.Value == player.ToString()));
    }

    static Guest NewGuest()
    {
        Guest? g = null;
        var rows = new List<gameStatus>();
        ScriptedTransport? wire = null;
        var fx = new TableFixture(players: 4, isHost: false, online: true, gameId: "120", before: e =>
        {
            wire = new ScriptedTransport(r => r.Url.Contains("gamesapi.php", StringComparison.Ordinal)
                ? GameJson.Write(new gameStatusContainer2 { success = true, data = g?.Rows ?? [] })
                : "{\"success\":true}");
            e.Services.Http = wire;
            e.Services.Preferences.SetInt("loggedIn", 1);
            e.Services.Preferences.SetInt("id", 7);
        }, seats: seatRows());
        g = new Guest { Fx = fx, Wire = wire!, Rows = rows };
        return g;
    }

    static List<InviteFriendCell> seatRows()
    {
        var holder = new Engine().LoadScene("x", _ => { }).CreateRoot("rows");
        return Ids.Select(id =>
        {
            var row = holder.Add(new Element("Seat")).AddBehaviour(new InviteFriendCell());
            row.id = id;
            row.fullname = "P" + id;
            return row;
        }).ToList();
    }

    /// <summary>The host's rows of game <paramref name="gameid"/>: seat i holds the 13 cards of suit i, dealer 5.</summary>
    static List<gameStatus> Dealt(string gameid, params int[] withoutCards) => Ids.Select((id, i) => new gameStatus
    {
        gameid = gameid, player_id = id, dealer_id = 5, partnerSuit = -1, partnerValue = -1, powerSuit = -1,
        cards = withoutCards.Contains(id) ? [] : Enumerable.Range(1, 13).Select(v => new CardTransfer { suit = i, value = v }).ToList(),
    }).ToList();

    [Fact]
    public void A_guest_receives_its_hand_from_the_rows_in_the_first_and_in_a_follow_on_game()
    {
        var g = NewGuest();
        g.Fx.Engine.RunFor(3);
        Assert.Empty(g.T.players[0].cards); // nothing uploaded yet: it keeps waiting
        g.Rows = Dealt("120");
        g.Fx.Engine.RunUntil(() => g.T.players[0].cards.Count == 13, 15);
        Assert.All(g.T.players, s => Assert.Equal(13, s.cards.Count));
        Assert.Equal(2, g.T.dealer); // the host's seat deals
        Assert.Equal(75, g.T.players[2].bid); // the minimum bid of four seats

        g.T.startGame(1);
        Assert.Equal("1201", g.T.gameID);
        g.Rows = Dealt("1201");
        Assert.True(g.Fx.Engine.RunUntil(() => g.T.players[0].cards.Count == 13, 15));
        Assert.All(g.T.players, s => Assert.Equal(13, s.cards.Count));
    }

    /// <summary>Rows of a refereeing server as this device reads them: its own hand, the other seats' counted but not shown.</summary>
    static List<gameStatus> Hidden(string gameid) => Dealt(gameid).Select(r => { if (r.player_id != 7) r.cards = []; r.inHand = 13; return r; }).ToList();

    [Fact]
    public void Hands_this_device_may_not_see_are_hidden_cards_whose_faces_show_as_they_are_played_or_at_the_end()
    {
        var g = NewGuest();
        var trace = new StringWriter();
        g.T.observer = new Game.Table.GameTrace(trace);
        g.Rows = Hidden("120");
        g.Fx.Engine.RunUntil(() => g.T.players[0].cards.Count == 13, 15);
        var t = g.T;
        Assert.All(t.players.Skip(1), s => Assert.True(s.cards.Count == 13 && s.cards.All(k => k.hidden)));
        Assert.All(t.players[0].cards, k => Assert.False(k.hidden));
        Assert.Equal(52, t.players.SelectMany(s => s.cards).Distinct().Count());
        // The trace shows only the hand this device sees.
        Assert.EndsWith("],[],[],[]]}", Assert.Single(trace.ToString().Split('\n'), l => l.Contains("\"ev\":\"deal\"", StringComparison.Ordinal)), StringComparison.Ordinal);

        // Seat 1 plays the king of hearts, which this device had put among seat 3's hidden cards: the two seats swap.
        var king = t.players.Skip(1).SelectMany(s => s.cards).First(k => k.suit == 3 && k.value == 13);
        var holder = king.owner!;
        var shown = t.revealHiddenCard(t.players[1], 3, 13)!;
        Assert.Same(king, shown);
        Assert.False(shown.hidden);
        Assert.Same(t.players[1], shown.owner);
        Assert.Equal(13, t.players[1].cards.Count);
        Assert.Equal(13, holder.cards.Count);
        Assert.All(t.players.SelectMany(s => s.cards), k => Assert.Contains(k, k.owner!.cards));
        Assert.Null(t.revealHiddenCard(t.players[0], 0, 1)); // this device's own hand hides nothing

        // While a copy of the called card is hidden, the end of a trick waits for the server's cards.
        g = NewGuest();
        g.Rows = Hidden("120");
        g.Fx.Engine.RunUntil(() => g.T.players[0].cards.Count == 13, 15);
        t = g.T;
        t.partnerCard = [2, 1];
        t.currentRound = 1;
        g.Rows.ForEach(r => r.trick = 1);
        NetworkInterface.applyDownload(t, g.Rows);
        Assert.True(t.awaitingServerVerdict());
        g.Rows.ForEach(r => r.trick = 2);
        NetworkInterface.applyDownload(t, g.Rows);
        Assert.False(t.awaitingServerVerdict());
        // Over: the rows show every hand, and each hidden card takes its true place.
        var over = Dealt("120");
        over.ForEach(r => r.trick = -1);
        NetworkInterface.applyDownload(t, over);
        Assert.False(t.awaitingServerVerdict());
        for (var i = 0; i < 4; i++) Assert.All(t.players[i].allCards, k => Assert.Equal((i, false), (k.suit, k.hidden)));
    }

    [Fact]
    public void A_retry_deals_only_empty_hands_opens_the_bidding_once_and_never_lowers_the_bid()
    {
        var g = NewGuest();
        var trace = new StringWriter();
        g.T.observer = new Game.Table.GameTrace(trace);
        g.Rows = Dealt("120", -2);
        g.Fx.Engine.RunUntil(() => g.T.players[0].cards.Count == 13, 15);
        Assert.Empty(g.T.players[3].cards);
        // Seat 3 (-2) bids before its cards reach this device.
        g.T.bid(3, 90);
        g.Rows = Dealt("120");
        g.Fx.Engine.RunUntil(() => g.T.players[3].cards.Count == 13, 15);
        Assert.Equal(13, g.T.players[3].cards.Count);
        Assert.All(g.T.players.Take(3), s => Assert.Equal(13, s.allCards.Count));
        Assert.Equal(90, g.T.currentPoints);
        var lines = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, lines.Count(l => l.Contains("\"level\":75", StringComparison.Ordinal)));
        // The deal is reported once, when every hand is there.
        var deal = Assert.Single(lines, l => l.Contains("\"ev\":\"deal\"", StringComparison.Ordinal));
        Assert.DoesNotContain("[]", deal, StringComparison.Ordinal);
    }

    [Fact]
    public void Empty_or_older_downloads_change_nothing_and_a_conflict_resynchronises_once_per_latest_row()
    {
        var g = NewGuest();
        g.Rows = Dealt("120");
        g.Fx.Engine.RunUntil(() => g.T.players[0].cards.Count == 13, 15);
        var t = g.T;

        NetworkInterface.applyDownload(t, []);
        Assert.Empty(t.gameStatuses);
        Assert.False(t.resync);

        // A slow reply of an earlier download arrives after a newer one was applied.
        var held = Dealt("120");
        NetworkInterface.applyDownload(t, held);
        t.downloadsApplied = t.downloadsSent = 10;
        var late = new WebRequest("x");
        late.Complete(RequestResult.Success, 200, System.Text.Encoding.UTF8.GetBytes(GameJson.Write(new gameStatusContainer2 { success = true, data = [] })), "");
        NetworkInterface.gameStatusCallBack(t, late, "120", 9);
        Assert.Same(held, t.gameStatuses);

        // The host's seat played a card long ago that this device never saw: out of step.
        var conflict = Dealt("120");
        conflict[2].round = 2;
        conflict[2].card_suit = 2;
        conflict[2].card_rank = 5;
        foreach (var r in conflict) r.timeSinceLastPlay = 45;
        (conflict[2], conflict[3]) = (conflict[3], conflict[2]);
        var sentBefore = g.Wire.OfType("bidFromPlayer").Count();
        NetworkInterface.applyDownload(t, conflict);
        Assert.True(t.resync);
        g.Fx.Engine.RunFor(1);
        NetworkInterface.applyDownload(t, conflict);
        g.Fx.Engine.RunFor(1);
        Assert.Equal(1, g.Fx.Log.Lines.Count(l => l == "Trying to resync game"));
        // The replay sends nothing: the server holds these actions already.
        Assert.Equal(sentBefore, g.Wire.OfType("bidFromPlayer").Count());
    }

    [Theory]
    [InlineData(2, 121, true)]   // the host's own seat to bid, two minutes without an action
    [InlineData(2, 120, false)]
    [InlineData(1, 300, true)]   // a computer seat: the host's device plays it
    [InlineData(0, 300, false)]  // this device's own turn: nobody waits for the host
    public void A_guest_offers_to_leave_when_the_hosts_device_has_not_acted_for_two_minutes(int toAct, int since, bool gone)
    {
        var g = NewGuest();
        g.Rows = Dealt("120");
        g.Fx.Engine.RunUntil(() => g.T.players[0].cards.Count == 13, 15);
        var t = g.T;
        t.nextBidder = toAct;
        var rows = Dealt("120");
        foreach (var r in rows)
        {
            r.host_id = 5;
            r.timeSinceLastPlay = since;
        }
        NetworkInterface.applyDownload(t, rows);
        Assert.Equal(gone, t.hostSeemsGone);
        Assert.Equal(gone ? 1f : 0f, g.Fx.Find("HostGonePanel")!.Opacity);
        Assert.Equal(gone ? 1f : 0f, g.Fx.Find("LeaveTableButton")!.Opacity * g.Fx.Find("HostGonePanel")!.Opacity);
    }

    [Fact]
    public void A_replay_from_the_rows_keeps_the_dealers_later_bid()
    {
        // The dealer (the host's seat) opened at 75, was outbid by this device's user and bid 90; the others passed.
        var g = NewGuest();
        g.Rows = Dealt("120");
        g.Fx.Engine.RunUntil(() => g.T.players[0].cards.Count == 13, 15);
        var rows = Dealt("120");
        foreach (var r in rows) r.bid = -1;
        rows.Single(r => r.player_id == 5).bid = 90;
        g.Rows = rows;
        g.T.gameStatuses = rows;
        GameSync.resyncGame(g.T);
        g.Fx.Engine.RunUntil(() => !g.T.biddingInProgress, 10);
        Assert.False(g.T.biddingInProgress);
        Assert.Equal(2, g.T.winningBidder);
        Assert.Equal(90, g.T.currentPoints);
    }
}
