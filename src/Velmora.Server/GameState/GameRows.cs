using System.Globalization;
using System.Text;
using Velmora.Server.Storage;

namespace Velmora.Server.GameState;

/// <summary>One seat's stored row with what the download adds to it, before it is cut to what a reader may see.</summary>
public sealed record StoredRow(int PlayerId, int SeatIndex, int Round, int CardSuit, int CardRank, int Bid, string First, string Last,
    string Picture, string Email, int Score, List<CardTransfer> Dealt, List<PlayedCard> Played);

/// <summary>A game's rows as last read, with the referee's view of the game at the same version.</summary>
public sealed record StoredGame(long Version, long LastActionAt, int DealerId, int WinnerId, int PowerSuit, int PartnerSuit, int PartnerValue,
    bool Finished, List<StoredRow> Rows, RefereedGame Game);

/// <summary>
/// The download's rows. A game's rows are read once per version of the game (every write to it moves
/// the version on) and then served from memory (<see cref="VersionCache{T}"/>), each reader getting
/// only what they may see.
/// </summary>
public static class GameRows
{
    /// <summary>
    /// The rows as <paramref name="reader"/> may see them: a seat's dealt cards only to its own user, the
    /// host also those of the computer seats and of the away people it plays for, and everybody's once the game is over; every other
    /// seat shows the number of cards in its hand and the cards it has played. A seat shows as a partner
    /// once it is known to be one: the bidder once the bidding has closed, a holder of the called card
    /// once it has played it (to the reader who sees its hand, as soon as the card is called).
    /// </summary>
    /// <param name="away">People the host now plays for (away from the table): the host sees their hands too.</param>
    public static List<gameStatus> View(StoredGame g, TableInfo table, string key, int reader, long now, Func<int, bool>? away = null)
    {
        var since = (int)Math.Clamp((now - g.LastActionAt) / 1000, 0, int.MaxValue);
        var rules = g.Game.Rules;
        var target = 0;
        foreach (var r in g.Rows) target = Math.Max(target, r.Bid);
        var trick = rules is null ? 0 : rules.Over ? -1 : rules.Trick;
        var list = new List<gameStatus>(g.Rows.Count);
        foreach (var r in g.Rows)
        {
            var seat = g.Game.SeatOf(r.PlayerId);
            var sees = g.Finished || r.PlayerId == reader
                || (reader == table.Host && table.Seats.TryGetValue(r.PlayerId, out var s) && (s.Ai || away?.Invoke(r.PlayerId) == true));
            var partner = rules is not null && seat >= 0 && (rules.Declared(seat) || (sees && rules.Holds(seat)));
            var inHand = rules is null || seat < 0 ? 0 : rules.CardsInHand(seat);
            list.Add(new gameStatus(key, r.First, r.Last, r.Picture, r.PlayerId == reader ? r.Email : "", r.PlayerId, table.Host, g.WinnerId,
                r.Score, 0, table.Order.Count, r.Round, partner ? 1 : 0, r.CardSuit, r.CardRank, r.Bid, target, g.DealerId, r.SeatIndex,
                g.PartnerSuit, g.PartnerValue, g.PowerSuit, since, sees ? r.Dealt : [], r.Played, inHand, trick));
        }
        return list;
    }

    /// <summary>Cards are stored compactly as "suit:value" pairs separated by commas.</summary>
    public static string EncodeCards(IEnumerable<CardTransfer> cards)
    {
        var b = new StringBuilder(13 * 5);
        foreach (var card in cards)
        {
            if (b.Length > 0) b.Append(',');
            b.Append(card.suit.ToString(CultureInfo.InvariantCulture)).Append(':').Append(card.value.ToString(CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    public static List<CardTransfer> DecodeCards(string text)
    {
        var list = new List<CardTransfer>(13);
        if (text.Length == 0) return list;
        foreach (var range in text.AsSpan().Split(','))
        {
            var pair = text.AsSpan(range);
            var colon = pair.IndexOf(':');
            list.Add(new CardTransfer(int.Parse(pair[..colon], CultureInfo.InvariantCulture), int.Parse(pair[(colon + 1)..], CultureInfo.InvariantCulture)));
        }
        return list;
    }

    /// <summary>Reads "1:0:12,2:3:1" (round:suit:value of each card played, in order).</summary>
    public static List<PlayedCard> DecodePlayed(string text)
    {
        var list = new List<PlayedCard>(13);
        if (text.Length == 0) return list;
        foreach (var entry in text.Split(','))
        {
            var parts = entry.Split(':');
            if (parts.Length != 3) continue;
            list.Add(new PlayedCard(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
                int.Parse(parts[2], CultureInfo.InvariantCulture)));
        }
        return list;
    }
}
