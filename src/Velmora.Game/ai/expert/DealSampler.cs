namespace Velmora.Game.AI.Expert;

/// <summary>A small, fast, seedable random source (SplitMix64): the same seed gives the same numbers on every machine.</summary>
public struct SampleRandom(ulong seed)
{
    ulong state = seed;

    public ulong next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform integer in [0, bound).</summary>
    public int below(int bound) => (int)((next() >> 33) * (ulong)bound >> 31);

    /// <summary>The seed of sample <paramref name="index"/> of a decision.</summary>
    public static ulong mix(ulong a, ulong b)
    {
        var r = new SampleRandom(a ^ (b * 0xD1B54A32D192ED03UL));
        r.next();
        return r.next();
    }
}

/// <summary>
/// Deals the unseen cards of a view to the other seats, at random but consistent with what the seat
/// knows: each seat receives exactly as many cards as it holds, and no seat receives a card of a suit
/// it has shown void in. With voids about, cards go one at a time to a seat chosen in proportion to
/// the room it has left, and a choice is kept only when the cards still to come can all be placed
/// (checked over every set of suits: the cards of those suits must fit into the seats that may take
/// at least one of them). The real deal always passes that check, so the dealing never runs into a
/// dead end.
/// <para>
/// With inference on, a deal must also agree with what the seats did (<see cref="fits"/>): the seats
/// played by the standard computer rules are deterministic, so their cards in the trick under way
/// (and, with bid inference, their bids and the contract a standard winner named) follow from their
/// hands; and the game is not over yet, so the side against the bidder has not taken more than it
/// may. A deal that does not
/// agree is drawn again, up to <see cref="MaxDraws"/> times (after that the last draw is kept, so a
/// decision always has its samples). The bidding of the other seats is a softer clue, used when asked
/// (<see cref="ExpertSettings.BiddingClue"/>): a seat that raised the bid is likely to hold a hand worth
/// it, a seat that passed one that is not, measured by the standard bid limit; a deal that does not fit
/// it is drawn again a few times at most and the last draw is kept.
/// </para>
/// </summary>
public sealed class DealSampler
{
    readonly ExpertView view;
    readonly byte[] pool;
    readonly int[] need = new int[12];
    readonly int[] allowed = new int[12];
    readonly bool anyVoid;
    readonly bool consistent;
    readonly bool useBidding;
    readonly bool inference;
    readonly bool bidInference;
    readonly int multiplier;
    /// <summary>Whether any standard seat or the state of the play says something a deal must agree with.</summary>
    readonly bool constrained;

    readonly byte[] shuffled;
    readonly int[] room = new int[12];
    readonly int[] left = new int[4];
    readonly int[] candidates = new int[12];
    CompactTable? replay;

    public DealSampler(ExpertView view, bool useBidding = false, bool inference = true, bool bidInference = true)
    {
        this.view = view;
        this.useBidding = useBidding;
        this.inference = inference;
        this.bidInference = bidInference;
        multiplier = StandardPlayer.packsWeight(view.n);
        var cards = new List<byte>();
        for (var k = 0; k < CardCode.Count; k++)
            for (var c = 0; c < view.unseen[k]; c++) cards.Add((byte)k);
        pool = cards.ToArray();
        shuffled = new byte[pool.Length];
        var total = 0;
        for (var s = 0; s < view.n; s++)
        {
            need[s] = s == view.me ? 0 : view.handSize[s];
            allowed[s] = 15 & ~view.voids[s];
            total += need[s];
            if (need[s] > 0 && view.voids[s] != 0) anyVoid = true;
            if (s != view.me && view.standard[s] && bidInference) constrained = true;
        }
        if (inPlay) constrained = true;
        consistent = total == pool.Length;
        if (consistent && anyVoid)
        {
            Array.Clear(left);
            foreach (var b in pool) left[CardCode.suit(b)]++;
            Array.Copy(need, room, 12);
            if (!feasible())
            {
                // Something the seat believes contradicts the cards left (never in a real game): deal without voids.
                for (var s = 0; s < view.n; s++) allowed[s] = 15;
                anyVoid = false;
            }
        }
    }

    /// <summary>Whether the unseen pool matches the hand sizes (so samples can be dealt at all).</summary>
    public bool isConsistent => consistent;

    /// <summary>Draws a deal at most this many times for one sample until it fits the bidding.</summary>
    public const int BiddingDraws = 4;

    /// <summary>Draws a deal at most this many times for one sample until it agrees with what the seats did.</summary>
    public const int MaxDraws = 48;

    /// <summary>Deals that agreed with the play, and deals drawn in all (for measuring the inference).</summary>
    public long Kept, Drawn;

    bool inPlay => view.bidder >= 0 && view.powerSuit >= 0 && view.called >= 0;

    /// <summary>Fills the other seats' hands of <paramref name="table"/> with one sample. Returns false when the view is inconsistent.</summary>
    public bool deal(CompactTable table, ref SampleRandom rng)
    {
        if (!consistent) return false;
        var hardDraws = inference && constrained ? MaxDraws : 1;
        for (var draw = 1; ; draw++)
        {
            dealOnce(table, ref rng);
            Drawn++;
            var agrees = hardDraws == 1 || fits(table);
            if (agrees && (!useBidding || draw >= BiddingDraws || fitsBidding(table))) { Kept++; return true; }
            if (draw >= hardDraws && (!useBidding || draw >= BiddingDraws)) return true;
        }
    }

    /// <summary>
    /// Whether a dealt table agrees with everything the seats have shown: every standard seat's bids
    /// (it raises while the standing bid is below its bid limit, else passes), the power suit and card
    /// a standard winner of the bidding named, the cards the standard seats put into the trick under
    /// way, and the game still going (the seats off the bidder's side, by the cards, have not taken
    /// more than the points in play less the bid).
    /// </summary>
    public bool fits(CompactTable table) => misfit(table) == null;

    /// <summary>What a dealt table contradicts (null when nothing): see <see cref="fits"/>.</summary>
    public string? misfit(CompactTable table)
    {
        Span<int> dealt = stackalloc int[CardCode.Count];
        for (var s = 0; s < view.n && bidInference; s++)
        {
            if (s == view.me || !view.standard[s]) continue;
            var bounded = view.limitAbove[s] >= 0 || view.limitAtMost[s] != int.MaxValue;
            var named = s == view.bidder && view.powerSuit >= 0 && view.called >= 0;
            if (!bounded && !named) continue;
            dealt.Clear();
            var limit = 0;
            for (var i = 0; i < table.handLen[s]; i++) { dealt[table.hands[s][i]]++; limit += bidWorth(table.hands[s][i], multiplier); }
            foreach (var c in view.played[s]) { dealt[c]++; limit += bidWorth(c, multiplier); }
            if (bounded && (limit <= view.limitAbove[s] || limit > view.limitAtMost[s])) return $"bids of seat {s}";
            if (named)
            {
                var ps = ExpertPlayer.standardPowerSuit(dealt);
                if (ps != view.powerSuit || ExpertPlayer.standardCall(ps, dealt) != view.called) return $"contract of seat {s}";
            }
        }
        if (!inPlay) return null;

        // The game is still on: the side against the bidder holds no more than it may lose by.
        var others = 0;
        for (var s = 0; s < view.n; s++)
        {
            if (s == view.bidder) continue;
            var holdsCalled = s == view.me ? view.mePartner : view.declared[s] || table.holds(s, view.called) || view.played[s].Contains((byte)view.called);
            if (Velmora.Rules.TableRules.countsForOthers(false, holdsCalled)) others += view.won[s];
        }
        if (Velmora.Rules.TableRules.othersHaveWon(others, view.bid, view.totalPoints)) return "the game would be over";
        var seat = misfitInTrick(table);
        return seat < 0 ? null : $"the card of seat {seat} in the trick under way";
    }

    /// <summary>Plays the trick under way again from its start and checks every card a standard seat put
    /// into it. Returns the first seat whose card the rules would not have played (−1: none).</summary>
    int misfitInTrick(CompactTable table)
    {
        var any = false;
        for (var i = 0; i < view.trick.Length; i++) if (view.standard[view.trickSeat[i]] && view.trickSeat[i] != view.me) any = true;
        if (!any) return -1;
        // Everything but the hands comes from the view: the table may hold a play-out's state.
        var t = replay ??= new CompactTable();
        t.n = view.n;
        t.totalPoints = view.totalPoints;
        t.highBid = view.bid;
        t.powerSuit = view.powerSuit;
        t.called = view.called;
        t.bidder = view.bidder;
        t.round = view.round;
        for (var s = 0; s < view.n; s++)
        {
            if (s == view.me)
            {
                Array.Copy(view.hand, t.hands[s], view.hand.Length);
                t.handLen[s] = view.hand.Length;
            }
            else
            {
                Array.Copy(table.hands[s], t.hands[s], table.handLen[s]);
                t.handLen[s] = table.handLen[s];
            }
            t.declared[s] = view.declared[s];
            t.won[s] = view.won[s];
        }
        t.trickLen = 0;
        t.led = -1;
        t.winIdx = 0;
        t.over = false;
        // The known side is the view's, as flags; partners this trick reveals are declared again as it is played.
        t.declaredCount = 0;
        t.next = view.trickSeat[0];
        for (var i = 0; i < view.trick.Length; i++)
        {
            int seat = view.trickSeat[i], code = view.trick[i];
            insertFirst(t.hands[seat], ref t.handLen[seat], (byte)code);
            // A seat that showed the called card in this trick was not known as partner before it.
            if (code == view.called && seat != view.bidder && view.played[seat].Count(c => c == code) == 1) t.declared[seat] = false;
        }
        for (var s = 0; s < t.n; s++)
            t.partner[s] = s == view.me ? view.mePartner : s == view.bidder || t.declared[s] || t.holds(s, view.called) || view.played[s].Contains((byte)view.called);
        t.countHands();
        for (var i = 0; i < view.trick.Length; i++)
        {
            var seat = view.trickSeat[i];
            if (t.next != seat) return -1; // not this table's order (never in a real game): nothing to check
            // The card played is first in its hand here. The seat's real hand order is not known, and
            // it breaks ties between cards the rules rank alike: the card is taken as fitting when the
            // rules pick it with the card first or last in the hand.
            // (Copies of one card are alike in every rule: the code is compared, not the place.)
            var h = t.hands[seat];
            var played = h[0];
            if (view.standard[seat] && seat != view.me && h[t.standardChoice(seat)] != played)
            {
                var len = t.handLen[seat];
                Array.Copy(h, 1, h, 0, len - 1);
                h[len - 1] = played;
                var last = h[t.standardChoice(seat)] == played;
                Array.Copy(h, 0, h, 1, len - 1);
                h[0] = played;
                if (!last) return seat;
            }
            t.playIndex(0);
        }
        return -1;
    }

    static void insertFirst(byte[] hand, ref int len, byte code)
    {
        Array.Copy(hand, 0, hand, 1, len++);
        hand[0] = code;
    }

    bool fitsBidding(CompactTable table)
    {
        for (var s = 0; s < view.n; s++)
        {
            if (s == view.me || view.standard[s] || (view.limitAbove[s] < 0 && view.limitAtMost[s] == int.MaxValue)) continue;
            var limit = 0;
            for (var i = 0; i < table.handLen[s]; i++) limit += bidWorth(table.hands[s][i], multiplier);
            foreach (var c in view.played[s]) limit += bidWorth(c, multiplier);
            if (limit <= view.limitAbove[s] || limit > view.limitAtMost[s]) return false;
        }
        return true;
    }

    /// <summary>A card's share of the standard bid limit: its points, and more for kings and aces.</summary>
    static int bidWorth(int code, int m) => StandardPlayer.cardWorth(code, m);

    void dealOnce(CompactTable table, ref SampleRandom rng)
    {
        Array.Copy(pool, shuffled, pool.Length);
        for (var i = shuffled.Length - 1; i > 0; i--)
        {
            var j = rng.below(i + 1);
            (shuffled[i], shuffled[j]) = (shuffled[j], shuffled[i]);
        }
        for (var s = 0; s < view.n; s++) if (s != view.me) table.handLen[s] = 0;

        if (!anyVoid)
        {
            var at = 0;
            for (var s = 0; s < view.n; s++)
            {
                if (s == view.me) continue;
                var h = table.hands[s];
                for (var i = 0; i < need[s]; i++) h[i] = shuffled[at++];
                table.handLen[s] = need[s];
            }
            return;
        }

        Array.Copy(need, room, 12);
        Array.Clear(left);
        foreach (var b in shuffled) left[CardCode.suit(b)]++;
        foreach (var code in shuffled)
        {
            var suit = CardCode.suit(code);
            left[suit]--;
            var count = 0;
            var weight = 0;
            for (var s = 0; s < view.n; s++)
                if (room[s] > 0 && (allowed[s] & (1 << suit)) != 0)
                {
                    candidates[count++] = s;
                    weight += room[s];
                }
            while (true)
            {
                var r = rng.below(weight);
                var pick = 0;
                while (r >= room[candidates[pick]]) r -= room[candidates[pick++]];
                var seat = candidates[pick];
                room[seat]--;
                if (count == 1 || feasible())
                {
                    table.hands[seat][table.handLen[seat]++] = code;
                    break;
                }
                room[seat]++;
                weight -= room[seat];
                candidates[pick] = candidates[--count];
            }
        }
    }

    /// <summary>Every set of suits still to deal fits into the room of the seats that may take one of them.</summary>
    bool feasible()
    {
        for (var set = 1; set < 16; set++)
        {
            var supply = 0;
            for (var s = 0; s < 4; s++) if ((set & (1 << s)) != 0) supply += left[s];
            if (supply == 0) continue;
            var capacity = 0;
            for (var seat = 0; seat < view.n; seat++)
                if ((allowed[seat] & set) != 0) capacity += room[seat];
            if (supply > capacity) return false;
        }
        return true;
    }
}
