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

/// <summary>
/// What the second table of each duplicate deal seats. <see cref="Swap"/>: the Expert on every seat the
/// first table gave the standard rules and the other way round. <see cref="Standard"/>: the standard
/// rules on every seat (the first table seats the Expert on the given seats, standard elsewhere).
/// <see cref="Expert"/>: the standard rules on the given seats and the Expert elsewhere (the first
/// table seats the Expert everywhere).
/// </summary>
public enum DuplicateBaseline
{
    Swap,
    Standard,
    Expert,
}

/// <summary>The bidding and its results at one of the two tables of every deal.</summary>
public sealed class TableTally
{
    public int Games, BidsMade;
    public long AcceptedBids, WinningBids;

    public void add(TableTally o)
    {
        Games += o.Games; BidsMade += o.BidsMade; AcceptedBids += o.AcceptedBids; WinningBids += o.WinningBids;
    }

    /// <summary>Share of the games whose bidder's side took the bid.</summary>
    public double MadeRate => Games > 0 ? (double)BidsMade / Games : 0;
    public double AverageWinningBid => Games > 0 ? (double)WinningBids / Games : 0;
    /// <summary>Accepted bids per game, the dealer's opening bid included.</summary>
    public double BidsPerGame => Games > 0 ? (double)AcceptedBids / Games : 0;
}

/// <summary>What a duplicate match came to. <see cref="First"/> and <see cref="Second"/> are the two tables of every deal.</summary>
public sealed record DuplicateResult(int Deals, double Seconds, StrategyTally Tally, double PairedMean, double PairedHalfWidth, ExpertStats Stats,
    TableTally First, TableTally Second)
{
    public double Low => PairedMean - PairedHalfWidth;
    public double High => PairedMean + PairedHalfWidth;
}

/// <summary>
/// Duplicate games: every deal is played twice at a fresh table from the same seed (so the same
/// seats, dealer and hands), once with the Expert on the given seats and once with the baseline
/// (<see cref="DuplicateBaseline"/>). The difference between a seat's two score changes is free of the
/// luck of the deal. The paired difference of a deal is the average of that difference (the Expert's
/// result less the standard one) over the seats that play differently at the two tables: every seat
/// when the seats are swapped, the given seats against a baseline.
/// </summary>
public static class DuplicateMatch
{
    /// <summary>The Expert seats of the two tables of a deal, and the seats whose difference counts.</summary>
    public static (int[] first, int[] second, int[] measured) seating(int players, IReadOnlyCollection<int> expertSeats, DuplicateBaseline baseline)
    {
        var all = Enumerable.Range(0, players).ToArray();
        var given = all.Where(expertSeats.Contains).ToArray();
        var others = all.Where(s => !expertSeats.Contains(s)).ToArray();
        return baseline switch
        {
            DuplicateBaseline.Standard => (given, [], given),
            DuplicateBaseline.Expert => (all, others, given),
            _ => (given, others, all),
        };
    }

    public static DuplicateResult Run(int players, int deals, int seed, IReadOnlyCollection<int> expertSeats, ExpertSettings settings,
        int workers, TextWriter? trace = null, Action<int>? progress = null, DuplicateBaseline baseline = DuplicateBaseline.Swap)
    {
        var (first, second, measured) = seating(players, expertSeats, baseline);
        var stats = new ExpertStats();
        settings = settings with { Stats = stats };
        var differences = new double[deals];
        var tallies = new StrategyTally[deals];
        var tables = new (TableTally first, TableTally second)[deals];
        var traces = trace == null ? null : new string[deals];
        var finished = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Parallel.For(0, deals, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) }, d =>
        {
            var dealSeed = (int)(SampleRandom.mix((ulong)seed, (ulong)d) & int.MaxValue);
            var text = traces == null ? null : new StringWriter();
            var tally = new StrategyTally();
            var (a, b) = (new TableTally(), new TableTally());
            var one = play(players, dealSeed, first, settings, text, 2 * d, tally, a);
            var two = play(players, dealSeed, second, settings, text, 2 * d + 1, tally, b);
            double sum = 0;
            foreach (var s in measured)
                sum += first.Contains(s) ? one[s] - two[s] : two[s] - one[s];
            differences[d] = sum / measured.Length;
            tallies[d] = tally;
            tables[d] = (a, b);
            if (traces != null) traces[d] = text!.ToString();
            progress?.Invoke(Interlocked.Increment(ref finished));
        });
        watch.Stop();

        if (traces != null) foreach (var t in traces) trace!.Write(t);
        var total = new StrategyTally();
        foreach (var t in tallies) total.add(t);
        var (firstTotal, secondTotal) = (new TableTally(), new TableTally());
        foreach (var (a, b) in tables) { firstTotal.add(a); secondTotal.add(b); }
        var mean = differences.Average();
        var variance = deals > 1 ? differences.Sum(x => (x - mean) * (x - mean)) / (deals - 1) : 0;
        var half = 1.96 * Math.Sqrt(variance / deals);
        return new DuplicateResult(deals, watch.Elapsed.TotalSeconds, total, mean, half, stats, firstTotal, secondTotal);
    }

    /// <summary>One game at a fresh table; returns the seats' score changes.</summary>
    static int[] play(int players, int seed, IReadOnlyCollection<int> expertSeats, ExpertSettings settings, TextWriter? trace, int gamesBefore,
        StrategyTally tally, TableTally table)
    {
        var observer = new FirstGameOnly(trace == null ? null : new GameTrace(trace, gamesBefore), table);
        var simulator = new Simulator(players, seed, observer, expertSeats, settings);
        int[]? deltas = null;
        simulator.GameFinished = t =>
        {
            deltas ??= t.players.Select(p => p.score).ToArray();
            tally.add(t, deltas);
        };
        simulator.Run(1);
        return deltas!;
    }

    /// <summary>
    /// Counts the bidding of a table's first game and passes its events on (the next game is dealt as
    /// soon as it ends, and is not counted).
    /// </summary>
    sealed class FirstGameOnly(ITableObserver? inner, TableTally tally) : ITableObserver
    {
        bool ended;

        public void dealt(GameManager table) { if (!ended) inner?.dealt(table); }

        public void bidAccepted(GameManager table, int seat, int level)
        {
            if (ended) return;
            tally.AcceptedBids++;
            inner?.bidAccepted(table, seat, level);
        }

        public void passed(GameManager table, int seat) { if (!ended) inner?.passed(table, seat); }
        public void playOpened(GameManager table) { if (!ended) inner?.playOpened(table); }
        public void cardPlayed(GameManager table, int seat, Velmora.Game.Core.Card card) { if (!ended) inner?.cardPlayed(table, seat, card); }
        public void trickSettled(GameManager table, int round, int winner) { if (!ended) inner?.trickSettled(table, round, winner); }

        public void gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta)
        {
            if (ended) return;
            tally.Games++;
            if (won) tally.BidsMade++;
            tally.WinningBids += table.currentPoints;
            inner?.gameEnded(table, won, partnersPoints, otherPoints, pointDelta);
            ended = true;
        }
    }
}
