/*
 * Plays seeded games between computer seats from start to finish and checks them from outside. The
 * rule test hands a TableChecker to the Simulator as its observer and reads the collected faults
 * and averages after the run. The trace tests give it a writer through Simulator.Trace and pass
 * the text to TraceReader, or compare two texts character by character. The command tests drive
 * SimulatorCommand with argument lists and examine its exit code, its two output writers and the
 * trace file.
 */
using System.Text.RegularExpressions;
using Velmora.Game.Platform;
using Velmora.Game.Table;
using Velmora.Sim;

namespace Velmora.Game.Tests.Sim;

/// <summary>Headless tables of computer players, run through the real table controller and engine.</summary>
public class SimulatorTests
{
    /// <summary>
    /// The seat counts cover the three deck sizes: (players + 3) / 4 in whole numbers gives 1 for 4
    /// seats, 2 for 5 and 7, and 3 for 9 and 12.
    /// </summary>
    [Theory]
    [InlineData(4, 11, 80)]
    [InlineData(5, 12, 60)]
    [InlineData(7, 13, 50)]
    [InlineData(9, 14, 40)]
    [InlineData(12, 15, 40)]
    public void SeededGamesEndAndKeepTheRules(int players, int seed, int games)
    {
        var checker = new TableChecker();
        var sim = new Simulator(players, seed, checker);
        var log = new MemoryLogSink();
        sim.AddLogSink(log);

        var result = sim.Run(games); // throws when a game does not end

        Assert.Equal(games, result.Games);
        Assert.Equal(games, checker.Games);
        Assert.Empty(checker.Faults);
        // An exception inside a table routine is logged and does not reach the test, so the log
        // has to be searched as well.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        // Without a full game and an early end, the checker's branches for them would pass without
        // having run.
        Assert.True(checker.FullGames > 0, "no game went to 13 tricks: the points check never ran");
        Assert.True(checker.EarlyEnds > 0, "no game ended early");
        Assert.InRange(result.AverageTricks, 1, 13);
        // A winning bid lies between the opening minimum and all the points in the deck: 75 to 150
        // for 4 seats, 150 to 300 for 5 and 7, 225 to 450 for 9 and 12.
        Assert.InRange(result.AverageBid, players == 4 ? 75 : players <= 8 ? 150 : 225, 150 * ((players + 3) / 4));
        Assert.InRange(result.BidderWinRate, 0, 1);
    }

    [Theory]
    [InlineData(4, 20, 1000)]
    [InlineData(6, 15, 4)]
    [InlineData(9, 10, 3)]
    [InlineData(12, 10, 1)]
    public void TraceLinesHaveExactlyTheEightShapesAndHoldWholeGamesOnly(int players, int games, int gamesPerTable)
    {
        var trace = new StringWriter();
        new Simulator(players, 21, Simulator.Trace(trace), gamesPerTable: gamesPerTable).Run(games);
        var text = trace.ToString();

        // Every table opens with its line; the game dealt when a table is left, or when the run stops,
        // is not written, and the games are numbered 1 to G without gaps (the reader checks all of it).
        Assert.Equal(games, TraceReader.Check(text, players));
        Assert.StartsWith("{\"ev\":\"table\",\"table\":1,\"players\":" + players + ",\"personas\":[\"", text);
        // Division rounded up gives the tables needed: 15 games at 4 a table make (15 + 3) / 4 =
        // 4, and 20 games at 1000 a table make 1.
        Assert.Equal((games + gamesPerTable - 1) / gamesPerTable, text.Split('\n').Count(l => l.StartsWith("{\"ev\":\"table\"", StringComparison.Ordinal)));
        Assert.EndsWith("]}\n", text);
        // The text ends in a line break, so the last piece of the split is empty and the last real
        // line is the one before it.
        Assert.StartsWith("{\"ev\":\"end\"", text.Split('\n')[^2]);
    }

    [Fact]
    public void SameSeedSameTraceAndAnotherSeedAnotherOne()
    {
        static string Trace(int seed)
        {
            var w = new StringWriter();
            new Simulator(5, seed, Simulator.Trace(w)).Run(15);
            return w.ToString();
        }
        var first = Trace(3);
        Assert.Equal(first, Trace(3));
        Assert.NotEqual(first, Trace(4));
    }

    [Fact]
    public void TheSimulatorRefusesTablesOutsideFourToTwelve()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Simulator(3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Simulator(13, 1));
    }

    [Fact]
    public void CommandPrintsTheSummaryAndWritesTheSameTraceAsTheSimulator()
    {
        var path = Path.Combine(Path.GetTempPath(), $"velmora-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            var code = SimulatorCommand.Run(["--players", "7", "--games", "12", "--seed", "5", "--trace", path], output, errors);

            Assert.Equal(0, code);
            Assert.Equal("", errors.ToString());
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(3, lines.Length);
            // Splitting at the line feed leaves a carriage return on platforms that end lines with
            // both, hence the optional \r.
            Assert.Matches(new Regex(@"^games: 12  players: 7  seed: 5  time: \d+\.\d\d s  games per second: \d+\r?$"), lines[0]);
            Assert.Matches(new Regex(@"^bidder side win rate: \d+(\.\d)? ?%  average winning bid: \d+\.\d  average tricks played: \d+\.\d\d\r?$"), lines[1]);
            Assert.Matches(new Regex(@"^memory: \d+\.\d KB allocated per game  collections: \d+ gen0, \d+ gen1, \d+ gen2  paused: \d+(\.\d)? ?% of the run  collector: (server|workstation)(, concurrent)?\r?$"), lines[2]);

            var expected = new StringWriter();
            new Simulator(7, 5, Simulator.Trace(expected)).Run(12);
            Assert.Equal(expected.ToString(), File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The rows cover a count on either side of the range, zero games, a value that is no number,
    /// an option without its value and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--players", "3")]
    [InlineData("--players", "13")]
    [InlineData("--games", "0")]
    [InlineData("--players", "four")]
    [InlineData("--players")]
    [InlineData("--colour", "red")]
    public void CommandRejectsBadArgumentsWithUsage(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, SimulatorCommand.Run(args, output, errors));
        Assert.Contains("usage: Velmora.Sim --players N (4-12) --games G --seed S [--trace FILE]", errors.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void LongRunsMoveToAFreshTableAndEachRunCountsItsOwnGames()
    {
        Velmora.Game.Table.GameManager? first = null;
        long lengthAtEnd = 0;
        var sim = new Simulator(4, 9);
        first = sim.Table;
        // Keeps the longest game id seen, because the id may be short again once a fresh table has
        // replaced a long-used one.
        sim.GameFinished = t => lengthAtEnd = Math.Max(lengthAtEnd, t.gameID.Length);
        var a = sim.Run(700);
        var b = sim.Run(700);
        Assert.Equal((700, 700), (a.Games, b.Games));
        Assert.NotSame(first, sim.Table);
        Assert.True(lengthAtEnd <= Simulator.GamesPerTable + 2, $"game id grew to {lengthAtEnd} characters");

        // One run of 1400 games must total the same as two of 700 from the same seed, so a second
        // Run has to carry on where the first stopped and not start over.
        var again = new Simulator(4, 9);
        var c = again.Run(1400);
        Assert.Equal(a.BidTotal + b.BidTotal, c.BidTotal);
        Assert.Equal(a.BidderWins + b.BidderWins, c.BidderWins);
    }
}
