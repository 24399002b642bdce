/*
 * Runs a table of four computer players with a fixed seed until a third game has started, and
 * shows the last 40 log lines if that fails.
 */
using Velmora.Game.Lobby;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Table;

public class SmokeTests
{
    [Fact]
    public void ComputerTablePlaysGames()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = new Engine(seed: 1, log: log);
        var table = TableLauncher.startAIGame(engine, 4);
        engine.RunUntil(() => table.gamesStarted >= 3, 600);
        Assert.True(table.gamesStarted >= 3, string.Join("\n", sink.Lines.TakeLast(40)));
    }
}
