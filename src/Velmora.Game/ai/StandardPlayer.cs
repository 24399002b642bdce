using Velmora.Rules;

namespace Velmora.Game.AI;

/// <summary>
/// The standard computer player's decisions, computed from the rules state and a seat alone: the bid
/// limit, the power suit, the partner call and the card to play. The engine's <see cref="playerAI"/>
/// is its front on the table; the Expert's play-outs and the simulator call it directly.
///
/// The card decision estimates how likely a card is to be beaten from the cards this seat cannot see
/// (the other seats' hands, less the called card for a partner). A state dealt from a deck keeps those
/// cards in deck order and sums over them one by one (<see cref="inDeckOrder"/>): the very sums, in the
/// very order, of the table's own decisions, so the same game gives the same cards. Play-outs on
/// sampled hands sum the same terms grouped by card.
/// </summary>
public sealed class StandardPlayer
{
    // Scratch space of one decision: the unseen cards one by one (poolLen of them), or as copies per
    // code (poolLen −1); poolCount is how many there are.
    byte[] poolCode = new byte[TableState.MaxSeats * TableState.Tricks];
    readonly int[] counts = new int[Cards.Count];
    int poolLen, poolCount;

    /// <summary>Sum over the unseen cards one by one in deck order (needs a state with slots); otherwise by card.</summary>
    public bool inDeckOrder;

    /// <summary>
    /// With <see cref="inDeckOrder"/>: the caller plays whole games on one state, every card through
    /// it (the simulator). The slots still held are then kept from one decision to the next, and each
    /// decision goes over those alone rather than the whole deck; a new deal, or another state, starts
    /// the list afresh.
    /// </summary>
    public bool keepsSlotsHeld;
    readonly byte[] held = new byte[TableState.MaxSeats * TableState.Tricks];
    int heldLen = -1;
    TableState? heldOf;

    // ---- bidding, power suit and partner -------------------------------------------------------

    /// <summary>The highest bid a hand is worth: its points, plus 5 a king and 10 an ace (40 the ace of spades), times the packs in play.</summary>
    public static int bidLimit(ReadOnlySpan<byte> hand, int seats)
    {
        var m = packsWeight(seats);
        var limit = 0;
        foreach (int c in hand) limit += cardWorth(c, m);
        return limit;
    }

    /// <summary>The multiplier of the kings' and aces' worth: the packs in play (0 for a table too large).</summary>
    public static int packsWeight(int seats) => seats <= 4 ? 1 : seats <= 8 ? 2 : seats <= 12 ? 3 : seats <= 16 ? 4 : 0;

    /// <summary>What one card adds to the bid limit, with <paramref name="m"/> from <see cref="packsWeight"/>.</summary>
    public static int cardWorth(int code, int m)
    {
        var v = Cards.value(code);
        return Cards.pointsOf(code) + (v == 13 ? 5 * m : v == 1 ? (Cards.suit(code) == 0 ? 40 * m : 10 * m) : 0);
    }

    public static int bidLimit(TableState t, int seat) => bidLimit(t.hands[seat].AsSpan(0, t.handLen[seat]), t.n);

    /// <summary>The standard bidding turn: raise by 5 while the standing bid is below the limit, else −1 (pass).</summary>
    public static int bidOrPass(TableState t, int seat) => t.highBid < bidLimit(t, seat) ? t.highBid + TableRules.BidStep : -1;

    /// <summary>
    /// The suit with the highest score (points, +10 an ace, +5 a king, +1 a card). Ties go to the suit
    /// with more cards, then to the lower suit number.
    /// </summary>
    public static int powerSuit(ReadOnlySpan<byte> hand)
    {
        Span<int> counts = stackalloc int[Cards.Count];
        foreach (int c in hand) counts[c]++;
        return powerSuit(counts);
    }

    /// <summary>The power suit of a hand given as copies per card code (the Expert's sampled hands).</summary>
    public static int powerSuit(ReadOnlySpan<int> counts)
    {
        Span<int> score = stackalloc int[4];
        Span<int> count = stackalloc int[4];
        for (var k = 0; k < Cards.Count; k++)
        {
            if (counts[k] == 0) continue;
            var v = Cards.value(k);
            var each = Cards.pointsOf(k) + 1 + (v == 1 ? 10 : v == 13 ? 5 : 0);
            score[Cards.suit(k)] += each * counts[k];
            count[Cards.suit(k)] += counts[k];
        }
        var best = 0;
        for (var suit = 1; suit < 4; suit++)
            if (score[suit] > score[best] || (score[suit] == score[best] && count[suit] > count[best])) best = suit;
        return best;
    }

    /// <summary>The card to call with power suit <paramref name="ps"/>, as a code (the first of nine rules that applies).</summary>
    public static int partnerCall(ReadOnlySpan<byte> hand, int ps)
    {
        Span<int> counts = stackalloc int[Cards.Count];
        foreach (int c in hand) counts[c]++;
        return partnerCall(counts, ps);
    }

    /// <summary>The partner call of a hand given as copies per card code.</summary>
    public static int partnerCall(ReadOnlySpan<int> counts, int ps)
    {
        bool has(ReadOnlySpan<int> h, int suit, int value) => h[Cards.of(suit, value)] > 0;
        var queen = has(counts, 0, 12);
        var ace = has(counts, 0, 1);
        if (queen && !ace) return Cards.of(0, 1);
        if (queen && ace && !has(counts, 0, 13)) return Cards.of(0, 13);
        if (!has(counts, ps, 1)) return Cards.of(ps, 1);
        if (!has(counts, ps, 13)) return Cards.of(ps, 13);
        if (!has(counts, ps, 12)) return Cards.of(ps, 12);
        foreach (var value in (ReadOnlySpan<int>)[1, 13, 12])
            for (var s = 0; s < 4; s++)
                if (!has(counts, s, value)) return Cards.of(s, value);
        return Cards.of(ps, 1);
    }

    // ---- card play -----------------------------------------------------------------------------

    /// <summary>The card the seat puts down, as an index into its hand: the recommendation when it is legal, else the first legal card.</summary>
    public int choose(TableState t, int seat)
    {
        var i = recommend(t, seat);
        if (i >= 0 && t.isLegal(seat, i)) return i;
        return firstLegal(t, seat);
    }

    public static int firstLegal(TableState t, int seat)
    {
        for (var k = 0; k < t.handLen[seat]; k++) if (t.isLegal(seat, k)) return k;
        return t.handLen[seat] > 0 ? 0 : -1;
    }

    /// <summary>
    /// Plays the game out to its end with every seat on these card rules. A play-out begun from a
    /// position whose hands are not all the same size (an estimate asked in the middle of a trick)
    /// ends when the seat to play has nothing left.
    /// </summary>
    public void playOut(TableState t, bool fullGame = false)
    {
        while (!t.over && t.handLen[t.next] > 0) t.playIndex(choose(t, t.next), fullGame);
    }

    void fillPool(TableState t, int seat)
    {
        var dropCalled = t.partner[seat] && t.called >= 0;
        poolLen = 0;
        if (inDeckOrder && t.slots && keepsSlotsHeld)
        {
            fillPoolFromSlotsHeld(t, seat, dropCalled);
            return;
        }
        if (inDeckOrder && t.slots)
        {
            for (var k = 0; k < t.deckSize; k++)
            {
                var h = t.holder[k];
                if (h == TableState.Gone || h == seat) continue;
                if (dropCalled && t.deck[k] == t.called) continue;
                poolCode[poolLen++] = t.deck[k];
            }
            poolCount = poolLen;
            return;
        }
        Array.Copy(t.inHands, counts, Cards.Count);
        var hand = t.hands[seat];
        for (var i = 0; i < t.handLen[seat]; i++) counts[hand[i]]--;
        if (dropCalled) counts[t.called] = 0;
        var total = 0;
        for (var k = 0; k < Cards.Count; k++) total += counts[k];
        poolCount = total;
        poolLen = -1;
    }

    /// <summary>The pool of <see cref="fillPool"/> in deck order, from the slots held at the last decision less those played since.</summary>
    void fillPoolFromSlotsHeld(TableState t, int seat, bool dropCalled)
    {
        // Cards played so far this game; a list that does not hold every other slot is another game's.
        var played = (t.round - 1) * t.n + t.trickLen;
        var kept = 0;
        if (heldOf == t && heldLen >= 0)
            for (var i = 0; i < heldLen; i++)
            {
                var k = held[i];
                if (t.holder[k] != TableState.Gone) held[kept++] = k;
            }
        if (heldOf != t || heldLen < 0 || kept != t.deckSize - played)
        {
            kept = 0;
            for (var k = 0; k < t.deckSize; k++)
                if (t.holder[k] != TableState.Gone) held[kept++] = (byte)k;
            heldOf = t;
        }
        heldLen = kept;
        for (var i = 0; i < kept; i++)
        {
            int k = held[i];
            if (t.holder[k] == seat) continue;
            if (dropCalled && t.deck[k] == t.called) continue;
            poolCode[poolLen++] = t.deck[k];
        }
        poolCount = poolLen;
    }

    /// <summary>
    /// How likely <paramref name="card"/> is to be beaten: 1 at once when a card already in the trick
    /// beats it (with <paramref name="checkAlreadyPlayed"/>), otherwise 1 − wins / weight over the
    /// unseen cards. Can exceed 1; not a number when nothing is unseen.
    /// </summary>
    float probability(TableState t, int card, bool checkAlreadyPlayed) => poolLen < 0
        ? probability(t, card, checkAlreadyPlayed, new ByCode(counts))
        : probability(t, card, checkAlreadyPlayed, new ByList(poolCode, poolLen));

    /// <summary>The unseen cards as (code, copies) entries; a struct per kind, so that each gets its own compiled loop.</summary>
    interface IPool
    {
        int length { get; }
        int code(int e);
        int copies(int e);
    }

    /// <summary>Copies per card code, in code order.</summary>
    readonly struct ByCode(int[] counts) : IPool
    {
        public int length => Cards.Count;
        public int code(int e) => e;
        public int copies(int e) => counts[e];
    }

    /// <summary>One entry per card, in the list's order.</summary>
    readonly struct ByList(byte[] codes, int len) : IPool
    {
        public int length => len;
        public int code(int e) => codes[e];
        public int copies(int e) => 1;
    }

    float probability<TPool>(TableState t, int card, bool checkAlreadyPlayed, TPool pool) where TPool : struct, IPool
    {
        int cs = Cards.suit(card), cv = Cards.value(card);
        var ps = t.powerSuit;
        if (checkAlreadyPlayed)
            for (var i = 0; i < t.trickLen; i++)
            {
                int xs = Cards.suit(t.trick[i]), xv = Cards.value(t.trick[i]);
                if (xs == ps && cs != ps) return 1;
                if (xs == cs && xv == 1) return 1;
                if (xs == cs && cv != 1 && xv > cv) return 1;
            }
        float wins = 0, weight = 0;
        var count = poolCount;
        var led = t.led;
        var cTrump = cs == ps;
        var trumpLossWeight = led == ps ? 1f : (float)t.round / TableState.Tricks;
        var len = pool.length;
        for (var e = 0; e < len; e++)
        {
            var m = pool.copies(e);
            if (m == 0) continue;
            var o = pool.code(e);
            int os = o / 13, ov = o % 13 + 1;
            var oTrump = os == ps;
            if (cTrump && !oTrump) { wins += m; weight += m; }
            else if (!cTrump && oTrump) weight += m * trumpLossWeight;
            else if (cTrump)
            {
                if (cv == 1) { wins += m; weight += m; }
                else if (ov == 1) weight += m;
                else if (cv > ov) { wins += m; weight += m; }
                else weight += m;
            }
            else if (led < 0)
            {
                if (os != cs) { wins += m; weight += m; }
                else if (ov == 1 || (cv != 1 && ov > cv)) { wins -= (float)m * count; weight += m; }
                else { wins += m; weight += m; }
            }
            else if (cs != led) weight += m;
            else if (os != led) { wins += m; weight += m; }
            else if (ov == 1) weight += m;
            else if (cv == 1) { wins += m; weight += m; }
            else if (ov > cv) weight += m;
            else { wins += m; weight += m; }
        }
        return 1 - wins / weight;
    }

    /// <summary>The probability estimate over a given list of unseen cards (one entry per card).</summary>
    public float probabilityOver(TableState t, int card, bool checkAlreadyPlayed, ReadOnlySpan<byte> unseen)
    {
        poolLen = 0;
        if (poolCode.Length < unseen.Length) poolCode = new byte[unseen.Length];
        foreach (var c in unseen) poolCode[poolLen++] = c;
        poolCount = poolLen;
        return probability(t, card, checkAlreadyPlayed);
    }

    /// <summary>The strongest legal card: trumps above everything, then by rank; −1 for an empty hand.</summary>
    public static int highest(TableState t, int seat)
    {
        var h = t.hands[seat];
        var any = !t.canFollow(seat);
        var best = -1;
        for (var i = 0; i < t.handLen[seat]; i++)
        {
            int k = h[i];
            if (!Cards.mayPlay(Cards.suit(k), t.led, !any)) continue;
            if (best < 0) { best = i; continue; }
            int b = h[best];
            bool bTrump = Cards.suit(b) == t.powerSuit, kTrump = Cards.suit(k) == t.powerSuit;
            if (!bTrump && kTrump) best = i;
            else if (bTrump == kTrump && Cards.ranksAbove(Cards.value(k), Cards.value(b))) best = i;
        }
        return best;
    }

    /// <summary>The legal card that matters least: a non-trump before a trump, a non-ace before an ace, then fewer points or a lower value.</summary>
    public static int useless(TableState t, int seat)
    {
        var h = t.hands[seat];
        var any = !t.canFollow(seat);
        var u = -1;
        for (var i = 0; i < t.handLen[seat]; i++)
        {
            int l = h[i];
            if (!Cards.mayPlay(Cards.suit(l), t.led, !any)) continue;
            if (u < 0) { u = i; continue; }
            int uc = h[u];
            bool uTrump = Cards.suit(uc) == t.powerSuit, lTrump = Cards.suit(l) == t.powerSuit;
            int uv = Cards.value(uc), lv = Cards.value(l);
            if (uTrump && !lTrump) u = i;
            else if (!uTrump && lTrump) { }
            else if (lv == 1 && uv != 1) { }
            else if (uv == 1 && lv != 1) u = i;
            else if (Cards.pointsOf(l) < Cards.pointsOf(uc) || lv < uv) u = i;
        }
        return u;
    }

    /// <summary>A scoring card to give the own side.</summary>
    public static int pointsCard(TableState t, int seat)
    {
        var h = t.hands[seat];
        var len = t.handLen[seat];
        var best = -1;
        for (var i = 0; i < len; i++)
            if (Cards.suit(h[i]) == t.led && (best < 0 || Cards.pointsOf(h[i]) > Cards.pointsOf(h[best]))) best = i;
        if (best >= 0) return Cards.pointsOf(h[best]) > 0 ? best : useless(t, seat);
        var queen = t.indexOf(seat, Cards.of(0, 12));
        if (queen >= 0) return queen;
        for (var i = 0; i < len; i++)
            if (Cards.suit(h[i]) != t.powerSuit && (best < 0 || Cards.pointsOf(h[i]) > Cards.pointsOf(h[best]))) best = i;
        if (best >= 0) return best;
        var u = useless(t, seat);
        if (u >= 0) return u;
        for (var i = 0; i < len; i++)
            if (best < 0 || Cards.pointsOf(h[i]) > Cards.pointsOf(h[best])) best = i;
        return best;
    }

    /// <summary>Whether the seat now winning the trick is on this seat's side, as far as this seat can know.</summary>
    public static bool winnerSameTeam(TableState t, int seat)
    {
        if (t.trickLen == 0) return false;
        int w = t.trickSeat[t.winIdx];
        return t.declared[w] ? t.partner[seat] : !t.partner[seat];
    }

    static int orFirst(TableState t, int seat, int i) => i >= 0 ? i : t.handLen[seat] > 0 ? 0 : -1;

    /// <summary>The standard recommendation for <paramref name="seat"/>, as an index into its hand (−1 for none); it may not follow suit.</summary>
    public int recommend(TableState t, int seat)
    {
        fillPool(t, seat);
        var confidence = 1f / ((TableState.Tricks - t.round) * 0.8f);
        float P(int index, bool flag) => index < 0 ? float.NaN : probability(t, t.hands[seat][index], flag);

        if (t.trickLen == 0)
        {
            var ace = t.indexOf(seat, Cards.of(0, 1));
            if (ace >= 0) return ace;
            var h = highest(t, seat);
            if (h >= 0 && P(h, true) <= confidence) return h;
            return orFirst(t, seat, useless(t, seat));
        }
        var winning = t.trick[t.winIdx];
        var aceOfSpadesWinning = winning == Cards.of(0, 1);
        if (t.trickLen == t.n - 1)
        {
            var same = winnerSameTeam(t, seat);
            if (same && aceOfSpadesWinning && t.indexOf(seat, Cards.of(0, 12)) is var q and >= 0) return q;
            if (same) return orFirst(t, seat, pointsCard(t, seat));
            var roundPoints = 0;
            for (var i = 0; i < t.trickLen; i++) roundPoints += Cards.pointsOf(t.trick[i]);
            if (roundPoints < 1) return orFirst(t, seat, useless(t, seat));
            var h = highest(t, seat);
            return P(h, true) <= confidence ? h : orFirst(t, seat, useless(t, seat));
        }
        if (winnerSameTeam(t, seat))
        {
            if (aceOfSpadesWinning && t.indexOf(seat, Cards.of(0, 12)) is var q and >= 0) return q;
            if (probability(t, winning, false) < confidence) return orFirst(t, seat, pointsCard(t, seat));
            var h = highest(t, seat);
            return P(h, true) < confidence ? h : orFirst(t, seat, useless(t, seat));
        }
        {
            var h = highest(t, seat);
            return P(h, true) < confidence ? h : orFirst(t, seat, useless(t, seat));
        }
    }
}
