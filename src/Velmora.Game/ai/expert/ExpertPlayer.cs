using System.Diagnostics;

namespace Velmora.Game.AI.Expert;

/// <summary>The card an Expert seat plays, with what the choice rested on.</summary>
public sealed record CardDecision(int Code, int Samples, double Milliseconds, IReadOnlyList<int> Candidates, IReadOnlyList<double> Values);

/// <summary>One way to play a won bid: a power suit and the card to call.</summary>
public readonly record struct Contract(int PowerSuit, int Called);

/// <summary>
/// The points the bidder's side took in each sampled deal, for each contract the seat could name, and
/// what passing would be worth to the seat in the same deals (the standing bidder plays its standard
/// contract and the seat shares its result when the deal makes it a partner). From it come the bid
/// (bid the next level while it is worth more than passing) and, once the bid is won, the power suit
/// and the called card.
/// </summary>
public sealed class BidEstimate(IReadOnlyList<Contract> contracts, int[] points, int samples, double milliseconds, double[]? passValues = null)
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

    /// <summary>The bidder's score change with contract <paramref name="c"/> at <paramref name="level"/> in sample <paramref name="i"/>.</summary>
    double score(int i, int c, int level) => points[i * Contracts.Count + c] >= level ? level : -level;

    /// <summary>The bidder's expected score change with contract <paramref name="c"/> at <paramref name="level"/>.</summary>
    public double expectedScore(int c, int level) => Samples == 0 ? 0 : 2 * makes(c, level) * level - level;

    /// <summary>The seat's expected score change when it passes and the standing bid stands (0 with nobody to pass to).</summary>
    public double passValue()
    {
        if (Samples == 0 || passValues == null) return 0;
        double sum = 0;
        for (var i = 0; i < Samples; i++) sum += passValues[i];
        return sum / Samples;
    }

    /// <summary>The contract with the highest expected score at <paramref name="level"/> (more points on average breaks a tie; then the earlier).</summary>
    public int best(int level)
    {
        var best = 0;
        double bestE = double.NegativeInfinity, bestMean = -1;
        for (var c = 0; c < Contracts.Count; c++)
        {
            var e = expectedScore(c, level);
            var m = meanPoints(c);
            if (e > bestE + 1e-9 || (Math.Abs(e - bestE) <= 1e-9 && m > bestMean))
            {
                best = c;
                bestE = e;
                bestMean = m;
            }
        }
        return best;
    }

    /// <summary>
    /// Whether to bid <paramref name="level"/>: the best contract's expected score there is above what
    /// passing is worth by more than <paramref name="margin"/> of the level. The margin stands for what
    /// the samples cannot see: at a table of bidders who all raise while their own samples look good,
    /// the seat that wins the bidding is the one whose samples were the most hopeful.
    /// </summary>
    public bool shouldBid(int level, int totalPoints, double margin) =>
        level <= totalPoints && Samples > 0 && expectedScore(best(level), level) - passValue() > margin * level;

    /// <summary>
    /// The contract to name after winning at <paramref name="level"/>: the standard one
    /// (<paramref name="standard"/>) unless another has a higher expected score by more than
    /// <paramref name="z"/> standard errors of the paired difference over the same deals.
    /// </summary>
    public int choose(int level, int standard, double z)
    {
        var best = this.best(level);
        if (standard < 0 || standard >= Contracts.Count) return best;
        if (best == standard || Samples < 2) return standard;
        double sum = 0, squares = 0;
        for (var i = 0; i < Samples; i++)
        {
            var d = score(i, best, level) - score(i, standard, level);
            sum += d;
            squares += d * d;
        }
        var mean = sum / Samples;
        var variance = Math.Max(0, (squares - Samples * mean * mean) / (Samples - 1));
        return mean > z * Math.Sqrt(variance / Samples) ? best : standard;
    }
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

        var sampler = new DealSampler(v, s.BiddingClue, s.Inference, s.BidInference);
        var template = baseTable(v);
        var positions = candidates.Select(c => Array.IndexOf(v.hand, (byte)c)).ToArray();
        var cap = s.Samples > 0 ? s.Samples : s.MaxSamples;
        var values = new double[cap * candidates.Count];
        var seed = SampleRandom.mix(s.Seed, v.key);

        // Each worker deals with its own sampler: a sampler's scratch space is not shared.
        var done = sampler.isConsistent ? run(s, cap, start, () => (new DealSampler(v, s.BiddingClue, s.Inference, s.BidInference), new CompactTable(), new CompactTable()), (scratch, i) =>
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

    /// <summary>Samples the points the side would take with every contract this hand could name, and what passing is worth.</summary>
    public static BidEstimate estimateBid(ExpertView v, ExpertSettings s)
    {
        var start = Stopwatch.GetTimestamp();
        var contracts = contractsFor(v.hand);
        var sampler = new DealSampler(v, s.BiddingClue, s.Inference, s.BidInference);
        var template = baseTable(v);
        template.bidder = v.me;
        template.next = v.me;
        // In the bidding every hand is whole (round 1); asked later, the play-out covers the tricks left.
        template.round = Velmora.Rules.TableRules.Tricks - v.hand.Length + 1;
        template.trickLen = 0;
        template.led = -1;
        var cap = s.Samples > 0 ? s.Samples : s.MaxSamples;
        var points = new int[cap * contracts.Count];
        // Passing hands the game to the standing bidder (while the bidding is open and someone else holds it).
        var standing = v.bidder < 0 && v.standing >= 0 && v.standing != v.me ? v.standing : -1;
        var passValues = standing >= 0 ? new double[cap] : null;
        var seed = SampleRandom.mix(s.Seed ^ 0xB1D, v.key);

        var done = sampler.isConsistent ? run(s, cap, start, () => (new DealSampler(v, s.BiddingClue, s.Inference, s.BidInference), new CompactTable(), new CompactTable()), (scratch, i) =>
        {
            var (own, dealt, work) = scratch;
            var rng = new SampleRandom(SampleRandom.mix(seed, (ulong)i));
            dealt.copyFrom(template);
            own.deal(dealt, ref rng);
            dealt.countHands();
            for (var c = 0; c < contracts.Count; c++)
            {
                playContract(dealt, work, v.me, contracts[c]);
                points[i * contracts.Count + c] = work.sidePoints();
            }
            if (passValues != null)
            {
                Span<int> theirs = stackalloc int[CardCode.Count];
                for (var k = 0; k < dealt.handLen[standing]; k++) theirs[dealt.hands[standing][k]]++;
                var ps = standardPowerSuit(theirs);
                var contract = new Contract(ps, standardCall(ps, theirs));
                playContract(dealt, work, standing, contract);
                passValues[i] = !work.partner[v.me] ? 0 : work.sidePoints() >= v.bid ? v.bid : -v.bid;
            }
        }) : 0;
        s.Stats?.record(Stopwatch.GetTimestamp() - start, done);
        return new BidEstimate(contracts, points, done, Stopwatch.GetElapsedTime(start).TotalMilliseconds, passValues);
    }

    /// <summary>Plays a whole game (all 13 tricks) on <paramref name="work"/> from the dealt table, <paramref name="bidder"/> leading with <paramref name="contract"/>.</summary>
    static void playContract(CompactTable dealt, CompactTable work, int bidder, Contract contract)
    {
        work.copyFrom(dealt);
        work.bidder = bidder;
        work.next = bidder;
        work.powerSuit = contract.PowerSuit;
        work.called = contract.Called;
        for (var seat = 0; seat < work.n; seat++)
        {
            work.partner[seat] = seat == bidder || work.holds(seat, work.called);
            work.declared[seat] = seat == bidder;
            work.won[seat] = 0;
        }
        work.playOut(fullGame: true);
    }

    /// <summary>
    /// The contracts worth sampling for a hand: for each power suit, the card the standard rules would
    /// call, and the highest card of the power suit the hand lacks when that is another card.
    /// </summary>
    public static List<Contract> contractsFor(byte[] hand)
    {
        var counts = new int[CardCode.Count];
        foreach (var b in hand) counts[b]++;
        var list = new List<Contract>();
        for (var ps = 0; ps < 4; ps++)
        {
            var standard = standardCall(ps, counts);
            list.Add(new Contract(ps, standard));
            foreach (var value in (ReadOnlySpan<int>)[1, 13, 12])
                if (counts[CardCode.of(ps, value)] == 0)
                {
                    var code = CardCode.of(ps, value);
                    if (code != standard) list.Add(new Contract(ps, code));
                    break;
                }
        }
        return list;
    }

    // The standard power suit and partner call on card counts, for the sampled hands: the standard
    // player's own rules.

    public static int standardPowerSuit(ReadOnlySpan<int> counts) => StandardPlayer.powerSuit(counts);

    public static int standardCall(int ps, ReadOnlySpan<int> counts) => StandardPlayer.partnerCall(counts, ps);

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

    /// <summary>Share of the budget the sampling may use; the rest covers starting and joining the workers.</summary>
    public const double BudgetShare = 0.9;

    /// <summary>
    /// Runs sample bodies 0, 1, … on <see cref="ExpertSettings.Threads"/> workers until the fixed count
    /// is reached or the next sample would not end within the budget. Returns how many ran; they are
    /// always samples 0 to that count − 1, so the sums over them do not depend on the threads.
    /// A worker starts no sample it does not expect to finish in time (twice its last sample's time
    /// must fit), and the extra workers are threads of their own: on a busy machine a worker queued
    /// behind other work would hold the decision up however little it had to do.
    /// </summary>
    static int run<T>(ExpertSettings s, int cap, long start, Func<T> scratch, Action<T, int> body)
    {
        var timed = s.Samples <= 0;
        var deadline = timed ? start + (long)(s.BudgetMs * BudgetShare * Stopwatch.Frequency / 1000) : long.MaxValue;
        var next = -1;
        var done = 0;
        void worker()
        {
            var work = scratch();
            long last = 0;
            while (true)
            {
                var now = Stopwatch.GetTimestamp();
                if (timed && now + 2 * last >= deadline) break;
                var i = Interlocked.Increment(ref next);
                if (i >= cap) break;
                body(work, i);
                Interlocked.Increment(ref done);
                last = Stopwatch.GetTimestamp() - now;
            }
        }
        var threads = s.Inline ? 1 : Math.Max(1, s.Threads);
        if (threads == 1)
        {
            worker();
            return done;
        }
        Exception? failure = null;
        var helpers = new Thread[threads - 1];
        for (var k = 0; k < helpers.Length; k++)
        {
            helpers[k] = new Thread(() =>
            {
                try { worker(); }
                catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
            }) { IsBackground = true, Name = "Expert sampling" };
            helpers[k].Start();
        }
        worker();
        foreach (var h in helpers) h.Join();
        if (failure != null) throw new InvalidOperationException("An Expert sampling worker failed.", failure);
        return done;
    }
}
