/*
 * Tests RowCheck.Problem, which returns null for a row that fits the game and something else for
 * one that can't be real, and the way a guest's table treats such rows. The first part spoils one
 * detail at a time in the row from Good and checks it against Context. The second feeds whole sets
 * of rows to applyDownload and follows dropping, logging and the limits on rebuilding.
 */
using Velmora.Game.Net;
using Velmora.Game.Tests.Table;

namespace Velmora.Game.Tests.Net;

public class RowCheckTests
{
    /// <summary>
    /// Seat 8 alone has known cards. Played is keyed by seat and trick, so (8, 1) holds the queen
    /// of spades, suit 0 value 12.
    /// </summary>
    static RowContext Context() => new()
    {
        GameId = "120", Seats = [7, 8, -1, -2], MinimumBid = 75, TotalPoints = 150,
        Dealt = new() { [8] = [(0, 12), (3, 1), (2, 5)] },
        Played = new() { [(8, 1)] = (0, 12) },
    };

    /// <summary>Seat 8 has played the queen of spades in trick 1 and holds the ace of hearts.</summary>
    static gameStatus Good() => new()
    {
        gameid = "120", player_id = 8, dealer_id = 7, round = 2, card_suit = 3, card_rank = 1, bid = 80, powerSuit = 2, partnerSuit = 1, partnerValue = 13,
        cards = [new() { suit = 2, value = 5 }, new() { suit = 0, value = 12 }, new() { suit = 3, value = 1 }],
        played = [new() { round = 1, suit = 0, value = 12 }, new() { round = 2, suit = 3, value = 1 }],
    };

    /// <summary>
    /// Each action changes a fresh row, so cases do not affect one another. 77 lies inside the
    /// allowed range but between the steps 75 and 80, and 1201 merely begins with the right game
    /// id.
    /// </summary>
    public static TheoryData<string, Action<gameStatus>> BadRows => new()
    {
        { "another game", r => r.gameid = "1201" },
        { "unknown seat", r => r.player_id = 99 },
        { "suit 4", r => r.cards[0].suit = 4 },
        { "value 14", r => r.cards[0].value = 14 },
        { "14 cards", r => r.cards = Enumerable.Range(0, 14).Select(i => new CardTransfer { suit = i % 4, value = 1 + i % 13 }).ToList() },
        { "hand not the one dealt", r => r.cards[0].value = 6 },
        { "bid 100000", r => r.bid = 100000 },
        { "bid under the minimum", r => r.bid = 70 },
        { "bid off the steps", r => r.bid = 77 },
        { "power suit 7", r => r.powerSuit = 7 },
        { "partner value 20", r => r.partnerValue = 20 },
        { "unknown dealer", r => r.dealer_id = 55 },
        { "trick 14", r => r.round = 14 },
        { "card not dealt", r => (r.card_suit, r.card_rank) = (1, 1) },
        { "card contradicts the one played", r => r.played[0].value = 5 },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void An_impossible_row_is_named_and_a_real_one_passes(string what, Action<gameStatus> spoil)
    {
        // Shows first that the unspoiled row passes, so a problem found below must come from the
        // change.
        Assert.Null(RowCheck.Problem(Good(), Context()));
        var row = Good();
        spoil(row);
        Assert.True(RowCheck.Problem(row, Context()) != null, what);
    }

    [Fact]
    public void A_guest_drops_a_bad_row_logs_it_once_and_resynchronises_at_most_once_per_set_of_rows()
    {
        var fx = new TableFixture(players: 4, online: true, gameId: "120", isHost: false);
        var t = fx.Table;
        t.CancelInvoke();
        var ids = t.players.Select(p => p.serverId).ToList();
        // The second seat alone carries the bid under test, so 100000 costs one row of four and
        // three remain.
        List<gameStatus> rows(int bid) => ids.Select(id => new gameStatus { gameid = "120", player_id = id, dealer_id = ids[0], bid = id == ids[1] ? bid : 0 }).ToList();

        NetworkInterface.applyDownload(t, rows(100000));
        NetworkInterface.applyDownload(t, rows(100000));
        Assert.Equal(3, t.gameStatuses.Count);
        Assert.Single(fx.Log.Lines, l => l.Contains("A row was dropped", StringComparison.Ordinal));

        // The rows ask for a rebuild: once for these rows, again only for new rows after the back-off.
        NetworkInterface.applyDownload(t, rows(80));
        Assert.True(t.requestResync("test", fromRows: true));
        Assert.False(t.requestResync("test", fromRows: true));
        fx.Engine.RunFor(GameManagerBackoff + 0.5);
        // The back-off is over, yet the rows are still those that already caused a rebuild. New
        // rows with bid 85 are what allows the next one.
        Assert.False(t.requestResync("test", fromRows: true));
        NetworkInterface.applyDownload(t, rows(85));
        Assert.True(t.requestResync("test", fromRows: true));
        // A refused action's rebuild inside the back-off waits for it, then starts by itself.
        var started = t.resyncsStarted;
        Assert.False(t.requestResync("refused", fromRows: false));
        // Waits twice the starting back-off, since the call above was turned down but stays
        // pending; the counter must rise by one without another call.
        fx.Engine.RunFor(2 * GameManagerBackoff + 0.5);
        Assert.Equal(started + 1, t.resyncsStarted);
    }

    const double GameManagerBackoff = Velmora.Game.Table.GameManager.ResyncBackoffStart;
}
