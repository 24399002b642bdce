namespace Velmora.Rules;

public enum Phase { Dealing, Bidding, Choosing, Playing, Over }

/// <summary>
/// One game at one table, as the rules see it: hands, bids, who is still bidding, the power suit and
/// the called card, the trick, the points each seat has won, the sides (declared and hidden) and the
/// result. Every action goes through <see cref="bid"/>, <see cref="pass"/>, <see cref="choose"/> and
/// <see cref="play"/>, which answer with an <see cref="Outcome"/>; nothing else changes the state
/// (the fields are open for fast reading and for views that fill a state from elsewhere).
///
/// The state is small and made of arrays, so that <see cref="copyFrom"/> is cheap and play-outs can
/// run on copies thousands of times per decision. Cards are codes (<see cref="Cards"/>); a state
/// dealt from a deck also knows each hand card's place in the deck ("slot"), which keeps the unseen
/// cards in deck order for strategies that care about that order.
/// </summary>
public class TableState
{
    public const int MaxSeats = TableRules.MaxSeats;
    public const int Tricks = TableRules.Tricks;
    const int MaxDeck = MaxSeats * Tricks;

    public int n;
    public int totalPoints;
    public int minimumBid;
    public Phase phase = Phase.Dealing;
    public int dealer = -1;

    // ---- hands ---------------------------------------------------------------------------------

    public readonly byte[][] hands = new byte[MaxSeats][];
    public readonly int[] handLen = new int[MaxSeats];
    /// <summary>Copies of each code in all hands together.</summary>
    public readonly int[] inHands = new int[Cards.Count];
    /// <summary>Whether <see cref="handSlot"/>, <see cref="deck"/> and <see cref="holder"/> are kept.</summary>
    public bool slots;
    /// <summary>The deck slot of each hand card (with <see cref="slots"/>).</summary>
    public readonly byte[][] handSlot = new byte[MaxSeats][];
    /// <summary>The deck as dealt: the code of each slot.</summary>
    public readonly byte[] deck = new byte[MaxDeck];
    public int deckSize;
    /// <summary>Who holds each slot now: a seat, <see cref="Gone"/> once played, <see cref="Unknown"/> when not dealt.</summary>
    public readonly sbyte[] holder = new sbyte[MaxDeck];
    public const sbyte Gone = -1;
    public const sbyte Unknown = -2;

    // ---- bidding -------------------------------------------------------------------------------

    /// <summary>The standing bid; once the bidding is over, the target of the bidder's side.</summary>
    public int highBid;
    /// <summary>The seat holding the standing bid (the winning bidder once the bidding is over); −1 before.</summary>
    public int bidder = -1;
    public int nextBidder = -1;
    public int passed;
    /// <summary>Each seat's last bid: 0 before it bid, −1 after it passed.</summary>
    public readonly int[] seatBid = new int[MaxSeats];
    public readonly bool[] stillBidding = new bool[MaxSeats];

    // ---- choice --------------------------------------------------------------------------------

    public int powerSuit = -1;
    /// <summary>Code of the called card, or −1 while none is called.</summary>
    public int called = -1;

    // ---- play ----------------------------------------------------------------------------------

    /// <summary>The trick being played, 1..13.</summary>
    public int round = 1;
    /// <summary>The seat to play now; −1 once the game is over.</summary>
    public int next = -1;
    public readonly byte[] trick = new byte[MaxSeats];
    public readonly byte[] trickSeat = new byte[MaxSeats];
    public int trickLen;
    /// <summary>The suit led in this trick, −1 before the lead.</summary>
    public int led = -1;
    /// <summary>Index in <see cref="trick"/> of the card winning it so far.</summary>
    public int winIdx;
    /// <summary>The seat that took the last complete trick; −1 before the first.</summary>
    public int lastWinner = -1;

    /// <summary>On the bidder's side as the cards say: the bidder, and every seat dealt a copy of the called card.</summary>
    public readonly bool[] partner = new bool[MaxSeats];
    /// <summary>Publicly known to be on the bidder's side: the bidder, and each holder once it played its copy.</summary>
    public readonly bool[] declared = new bool[MaxSeats];
    /// <summary>The declared seats in the order they became known (the bidder first).</summary>
    public readonly int[] declaredOrder = new int[MaxSeats];
    public int declaredCount;
    /// <summary>Points in the tricks each seat has taken.</summary>
    public readonly int[] won = new int[MaxSeats];

    /// <summary>Whether the tricks are kept (<see cref="wonPile"/>); play-outs that need only the points leave it off.</summary>
    public bool history = true;
    readonly byte[] historyCard = new byte[MaxDeck];
    readonly byte[] historySeat = new byte[MaxDeck];
    readonly sbyte[] trickWinner = new sbyte[Tricks];
    int historyLen;

    /// <summary>Set once the game's result is settled.</summary>
    public bool over;

    public TableState()
    {
        for (var i = 0; i < MaxSeats; i++)
        {
            hands[i] = new byte[Tricks];
            handSlot[i] = new byte[Tricks];
        }
    }

    /// <summary>A state for a table of <paramref name="seats"/> seats, before the deal.</summary>
    public TableState(int seats) : this() => reset(seats);

    /// <summary>Empties the state for a new game at a table of <paramref name="seats"/>.</summary>
    public void reset(int seats)
    {
        if (seats < 1 || seats > MaxSeats) throw new ArgumentOutOfRangeException(nameof(seats), "A table seats 1 to 12.");
        n = seats;
        totalPoints = TableRules.totalPoints(seats);
        minimumBid = TableRules.minimumBid(seats);
        phase = Phase.Dealing;
        dealer = -1;
        Array.Clear(handLen);
        Array.Clear(inHands);
        slots = false;
        deckSize = 0;
        highBid = 0; bidder = -1; nextBidder = -1; passed = 0;
        Array.Clear(seatBid);
        Array.Clear(stillBidding);
        powerSuit = -1; called = -1;
        round = 1; next = -1; trickLen = 0; led = -1; winIdx = 0; lastWinner = -1;
        Array.Clear(partner);
        Array.Clear(declared);
        declaredCount = 0;
        Array.Clear(won);
        historyLen = 0;
        over = false;
    }

    // ---- the deal ------------------------------------------------------------------------------

    /// <summary>
    /// Deals <paramref name="deckOrder"/> (card codes, e.g. a shuffled <see cref="TableRules.deck"/>)
    /// round the table from the seat after <paramref name="dealer"/> and opens the bidding: the dealer
    /// bids the minimum.
    /// </summary>
    public void deal(int dealer, ReadOnlySpan<byte> deckOrder)
    {
        Span<sbyte> who = stackalloc sbyte[deckOrder.Length];
        for (var k = 0; k < who.Length; k++) who[k] = (sbyte)((dealer + 1 + k) % n);
        dealSlots(dealer, deckOrder, who);
    }

    /// <summary>Deals the given hands (any sizes) and opens the bidding.</summary>
    public void dealHands(int dealer, IReadOnlyList<IReadOnlyList<byte>> seatHands)
    {
        var total = seatHands.Sum(h => h.Count);
        var codes = new byte[total];
        var who = new sbyte[total];
        var k = 0;
        for (var s = 0; s < seatHands.Count; s++)
            foreach (var c in seatHands[s])
            {
                codes[k] = c;
                who[k++] = (sbyte)s;
            }
        dealSlots(dealer, codes, who);
    }

    /// <summary>
    /// Deals slot k of <paramref name="deckOrder"/> to seat <paramref name="holders"/>[k] (hands fill in
    /// slot order; <see cref="Unknown"/> leaves the slot undealt) and opens the bidding.
    /// </summary>
    public void dealSlots(int dealer, ReadOnlySpan<byte> deckOrder, ReadOnlySpan<sbyte> holders)
    {
        if (deckOrder.Length > MaxDeck) throw new ArgumentException("A deck holds at most 156 cards.", nameof(deckOrder));
        var seats = n;
        reset(seats);
        if ((uint)dealer >= (uint)n) throw new ArgumentOutOfRangeException(nameof(dealer));
        this.dealer = dealer;
        slots = true;
        deckSize = deckOrder.Length;
        for (var k = 0; k < deckSize; k++)
        {
            int code = deckOrder[k];
            if (code >= Cards.Count) throw new ArgumentException("Not a card code: " + code, nameof(deckOrder));
            deck[k] = (byte)code;
            var s = holders[k];
            holder[k] = s;
            if (s < 0) continue;
            if (s >= n) throw new ArgumentException("No such seat: " + s, nameof(holders));
            var len = handLen[s];
            ensureCapacity(s, len + 1);
            hands[s][len] = (byte)code;
            handSlot[s][len] = (byte)k;
            handLen[s] = len + 1;
            inHands[code]++;
        }
        openBidding();
    }

    /// <summary>
    /// Sorts the seat's hand into display order (<see cref="Cards.sortsBefore(int, int)"/>), copies of one
    /// card keeping their order: the order in which the table shows its local hand.
    /// </summary>
    public void sortHand(int seat)
    {
        var h = hands[seat];
        var hs = handSlot[seat];
        for (var i = 1; i < handLen[seat]; i++)
        {
            byte card = h[i], slot = hs[i];
            var j = i - 1;
            while (j >= 0 && Cards.sortsBefore(card, h[j]))
            {
                h[j + 1] = h[j];
                hs[j + 1] = hs[j];
                j--;
            }
            h[j + 1] = card;
            hs[j + 1] = slot;
        }
    }

    /// <summary>Room for <paramref name="len"/> cards in a seat's hand (a hand of more than 13 only arrives from outside).</summary>
    public void ensureCapacity(int seat, int len)
    {
        if (hands[seat].Length >= len) return;
        Array.Resize(ref hands[seat], Math.Max(len, 2 * hands[seat].Length));
        Array.Resize(ref handSlot[seat], hands[seat].Length);
    }

    void openBidding()
    {
        phase = Phase.Bidding;
        for (var s = 0; s < n; s++) stillBidding[s] = true;
        passed = 0;
        nextBidder = dealer;
        highBid = minimumBid;
        bidInTurn(dealer, minimumBid);
    }

    // ---- bidding -------------------------------------------------------------------------------

    /// <summary>
    /// A bid for <paramref name="seat"/>: its turn, still in the bidding, at least the standing bid and
    /// at most all the points. A bid of all the points ends the bidding at once; otherwise the turn
    /// goes to the next seat still bidding.
    /// </summary>
    public Outcome bid(int seat, int level)
    {
        if (biddingTurn(seat) is var refusal and not Refusal.None) return new(refusal);
        if (!TableRules.bidInRange(level, highBid, totalPoints)) return new(Refusal.BidOutOfRange);
        return bidInTurn(seat, level);
    }

    Outcome bidInTurn(int seat, int level)
    {
        highBid = level;
        bidder = seat;
        seatBid[seat] = level;
        return level == totalPoints ? closeBidding() : nextStillBidding();
    }

    /// <summary>The turn goes to the next seat still bidding.</summary>
    Outcome nextStillBidding()
    {
        for (var steps = 0; steps < n; steps++)
        {
            nextBidder = nextBidder + 1 >= n ? 0 : nextBidder + 1;
            if (stillBidding[nextBidder]) break;
        }
        return Outcome.Accepted;
    }

    /// <summary>Why the seat may not bid or pass now, or <see cref="Refusal.None"/>.</summary>
    Refusal biddingTurn(int seat) =>
        (uint)seat >= (uint)n ? Refusal.NoSuchSeat
        : phase != Phase.Bidding ? Refusal.WrongPhase
        : seat != nextBidder ? Refusal.NotYourTurn
        : !stillBidding[seat] ? Refusal.NotBidding
        : Refusal.None;

    /// <summary>The seat leaves the bidding; once all but one have passed the bidding is over.</summary>
    public Outcome pass(int seat)
    {
        if (biddingTurn(seat) is var refusal and not Refusal.None) return new(refusal);
        passed++;
        stillBidding[seat] = false;
        seatBid[seat] = -1;
        return passed + 1 == n ? closeBidding() : nextStillBidding();
    }

    /// <summary>
    /// Ends the bidding with <paramref name="seat"/> holding <paramref name="level"/>, for a replay that
    /// knows how the bidding ended but not the order of its bids.
    /// </summary>
    public Outcome awardBid(int seat, int level)
    {
        if ((uint)seat >= (uint)n) return new(Refusal.NoSuchSeat);
        if (phase != Phase.Bidding) return new(Refusal.WrongPhase);
        if (level < minimumBid || level > totalPoints) return new(Refusal.BidOutOfRange);
        highBid = level;
        bidder = seat;
        seatBid[seat] = level;
        return closeBidding();
    }

    Outcome closeBidding()
    {
        phase = Phase.Choosing;
        next = bidder;
        nextBidder = -1;
        declare(bidder);
        return new(Refusal.None, Events.BiddingClosed);
    }

    void declare(int seat)
    {
        if (declared[seat]) return;
        declared[seat] = true;
        declaredOrder[declaredCount++] = seat;
    }

    // ---- the choice ----------------------------------------------------------------------------

    /// <summary>
    /// The winning bidder names the power suit and calls a card. Every seat holding a copy of the
    /// called card joins the bidder's side (hidden until it plays the copy); a card that no other seat
    /// holds leaves the bidder alone. The bidder leads the first trick.
    /// </summary>
    public Outcome choose(int seat, int power, int calledSuit, int calledValue)
    {
        if ((uint)seat >= (uint)n) return new(Refusal.NoSuchSeat);
        if (phase != Phase.Choosing) return new(Refusal.WrongPhase);
        if (seat != bidder) return new(Refusal.NotTheBidder);
        if ((uint)power > 3 || !Cards.isCard(calledSuit, calledValue)) return new(Refusal.NotACard);
        powerSuit = power;
        called = Cards.of(calledSuit, calledValue);
        for (var s = 0; s < n; s++) partner[s] = TableRules.onBidderSide(s == bidder, holds(s, called));
        phase = Phase.Playing;
        round = 1;
        next = bidder;
        trickLen = 0;
        led = -1;
        winIdx = 0;
        return Outcome.Accepted;
    }

    // ---- trick play ----------------------------------------------------------------------------

    public bool holds(int seat, int code) => indexOf(seat, code) >= 0;

    /// <summary>Index of the first copy of <paramref name="code"/> in the seat's hand, or −1.</summary>
    public int indexOf(int seat, int code)
    {
        var h = hands[seat];
        for (var i = 0; i < handLen[seat]; i++) if (h[i] == code) return i;
        return -1;
    }

    /// <summary>Whether a suit has been led and the seat holds a card of it (then only that suit may be played).</summary>
    public bool canFollow(int seat)
    {
        if (led < 0) return false;
        var h = hands[seat];
        for (var i = 0; i < handLen[seat]; i++) if (Cards.suit(h[i]) == led) return true;
        return false;
    }

    /// <summary>Whether the card at <paramref name="index"/> of the seat's hand may be played to this trick.</summary>
    public bool isLegal(int seat, int index)
    {
        var suit = Cards.suit(hands[seat][index]);
        // Whether the seat holds the led suit matters only for a card of another suit.
        return Cards.mayPlay(suit, led, led >= 0 && suit != led && canFollow(seat));
    }

    /// <summary>Whether the seat may play <paramref name="code"/> now (its turn, in its hand, following suit).</summary>
    public bool isLegalCard(int seat, int code) => phase == Phase.Playing && seat == next && indexOf(seat, code) is var i and >= 0 && isLegal(seat, i);

    /// <summary>Writes the indices of the seat's hand that may be played to this trick; returns how many.</summary>
    public int legalCards(int seat, Span<int> into)
    {
        var follow = canFollow(seat);
        var count = 0;
        var h = hands[seat];
        for (var i = 0; i < handLen[seat]; i++)
            if (Cards.mayPlay(Cards.suit(h[i]), led, follow)) into[count++] = i;
        return count;
    }

    /// <summary>The seat's legal cards as codes, in hand order (copies appear once each as held).</summary>
    public List<int> legalCodes(int seat)
    {
        Span<int> idx = stackalloc int[Math.Max(Tricks, handLen[seat])];
        var count = legalCards(seat, idx);
        var list = new List<int>(count);
        for (var i = 0; i < count; i++) list.Add(hands[seat][idx[i]]);
        return list;
    }

    /// <summary>
    /// Plays <paramref name="code"/> for <paramref name="seat"/>: its turn, in its hand, following
    /// suit if it can. The first copy in the hand is played.
    /// </summary>
    public Outcome play(int seat, int code)
    {
        if ((uint)seat >= (uint)n) return new(Refusal.NoSuchSeat);
        if (phase != Phase.Playing) return new(Refusal.WrongPhase);
        if (seat != next) return new(Refusal.NotYourTurn);
        var index = indexOf(seat, code);
        if (index < 0) return new(Refusal.NotInHand);
        return playChecked(seat, index);
    }

    /// <summary>Plays the hand card in deck slot <paramref name="slot"/> for <paramref name="seat"/> (a state dealt with slots).</summary>
    public Outcome playSlot(int seat, int slot)
    {
        if ((uint)seat >= (uint)n) return new(Refusal.NoSuchSeat);
        if (phase != Phase.Playing) return new(Refusal.WrongPhase);
        if (seat != next) return new(Refusal.NotYourTurn);
        var index = -1;
        if (slots)
            for (var i = 0; i < handLen[seat]; i++)
                if (handSlot[seat][i] == slot) { index = i; break; }
        if (index < 0) return new(Refusal.NotInHand);
        return playChecked(seat, index);
    }

    Outcome playChecked(int seat, int index)
    {
        if (!isLegal(seat, index)) return new(Refusal.MustFollowSuit, Events.None, led);
        return playIndex(index);
    }

    /// <summary>
    /// Plays the card at <paramref name="index"/> of the hand of the seat to play, with no checks (the
    /// caller knows it is legal: play-outs). With <paramref name="fullGame"/> the game runs all 13
    /// tricks, ignoring early ends (for estimates of the points a side takes).
    /// </summary>
    public Outcome playIndex(int index, bool fullGame = false)
    {
        var seat = next;
        var h = hands[seat];
        int code = h[index];
        var len = --handLen[seat];
        for (var i = index; i < len; i++) h[i] = h[i + 1];
        if (slots)
        {
            var hs = handSlot[seat];
            holder[hs[index]] = Gone;
            for (var i = index; i < len; i++) hs[i] = hs[i + 1];
        }
        inHands[code]--;
        if (trickLen == 0) led = Cards.suit(code);
        trick[trickLen] = (byte)code;
        trickSeat[trickLen] = (byte)seat;
        if (trickLen > 0 && Cards.beats(code, trick[winIdx], powerSuit)) winIdx = trickLen;
        trickLen++;
        var events = Events.None;
        if (code == called && !declared[seat])
        {
            declare(seat);
            events |= Events.PartnerRevealed;
        }

        if (trickLen < n)
        {
            next = seat + 1 >= n ? 0 : seat + 1;
            return new(Refusal.None, events);
        }
        return new(Refusal.None, events | settleTrick(fullGame));
    }

    Events settleTrick(bool fullGame)
    {
        var winner = trickSeat[winIdx];
        var pts = 0;
        for (var i = 0; i < trickLen; i++) pts += Cards.pointsOf(trick[i]);
        won[winner] += pts;
        if (history && round <= Tricks)
        {
            Array.Copy(trick, 0, historyCard, historyLen, trickLen);
            Array.Copy(trickSeat, 0, historySeat, historyLen, trickLen);
            historyLen += trickLen;
            trickWinner[round - 1] = (sbyte)winner;
        }
        lastWinner = winner;
        next = winner;
        trickLen = 0;
        led = -1;
        winIdx = 0;
        var ends = round == Tricks || (!fullGame && decidedAfterTrick());
        if (ends)
        {
            over = true;
            phase = Phase.Over;
            next = -1;
            return Events.TrickComplete | Events.GameOver;
        }
        round++;
        return Events.TrickComplete;
    }

    // ---- sides, points and the result ----------------------------------------------------------

    /// <summary>The early end after a trick, with the other side's points counted only when the known side is short of the bid.</summary>
    bool decidedAfterTrick()
    {
        var p = partnersPoints();
        if (TableRules.bidderWon(p, highBid)) return true;
        return !TableRules.goesOn(round, p, otherPoints(), highBid, totalPoints);
    }

    /// <summary>Points of the bidder's publicly known side (the bidder and every revealed partner).</summary>
    public int partnersPoints()
    {
        var p = 0;
        for (var s = 0; s < n; s++) if (declared[s]) p += won[s];
        return p;
    }

    /// <summary>Points of the seats that are neither the bidder nor holders of the called card; a hidden partner's tricks count for neither side.</summary>
    public int otherPoints()
    {
        var q = 0;
        for (var s = 0; s < n; s++) if (TableRules.countsForOthers(s == bidder, partner[s] && s != bidder)) q += won[s];
        return q;
    }

    /// <summary>Points of the whole bidder's side as the cards say.</summary>
    public int sidePoints()
    {
        var p = 0;
        for (var s = 0; s < n; s++) if (partner[s]) p += won[s];
        return p;
    }

    /// <summary>The bidder's side won (meaningful once <see cref="over"/>).</summary>
    public bool bidderWon => TableRules.bidderWon(partnersPoints(), highBid);

    /// <summary>The result can no longer change, or the last trick is being played.</summary>
    public bool isDecided() => !TableRules.goesOn(round, partnersPoints(), otherPoints(), highBid, totalPoints);

    /// <summary>The whole bidder's side: the bidder first, then in seat order every seat dealt a copy of the called card.</summary>
    public List<int> side()
    {
        var list = new List<int>(4);
        if (bidder < 0) return list;
        list.Add(bidder);
        for (var s = 0; s < n; s++) if (s != bidder && partner[s]) list.Add(s);
        return list;
    }

    /// <summary>The result of the game; none before it is over.</summary>
    public GameResult? result()
    {
        if (!over) return null;
        var p = partnersPoints();
        return new GameResult(TableRules.bidderWon(p, highBid), highBid, p, otherPoints(), TableRules.scoreChange(p, highBid), side());
    }

    /// <summary>Each seat's score change for the finished game: the bid, gained or lost, for the bidder's side; 0 for the others.</summary>
    public int[] scoreChanges()
    {
        var changes = new int[n];
        if (!over) return changes;
        var delta = TableRules.scoreChange(partnersPoints(), highBid);
        foreach (var s in side()) changes[s] = delta;
        return changes;
    }

    /// <summary>The winner of trick <paramref name="t"/> (1..13) once it is complete, or −1 (also without <see cref="history"/>).</summary>
    public int winnerOfTrick(int t)
    {
        var complete = historyLen / Math.Max(1, n);
        return history && t >= 1 && t <= complete ? trickWinner[t - 1] : -1;
    }

    /// <summary>The cards of every complete trick the seat took, trick by trick in playing order (needs <see cref="history"/>).</summary>
    public List<int> wonPile(int seat)
    {
        var list = new List<int>();
        for (var t = 0; t * n < historyLen; t++)
            if (trickWinner[t] == seat)
                for (var i = 0; i < n; i++) list.Add(historyCard[t * n + i]);
        return list;
    }

    /// <summary>The seat that played the i-th card of complete trick <paramref name="t"/> and that card.</summary>
    public (int seat, int code) playedIn(int t, int i) => (historySeat[(t - 1) * n + i], historyCard[(t - 1) * n + i]);

    /// <summary>Complete tricks kept in the history.</summary>
    public int tricksKept => history ? historyLen / Math.Max(1, n) : 0;

    // ---- copies --------------------------------------------------------------------------------

    /// <summary>Makes this state a copy of <paramref name="o"/> (cheap: a few small arrays).</summary>
    public void copyFrom(TableState o)
    {
        n = o.n; totalPoints = o.totalPoints; minimumBid = o.minimumBid; phase = o.phase; dealer = o.dealer;
        highBid = o.highBid; bidder = o.bidder; nextBidder = o.nextBidder; passed = o.passed;
        powerSuit = o.powerSuit; called = o.called; round = o.round; next = o.next;
        trickLen = o.trickLen; led = o.led; winIdx = o.winIdx; lastWinner = o.lastWinner; over = o.over;
        declaredCount = o.declaredCount; slots = o.slots; deckSize = o.deckSize; history = o.history;
        for (var s = 0; s < n; s++)
        {
            var len = o.handLen[s];
            if (hands[s].Length < len) ensureCapacity(s, len);
            Array.Copy(o.hands[s], hands[s], len);
            if (slots) Array.Copy(o.handSlot[s], handSlot[s], len);
            handLen[s] = len;
            partner[s] = o.partner[s];
            declared[s] = o.declared[s];
            won[s] = o.won[s];
            seatBid[s] = o.seatBid[s];
            stillBidding[s] = o.stillBidding[s];
        }
        Array.Copy(o.declaredOrder, declaredOrder, declaredCount);
        Array.Copy(o.inHands, inHands, Cards.Count);
        Array.Copy(o.trick, trick, trickLen);
        Array.Copy(o.trickSeat, trickSeat, trickLen);
        if (slots)
        {
            Array.Copy(o.deck, deck, deckSize);
            Array.Copy(o.holder, holder, deckSize);
        }
        historyLen = history ? o.historyLen : 0;
        if (history)
        {
            Array.Copy(o.historyCard, historyCard, historyLen);
            Array.Copy(o.historySeat, historySeat, historyLen);
            Array.Copy(o.trickWinner, trickWinner, Tricks);
        }
    }

    public TableState clone()
    {
        var c = new TableState();
        c.copyFrom(this);
        return c;
    }

    /// <summary>Recounts <see cref="inHands"/> from the hands (after a view wrote the hands itself).</summary>
    public void countHands()
    {
        Array.Clear(inHands);
        for (var s = 0; s < n; s++)
            for (var i = 0; i < handLen[s]; i++) inHands[hands[s][i]]++;
    }

    /// <summary>Whether code <paramref name="c"/> takes the trick from <paramref name="w"/> under this game's power suit.</summary>
    public bool beats(int c, int w) => Cards.beats(c, w, powerSuit);
}
