namespace Velmora.Rules;

/// <summary>
/// The numbers of a table of a given size: the deck, the points in play, the minimum bid, and the
/// tests that decide when a game ends and what it scores.
/// </summary>
public static class TableRules
{
    /// <summary>Tricks per game, and cards per seat.</summary>
    public const int Tricks = 13;
    public const int MinSeats = 4;
    public const int MaxSeats = 12;
    public const int BidStep = 5;

    /// <summary>Packs of 52 cards in the deck: one per four seats, rounded up.</summary>
    public static int packs(int seats) => (int)Math.Ceiling(seats * 0.25);

    /// <summary>Points in play: 150 for 4 seats, 300 for 5 to 8 (and below 4), 450 for 9 to 12; 0 above 12.</summary>
    public static int totalPoints(int seats) => seats == 4 ? 150 : seats <= 8 ? 300 : seats <= 12 ? 450 : 0;

    /// <summary>The opening bid: half the points in play (75, 150 or 225); 0 above 12 seats.</summary>
    public static int minimumBid(int seats) => seats == 4 ? 75 : seats <= 8 ? 150 : seats <= 12 ? 225 : 0;

    /// <summary>Whether the card may be taken out of the deck: it scores nothing (not an ace, five, ten or the queen of spades).</summary>
    static bool removable(int suit, int valueIndex) => ((529 >> valueIndex) & 1) == 0 && !(valueIndex == 11 && suit == 0);

    /// <summary>
    /// Which cards of which pack are in the deck, [pack][suit][value index] (value index = value − 1):
    /// every pack full, less just enough of the lowest non-scoring cards that 13 remain per seat.
    /// </summary>
    public static int[][][] requiredCards(int seats, int totalRounds = Tricks)
    {
        var p = packs(seats);
        var grid = new int[p][][];
        for (var k = 0; k < p; k++)
        {
            grid[k] = new int[4][];
            for (var s = 0; s < 4; s++) grid[k][s] = Enumerable.Repeat(1, totalRounds).ToArray();
        }
        var toRemove = (4 * p - seats) * totalRounds;
        while (toRemove > 0)
        {
            var before = toRemove;
            for (var v = 0; v < totalRounds && toRemove > 0; v++)
                for (var k = 0; k < p && toRemove > 0; k++)
                    for (var s = 0; s < 4 && toRemove > 0; s++)
                    {
                        if (!removable(s, v) || grid[k][s][v] == 0) continue;
                        grid[k][s][v] = 0;
                        toRemove--;
                    }
            if (toRemove == before) break; // nothing left to take out
        }
        return grid;
    }

    /// <summary>The deck as card codes, pack by pack, suit by suit, ace to king (the order the deck is built in).</summary>
    public static byte[] deck(int seats)
    {
        var grid = requiredCards(seats);
        var list = new List<byte>(seats * Tricks);
        foreach (var pack in grid)
            for (var s = 0; s < 4; s++)
                for (var v = 0; v < Tricks; v++)
                    if (pack[s][v] == 1) list.Add((byte)Cards.of(s, v + 1));
        return list.ToArray();
    }

    /// <summary>Whether a bid may stand: at least the standing bid (the dealer opens at it) and at most all the points.</summary>
    public static bool bidInRange(int level, int standing, int total) => level <= total && level >= standing;

    /// <summary>
    /// Whether a bid raises the standing bid as the bidding bar and the computer players raise it: above
    /// the standing bid, in steps of <see cref="BidStep"/>, at most all the points. (Only the dealer's
    /// opening bid stands at the standing bid, and the deal makes it.)
    /// </summary>
    public static bool isRaise(int level, int standing, int total) => level > standing && level <= total && level % BidStep == 0;

    /// <summary>
    /// Whether the game goes on after trick <paramref name="round"/>: tricks are left, the bidder's known
    /// side (<paramref name="partners"/>) is short of the bid, and the other side (<paramref name="others"/>)
    /// has not taken more than the bidder's side can afford to lose. <paramref name="tricks"/> is the
    /// number of tricks in a game (13).
    /// </summary>
    public static bool goesOn(int round, int partners, int others, int bid, int total, int tricks = Tricks) =>
        round != tricks && partners < bid && !othersHaveWon(others, bid, total);

    /// <summary>The other side has taken more than the bidder's side can afford to lose: the bid cannot be made.</summary>
    public static bool othersHaveWon(int others, int bid, int total) => others > total - bid;

    /// <summary>The bidder's side won: its known seats took at least the bid.</summary>
    public static bool bidderWon(int partners, int bid) => partners >= bid;

    /// <summary>What every seat of the bidder's side gains (the bid) or loses (minus the bid).</summary>
    public static int scoreChange(int partners, int bid) => bidderWon(partners, bid) ? bid : -bid;

    /// <summary>
    /// Whether a seat's tricks count for the other side: it is not the bidder and holds no copy of the
    /// called card. (A hidden partner's tricks count for neither side until it plays the called card.)
    /// </summary>
    public static bool countsForOthers(bool isBidder, bool holdsCalled) => !onBidderSide(isBidder, holdsCalled);

    /// <summary>Whether a seat is on the bidder's side: the bidder, and every seat dealt a copy of the called card.</summary>
    public static bool onBidderSide(bool isBidder, bool holdsCalled) => isBidder || holdsCalled;
}
