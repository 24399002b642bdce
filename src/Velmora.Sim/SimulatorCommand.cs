/*
 * Turns command-line arguments into a run of computer-only games and prints the totals. Run parses
 * and checks the arguments, then takes one path: the device command, a duplicate match through
 * runDuplicate, one Simulator when the Expert holds seats, or the standard rules on one or several
 * workers. Results go to the output writer, progress and complaints to the error writer. Arguments
 * it rejects give exit code 2 before a trace file is opened or a game played; a finished run gives
 * 0. Exceptions thrown while playing are not caught here and reach the caller.
 */
using System.Globalization;
using Velmora.Game.AI.Expert;
using Velmora.Game.Table;

namespace Velmora.Sim;

/// <summary>
/// dotnet run -c Release --project src/Velmora.Sim -- --players N --games G --seed S [--trace FILE]
///   [--parallel N] [--table] [--expert SEATS [--samples K | --budget-ms MS] [--duplicate [--workers W]]]
/// dotnet run -c Release --project src/Velmora.Sim -- device … (see <see cref="DeviceCommand"/>)
/// </summary>
public static class SimulatorCommand
{
    const string Usage =
        "usage: Velmora.Sim --players N (4-12) --games G --seed S [--trace FILE]\n" +
        "       [--expert SEATS (e.g. 0,2)] [--samples K (per Expert decision; default 100)] [--budget-ms MS (time per decision instead)]\n" +
        "       [--duplicate (each of G deals twice, Expert and standard seats swapped)] [--workers W (duplicate deals at once; default 6)]";

    const string ParallelUsage =
        "       [--parallel N]  play the tables on N workers (default: every core); the games stay the same\n" +
        "       [--table]  play through the table controller and its engine, as the window does, not on the rules alone; the games stay the same";

    public static int Run(string[] args, TextWriter output, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        // Recognised only as the first argument; the device command gets the rest without that
        // word.
        if (args.Length > 0 && args[0] == "device") return DeviceCommand.Run(args[1..], output, errors);
        int players = 4, games = 100, seed = 1;
        var workers = Environment.ProcessorCount;
        string? tracePath = null;
        int[]? expertSeats = null;
        // For samples and budgetMs, 0 means "not given": with both at 0 the Expert gets the
        // simulator's default sample count.
        int samples = 0, budgetMs = 0, duplicateWorkers = Math.Min(6, Environment.ProcessorCount);
        var duplicate = false;
        var tableController = false;
        try
        {
            // Options that take a value step i forward themselves, so an option left without its
            // value at the end of the line reads past the array; the catch below turns that into
            // the usage text and exit code 2. When an option is repeated, the last value counts.
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--players": players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--games": games = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--trace": tracePath = args[++i]; break;
                    case "--expert": expertSeats = parseSeats(args[++i]); break;
                    case "--samples": samples = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--budget-ms": budgetMs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--duplicate": duplicate = true; break;
                    case "--workers": duplicateWorkers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--parallel": workers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--table": tableController = true; break;
                    case "--help" or "-h": output.WriteLine(Usage); output.WriteLine(ParallelUsage); return 0;
                    default: errors.WriteLine($"unknown argument {args[i]}"); errors.WriteLine(Usage); errors.WriteLine(ParallelUsage); return 2;
                }
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or IndexOutOfRangeException)
        {
            errors.WriteLine(Usage);
            errors.WriteLine(ParallelUsage);
            return 2;
        }
        if (players < 4 || players > 12 || games < 1 || workers < 1)
        {
            errors.WriteLine(Usage);
            errors.WriteLine(ParallelUsage);
            return 2;
        }
        // Checked only after the loop because --players may follow --expert. The upper bound is
        // enough here, since parseSeats accepts no minus sign.
        if (expertSeats != null && expertSeats.Any(seat => seat >= players))
        {
            errors.WriteLine($"--expert names a seat the table does not have (seats 0 to {players - 1})");
            return 2;
        }
        if (samples < 0 || samples > 100_000 || budgetMs < 0 || budgetMs > 600_000 || (samples > 0 && budgetMs > 0) || duplicateWorkers < 1 || duplicateWorkers > 256)
        {
            errors.WriteLine("give --samples (1-100000) or --budget-ms (1-600000), not both, and --workers 1-256");
            return 2;
        }
        // The seats are distinct and in range by now, so a length equal to players means the
        // Expert holds them all and no standard seat is left to swap with.
        if (duplicate && (expertSeats == null || expertSeats.Length == 0 || expertSeats.Length == players))
        {
            errors.WriteLine("--duplicate needs --expert with some seats, but not all of them");
            return 2;
        }
        // A fixed sample count keeps a seed's games the same on any machine; a time budget does not.
        var expert = budgetMs > 0 ? new ExpertSettings { BudgetMs = budgetMs } : new ExpertSettings { Samples = samples > 0 ? samples : Simulator.DefaultSamples };
        // This path opens its own trace and reports the statistics that come with the match
        // result; --parallel and --table have no effect on it.
        if (duplicate) return runDuplicate(players, games, seed, expertSeats!, expert, duplicateWorkers, tracePath, output, errors);
        // The settings record carries a reference to this object, so what the simulator's
        // decisions add to it can be printed after the run.
        var stats = new ExpertStats();
        expert = expert with { Stats = stats };

        // Replaces an existing file, writes UTF-8 without a byte order mark and buffers 64 KiB;
        // the end of the method flushes and closes it.
        using var traceWriter = tracePath == null ? null : new StreamWriter(tracePath, false, new System.Text.UTF8Encoding(false), 1 << 16);
        // Tables with Expert seats are played one after another (their decisions use the cores); the
        // standard rules alone play several tables at once.
        Simulator? simulator = expertSeats is { Length: > 0 } ? new Simulator(players, seed, traceWriter == null ? null : Simulator.Trace(traceWriter), expertSeats, expert) : null;
        var tally = new StrategyTally();
        GameManager? lastTable = null;
        var lastScores = new int[players];
        if (simulator != null) simulator.GameFinished = table =>
        {
            // The simulator moves to a new table after a set number of games. The new table's
            // scores must be measured from 0, not from the old table's last scores.
            if (table != lastTable) Array.Clear(lastScores);
            lastTable = table;
            var deltas = new int[players];
            for (var s = 0; s < players; s++)
            {
                // Scores run on from game to game, so one game's gain is the difference: a seat at
                // 30 after one game and 10 after the next gets a delta of -20.
                deltas[s] = table.players[s].score - lastScores[s];
                lastScores[s] = table.players[s].score;
            }
            tally.add(table, deltas);
        };
        var showProgress = games >= 10_000;
        var nextReport = DateTime.UtcNow.AddSeconds(2);
        // Reports at most once in two seconds, and only for runs of 10,000 games or more. The
        // clock is looked at only when a call comes in, so no report appears between calls.
        void progress(int done)
        {
            if (!showProgress || DateTime.UtcNow < nextReport) return;
            nextReport = DateTime.UtcNow.AddSeconds(2);
            errors.WriteLine($"progress: {done:N0} / {games:N0} games");
        }
        var memory = MemoryUse.Start();
        // The first match wins: with Expert seats, --parallel and --table are ignored. One worker
        // plays in sequence, through the table controller if --table was given and on the rules
        // alone otherwise. As the default is one worker per core, a single-core machine takes the
        // sequential path without --parallel.
        var result = simulator != null ? simulator.Run(games, progress)
            : workers == 1 && tableController ? new Simulator(players, seed, traceWriter == null ? null : Simulator.Trace(traceWriter)).Run(games, progress)
            : workers == 1 ? new RulesSimulator(players, seed, traceWriter == null ? null : Simulator.TraceWriter(traceWriter)).Run(games, progress)
            : ParallelSimulator.Run(players, seed, games, workers, traceWriter, progress: progress, tableController: tableController);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"games: {result.Games}  players: {players}  seed: {seed}  time: {result.Seconds:F2} s  games per second: {result.GamesPerSecond:F0}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bidder side win rate: {result.BidderWinRate:P1}  average winning bid: {result.AverageBid:F1}  average tricks played: {result.AverageTricks:F2}"));
        output.WriteLine(memory.Report(result));
        // The tally is filled only by the GameFinished hook, which is set only when the Expert has
        // seats.
        if (expertSeats is { Length: > 0 })
        {
            tally.print(output);
            printDecisions(output, stats);
        }
        return 0;
    }

    static int runDuplicate(int players, int deals, int seed, int[] expertSeats, ExpertSettings expert, int workers, string? tracePath,
        TextWriter output, TextWriter errors)
    {
        using var traceWriter = tracePath == null ? null : new StreamWriter(tracePath, false, new System.Text.UTF8Encoding(false), 1 << 16);
        var nextReport = DateTime.UtcNow.AddSeconds(5);
        var gate = new object();
        var result = DuplicateMatch.Run(players, deals, seed, expertSeats, expert, workers, traceWriter, done =>
        {
            // Makes the time check and the update of nextReport one step, so callers on different
            // threads cannot both report for the same interval.
            lock (gate)
            {
                if (DateTime.UtcNow < nextReport) return;
                nextReport = DateTime.UtcNow.AddSeconds(5);
                errors.WriteLine($"progress: {done:N0} / {deals:N0} deals");
            }
        });
        // The seats the Expert takes in the second playing of a deal: with 4 players and Expert
        // seats 0,2 the line reads "0,2 then 1,3".
        var swapped = Enumerable.Range(0, players).Where(s => !expertSeats.Contains(s));
        var budget = expert.Samples > 0 ? $"samples: {expert.Samples}" : $"budget: {expert.BudgetMs} ms";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"duplicate deals: {deals}  players: {players}  expert seats: {string.Join(',', expertSeats)} then {string.Join(',', swapped)}  seed: {seed}  {budget}  workers: {workers}  time: {result.Seconds:F1} s"));
        result.Tally.print(output);
        // The three-part format prints a sign on gains as well as losses: 1.5 becomes +1.50, and
        // zero stays 0.00.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"paired difference (expert - standard) per seat and game: {result.PairedMean:+0.00;-0.00;0.00}  95% CI [{result.Low:+0.00;-0.00;0.00}, {result.High:+0.00;-0.00;0.00}]"));
        printDecisions(output, result.Stats);
        return 0;
    }

    /// <summary>
    /// Rate and mean are two views of the same totals: 500 decisions in 2 seconds give 250 per
    /// second and a mean of 4 ms. A run without decisions prints zeros instead of dividing by zero.
    /// </summary>
    static void printDecisions(TextWriter output, ExpertStats stats)
    {
        var perSecond = stats.TotalSeconds > 0 ? stats.Decisions / stats.TotalSeconds : 0;
        var mean = stats.Decisions > 0 ? stats.TotalSeconds * 1000 / stats.Decisions : 0;
        var samplesEach = stats.Decisions > 0 ? (double)stats.Samples / stats.Decisions : 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"expert decisions: {stats.Decisions}  per second (one core): {perSecond:F0}  mean: {mean:F2} ms  slowest: {stats.MaxMilliseconds:F1} ms  samples each: {samplesEach:F0}"));
    }

    /// <summary>"0,2,5": distinct seat numbers.</summary>
    static int[] parseSeats(string text)
    {
        // Spaces around a number are trimmed, so "0, 2" gives 0 and 2. NumberStyles.None then
        // refuses signs, and an empty part as in "0,,2" fails too. These failures, a number too
        // large for an int and the repeated seat refused below all end as the usage text in Run.
        var seats = text.Split(',', StringSplitOptions.TrimEntries).Select(t => int.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray();
        if (seats.Length == 0 || seats.Distinct().Count() != seats.Length) throw new FormatException("Seats must be distinct.");
        return seats;
    }
}
