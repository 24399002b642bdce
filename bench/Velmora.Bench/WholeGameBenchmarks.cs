using BenchmarkDotNet.Attributes;
using Velmora.Sim;

namespace Velmora.Bench;

/// <summary>
/// Whole games of computer players as the simulator plays them: one long-running simulator per seat
/// count, so that a new table (and everything it costs: seats, scene, pictures) comes every
/// <see cref="Simulator.GamesPerTable"/> games, just as in a long run. One invocation plays exactly
/// that many games, so each includes one table change. The same games through the rules-only
/// <see cref="ReferenceLoop"/> are the baseline: the ratio column is how many times slower the
/// simulator's table is than the rules themselves.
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

    Simulator simulator = null!;
    ReferenceLoop reference = null!;

    [GlobalSetup]
    public void Setup()
    {
        simulator = new Simulator(Players, seed: 1);
        simulator.Run(1);
        reference = new ReferenceLoop(Players, seed: 1);
        reference.Run(1);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Games)]
    public int RulesOnly()
    {
        reference.Run(Games);
        return reference.Games;
    }

    [Benchmark(OperationsPerInvoke = Games)]
    public int SimulatorTable() => simulator.Run(Games).Games;
}
