using System.Globalization;
using Velmora.Game.Table;

namespace Velmora.Sim;

/// <summary>
/// dotnet run -c Release --project src/Velmora.Sim -- --players N --games G --seed S [--trace FILE]
/// dotnet run -c Release --project src/Velmora.Sim -- device … (see <see cref="DeviceCommand"/>)
/// </summary>
public static class SimulatorCommand
{
    const string Usage = "usage: Velmora.Sim --players N (4-12) --games G --seed S [--trace FILE]";

    public static int Run(string[] args, TextWriter output, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        if (args.Length > 0 && args[0] == "device") return DeviceCommand.Run(args[1..], output, errors);
        int players = 4, games = 100, seed = 1;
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
                    case "--help" or "-h": output.WriteLine(Usage); return 0;
                    default: errors.WriteLine($"unknown argument {args[i]}"); errors.WriteLine(Usage); return 2;
                }
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or IndexOutOfRangeException)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        if (players < 4 || players > 12 || games < 1)
        {
            errors.WriteLine(Usage);
            return 2;
        }

        using var traceWriter = tracePath == null ? null : new StreamWriter(tracePath, false, new System.Text.UTF8Encoding(false), 1 << 16);
        var simulator = new Simulator(players, seed, traceWriter == null ? null : new GameTrace(traceWriter));
        var showProgress = games >= 10_000;
        var nextReport = DateTime.UtcNow.AddSeconds(2);
        var result = simulator.Run(games, done =>
        {
            if (!showProgress || DateTime.UtcNow < nextReport) return;
            nextReport = DateTime.UtcNow.AddSeconds(2);
            errors.WriteLine($"progress: {done:N0} / {games:N0} games");
        });

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"games: {result.Games}  players: {players}  seed: {seed}  time: {result.Seconds:F2} s  games per second: {result.GamesPerSecond:F0}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bidder side win rate: {result.BidderWinRate:P1}  average winning bid: {result.AverageBid:F1}  average tricks played: {result.AverageTricks:F2}"));
        return 0;
    }
}
