namespace Velmora.Rules;

/// <summary>
/// Card codes: suit × 13 + value − 1 (0 is the ace of spades, 51 the king of hearts). Suits 0 spade,
/// 1 diamond, 2 club, 3 heart; values 1 ace … 13 king. Copies from different packs share a code, as
/// they share every rule.
/// </summary>
public static class Cards
{
    public const int Count = 52;
    public const int None = -1;

    public static bool isCard(int suit, int value) => (uint)suit <= 3 && value is >= 1 and <= 13;

    public static int of(int suit, int value) => suit * 13 + value - 1;

    /// <summary>The code of a card, or <see cref="None"/> when the pair is not a card.</summary>
    public static int codeOrNone(int suit, int value) => isCard(suit, value) ? of(suit, value) : None;

    public static int suit(int code) => code / 13;

    public static int value(int code) => code % 13 + 1;

    /// <summary>Points of a card: aces 15, tens 10, fives 5, the queen of spades 30, every other card 0.</summary>
    public static int points(int suit, int value) =>
        value == 1 ? 15 : value == 10 ? 10 : value == 5 ? 5 : value == 12 && suit == 0 ? 30 : 0;

    static readonly byte[] pointTable = Enumerable.Range(0, Count).Select(c => (byte)points(suit(c), value(c))).ToArray();

    public static int pointsOf(int code) => pointTable[code];

    /// <summary>Whether value <paramref name="k"/> ranks above value <paramref name="c"/>: aces high, then king down to 2.</summary>
    public static bool ranksAbove(int k, int c) => (k == 1 && c != 1) || (k != 1 && c != 1 && k > c);

    /// <summary>
    /// Whether a card of suit <paramref name="cs"/> and value <paramref name="cv"/> takes the trick from
    /// the card (<paramref name="ws"/>, <paramref name="wv"/>) that holds it: a power-suit card over any
    /// other, or the same suit and a higher rank. Equal cards leave the earlier one winning.
    /// </summary>
    public static bool beats(int cs, int cv, int ws, int wv, int powerSuit)
    {
        if (ws != powerSuit && cs == powerSuit) return true;
        if (cs != ws) return false;
        return ranksAbove(cv, wv);
    }

    public static bool beats(int c, int w, int powerSuit) => beats(suit(c), value(c), suit(w), value(w), powerSuit);

    /// <summary>Index of the card that wins the trick <paramref name="trick"/> (codes in playing order); −1 for an empty trick.</summary>
    public static int winningIndex(ReadOnlySpan<byte> trick, int powerSuit)
    {
        if (trick.Length == 0) return -1;
        var w = 0;
        for (var i = 1; i < trick.Length; i++) if (beats(trick[i], trick[w], powerSuit)) w = i;
        return w;
    }

    /// <summary>
    /// Whether a card of <paramref name="cardSuit"/> may be played to a trick led with
    /// <paramref name="led"/> (−1: the card leads) by a seat that does or does not hold the led suit:
    /// a seat must follow suit if it can, and may play anything otherwise.
    /// </summary>
    public static bool mayPlay(int cardSuit, int led, bool holdsLed) => led < 0 || cardSuit == led || !holdsLed;

    /// <summary>
    /// Whether card <paramref name="j"/> comes before card <paramref name="i"/> in display order: by suit
    /// (spade, diamond, club, heart), within a suit the ace first, then 2 … king.
    /// </summary>
    public static bool sortsBefore(int js, int jv, int @is, int iv) => js < @is || (js == @is && ((jv == 1 && iv != 1) || iv > jv));

    public static bool sortsBefore(int j, int i) => sortsBefore(suit(j), value(j), suit(i), value(i));

    /// <summary>The short label of a card, e.g. "Q♠", "10♥".</summary>
    public static string label(int code)
    {
        var v = value(code);
        var vl = v switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", _ => v.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        return vl + "♠♦♣♥"[suit(code)];
    }
}
