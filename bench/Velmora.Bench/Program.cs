using System.Globalization;
using BenchmarkDotNet.Running;

namespace Velmora.Bench;

public static class Program
{
    /// <summary>
    /// dotnet run -c Release --project bench/Velmora.Bench -- --filter '*' [--job short]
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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
