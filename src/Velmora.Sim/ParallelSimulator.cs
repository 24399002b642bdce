using System.Diagnostics;
using System.Text;
using Velmora.Game.AI;
using Velmora.Game.Table;

namespace Velmora.Sim;

/// <summary>
/// Plays the games of one seed on several workers and gives the same games, and the same trace, as
/// <see cref="Simulator"/> on one: the run is cut where the simulator itself changes tables, every
/// table's seed is worked out in advance (<see cref="Simulator.NextTableSeed"/>), each worker plays
/// whole tables, and their traces are written in table order. A worker runs a table on its own
/// thread from start to end; tables share nothing (the table controller's share the pictures).
/// Tables are played on the rules alone (<see cref="RulesSimulator"/>) unless the table controller is asked for.
/// </summary>
public static class ParallelSimulator
{
    /// <param name="trace">Where the trace goes (in game order), or none.</param>
    /// <param name="progress">Called on the calling thread with the games whose trace is written so far.</param>
    /// <param name="tableController">Play through the table controller and its engine, as the window does.</param>
    public static SimulationResult Run(int players, int seed, int games, int workers, TextWriter? trace = null,
        int gamesPerTable = Simulator.GamesPerTable, Action<int>? progress = null, bool tableController = false)
    {
        if (players < 4 || players > 12) throw new ArgumentOutOfRangeException(nameof(players), "A table seats 4 to 12 players.");
        if (games < 1) throw new ArgumentOutOfRangeException(nameof(games), "Play at least one game.");
        if (workers < 1) throw new ArgumentOutOfRangeException(nameof(workers), "At least one worker.");
        // The pictures every table controller shares are drawn once, before the clock starts (as for one table).
        if (tableController) _ = Velmora.Game.Assets.ArtCache.Shared;
        var watch = Stopwatch.StartNew();
        var tables = (games + gamesPerTable - 1) / gamesPerTable;
        workers = Math.Min(workers, tables);
        var slots = new TaskCompletionSource<(SimulationResult result, StringBuilder? trace)>[tables];
        for (var k = 0; k < tables; k++) slots[k] = new TaskCompletionSource<(SimulationResult, StringBuilder?)>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Tables may run ahead of the writer by this many, which bounds the traces held in memory.
        using var window = new SemaphoreSlim(workers + 2);
        var gate = new Lock();
        int nextTable = 0, seedOfNext = seed;
        var failed = false;

        void work()
        {
            while (true)
            {
                window.Wait();
                int k, tableSeed;
                lock (gate)
                {
                    if (nextTable >= tables || failed)
                    {
                        window.Release();
                        return;
                    }
                    k = nextTable++;
                    tableSeed = seedOfNext;
                    if (nextTable < tables) seedOfNext = Simulator.NextTableSeed(seedOfNext, players, gamesPerTable);
                }
                try
                {
                    var count = Math.Min(gamesPerTable, games - k * gamesPerTable);
                    var text = trace == null ? null : new StringBuilder(1 << 16);
                    var writer = text == null ? null : Simulator.TraceWriter(new StringWriter(text), k * gamesPerTable, k);
                    SimulationResult result;
                    if (tableController)
                    {
                        result = new Simulator(players, tableSeed, writer == null ? null : new GameTrace(writer), gamesPerTable: gamesPerTable).Run(count);
                        playerAI.forgetTable();
                    }
                    else result = new RulesSimulator(players, tableSeed, writer, gamesPerTable).Run(count);
                    slots[k].SetResult((result, text));
                }
                catch (Exception ex)
                {
                    lock (gate) failed = true;
                    slots[k].SetException(ex);
                    return;
                }
            }
        }

        var threads = new Thread[workers];
        for (var w = 0; w < workers; w++)
        {
            threads[w] = new Thread(work) { IsBackground = true, Name = "table worker " + (w + 1) };
            threads[w].Start();
        }

        SimulationResult total = new(0, 0, 0, 0, 0, 0);
        try
        {
            for (var k = 0; k < tables; k++)
            {
                var (result, text) = slots[k].Task.GetAwaiter().GetResult();
                if (text != null)
                    foreach (var chunk in text.GetChunks()) trace!.Write(chunk.Span);
                window.Release();
                total = total.Plus(result);
                progress?.Invoke(total.Games);
            }
        }
        finally
        {
            lock (gate) failed = true; // stops the workers after a failure; harmless at the end
            window.Release(workers); // wakes any worker still waiting for room
            foreach (var thread in threads) thread.Join();
        }
        watch.Stop();
        return total with { Seconds = watch.Elapsed.TotalSeconds };
    }
}
