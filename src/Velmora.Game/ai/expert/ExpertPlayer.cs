using System.Diagnostics;

namespace Velmora.Game.AI.Expert;

/// <summary>The card an Expert seat plays, with what the choice rested on.</summary>
public sealed record CardDecision(int Code, int Samples, double Milliseconds, IReadOnlyList<int> Candidates, IReadOnlyList<double> Values);

/// <summary>One way to play a won bid: a power suit and the card to call.</summary>
public readonly record struct Contract(int PowerSuit, int Called);

/// <summary>
/// The points the bidder's side took in each sampled deal, for each contract the seat could name:
/// from it come the bid (bid the next level while enough deals make it) and, once the bid is won,
/// the power suit and the called card.
/// </summary>
public sealed class BidEstimate(IReadOnlyList<Contract> contracts, int[] points, int samples, double milliseconds)
{
    public IReadOnlyList<Contract> Contracts { get; } = contracts;
    public int Samples { get; } = samples;
    public double Milliseconds { get; } = milliseconds;

    /// <summary>Share of the sampled deals in which contract <paramref name="c"/> takes at least <paramref name="level"/>.</summary>
    public double makes(int c, int level)
    {
        if (Samples == 0) return 0;
        var k = 0;
        for (var i = 0; i < Samples; i++) if (points[i * Contracts.Count + c] >= level) k++;
        return (double)k / Samples;
    }

    public double meanPoints(int c)
    {
        if (Samples == 0) return 0;
        long sum = 0;
        for (var i = 0; i < Samples; i++) sum += points[i * Contracts.Count + c];
        return (double)sum / Samples;
    }

    /// <summary>The contract most likely to make <paramref name="level"/> (more points on average breaks a tie; then the earlier).</summary>
    public int best(int level)
    {
        var best = 0;
        double bestP = -1, bestMean = -1;
        for (var c = 0; c < Contracts.Count; c++)
        {
            var p = makes(c, level);
            var m = meanPoints(c);
            if (p > bestP + 1e-12 || (Math.Abs(p - bestP) <= 1e-12 && m > bestMean))
            {
                best = c;
                bestP = p;
                bestMean = m;
            }
        }
        return best;
    }

    /// <summary>Whether to bid <paramref name="level"/>: some contract makes it in at least <paramref name="confidence"/> of the deals.</summary>
    public bool shouldBid(int level, int totalPoints, double confidence) =>
        level <= totalPoints && Samples > 0 && makes(best(level), level) >= confidence;
}

/// <summary>
/// The Expert computer player's decisions. Each draws many deals of the unseen cards that fit what
/// the seat knows (<see cref="DealSampler"/>), plays every candidate out to the end of the game in
/// every deal on a <see cref="CompactTable"/> with the standard card rules for all seats, and takes
/// the candidate with the best average result for its side. All candidates meet the same deals, so
/// their difference is not blurred by the luck of the draw. A fixed sample count gives the same
/// decision for the same seed on any machine; a time budget takes as many samples as fit.
/// </summary>
public static class ExpertPlayer
{
    /// <summary>
    /// The card to play now. <paramref name="preferred"/> (the standard player's choice, when known)
    /// comes first among the candidates and so wins a tie. With one legal card it answers at once.
    /// </summary>
    public static CardDecision decideCard(ExpertView v, ExpertSettings s, int preferred = -1)
    {
        var start = Stopwatch.GetTimestamp();
        var candidates = v.legalCodes();
        if (preferred >= 0 && candidates.Remove(preferred)) candidates.Insert(0, preferred);
        if (candidates.Count <= 1)
            return new CardDecision(candidates.Count == 1 ? candidates[0] : -1, 0, 0, candidates, [0]);

        var sampler = new DealSampler(v, s.BiddingClue);
        var template = baseTable(v);
        var positions = candidates.Select(c => Array.IndexOf(v.hand, (byte)c)).ToArray();
        var cap = s.Samples > 0 ? Math.Min(s.Samples, s.MaxSamples) : s.MaxSamples;
        var values = new double[cap * candidates.Count];
        var seed = SampleRandom.mix(s.Seed, v.key);

        // Each worker deals with its own sampler: a sampler's scratch space is not shared.
        var done = sampler.isConsistent ? run(s, cap, start, () => (new DealSampler(v, s.BiddingClue), new CompactTable(), new CompactTable()), (scratch, i) =>
        {
            var (own, dealt, work) = scratch;
            var rng = new SampleRandom(SampleRandom.mix(seed, (ulong)i));
            dealt.copyFrom(template);
            own.deal(dealt, ref rng);
            markSides(dealt, v);
            dealt.countHands();
            for (var c = 0; c < candidates.Count; c++)
            {
                work.copyFrom(dealt);
                work.playIndex(positions[c]);
                work.playOut();
                values[i * candidates.Count + c] = outcome(work, v.me);
            }
        }) : 0;

        var means = new double[candidates.Count];
        for (var i = 0; i < done; i++)
            for (var c = 0; c < candidates.Count; c++) means[c] += values[i * candidates.Count + c];
        var best = 0;
        for (var c = 1; c < candidates.Count; c++) if (means[c] > means[best] + 1e-9) best = c;
        if (done > 0) for (var c = 0; c < means.Length; c++) means[c] /= done;
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        s.Stats?.record(Stopwatch.GetTimestamp() - start, done);
        return new CardDecision(candidates[best], done, ms, candidates, means);
    }

    /// <summary>Samples the points the side would take with every contract this hand could name.</summary>
    public static BidEstimate estimateBid(ExpertView v, ExpertSettings s)
    {
        var start = Stopwatch.GetTimestamp();
        var contracts = contractsFor(v.hand);
        var sampler = new DealSampler(v, s.BiddingClue);
        var template = baseTable(v);
        template.bidder = v.me;
        template.next = v.me;
        template.round = 1;
        template.trickLen = 0;
        template.led = -1;
        var cap = s.Samples > 0 ? Math.Min(s.Samples, s.MaxSamples) : s.MaxSamples;
        var points = new int[cap * contracts.Count];
        var seed = SampleRandom.mix(s.Seed ^ 0xB1D, v.key);

        var done = sampler.isConsistent ? run(s, cap, start, () => (new DealSampler(v, s.BiddingClue), new CompactTable(), new CompactTable()), (scratch, i) =>
        {
            var (own, dealt, work) = scratch;
            var rng = new SampleRandom(SampleRandom.mix(seed, (ulong)i));
            dealt.copyFrom(template);
            own.deal(dealt, ref rng);
            dealt.countHands();
            for (var c = 0; c < contracts.Count; c++)
            {
                work.copyFrom(dealt);
                work.powerSuit = contracts[c].PowerSuit;
                work.called = contracts[c].Called;
                for (var seat = 0; seat < work.n; seat++)
                {
                    work.partner[seat] = seat == v.me || work.holds(seat, work.called);
                    work.declared[seat] = seat == v.me;
                    work.won[seat] = 0;
                }
                work.playOut(fullGame: true);
                points[i * contracts.Count + c] = work.sidePoints();
            }
        }) : 0;
        s.Stats?.record(Stopwatch.GetTimestamp() - start, done);
        return new BidEstimate(contracts, points, done, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>
    /// The contracts worth sampling for a hand: for each power suit, the card the standard rules would
    /// call, and the highest card of the power suit the hand lacks when that is another card.
    /// </summary>
    public static List<Contract> contractsFor(byte[] hand)
    {
        var list = new List<Contract>();
        bool has(int suit, int value) => Array.IndexOf(hand, (byte)CardCode.of(suit, value)) >= 0;
        for (var ps = 0; ps < 4; ps++)
        {
            var standard = standardCall(ps, has);
            list.Add(new Contract(ps, standard));
            foreach (var value in (ReadOnlySpan<int>)[1, 13, 12])
                if (!has(ps, value))
                {
                    var code = CardCode.of(ps, value);
                    if (code != standard) list.Add(new Contract(ps, code));
                    break;
                }
        }
        return list;
    }

    /// <summary>The standard partner call for power suit <paramref name="ps"/> (the first of nine rules that applies).</summary>
    static int standardCall(int ps, Func<int, int, bool> has)
    {
        var queen = has(0, 12);
        var ace = has(0, 1);
        if (queen && !ace) return CardCode.of(0, 1);
        if (queen && ace && !has(0, 13)) return CardCode.of(0, 13);
        if (!has(ps, 1)) return CardCode.of(ps, 1);
        if (!has(ps, 13)) return CardCode.of(ps, 13);
        if (!has(ps, 12)) return CardCode.of(ps, 12);
        foreach (var value in (ReadOnlySpan<int>)[1, 13, 12])
            for (var s = 0; s < 4; s++)
                if (!has(s, value)) return CardCode.of(s, value);
        return CardCode.of(ps, 1);
    }

    /// <summary>The table as the view shows it, with this seat's hand in place and the others empty.</summary>
    static CompactTable baseTable(ExpertView v)
    {
        var t = new CompactTable
        {
            n = v.n,
            totalPoints = v.totalPoints,
            highBid = v.bid,
            powerSuit = v.powerSuit,
            called = v.called,
            bidder = Math.Max(0, v.bidder),
            round = v.round,
        };
        for (var s = 0; s < v.n; s++)
        {
            t.declared[s] = v.declared[s];
            t.won[s] = v.won[s];
            t.handLen[s] = 0;
        }
        Array.Copy(v.hand, t.hands[v.me], v.hand.Length);
        t.handLen[v.me] = v.hand.Length;
        t.trickLen = v.trick.Length;
        Array.Copy(v.trick, t.trick, v.trick.Length);
        Array.Copy(v.trickSeat, t.trickSeat, v.trickSeat.Length);
        t.led = v.trick.Length > 0 ? CardCode.suit(v.trick[0]) : -1;
        t.winIdx = Math.Max(0, Velmora.Rules.Cards.winningIndex(v.trick, v.powerSuit));
        t.next = v.me;
        return t;
    }

    /// <summary>Who is on the bidder's side in a sampled deal: the bidder, every seat already revealed,
    /// and every seat dealt a copy of the called card; this seat knows its own side.</summary>
    static void markSides(CompactTable t, ExpertView v)
    {
        for (var s = 0; s < t.n; s++)
            t.partner[s] = s == v.me ? v.mePartner : s == v.bidder || v.declared[s] || (t.called >= 0 && t.holds(s, t.called));
    }

    /// <summary>
    /// A finished play-out seen from <paramref name="me"/>: +1 when its side takes the game, −1 when it
    /// does not (the bidder's side gains or loses the bid; the other side's result is the mirror), and
    /// a small share for the points margin, so that a lost cause is still lost by less.
    /// </summary>
    static double outcome(CompactTable t, int me)
    {
        var sign = t.partner[me] ? 1 : -1;
        var result = t.bidderWon ? 1 : -1;
        return sign * (result + 0.1 * (t.sidePoints() - t.otherPoints()) / Math.Max(1, t.totalPoints));
    }

    /// <summary>
    /// Runs sample bodies 0, 1, … on <see cref="ExpertSettings.Threads"/> workers until the fixed count
    /// is reached or the next sample would not end within the budget. Returns how many ran; they are
    /// always samples 0 to that count − 1, so the sums over them do not depend on the threads.
    /// </summary>
    static int run<T>(ExpertSettings s, int cap, long start, Func<T> scratch, Action<T, int> body)
    {
        var budget = s.Samples > 0 ? long.MaxValue : (long)(s.BudgetMs * (double)Stopwatch.Frequency / 1000);
        var deadline = s.Samples > 0 ? long.MaxValue : start + budget;
        var next = -1;
        var done = 0;
        void worker()
        {
            var work = scratch();
            long last = 0;
            while (true)
            {
                var now = Stopwatch.GetTimestamp();
                if (now + last + last / 2 >= deadline) break;
                var i = Interlocked.Increment(ref next);
                if (i >= cap) break;
                body(work, i);
                Interlocked.Increment(ref done);
                last = Stopwatch.GetTimestamp() - now;
            }
        }
        var threads = s.Inline ? 1 : Math.Max(1, s.Threads);
        if (threads == 1) worker();
        else Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, _ => worker());
        return done;
    }
}
