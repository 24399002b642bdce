using System.Globalization;
using Velmora.Game.AI.Expert;
using Velmora.Game.Table;

namespace Velmora.Sim;

/// <summary>Score changes and bids of the two kinds of computer player over a run of games.</summary>
public sealed class StrategyTally
{
    public long ExpertSeatGames, StandardSeatGames;
    public long ExpertScore, StandardScore;
    public int ExpertBids, ExpertBidsMade, StandardBids, StandardBidsMade;

    /// <summary>Adds one finished game: <paramref name="deltas"/> are the seats' score changes in it.</summary>
    public void add(GameManager table, IReadOnlyList<int> deltas)
    {
        for (var s = 0; s < deltas.Count; s++)
        {
            if (table.isExpertSeat(table.players[s])) { ExpertSeatGames++; ExpertScore += deltas[s]; }
            else { StandardSeatGames++; StandardScore += deltas[s]; }
        }
        var bidder = table.winningBidder;
        if (bidder < 0 || bidder >= deltas.Count) return;
        var made = deltas[bidder] > 0;
        if (table.isExpertSeat(table.players[bidder])) { ExpertBids++; if (made) ExpertBidsMade++; }
        else { StandardBids++; if (made) StandardBidsMade++; }
    }

    public void add(StrategyTally o)
    {
        ExpertSeatGames += o.ExpertSeatGames; StandardSeatGames += o.StandardSeatGames;
        ExpertScore += o.ExpertScore; StandardScore += o.StandardScore;
        ExpertBids += o.ExpertBids; ExpertBidsMade += o.ExpertBidsMade;
        StandardBids += o.StandardBids; StandardBidsMade += o.StandardBidsMade;
    }

    public double ExpertMean => ExpertSeatGames > 0 ? (double)ExpertScore / ExpertSeatGames : 0;
    public double StandardMean => StandardSeatGames > 0 ? (double)StandardScore / StandardSeatGames : 0;

    /// <summary>The two summary lines: average score change per seat and game, and the share of won bids made.</summary>
    public void print(TextWriter output)
    {
        static string rate(int made, int bids) => bids > 0 ? string.Create(CultureInfo.InvariantCulture, $"{(double)made / bids:P1} of {bids} bids") : "no bids";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"expert:   average score change per game: {ExpertMean:+0.00;-0.00;0.00}  bid success: {rate(ExpertBidsMade, ExpertBids)}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"standard: average score change per game: {StandardMean:+0.00;-0.00;0.00}  bid success: {rate(StandardBidsMade, StandardBids)}"));
    }
}

/// <summary>What a duplicate match came to.</summary>
public sealed record DuplicateResult(int Deals, double Seconds, StrategyTally Tally, double PairedMean, double PairedHalfWidth, ExpertStats Stats)
{
    public double Low => PairedMean - PairedHalfWidth;
    public double High => PairedMean + PairedHalfWidth;
}

/// <summary>
/// Duplicate games: every deal is played twice at a fresh table from the same seed (so the same
/// seats, dealer and hands), first with the Expert on the given seats and the standard rules on the
/// others, then with the two swapped. Each seat thus plays the same cards once with each strategy,
/// and the difference between its two score changes is free of the luck of the deal. The paired
/// difference of a deal is the average of that difference over the seats.
/// </summary>
public static class DuplicateMatch
{
    public static DuplicateResult Run(int players, int deals, int seed, IReadOnlyCollection<int> expertSeats, ExpertSettings settings,
        int workers, TextWriter? trace = null, Action<int>? progress = null)
    {
        var swapped = Enumerable.Range(0, players).Where(s => !expertSeats.Contains(s)).ToArray();
        var stats = new ExpertStats();
        settings = settings with { Stats = stats };
        var differences = new double[deals];
        var tallies = new StrategyTally[deals];
        var traces = trace == null ? null : new string[deals];
        var finished = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Parallel.For(0, deals, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) }, d =>
        {
            var dealSeed = (int)(SampleRandom.mix((ulong)seed, (ulong)d) & int.MaxValue);
            var text = traces == null ? null : new StringWriter();
            var tally = new StrategyTally();
            var first = play(players, dealSeed, expertSeats, settings, text, 2 * d, tally);
            var second = play(players, dealSeed, swapped, settings, text, 2 * d + 1, tally);
            double sum = 0;
            for (var s = 0; s < players; s++)
                sum += expertSeats.Contains(s) ? first[s] - second[s] : second[s] - first[s];
            differences[d] = sum / players;
            tallies[d] = tally;
            if (traces != null) traces[d] = text!.ToString();
            progress?.Invoke(Interlocked.Increment(ref finished));
        });
        watch.Stop();

        if (traces != null) foreach (var t in traces) trace!.Write(t);
        var total = new StrategyTally();
        foreach (var t in tallies) total.add(t);
        var mean = differences.Average();
        var variance = deals > 1 ? differences.Sum(x => (x - mean) * (x - mean)) / (deals - 1) : 0;
        var half = 1.96 * Math.Sqrt(variance / deals);
        return new DuplicateResult(deals, watch.Elapsed.TotalSeconds, total, mean, half, stats);
    }

    /// <summary>One game at a fresh table; returns the seats' score changes.</summary>
    static int[] play(int players, int seed, IReadOnlyCollection<int> expertSeats, ExpertSettings settings, TextWriter? trace, int gamesBefore, StrategyTally tally)
    {
        var observer = trace == null ? null : new FirstGameOnly(new GameTrace(trace, gamesBefore));
        var simulator = new Simulator(players, seed, observer, expertSeats, settings);
        int[]? deltas = null;
        simulator.GameFinished = table =>
        {
            deltas ??= table.players.Select(p => p.score).ToArray();
            tally.add(table, deltas);
        };
        simulator.Run(1);
        return deltas!;
    }

    /// <summary>Passes on the events of a table's first game only (the next game is dealt as soon as it ends).</summary>
    sealed class FirstGameOnly(ITableObserver inner) : ITableObserver
    {
        bool ended;

        public void dealt(GameManager table) { if (!ended) inner.dealt(table); }
        public void bidAccepted(GameManager table, int seat, int level) { if (!ended) inner.bidAccepted(table, seat, level); }
        public void passed(GameManager table, int seat) { if (!ended) inner.passed(table, seat); }
        public void playOpened(GameManager table) { if (!ended) inner.playOpened(table); }
        public void cardPlayed(GameManager table, int seat, Velmora.Game.Core.Card card) { if (!ended) inner.cardPlayed(table, seat, card); }
        public void trickSettled(GameManager table, int round, int winner) { if (!ended) inner.trickSettled(table, round, winner); }

        public void gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta)
        {
            if (ended) return;
            inner.gameEnded(table, won, partnersPoints, otherPoints, pointDelta);
            ended = true;
        }
    }
}
