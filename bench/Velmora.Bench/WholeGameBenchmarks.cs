using BenchmarkDotNet.Attributes;
using Velmora.Sim;

namespace Velmora.Bench;

/// <summary>
/// Whole games of computer players as the simulator plays them: one long-running simulator per seat
/// count, so that a new table (and everything it costs: seats, scene, pictures) comes every
/// <see cref="Simulator.GamesPerTable"/> games, just as in a long run. One invocation plays exactly
/// that many games, so each includes one table change.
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

    [GlobalSetup]
    public void Setup()
    {
        simulator = new Simulator(Players, seed: 1);
        simulator.Run(1);
    }

    [Benchmark(OperationsPerInvoke = Games)]
    public int SimulatorTable() => simulator.Run(Games).Games;
}
