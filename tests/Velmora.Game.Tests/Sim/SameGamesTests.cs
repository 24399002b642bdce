/*
 * Compares the traces and totals of several ways to play the same seeded games. Simulator goes
 * through the table controller and serves as the reference, RulesSimulator uses the rules alone,
 * and ParallelSimulator spreads the games over workers on either path. The comparisons are of
 * whole text, so a difference in one card, in the order of games or in a table change fails the
 * test. TraceReader.Check then counts the games in a trace, and the command line is tested through
 * its exit codes and output files.
 */
using Velmora.Game.Table;
using Velmora.Sim;

namespace Velmora.Game.Tests.Sim;

/// <summary>The games of a seed do not depend on how they are played: through the table controller or on the rules alone, on any number of workers.</summary>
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
    public void TheRulesAlonePlayTheTableControllersGamesLineForLine(int players, int seed)
    {
        // 350 games a size, tables of 40: about 3,000 games, and many table changes (each drawing the next seed).
        const int games = 350, gamesPerTable = 40;
        // With 350 games at 40 a table there are nine tables, the last with 30 games.
        var expected = SimulatorTrace(players, seed, games, gamesPerTable);
        var actual = new StringWriter();
        var rules = new RulesSimulator(players, seed, Simulator.TraceWriter(actual), gamesPerTable);
        var result = rules.Run(games);

        var want = expected.Split('\n');
        var got = actual.ToString().Split('\n');
        // The lines are compared one by one first, so a failure names the first line that differs
        // instead of showing two huge texts. The length check afterwards catches a trace that
        // merely stops early.
        for (var i = 0; i < Math.Min(want.Length, got.Length); i++)
            Assert.True(want[i] == got[i], $"line {i + 1} differs:\n table controller: {want[i]}\n rules alone:      {got[i]}");
        Assert.Equal(want.Length, got.Length);
        Assert.Equal(games, result.Games);
    }

    [Fact]
    public void RunsThatStopAtATablesEndAndGoOnPlayTheSameGamesOnBothPaths()
    {
        // The table controller changes tables only when a run wants more games: a run that stops at a
        // table's last game plays the next one at the same table.
        var table = new StringWriter();
        var controller = new Simulator(6, 4, Simulator.Trace(table), gamesPerTable: 5);
        var rulesTrace = new StringWriter();
        var rules = new RulesSimulator(6, 4, Simulator.TraceWriter(rulesTrace), gamesPerTable: 5);
        // The first run ends exactly at the limit of five games, and the run of one then asks for
        // the sixth. Both simulators live through the whole loop, so each run has to carry on from
        // where the last one stopped.
        foreach (var games in new[] { 5, 1, 9, 3 })
        {
            var (a, b) = (controller.Run(games), rules.Run(games));
            Assert.Equal((a.Games, a.BidderWins, a.BidTotal, a.TricksTotal), (b.Games, b.BidderWins, b.BidTotal, b.TricksTotal));
        }
        Assert.Equal(table.ToString(), rulesTrace.ToString());
        // The four runs add up to 5 + 1 + 9 + 3 = 18 games in one continuous trace.
        Assert.Equal(18, TraceReader.Check(rulesTrace.ToString(), 6));
    }

    /// <summary>
    /// The rows cover a single worker, a short last table (61 games at 8 a table leave 5 for the
    /// eighth), as many workers as tables (40 games at 7 make six), and tables of one game, where
    /// the seed changes after each game.
    /// </summary>
    [Theory]
    [InlineData(5, 8, 61, 1, false)]
    [InlineData(5, 8, 61, 3, false)]
    [InlineData(12, 7, 40, 2, false)]
    [InlineData(12, 7, 40, 6, true)]
    [InlineData(4, 1, 9, 4, false)]
    [InlineData(4, 1, 9, 4, true)]
    public void AnyNumberOfWorkersWritesTheSameTraceAndCounts(int players, int gamesPerTable, int games, int workers, bool tableController)
    {
        // One table controller, game after game, against the workers on either path.
        var sequential = new StringWriter();
        var one = new Simulator(players, 77, Simulator.Trace(sequential), gamesPerTable: gamesPerTable).Run(games);

        var parallel = new StringWriter();
        var many = ParallelSimulator.Run(players, 77, games, workers, parallel, gamesPerTable, tableController: tableController);

        // Workers may finish in another order than they started, yet the text must come out in the
        // order of the games.
        Assert.Equal(sequential.ToString(), parallel.ToString());
        Assert.Equal(games, TraceReader.Check(parallel.ToString(), players));
        Assert.Equal((one.Games, one.BidderWins, one.BidTotal, one.TricksTotal), (many.Games, many.BidderWins, many.BidTotal, many.TricksTotal));
    }

    [Fact]
    public void TheCommandGivesTheSameTraceWithOneWorkerAndWithSeveralOnEitherPath()
    {
        var paths = new[] { 1, 2, 3 }.Select(_ => Path.Combine(Path.GetTempPath(), $"velmora-trace-{Guid.NewGuid():N}.jsonl")).ToArray();
        try
        {
            // 2,100 games: three tables, the last one short.
            string[] run = ["--players", "4", "--games", "2100", "--seed", "3"];
            // The three runs differ in the worker count and the path: one worker, three workers,
            // then one worker with the table controller.
            Assert.Equal(0, SimulatorCommand.Run([.. run, "--trace", paths[0], "--parallel", "1"], new StringWriter(), new StringWriter()));
            Assert.Equal(0, SimulatorCommand.Run([.. run, "--trace", paths[1], "--parallel", "3"], new StringWriter(), new StringWriter()));
            Assert.Equal(0, SimulatorCommand.Run([.. run, "--trace", paths[2], "--parallel", "1", "--table"], new StringWriter(), new StringWriter()));
            var trace = File.ReadAllText(paths[0]);
            Assert.Equal(trace, File.ReadAllText(paths[1]));
            Assert.Equal(trace, File.ReadAllText(paths[2]));
            Assert.Equal(2100, TraceReader.Check(trace, 4));
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so the clean-up also works when a
            // run failed before writing its trace.
            foreach (var path in paths) File.Delete(path);
        }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-2")]
    [InlineData("many")]
    public void TheCommandRefusesAWorkerCountBelowOne(string workers)
    {
        // A refusal is exit code 2 with the usage text on the error writer, whether the number is
        // too low or not a number.
        var errors = new StringWriter();
        Assert.Equal(2, SimulatorCommand.Run(["--players", "4", "--games", "5", "--parallel", workers], new StringWriter(), errors));
        Assert.Contains("[--parallel N]", errors.ToString());
    }
}
