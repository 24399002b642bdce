using BenchmarkDotNet.Attributes;
using Velmora.Sim;

namespace Velmora.Bench;

/// <summary>
/// Complete headless games of computer players: the real table controller, engine and virtual clock,
/// every bid, choice and card decided by the computer strategy. One operation is one game, so the
/// mean is the time per game and games per second is its inverse.
/// </summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    const int GamesPerInvoke = 100;

    [Params(4, 12)]
    public int Players { get; set; }

    Simulator simulator = null!;
    int played;

    /// <summary>One table for the whole run, warmed up by a few games; each invocation plays the next games at it.</summary>
    [GlobalSetup]
    public void Setup()
    {
        simulator = new Simulator(Players, seed: 1);
        played = simulator.Run(10).Games;
    }

    [Benchmark(OperationsPerInvoke = GamesPerInvoke)]
    public int CompleteGames()
    {
        // Simulator.Run counts games since the table opened, so ask for the next hundred.
        played += GamesPerInvoke;
        return simulator.Run(played).Games;
    }
}
