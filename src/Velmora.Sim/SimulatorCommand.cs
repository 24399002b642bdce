using System.Globalization;
using Velmora.Game.Table;

namespace Velmora.Sim;

/// <summary>
/// dotnet run -c Release --project src/Velmora.Sim -- --players N --games G --seed S [--trace FILE] [--parallel N]
/// </summary>
public static class SimulatorCommand
{
    const string Usage = "usage: Velmora.Sim --players N (4-12) --games G --seed S [--trace FILE]";

    const string ParallelUsage = "       [--parallel N]  play the tables on N workers (default: every core); the games stay the same";

    public static int Run(string[] args, TextWriter output, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        int players = 4, games = 100, seed = 1;
        var workers = Environment.ProcessorCount;
        string? tracePath = null;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--players": players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--games": games = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--trace": tracePath = args[++i]; break;
                    case "--parallel": workers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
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

        using var traceWriter = tracePath == null ? null : new StreamWriter(tracePath, false, new System.Text.UTF8Encoding(false), 1 << 16);
        var showProgress = games >= 10_000;
        var nextReport = DateTime.UtcNow.AddSeconds(2);
        void progress(int done)
        {
            if (!showProgress || DateTime.UtcNow < nextReport) return;
            nextReport = DateTime.UtcNow.AddSeconds(2);
            errors.WriteLine($"progress: {done:N0} / {games:N0} games");
        }
        var result = workers == 1
            ? new Simulator(players, seed, traceWriter == null ? null : new GameTrace(traceWriter)).Run(games, progress)
            : ParallelSimulator.Run(players, seed, games, workers, traceWriter, progress: progress);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"games: {result.Games}  players: {players}  seed: {seed}  time: {result.Seconds:F2} s  games per second: {result.GamesPerSecond:F0}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bidder side win rate: {result.BidderWinRate:P1}  average winning bid: {result.AverageBid:F1}  average tricks played: {result.AverageTricks:F2}"));
        return 0;
    }
}
