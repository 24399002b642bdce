namespace Velmora.Game.AI.Expert;

/// <summary>
/// Card codes of the compact table: suit × 13 + value − 1 (0 is the ace of spades, 51 the king of
/// hearts). Copies from different packs share a code, as they share every rule.
/// </summary>
public static class CardCode
{
    public const int Count = 52;

    public static int of(int suit, int value) => suit * 13 + value - 1;

    public static int suit(int code) => code / 13;

    public static int value(int code) => code % 13 + 1;

    /// <summary>Points of a card: aces 15, tens 10, fives 5, the queen of spades 30.</summary>
    public static int points(int code)
    {
        var v = value(code);
        return v == 1 ? 15 : v == 10 ? 10 : v == 5 ? 5 : v == 12 && suit(code) == 0 ? 30 : 0;
    }

    static readonly int[] pointTable = Enumerable.Range(0, Count).Select(points).ToArray();

    public static int pointsOf(int code) => pointTable[code];

    /// <summary>Whether value <paramref name="k"/> ranks above value <paramref name="c"/> (aces high).</summary>
    public static bool ranksAbove(int k, int c) => (k == 1 && c != 1) || (k != 1 && c != 1 && k > c);
}

/// <summary>
/// A compact copy of one game in play, small enough to copy and play out thousands of times per
/// decision: hands as card codes, points won per seat, the trick so far. Every seat is played by the
/// standard computer player's card rules (<see cref="recommend"/> follows them step for step), and the
/// table referee's rules decide tricks and the end of the game, early ends included.
/// </summary>
public sealed class CompactTable
{
    public const int Tricks = 13;

    public int n;
    public int totalPoints;
    public int bid;
    public int powerSuit;
    /// <summary>Code of the called card, or −1 when none was called.</summary>
    public int called = -1;
    public int bidder;
    public int round = 1;
    /// <summary>The seat to play now.</summary>
    public int next;

    public readonly byte[][] hands = new byte[12][];
    public readonly int[] handLen = new int[12];
    /// <summary>Holds a copy of the called card, or is the bidder.</summary>
    public readonly bool[] partner = new bool[12];
    /// <summary>Publicly known to be on the bidder's side.</summary>
    public readonly bool[] declared = new bool[12];
    public readonly int[] won = new int[12];
    /// <summary>Copies of each code in all hands together.</summary>
    public readonly int[] inHands = new int[CardCode.Count];

    public readonly byte[] trick = new byte[12];
    public readonly byte[] trickSeat = new byte[12];
    public int trickLen;
    public int led = -1;
    public int winIdx;

    /// <summary>Set once the game's result is settled.</summary>
    public bool over;

    readonly int[] outstanding = new int[CardCode.Count];
    int outstandingCount;

    public CompactTable()
    {
        for (var i = 0; i < hands.Length; i++) hands[i] = new byte[Tricks];
    }

    public void copyFrom(CompactTable o)
    {
        n = o.n; totalPoints = o.totalPoints; bid = o.bid; powerSuit = o.powerSuit; called = o.called;
        bidder = o.bidder; round = o.round; next = o.next; trickLen = o.trickLen; led = o.led; winIdx = o.winIdx; over = o.over;
        for (var s = 0; s < n; s++)
        {
            Array.Copy(o.hands[s], hands[s], o.handLen[s]);
            handLen[s] = o.handLen[s];
            partner[s] = o.partner[s];
            declared[s] = o.declared[s];
            won[s] = o.won[s];
        }
        Array.Copy(o.inHands, inHands, CardCode.Count);
        Array.Copy(o.trick, trick, trickLen);
        Array.Copy(o.trickSeat, trickSeat, trickLen);
    }

    /// <summary>Recounts <see cref="inHands"/> from the hands.</summary>
    public void countHands()
    {
        Array.Clear(inHands);
        for (var s = 0; s < n; s++)
            for (var i = 0; i < handLen[s]; i++) inHands[hands[s][i]]++;
    }

    public bool holds(int seat, int code)
    {
        var h = hands[seat];
        for (var i = 0; i < handLen[seat]; i++) if (h[i] == code) return true;
        return false;
    }

    // ---- the referee -------------------------------------------------------------------------

    /// <summary>Whether code <paramref name="c"/> takes the trick from <paramref name="w"/>.</summary>
    public bool beats(int c, int w)
    {
        int cs = CardCode.suit(c), ws = CardCode.suit(w);
        if (ws != powerSuit && cs == powerSuit) return true;
        if (cs != ws) return false;
        return CardCode.ranksAbove(CardCode.value(c), CardCode.value(w));
    }

    public bool canFollow(int seat)
    {
        if (led < 0) return false;
        var h = hands[seat];
        for (var i = 0; i < handLen[seat]; i++) if (CardCode.suit(h[i]) == led) return true;
        return false;
    }

    public bool isLegal(int seat, int index) => led < 0 || CardCode.suit(hands[seat][index]) == led || !canFollow(seat);

    /// <summary>
    /// Plays the card at <paramref name="index"/> of the hand of the seat to play. With
    /// <paramref name="fullGame"/> the game runs all 13 tricks, ignoring early ends (for estimates of
    /// the points a side takes).
    /// </summary>
    public void play(int index, bool fullGame = false)
    {
        var seat = next;
        var h = hands[seat];
        int code = h[index];
        var len = --handLen[seat];
        for (var i = index; i < len; i++) h[i] = h[i + 1];
        inHands[code]--;
        if (trickLen == 0) led = CardCode.suit(code);
        trick[trickLen] = (byte)code;
        trickSeat[trickLen] = (byte)seat;
        if (trickLen > 0 && beats(code, trick[winIdx])) winIdx = trickLen;
        trickLen++;
        if (code == called) declared[seat] = true;

        if (trickLen < n)
        {
            next = seat + 1 >= n ? 0 : seat + 1;
            return;
        }
        var winner = trickSeat[winIdx];
        var pts = 0;
        for (var i = 0; i < trickLen; i++) pts += CardCode.pointsOf(trick[i]);
        won[winner] += pts;
        next = winner;
        trickLen = 0;
        led = -1;
        winIdx = 0;
        if (round == Tricks) { over = true; return; }
        if (!fullGame && (partnersPoints() >= bid || otherPoints() > totalPoints - bid)) { over = true; return; }
        round++;
    }

    /// <summary>Points of the publicly known side of the bidder.</summary>
    public int partnersPoints()
    {
        var p = 0;
        for (var s = 0; s < n; s++) if (declared[s]) p += won[s];
        return p;
    }

    /// <summary>Points of the seats that are neither the bidder nor holders of the called card.</summary>
    public int otherPoints()
    {
        var q = 0;
        for (var s = 0; s < n; s++) if (!partner[s]) q += won[s];
        return q;
    }

    /// <summary>Points of the whole bidder's side as the cards say.</summary>
    public int sidePoints()
    {
        var p = 0;
        for (var s = 0; s < n; s++) if (partner[s]) p += won[s];
        return p;
    }

    /// <summary>The result once <see cref="over"/>: the bidder's side won.</summary>
    public bool bidderWon => partnersPoints() >= bid;

    /// <summary>Plays the game out to its end with every seat on the standard card rules.</summary>
    public void playOut(bool fullGame = false)
    {
        while (!over) play(standardChoice(next), fullGame);
    }

    /// <summary>The card the standard player puts down: its recommendation, or the first legal card
    /// when the recommendation does not follow suit (the table refuses it and the hand is tried in order).</summary>
    public int standardChoice(int seat)
    {
        var i = recommend(seat);
        if (i >= 0 && isLegal(seat, i)) return i;
        for (var k = 0; k < handLen[seat]; k++) if (isLegal(seat, k)) return k;
        return 0;
    }

    // ---- the standard card rules on the compact table ------------------------------------------

    int find(int seat, int suit, int value)
    {
        var code = CardCode.of(suit, value);
        var h = hands[seat];
        for (var i = 0; i < handLen[seat]; i++) if (h[i] == code) return i;
        return -1;
    }

    /// <summary>
    /// The deck as dealt (the code of each slot) and who holds each slot now (a seat, or −1 once played),
    /// when the caller knows them (a rules state dealt from the table's deck): the estimates then go
    /// over the other seats' cards one by one in deck order, adding up exactly as the table's player
    /// does. Left empty (the Expert's play-outs), they go over the codes, copies at once.
    /// </summary>
    public byte[]? deckSlots;
    public sbyte[]? slotHolder;
    public int deckSize;
    readonly byte[] outstandingInDeckOrder = new byte[12 * Tricks];

    void fillOutstanding(int seat)
    {
        if (deckSlots != null && slotHolder != null)
        {
            var dropCalled = partner[seat] && called >= 0;
            var count = 0;
            for (var k = 0; k < deckSize; k++)
            {
                var who = slotHolder[k];
                if (who < 0 || who == seat || (dropCalled && deckSlots[k] == called)) continue;
                outstandingInDeckOrder[count++] = deckSlots[k];
            }
            outstandingCount = count;
            return;
        }
        Array.Copy(inHands, outstanding, CardCode.Count);
        var h = hands[seat];
        for (var i = 0; i < handLen[seat]; i++) outstanding[h[i]]--;
        if (partner[seat] && called >= 0) outstanding[called] = 0;
        var c = 0;
        for (var k = 0; k < CardCode.Count; k++) c += outstanding[k];
        outstandingCount = c;
    }

    float probability(int card, bool checkAlreadyPlayed)
    {
        int cs = CardCode.suit(card), cv = CardCode.value(card);
        var ps = powerSuit;
        if (checkAlreadyPlayed)
            for (var i = 0; i < trickLen; i++)
            {
                int xs = CardCode.suit(trick[i]), xv = CardCode.value(trick[i]);
                if (xs == ps && cs != ps) return 1;
                if (xs == cs && xv == 1) return 1;
                if (xs == cs && cv != 1 && xv > cv) return 1;
            }
        float wins = 0, weight = 0;
        var count = outstandingCount;
        var cTrump = cs == ps;
        var trumpLossWeight = led == ps ? 1f : (float)round / Tricks;
        var inDeckOrder = deckSlots != null && slotHolder != null;
        var end = inDeckOrder ? count : CardCode.Count;
        for (var k = 0; k < end; k++)
        {
            int o, m;
            if (inDeckOrder) (o, m) = (outstandingInDeckOrder[k], 1);
            else if ((m = outstanding[o = k]) == 0) continue;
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

    int highest(int seat)
    {
        var h = hands[seat];
        var any = !canFollow(seat);
        var best = -1;
        for (var i = 0; i < handLen[seat]; i++)
        {
            int k = h[i];
            if (!any && CardCode.suit(k) != led) continue;
            if (best < 0) { best = i; continue; }
            int b = h[best];
            bool bTrump = CardCode.suit(b) == powerSuit, kTrump = CardCode.suit(k) == powerSuit;
            if (!bTrump && kTrump) best = i;
            else if (bTrump == kTrump && CardCode.ranksAbove(CardCode.value(k), CardCode.value(b))) best = i;
        }
        return best;
    }

    int useless(int seat)
    {
        var h = hands[seat];
        var any = !canFollow(seat);
        var u = -1;
        for (var i = 0; i < handLen[seat]; i++)
        {
            int l = h[i];
            if (!any && CardCode.suit(l) != led) continue;
            if (u < 0) { u = i; continue; }
            int uc = h[u];
            bool uTrump = CardCode.suit(uc) == powerSuit, lTrump = CardCode.suit(l) == powerSuit;
            int uv = CardCode.value(uc), lv = CardCode.value(l);
            if (uTrump && !lTrump) u = i;
            else if (!uTrump && lTrump) { }
            else if (lv == 1 && uv != 1) { }
            else if (uv == 1 && lv != 1) u = i;
            else if (CardCode.pointsOf(l) < CardCode.pointsOf(uc) || lv < uv) u = i;
        }
        return u;
    }

    int pointsCard(int seat)
    {
        var h = hands[seat];
        var len = handLen[seat];
        var best = -1;
        for (var i = 0; i < len; i++)
            if (CardCode.suit(h[i]) == led && (best < 0 || CardCode.pointsOf(h[i]) > CardCode.pointsOf(h[best]))) best = i;
        if (best >= 0) return CardCode.pointsOf(h[best]) > 0 ? best : useless(seat);
        var queen = find(seat, 0, 12);
        if (queen >= 0) return queen;
        for (var i = 0; i < len; i++)
            if (CardCode.suit(h[i]) != powerSuit && (best < 0 || CardCode.pointsOf(h[i]) > CardCode.pointsOf(h[best]))) best = i;
        if (best >= 0) return best;
        var u = useless(seat);
        if (u >= 0) return u;
        for (var i = 0; i < len; i++)
            if (best < 0 || CardCode.pointsOf(h[i]) > CardCode.pointsOf(h[best])) best = i;
        return best;
    }

    bool winnerSameTeam(int seat)
    {
        if (trickLen == 0) return false;
        int w = trickSeat[winIdx];
        return declared[w] ? partner[seat] : !partner[seat];
    }

    int orFirst(int seat, int i) => i >= 0 ? i : handLen[seat] > 0 ? 0 : -1;

    /// <summary>The standard recommendation for <paramref name="seat"/>, as an index into its hand (−1 for none).</summary>
    public int recommend(int seat)
    {
        fillOutstanding(seat);
        var confidence = 1f / ((Tricks - round) * 0.8f);
        float P(int index, bool flag) => index < 0 ? float.NaN : probability(hands[seat][index], flag);

        if (trickLen == 0)
        {
            var ace = find(seat, 0, 1);
            if (ace >= 0) return ace;
            var h = highest(seat);
            if (h >= 0 && P(h, true) <= confidence) return h;
            return orFirst(seat, useless(seat));
        }
        var winning = trick[winIdx];
        var aceOfSpadesWinning = winning == 0;
        if (trickLen == n - 1)
        {
            var same = winnerSameTeam(seat);
            if (same && aceOfSpadesWinning && find(seat, 0, 12) is var q and >= 0) return q;
            if (same) return orFirst(seat, pointsCard(seat));
            var roundPoints = 0;
            for (var i = 0; i < trickLen; i++) roundPoints += CardCode.pointsOf(trick[i]);
            if (roundPoints < 1) return orFirst(seat, useless(seat));
            var h = highest(seat);
            return P(h, true) <= confidence ? h : orFirst(seat, useless(seat));
        }
        if (winnerSameTeam(seat))
        {
            if (aceOfSpadesWinning && find(seat, 0, 12) is var q and >= 0) return q;
            if (probability(winning, false) < confidence) return orFirst(seat, pointsCard(seat));
            var h = highest(seat);
            return P(h, true) < confidence ? h : orFirst(seat, useless(seat));
        }
        {
            var h = highest(seat);
            return P(h, true) < confidence ? h : orFirst(seat, useless(seat));
        }
    }
}
