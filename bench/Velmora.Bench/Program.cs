using System.Globalization;
using BenchmarkDotNet.Running;

namespace Velmora.Bench;

public static class Program
{
    /// <summary>
    /// dotnet run -c Release --project bench/Velmora.Bench -- --filter '*' [--job short]
    /// dotnet run -c Release --project bench/Velmora.Bench -- --rules-only PLAYERS GAMES [SEED]
    ///     (the rules-only reference loop on its own, for timing it from outside)
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "--rules-only")
        {
            var players = int.Parse(args[1], CultureInfo.InvariantCulture);
            var games = int.Parse(args[2], CultureInfo.InvariantCulture);
            var seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var loop = new ReferenceLoop(players, seed);
            loop.Run(games);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"rules only: {loop.Games} games  players: {players}  time: {watch.Elapsed.TotalSeconds:F2} s  games per second: {loop.Games / watch.Elapsed.TotalSeconds:F0}"));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
