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
