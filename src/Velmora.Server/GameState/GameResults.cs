using Velmora.Rules;

namespace Velmora.Server.GameState;

/// <summary>
/// Replays a finished online game from its recorded cards with the rules library, to decide whether
/// the host's reported result is the one the cards give. The recorded rows hold each seat's dealt
/// hand and last bid, and each card by player and trick; the winning bidder (the highest bid) leads
/// the first trick, and the rules settle every trick, the sides, the early end and the score.
/// </summary>
public static class GameResults
{
    public sealed record Seat(int PlayerId, int SeatIndex, int Bid, IReadOnlyList<CardTransfer> Dealt);

    public enum Verdict { Fits, Incomplete, Wrong }

    public sealed record Check(Verdict Verdict, string? Problem = null);

    public const int Tricks = TableRules.Tricks;

    /// <summary>The result the cards give: the bidder's side, its score change and the trick after which the game ended.</summary>
    public sealed record Outcome(IReadOnlySet<int> Side, int Points, int LastTrick);

    const string Broken = "The cards played in this game do not follow the rules.";

    /// <summary>
    /// Replays the recorded tricks; null while a card the game needs has not arrived. A recorded game
    /// that the rules refuse (a card its seat was not dealt, a seat that did not follow suit) gives
    /// <paramref name="problem"/>.
    /// </summary>
    public static Outcome? Replay(IReadOnlyList<Seat> seats, IReadOnlyDictionary<(int Player, int Round), (int Suit, int Value)> plays,
        int power, int partnerSuit, int partnerValue, out string? problem)
    {
        problem = null;
        var order = seats.OrderBy(x => x.SeatIndex).ToList();
        var high = order.Where(x => x.Bid > 0).OrderByDescending(x => x.Bid).FirstOrDefault();
        if (high is null || order.Count > TableRules.MaxSeats || order.Any(x => x.Dealt.Any(c => !Cards.isCard(c.suit, c.value))))
        {
            problem = Broken;
            return null;
        }
        // A seat whose hand has not been recorded yet: its cards are still on their way.
        if (order.Any(x => x.Dealt.Count == 0)) return null;
        var bidder = order.IndexOf(high);
        var state = new TableState(order.Count);
        state.dealHands(bidder, order.Select(x => (IReadOnlyList<byte>)x.Dealt.Select(c => (byte)Cards.of(c.suit, c.value)).ToArray()).ToArray());
        if (!state.awardBid(bidder, high.Bid).accepted || !state.choose(bidder, power, partnerSuit, partnerValue).accepted)
        {
            problem = "The bid or the choice of this game does not follow the rules.";
            return null;
        }
        while (!state.over)
        {
            var seat = state.next;
            if (!plays.TryGetValue((order[seat].PlayerId, state.round), out var card)) return null;
            if (!Cards.isCard(card.Suit, card.Value) || !state.play(seat, Cards.of(card.Suit, card.Value)).accepted)
            {
                problem = Broken;
                return null;
            }
        }
        var result = state.result()!;
        return new Outcome(result.side.Select(s => order[s].PlayerId).ToHashSet(), result.scoreChange, state.round);
    }

    public static Check Evaluate(IReadOnlyList<Seat> seats, IReadOnlyDictionary<(int Player, int Round), (int Suit, int Value)> plays,
        int power, int partnerSuit, int partnerValue, IReadOnlyCollection<int> reportedIds, int reportedPoints)
    {
        var bidder = seats.Where(x => x.Bid > 0).OrderByDescending(x => x.Bid).FirstOrDefault();
        if (bidder is null) return new(Verdict.Wrong, "No bid was recorded in this game.");
        if (power < 0 || partnerSuit < 0 || partnerValue < 1) return new(Verdict.Wrong, "The power suit and partner card of this game were never chosen.");
        // What the bid alone rules out needs no cards.
        if (Math.Abs(reportedPoints) != bidder.Bid || !reportedIds.Contains(bidder.PlayerId))
            return new(Verdict.Wrong, "The result does not match the bid of this game.");
        var outcome = Replay(seats, plays, power, partnerSuit, partnerValue, out var problem);
        if (problem is not null) return new(Verdict.Wrong, problem);
        if (outcome is null) return new(Verdict.Incomplete, "The cards of this game have not all arrived yet.");
        if (reportedPoints != outcome.Points || !outcome.Side.SetEquals(reportedIds))
            return new(Verdict.Wrong, "The result does not match the cards played in this game.");
        return new(Verdict.Fits);
    }
}
