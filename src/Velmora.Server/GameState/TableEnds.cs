using Velmora.Server.Hosting;
using Velmora.Server.Storage;

namespace Velmora.Server.GameState;

/// <summary>
/// Ends the started tables that every person has left: no person seated there (the host included) has
/// had a device at the table for the setting AbandonAfter. The table's status becomes "abandoned": it
/// takes no more actions, so the unfinished game is never scored, and every place that would offer it
/// gives its notice instead (<see cref="GameTables.EndedNotice"/>). A table where one person is left
/// with computer players plays on. Every process looks now and then (the update is the same whoever
/// makes it), but only once it has been running for AbandonAfter itself: a server that was down longer
/// ends no table whose people could not reach it.
/// </summary>
public sealed class TableEnds(ServerContext ctx, GameTables tables, ILogger logger) : IAsyncDisposable
{
    private readonly CancellationTokenSource stop = new();
    private Task? loop;

    public void Start() => loop = Task.Run(LoopAsync);

    /// <summary>How often a process looks for tables to end.</summary>
    public TimeSpan Every => TimeSpan.FromTicks(Math.Clamp(ctx.Settings.AbandonAfter.Ticks / 4, TimeSpan.TicksPerSecond, 15 * TimeSpan.TicksPerSecond));

    private async Task LoopAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(Every, stop.Token);
                try { await SweepAsync(ctx.Now()); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogError("Looking for tables everyone left failed: {Type}: {Message}", e.GetType().Name, e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Ends the tables everyone has left as of <paramref name="now"/>; returns their ids.</summary>
    public async Task<IReadOnlyList<int>> SweepAsync(long now)
    {
        var after = (long)ctx.Settings.AbandonAfter.TotalMilliseconds;
        if (now - tables.Presence.StartedAt < after) return [];
        await tables.Presence.FlushAsync();
        var cut = now - after;
        var ended = await ctx.Db.WriteAsync(async s =>
        {
            var ids = await s.QueryAsync($"""
                UPDATE games SET status = '{GameTables.Abandoned}', updated_at = @n
                WHERE status = 'started' AND started_at < @cut AND NOT EXISTS (
                    SELECT 1 FROM table_presence tp
                    JOIN game_seats gs ON gs.game_id = tp.table_id AND gs.player_id = tp.user_id AND gs.ai = 0 AND gs.play_order >= 0
                    WHERE tp.table_id = games.id AND tp.seen_at >= @cut)
                RETURNING id
                """, r => r.Int(0), new DbArg("n", now), new DbArg("cut", cut));
            foreach (var id in ids) await s.ExecuteAsync("DELETE FROM table_presence WHERE table_id = @g", new DbArg("g", id));
            return ids;
        });
        foreach (var id in ended)
        {
            tables.Presence.Forget(id);
            tables.Forget(id);
            logger.LogInformation("Table {Table} ended: no one has been at it for {Seconds} s", id, after / 1000);
        }
        return ended;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        if (loop is not null) await loop;
        stop.Dispose();
    }
}
