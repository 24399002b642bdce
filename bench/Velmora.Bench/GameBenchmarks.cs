using BenchmarkDotNet.Attributes;
using Velmora.Sim;

namespace Velmora.Bench;

/// <summary>
/// Complete headless games of computer players: the real table controller, engine and virtual clock,
/// every bid, choice and card decided by the computer strategy. One operation is one game, so the
/// mean is the time per game and games per second is its inverse.
/// Every iteration opens a new table (outside the measurement) and plays its first game as a warm-up:
/// a table that has run for tens of thousands of games carries a game identifier just as long (each
/// game appends "1"), and copying it would then be part of every game measured.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class GameBenchmarks
{
    const int FourSeatGames = 400;
    const int TwelveSeatGames = 80;

    Simulator simulator = null!;

    static Simulator NewTable(int players)
    {
        var table = new Simulator(players, seed: 1);
        table.Run(1);
        return table;
    }

    [IterationSetup(Target = nameof(FourSeats))]
    public void NewFourSeatTable() => simulator = NewTable(4);

    [IterationSetup(Target = nameof(TwelveSeats))]
    public void NewTwelveSeatTable() => simulator = NewTable(12);

    [Benchmark(OperationsPerInvoke = FourSeatGames)]
    public int FourSeats() => simulator.Run(FourSeatGames).Games;

    [Benchmark(OperationsPerInvoke = TwelveSeatGames)]
    public int TwelveSeats() => simulator.Run(TwelveSeatGames).Games;
}
