using System.Globalization;
using BenchmarkDotNet.Running;

namespace Velmora.Bench;

public static class Program
{
    /// <summary>
    /// dotnet run -c Release --project bench/Velmora.Bench -- --filter '*' [--job short]
    /// dotnet run -c Release --project bench/Velmora.Bench -- --rules-only PLAYERS GAMES [SEED]
    ///     (the rules-only reference loop on its own, for timing it from outside)
    /// dotnet run -c Release --project bench/Velmora.Bench -- --expert-times PLAYERS DECISIONS [BUDGET_MS [THREADS [MAX_SAMPLES [no-inference]]]]
    ///     (wall-clock times of Expert decisions under a time budget, see <see cref="DecisionTimes"/>)
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "--expert-times")
        {
            int at(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
            var settings = new Velmora.Game.AI.Expert.ExpertSettings
            {
                BudgetMs = at(3, Velmora.Game.AI.Expert.ExpertSettings.Default.BudgetMs),
                Threads = at(4, Velmora.Game.AI.Expert.ExpertSettings.DefaultThreads),
                MaxSamples = at(5, Velmora.Game.AI.Expert.ExpertSettings.Default.MaxSamples),
                Inference = args.Length <= 6 || args[6] != "no-inference",
            };
            DecisionTimes.Run(at(1, 4), at(2, 200), settings, Console.Out);
            return;
        }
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
