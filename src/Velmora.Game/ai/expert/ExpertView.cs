using Velmora.Game.Core;
using Velmora.Game.Table;

namespace Velmora.Game.AI.Expert;

/// <summary>
/// What one seat knows of the game at the moment of a decision, copied off the table on the main
/// thread so that the decision can run anywhere: its own hand, every card played and who played it,
/// the suits each seat has shown void in, how many cards each seat still holds, the bid, the power
/// suit, the called card and who has revealed themselves as partner. The other seats' cards are only
/// counted as an unseen pool; the view never reads who holds them.
/// </summary>
public sealed class ExpertView
{
    public int n;
    public int me;
    public int totalPoints;
    /// <summary>The standing bid (during the bidding) or the target (during the play).</summary>
    public int bid;
    public int powerSuit = -1;
    public int called = -1;
    public int bidder = -1;
    public int round = 1;
    public bool mePartner;
    /// <summary>This seat's hand in hand order, as card codes.</summary>
    public byte[] hand = [];
    /// <summary>Unseen copies of each code: in the other seats' hands, as far as this seat can tell.</summary>
    public readonly int[] unseen = new int[CardCode.Count];
    public readonly int[] handSize = new int[12];
    /// <summary>Bit s set: the seat has shown it holds no card of suit s.</summary>
    public readonly int[] voids = new int[12];
    public readonly bool[] declared = new bool[12];
    public readonly int[] won = new int[12];
    public byte[] trick = [];
    public byte[] trickSeat = [];
    /// <summary>Cards each seat has played so far in this game (with its hand now, the hand it was dealt).</summary>
    public readonly List<byte>[] played = Enumerable.Range(0, 12).Select(_ => new List<byte>()).ToArray();
    /// <summary>What a seat's bidding says of its dealt hand, measured by the standard bid limit: above
    /// <see cref="limitAbove"/> (it raised the bid) and at most <see cref="limitAtMost"/> (it passed).</summary>
    public readonly int[] limitAbove = Enumerable.Repeat(-1, 12).ToArray();
    public readonly int[] limitAtMost = Enumerable.Repeat(int.MaxValue, 12).ToArray();

    /// <summary>Identifies the decision for its seed: the same view gives the same key.</summary>
    public ulong key;

    /// <summary>The view of <paramref name="seat"/> at its table now.</summary>
    public static ExpertView of(Player seat, GameManager gm)
    {
        var v = new ExpertView
        {
            n = gm.nPlayers,
            me = seat.id,
            totalPoints = gm.totalPoints,
            bid = gm.currentPoints,
            powerSuit = gm.powerSuit,
            bidder = gm.biddingInProgress ? -1 : gm.winningBidder,
            round = Math.Max(1, gm.currentRound),
            mePartner = seat.isPartner,
        };
        if (gm.partnerCard is { Length: 2 } pc && (uint)pc[0] <= 3 && pc[1] is >= 1 and <= 13) v.called = CardCode.of(pc[0], pc[1]);
        v.hand = seat.cards.Select(c => (byte)CardCode.of(c.suit, c.value)).ToArray();

        foreach (var c in gm.deck) v.unseen[CardCode.of(c.suit, c.value)]++;
        foreach (var c in seat.cards) v.unseen[CardCode.of(c.suit, c.value)]--;
        for (var s = 0; s < gm.players.Count && s < 12; s++)
        {
            var p = gm.players[s];
            v.handSize[s] = p.cards.Count;
            foreach (var c in p.cardsWon)
            {
                v.unseen[CardCode.of(c.suit, c.value)]--;
                v.won[s] += c.points;
            }
            // A seat's pile holds its tricks one after another, each in playing order.
            if (v.n > 0 && p.cardsWon.Count % v.n == 0)
                for (var t = 0; t < p.cardsWon.Count; t += v.n) v.readVoids(p.cardsWon, t, v.n);
        }
        foreach (var i in gm.declaredPartners) if ((uint)i < 12) v.declared[i] = true;
        foreach (var p in gm.players)
            foreach (var c in p.cardsWon)
                if (c.owner is { } o && (uint)o.id < 12) v.played[o.id].Add((byte)CardCode.of(c.suit, c.value));
        foreach (var c in gm.playedCards)
            if (c.owner is { } o && (uint)o.id < 12) v.played[o.id].Add((byte)CardCode.of(c.suit, c.value));
        var minimumBid = Velmora.Rules.TableRules.minimumBid(v.n);
        for (var s = 0; s < gm.players.Count && s < 12; s++)
        {
            var b = gm.players[s].bid;
            // The dealer's opening bid at the minimum is forced and says nothing.
            if (b > 0 && !(s == gm.dealer && b == minimumBid)) v.limitAbove[s] = b - 5;
            else if (b == -1) v.limitAtMost[s] = gm.currentPoints;
        }
        foreach (var c in gm.playedCards) v.unseen[CardCode.of(c.suit, c.value)]--;
        v.readVoids(gm.playedCards, 0, gm.playedCards.Count);
        v.trick = gm.playedCards.Select(c => (byte)CardCode.of(c.suit, c.value)).ToArray();
        v.trickSeat = gm.playedCards.Select(c => (byte)(c.owner?.id ?? 0)).ToArray();
        for (var k = 0; k < CardCode.Count; k++) if (v.unseen[k] < 0) v.unseen[k] = 0;

        v.key = stableKey(gm.gameID, gm.gamesStarted, v);
        return v;
    }

    // Folded by hand: HashCode is randomised per process, and the key must hold across runs.
    static ulong stableKey(string gameId, int games, ExpertView v)
    {
        var k = 1469598103934665603UL;
        void add(long x) { k ^= (ulong)x; k *= 1099511628211UL; k ^= k >> 29; }
        foreach (var ch in gameId) add(ch);
        add(games); add(v.me); add(v.round); add(v.bid); add(v.trick.Length); add(v.powerSuit); add(v.called);
        foreach (var b in v.hand) add(b);
        foreach (var b in v.trick) add(b);
        return k;
    }

    void readVoids(List<Card> cards, int from, int count)
    {
        if (count <= 0 || from >= cards.Count) return;
        var led = cards[from].suit;
        for (var i = from + 1; i < from + count && i < cards.Count; i++)
        {
            var c = cards[i];
            if (c.suit != led && c.owner is { } o && (uint)o.id < 12) voids[o.id] |= 1 << led;
        }
    }

    /// <summary>The cards this seat holds (or held in the bidding) as a count per code.</summary>
    public int[] handCounts()
    {
        var counts = new int[CardCode.Count];
        foreach (var b in hand) counts[b]++;
        return counts;
    }

    /// <summary>Distinct card codes of the hand that this seat may play now, in hand order.</summary>
    public List<int> legalCodes()
    {
        var led = trick.Length > 0 ? CardCode.suit(trick[0]) : -1;
        var holdsLed = led >= 0 && hand.Any(b => CardCode.suit(b) == led);
        var legal = new List<int>();
        foreach (var b in hand)
            if (Velmora.Rules.Cards.mayPlay(CardCode.suit(b), led, holdsLed) && !legal.Contains(b)) legal.Add(b);
        return legal;
    }
}
