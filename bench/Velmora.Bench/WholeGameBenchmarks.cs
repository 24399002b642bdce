using BenchmarkDotNet.Attributes;
using Velmora.Sim;

namespace Velmora.Bench;

/// <summary>
/// Whole games of computer players on the simulator's two paths, the same games on each: on the rules
/// alone (<see cref="RulesSimulator"/>, the simulator's own) and through the table controller with its
/// engine, scene and virtual clock (<see cref="Simulator"/>, the window's). One long-running simulator
/// per seat count and path, so that a new table comes every <see cref="Simulator.GamesPerTable"/>
/// games, just as in a long run; one invocation plays exactly that many games, so each includes one
/// table change. The ratio column is how many times slower the table controller is.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(2)]
[IterationCount(10)]
public class WholeGameBenchmarks
{
    const int Games = Simulator.GamesPerTable;

    [Params(4, 12)]
    public int Players { get; set; }

    RulesSimulator rules = null!;
    Simulator table = null!;

    [GlobalSetup]
    public void Setup()
    {
        rules = new RulesSimulator(Players, seed: 1);
        rules.Run(1);
        table = new Simulator(Players, seed: 1);
        table.Run(1);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Games)]
    public int RulesAlone() => rules.Run(Games).Games;

    [Benchmark(OperationsPerInvoke = Games)]
    public int TableController() => table.Run(Games).Games;
}
