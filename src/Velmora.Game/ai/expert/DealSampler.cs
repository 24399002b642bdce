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
/// dead end. The bidding is a softer clue, used when asked (<see cref="ExpertSettings.BiddingClue"/>):
/// a seat that raised the bid is likely to hold a hand worth it, a seat that passed one that is not,
/// measured by the standard bid limit. A deal that does not fit the bidding is drawn again, a few
/// times at most (the clue can mislead: not every seat bids by that measure), and the last draw is kept.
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

    readonly byte[] shuffled;
    readonly int[] room = new int[12];
    readonly int[] left = new int[4];
    readonly int[] candidates = new int[12];

    public DealSampler(ExpertView view, bool useBidding = false)
    {
        this.view = view;
        this.useBidding = useBidding;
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
        }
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

    /// <summary>Fills the other seats' hands of <paramref name="table"/> with one sample. Returns false when the view is inconsistent.</summary>
    public bool deal(CompactTable table, ref SampleRandom rng)
    {
        if (!consistent) return false;
        for (var draw = 1; ; draw++)
        {
            dealOnce(table, ref rng);
            if (!useBidding || draw == BiddingDraws || fitsBidding(table)) return true;
        }
    }

    bool fitsBidding(CompactTable table)
    {
        var m = view.n <= 4 ? 1 : view.n <= 8 ? 2 : 3;
        for (var s = 0; s < view.n; s++)
        {
            if (s == view.me || (view.limitAbove[s] < 0 && view.limitAtMost[s] == int.MaxValue)) continue;
            var limit = 0;
            for (var i = 0; i < table.handLen[s]; i++) limit += bidWorth(table.hands[s][i], m);
            foreach (var c in view.played[s]) limit += bidWorth(c, m);
            if (limit <= view.limitAbove[s] || limit > view.limitAtMost[s]) return false;
        }
        return true;
    }

    /// <summary>A card's share of the standard bid limit: its points, and more for kings and aces.</summary>
    static int bidWorth(int code, int m)
    {
        var v = CardCode.value(code);
        return CardCode.pointsOf(code) + (v == 13 ? 5 * m : v == 1 ? (CardCode.suit(code) == 0 ? 40 * m : 10 * m) : 0);
    }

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
