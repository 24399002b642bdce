namespace Velmora.Server.GameState;

/// <summary>
/// Replays a finished online game from its recorded cards to decide whether the host's reported
/// result is the one the cards give: the bidder leads the first trick, the seats follow in seat
/// order, the highest power-suit card (or else the highest card of the led suit) takes the trick
/// and leads the next. The game ends after the 13th trick, or as soon as the bidder's known side
/// has the bid or the other side has taken more than the bidder's side can afford to lose.
/// </summary>
public static class GameResults
{
    public sealed record Seat(int PlayerId, int SeatIndex, int Bid, IReadOnlyList<CardTransfer> Dealt);

    public enum Verdict { Fits, Incomplete, Wrong }

    public sealed record Check(Verdict Verdict, string? Problem = null);

    public const int Tricks = 13;

    /// <summary>Points in play: one pack of 150 points per four seats.</summary>
    public static int TotalPoints(int seats) => 150 * ((seats + 3) / 4);

    public static int PointsOf(int suit, int value) => value switch
    {
        1 => 15,
        10 => 10,
        5 => 5,
        12 when suit == 0 => 30,
        _ => 0,
    };

    /// <summary>Whether card c takes the trick from the card w that holds it so far.</summary>
    public static bool Beats((int Suit, int Value) c, (int Suit, int Value) w, int power)
    {
        if (w.Suit != power && c.Suit == power) return true;
        if (c.Suit != w.Suit) return false;
        if (w.Value == 1) return false;
        return c.Value == 1 || c.Value > w.Value;
    }

    /// <summary>The result the cards give: the bidder's side, its score change and the trick after which the game ended.</summary>
    public sealed record Outcome(IReadOnlySet<int> Side, int Points, int LastTrick);

    /// <summary>Replays the recorded tricks; null while a trick the game needs is not complete.</summary>
    public static Outcome? Replay(IReadOnlyList<Seat> seats, IReadOnlyDictionary<(int Player, int Round), (int Suit, int Value)> plays,
        int power, int partnerSuit, int partnerValue)
    {
        var order = seats.OrderBy(x => x.SeatIndex).ToList();
        var bidder = order.Where(x => x.Bid > 0).OrderByDescending(x => x.Bid).First();
        var bid = bidder.Bid;
        var total = TotalPoints(order.Count);
        var partnerCard = (partnerSuit, partnerValue);
        var revealed = new HashSet<int> { bidder.PlayerId };
        var won = order.ToDictionary(x => x.PlayerId, _ => 0);
        var leader = order.IndexOf(bidder);
        var p = 0;
        var trick = 1;
        for (; trick <= Tricks; trick++)
        {
            var cards = new List<(int Player, (int Suit, int Value) Card)>(order.Count);
            for (var i = 0; i < order.Count; i++)
            {
                var seat = order[(leader + i) % order.Count];
                if (!plays.TryGetValue((seat.PlayerId, trick), out var card)) return null;
                cards.Add((seat.PlayerId, card));
                if (card == partnerCard) revealed.Add(seat.PlayerId);
            }
            var best = 0;
            for (var i = 1; i < cards.Count; i++) if (Beats(cards[i].Card, cards[best].Card, power)) best = i;
            won[cards[best].Player] += cards.Sum(x => PointsOf(x.Card.Suit, x.Card.Value));
            leader = order.FindIndex(x => x.PlayerId == cards[best].Player);
            p = won.Where(x => revealed.Contains(x.Key)).Sum(x => x.Value);
            var q = won.Where(x => !revealed.Contains(x.Key)).Sum(x => x.Value);
            if (p >= bid || q > total - bid) break;
        }
        // The bidder's side is the bidder and every seat dealt a copy of the called card.
        var side = new HashSet<int>(revealed);
        foreach (var seat in order)
            if (seat.Dealt.Any(c => c.suit == partnerSuit && c.value == partnerValue)) side.Add(seat.PlayerId);
        return new Outcome(side, p >= bid ? bid : -bid, Math.Min(trick, Tricks));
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
        var outcome = Replay(seats, plays, power, partnerSuit, partnerValue);
        if (outcome is null) return new(Verdict.Incomplete, "The cards of this game have not all arrived yet.");
        if (reportedPoints != outcome.Points || !outcome.Side.SetEquals(reportedIds))
            return new(Verdict.Wrong, "The result does not match the cards played in this game.");
        return new(Verdict.Fits);
    }
}
