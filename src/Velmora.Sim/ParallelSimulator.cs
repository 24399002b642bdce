using System.Collections.Concurrent;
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
        var slots = new TaskCompletionSource<(SimulationResult result, TraceBuffer? trace)>[tables];
        for (var k = 0; k < tables; k++) slots[k] = new TaskCompletionSource<(SimulationResult, TraceBuffer?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Each table's trace is encoded by its worker; the writer only copies the bytes out, and hands
        // the buffer back for another table (so that a long run allocates none once every worker has one).
        var buffers = new ConcurrentBag<TraceBuffer>();

        // Tables may run ahead of the writer by this many, which bounds the traces held in memory.
        using var window = new SemaphoreSlim(workers + 2);
        var nextTable = 0;
        var failed = false;

        // The tables' seeds follow one another (each is drawn after the last table's games, worked out
        // without playing them): one thread works them out ahead of the workers, who wait only for a
        // seed not yet known, instead of taking turns to work out the next one.
        var seeds = new int[tables];
        seeds[0] = seed;
        var seedsKnown = 1;
        var seedThread = new Thread(() =>
        {
            for (var t = 1; t < tables && !Volatile.Read(ref failed); t++)
            {
                seeds[t] = Simulator.NextTableSeed(seeds[t - 1], players, gamesPerTable);
                Volatile.Write(ref seedsKnown, t + 1);
            }
        }) { IsBackground = true, Name = "table seeds" };
        seedThread.Start();

        void work()
        {
            while (true)
            {
                window.Wait();
                var k = Interlocked.Increment(ref nextTable) - 1;
                if (k >= tables || Volatile.Read(ref failed))
                {
                    window.Release();
                    return;
                }
                var wait = new SpinWait();
                while (Volatile.Read(ref seedsKnown) <= k && !Volatile.Read(ref failed)) wait.SpinOnce();
                if (Volatile.Read(ref seedsKnown) <= k)
                {
                    // A table before this one failed (the writer stops there): this one is not played.
                    slots[k].SetCanceled();
                    window.Release();
                    return;
                }
                var tableSeed = seeds[k];
                try
                {
                    var count = Math.Min(gamesPerTable, games - k * gamesPerTable);
                    TraceBuffer? bytes = null;
                    // Room for a whole table's trace at once (a game's lines take some 600 bytes a seat).
                    if (trace != null && !buffers.TryTake(out bytes)) bytes = new TraceBuffer(gamesPerTable * players * 700);
                    var writer = bytes == null ? null : Simulator.TraceWriter(bytes.Text, k * gamesPerTable, k);
                    SimulationResult result;
                    if (tableController)
                    {
                        result = new Simulator(players, tableSeed, writer == null ? null : new GameTrace(writer), gamesPerTable: gamesPerTable).Run(count);
                        playerAI.forgetTable();
                    }
                    else result = new RulesSimulator(players, tableSeed, writer, gamesPerTable).Run(count);
                    bytes?.Text.Flush();
                    slots[k].SetResult((result, bytes));
                }
                catch (Exception ex)
                {
                    Volatile.Write(ref failed, true);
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
                var (result, bytes) = slots[k].Task.GetAwaiter().GetResult();
                if (bytes != null)
                {
                    write(trace!, bytes.Bytes);
                    bytes.Bytes.SetLength(0);
                    buffers.Add(bytes);
                }
                window.Release();
                total = total.Plus(result);
                progress?.Invoke(total.Games);
            }
        }
        finally
        {
            Volatile.Write(ref failed, true); // stops the workers after a failure; harmless at the end
            window.Release(workers); // wakes any worker still waiting for room
            foreach (var thread in threads) thread.Join();
            seedThread.Join();
        }
        watch.Stop();
        return total with { Seconds = watch.Elapsed.TotalSeconds };
    }

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>One table's trace as UTF-8 bytes, and the writer that encodes it (small: the bytes are in memory).</summary>
    sealed class TraceBuffer
    {
        public readonly MemoryStream Bytes;
        public readonly StreamWriter Text;

        public TraceBuffer(int capacity)
        {
            Bytes = new MemoryStream(capacity);
            Text = new StreamWriter(Bytes, Utf8, 4096, leaveOpen: true);
        }
    }

    /// <summary>A table's trace, UTF-8: straight to the file under a UTF-8 writer, decoded for any other writer.</summary>
    static void write(TextWriter trace, MemoryStream bytes)
    {
        var length = (int)bytes.Length;
        if (trace is StreamWriter { Encoding: UTF8Encoding } file)
        {
            file.Flush();
            file.BaseStream.Write(bytes.GetBuffer(), 0, length);
        }
        else trace.Write(Utf8.GetString(bytes.GetBuffer(), 0, length));
    }
}
