using Velmora.Bench;
using Velmora.Game.Table;
using Velmora.Sim;

namespace Velmora.Game.Tests.Sim;

/// <summary>The games of a seed do not depend on how they are played: by the rules alone, or on any number of workers.</summary>
public class SameGamesTests
{
    static string SimulatorTrace(int players, int seed, int games, int gamesPerTable)
    {
        var w = new StringWriter();
        new Simulator(players, seed, Simulator.Trace(w), gamesPerTable: gamesPerTable).Run(games);
        return w.ToString();
    }

    [Theory]
    [InlineData(4, 31)]
    [InlineData(5, 32)]
    [InlineData(6, 33)]
    [InlineData(7, 34)]
    [InlineData(8, 35)]
    [InlineData(9, 36)]
    [InlineData(10, 37)]
    [InlineData(11, 38)]
    [InlineData(12, 39)]
    public void TheRulesOnlyLoopPlaysTheSimulatorsGamesLineForLine(int players, int seed)
    {
        // 350 games a size, tables of 40: about 3,000 games, and many table changes (each drawing the next seed).
        const int games = 350, gamesPerTable = 40;
        var expected = SimulatorTrace(players, seed, games, gamesPerTable);
        var actual = new StringWriter();
        var reference = new ReferenceLoop(players, seed, Simulator.Trace(actual), gamesPerTable);
        reference.Run(games);

        var want = expected.Split('\n');
        var got = actual.ToString().Split('\n');
        for (var i = 0; i < Math.Min(want.Length, got.Length); i++)
            Assert.True(want[i] == got[i], $"line {i + 1} differs:\n simulator: {want[i]}\n reference: {got[i]}");
        Assert.Equal(want.Length, got.Length);
        Assert.Equal(games, reference.Games);
    }

    [Theory]
    [InlineData(5, 8, 61, 1)]
    [InlineData(5, 8, 61, 3)]
    [InlineData(12, 7, 40, 2)]
    [InlineData(12, 7, 40, 6)]
    [InlineData(4, 1, 9, 4)]
    public void AnyNumberOfWorkersWritesTheSameTraceAndCounts(int players, int gamesPerTable, int games, int workers)
    {
        var sequential = new StringWriter();
        var one = new Simulator(players, 77, Simulator.Trace(sequential), gamesPerTable: gamesPerTable).Run(games);

        var parallel = new StringWriter();
        var many = ParallelSimulator.Run(players, 77, games, workers, parallel, gamesPerTable);

        Assert.Equal(sequential.ToString(), parallel.ToString());
        Assert.Equal(games, TraceReader.Check(parallel.ToString(), players));
        Assert.Equal((one.Games, one.BidderWins, one.BidTotal, one.TricksTotal), (many.Games, many.BidderWins, many.BidTotal, many.TricksTotal));
    }

    [Fact]
    public void TheCommandGivesTheSameTraceWithOneWorkerAndWithSeveral()
    {
        var paths = new[] { 1, 3 }.Select(_ => Path.Combine(Path.GetTempPath(), $"velmora-trace-{Guid.NewGuid():N}.jsonl")).ToArray();
        try
        {
            // 2,100 games: three tables, the last one short.
            Assert.Equal(0, SimulatorCommand.Run(["--players", "4", "--games", "2100", "--seed", "3", "--trace", paths[0], "--parallel", "1"], new StringWriter(), new StringWriter()));
            Assert.Equal(0, SimulatorCommand.Run(["--players", "4", "--games", "2100", "--seed", "3", "--trace", paths[1], "--parallel", "3"], new StringWriter(), new StringWriter()));
            Assert.Equal(File.ReadAllText(paths[0]), File.ReadAllText(paths[1]));
        }
        finally
        {
            foreach (var path in paths) File.Delete(path);
        }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-2")]
    [InlineData("many")]
    public void TheCommandRefusesAWorkerCountBelowOne(string workers)
    {
        var errors = new StringWriter();
        Assert.Equal(2, SimulatorCommand.Run(["--players", "4", "--games", "5", "--parallel", workers], new StringWriter(), errors));
        Assert.Contains("[--parallel N]", errors.ToString());
    }
}
