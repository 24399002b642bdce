using System.Globalization;

namespace Velmora.Game.Net;

/// <summary>
/// What a table knows that a downloaded row must agree with: its game, its seats, the points in play,
/// and the cards it has dealt and seen played.
/// </summary>
public sealed class RowContext
{
    public string GameId = "";
    /// <summary>Server ids of the seats.</summary>
    public HashSet<int> Seats = [];
    public int MinimumBid;
    public int TotalPoints;
    public int Tricks = 13;
    /// <summary>Each seat's dealt hand as this table holds it (empty before the deal).</summary>
    public Dictionary<int, List<(int suit, int value)>> Dealt = [];
    /// <summary>The cards this table has applied, by seat's server id and trick.</summary>
    public Dictionary<(int player, int round), (int suit, int value)> Played = [];
}

/// <summary>
/// Checks downloaded rows before the table uses them: a row that could not come from a real game
/// (a card off the deck, a 14th card, an unknown seat, a bid off the scale, a card that contradicts
/// what was played) is dropped. Rows of another game are dropped too.
/// </summary>
public static class RowCheck
{
    /// <summary>Why the row cannot be used, or null when it can.</summary>
    public static string? Problem(gameStatus r, RowContext t)
    {
        if (r.gameid != t.GameId) return "a row of another game";
        if (!t.Seats.Contains(r.player_id)) return "an unknown seat";
        if (r.cards.Count > t.Tricks) return "more cards than a hand holds";
        foreach (var c in r.cards)
            if (!validCard(c.suit, c.value)) return "a card off the deck";
        if (r.bid is not (-1 or 0) && (r.bid < t.MinimumBid || r.bid > t.TotalPoints || r.bid % 5 != 0)) return "a bid off the scale";
        if (r.powerSuit is < -1 or > 3) return "an unknown power suit";
        if (r.partnerSuit is < -1 or > 3 || r.partnerValue is < -1 or > 13) return "an unknown partner card";
        if (!t.Seats.Contains(r.dealer_id) && r.dealer_id != 0) return "an unknown dealer";
        if (r.round < 0 || r.round > t.Tricks) return "an unknown trick";
        if (t.Dealt.TryGetValue(r.player_id, out var dealt) && dealt.Count > 0 && r.cards.Count > 0 && !sameHand(dealt, r.cards))
            return "a hand that differs from the one dealt";
        var hand = r.cards.Count > 0 ? r.cards.Select(c => (c.suit, c.value)).ToList() : dealt;
        if (r.round > 0 && (problemOfPlay(r.player_id, r.round, r.card_suit, r.card_rank, hand, t) is { } latest)) return latest;
        foreach (var p in r.played)
        {
            if (p.round < 1 || p.round > t.Tricks) return "an unknown trick";
            if (problemOfPlay(r.player_id, p.round, p.suit, p.value, hand, t) is { } earlier) return earlier;
        }
        return null;
    }

    static string? problemOfPlay(int player, int round, int suit, int value, List<(int suit, int value)>? hand, RowContext t)
    {
        if (!validCard(suit, value)) return "a played card off the deck";
        if (hand is { Count: > 0 } && !hand.Contains((suit, value))) return "a played card that was not dealt to the seat";
        if (t.Played.TryGetValue((player, round), out var seen) && seen != (suit, value)) return "a played card that contradicts the one played";
        return null;
    }

    static bool validCard(int suit, int value) => suit is >= 0 and <= 3 && value is >= 1 and <= 13;

    static bool sameHand(List<(int suit, int value)> dealt, List<CardTransfer> row)
    {
        if (dealt.Count != row.Count) return false;
        var a = dealt.Order().ToList();
        var b = row.Select(c => (c.suit, c.value)).Order().ToList();
        return a.SequenceEqual(b);
    }

    /// <summary>A short text naming the row, for the log.</summary>
    public static string Describe(gameStatus r) => string.Join(' ',
        "player " + r.player_id.ToString(CultureInfo.InvariantCulture), "round " + r.round.ToString(CultureInfo.InvariantCulture),
        "bid " + r.bid.ToString(CultureInfo.InvariantCulture), "cards " + r.cards.Count.ToString(CultureInfo.InvariantCulture));
}
