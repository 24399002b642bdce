/*
 * Plays one six-seat game through the server, fetches its replay and checks it against the deal
 * and the rules library. One seeded deal supplies the hands sent to the server, the local table
 * `t` that follows the play, and a fresh mirror on which the returned actions are run again. The
 * test sits in the abstract class; the two derived classes run it on SQLite and on PostgreSQL.
 */
using System.Text.Json;

namespace Velmora.Server.Tests;

/// <summary>A finished online game fetched whole by its players, and by nobody else or before its end.</summary>
public abstract class GameReplayTests(ServerFixture fx)
{
    private Play Play => new(fx.Api);

    private Task<JsonElement> ReplayAsync(User u, string gameid)
    {
        var form = u.Ident("gameReplay");
        form["gameid"] = gameid;
        return fx.Api.PostAsync(form);
    }

    [Fact]
    public async Task Players_fetch_every_hand_and_action_of_a_finished_game_and_nothing_before_its_end()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var stranger = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        // List order is seat order: host 0, guest 1, computer players -1 to -4 at seats 2 to 5.
        // Hence `you` must be 1 in the guest's replay.
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        var deal = Deal.Of(ids, 0, seed: 3);
        Assert.True((await Play.DealAsync(host, gameid, deal)).Ok());
        var t = await Play.BidAndChooseAsync(host, [guest], gameid, deal, raiser: 1);
        // Five cards leave even the first six-card trick open, so the game cannot have ended.
        await Play.PlayCardsAsync(host, [guest], gameid, deal, t, 5);

        // Before the end nobody gets the hands this way; a stranger never does.
        var early = await ReplayAsync(guest, gameid);
        Assert.Equal(JsonValueKind.False, early.GetProperty("success").ValueKind);
        Assert.Contains("not ended", early.Str("error"));

        await Play.PlayCardsAsync(host, [guest], gameid, deal, t);
        Assert.Equal(JsonValueKind.False, (await ReplayAsync(stranger, gameid)).GetProperty("success").ValueKind);
        var reply = await ReplayAsync(guest, gameid);
        Assert.Equal(JsonValueKind.True, reply.GetProperty("success").ValueKind);
        Assert.Equal(6, reply.Int("players"));
        Assert.Equal(1, reply.Int("you"));
        Assert.Equal(0, reply.Int("dealer"));
        var hands = reply.GetProperty("hands").EnumerateArray().Select(h => h.EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToList()).ToList();
        for (var s = 0; s < 6; s++) Assert.Equal(deal.Hands[s], hands[s]);
        // The actions replayed on the rules give the same game the table played.
        var mirror = deal.Mirror();
        // An action is an integer array: seat, kind, then values. Kind 1 is a bid, or a pass when
        // negative; kind 2 the choice; the rest are cards.
        foreach (var a in reply.GetProperty("actions").EnumerateArray().Select(a => a.EnumerateArray().Select(x => x.GetInt32()).ToArray()))
        {
            // The mirror starts with the dealer's opening bid standing, so the first arm accepts
            // that recorded bid without bidding it again.
            var outcome = a[1] switch
            {
                1 when a[0] == deal.Dealer && mirror.passed == 0 && mirror.bidder == a[0] && a[2] == mirror.minimumBid => Velmora.Rules.Outcome.Accepted,
                1 => a[2] < 0 ? mirror.pass(a[0]) : mirror.bid(a[0], a[2]),
                2 => mirror.choose(a[0], a[2], a[3], a[4]),
                _ => mirror.play(a[0], Velmora.Rules.Cards.of(a[2], a[3])),
            };
            Assert.True(outcome.accepted, $"{string.Join(",", a)}: {outcome.reason}");
        }
        Assert.Equal(Velmora.Rules.Phase.Over, mirror.phase);
        Assert.Equal(t.result(), mirror.result(), new ResultComparer());
        var names = reply.GetProperty("names").EnumerateArray().Select(n => n.GetString()!).ToList();
        Assert.Equal(6, names.Count);
        Assert.All(names, n => Assert.NotEmpty(n));
    }

    /// <summary>
    /// Compares sides element by element. A null equals nothing here, so two unfinished games
    /// cannot pass as the same result.
    /// </summary>
    private sealed class ResultComparer : IEqualityComparer<Velmora.Rules.GameResult?>
    {
        public bool Equals(Velmora.Rules.GameResult? a, Velmora.Rules.GameResult? b) =>
            a is not null && b is not null && a.won == b.won && a.partnerPoints == b.partnerPoints && a.otherPoints == b.otherPoints && a.side.SequenceEqual(b.side);

        public int GetHashCode(Velmora.Rules.GameResult? r) => 0;
    }
}

public sealed class SqliteGameReplayTests(SqliteServer fx) : GameReplayTests(fx), IClassFixture<SqliteServer>;

public sealed class PostgresGameReplayTests(PostgresServer fx) : GameReplayTests(fx), IClassFixture<PostgresServer>;
