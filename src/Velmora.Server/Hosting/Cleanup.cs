using Velmora.Server.Accounts;
using Velmora.Server.Notifications;
using Velmora.Server.Storage;

namespace Velmora.Server.Hosting;

/// <summary>
/// The daily clean-up: removes what has outlived its use from every table that grows with traffic
/// (expired sign-ins and e-mail codes, push tokens and messages, analytics events past their
/// retention, the limits' old counters, old contact messages and read notifications, tables idle past
/// their retention) and the outbox's e-mails once their links have expired. With several processes
/// on one database only one of them does it each day (the one that takes the day's turn in the
/// heartbeat table). Rows go in small batches, so no write waits long behind it.
/// </summary>
public sealed class Cleanup(ServerContext ctx, string? requestLogFolder, ILogger logger) : IAsyncDisposable
{
    private const int Chunk = 2000;
    private static readonly TimeSpan Every = TimeSpan.FromDays(1);
    private static readonly TimeSpan FirstAfter = TimeSpan.FromMinutes(1);
    private readonly CancellationTokenSource stop = new();
    private Task? loop;

    public void Start() => loop = Task.Run(LoopAsync);

    private async Task LoopAsync()
    {
        try
        {
            await Task.Delay(FirstAfter, stop.Token);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (await TakeTurnAsync(ctx.Now())) await RunAsync(ctx.Now(), stop.Token);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogError("The daily clean-up failed: {Type}: {Message}", e.GetType().Name, e.Message);
                }
                await Task.Delay(TimeSpan.FromHours(1), stop.Token);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>True for the one process that does today's clean-up.</summary>
    private Task<bool> TakeTurnAsync(long now) => ctx.Db.WriteAsync(async s =>
    {
        await s.ExecuteAsync("INSERT INTO heartbeat (name, at) VALUES ('cleanup', 0) ON CONFLICT (name) DO NOTHING");
        var taken = await s.ExecuteAsync("UPDATE heartbeat SET at = @n WHERE name = 'cleanup' AND at <= @due",
            new DbArg("n", now), new DbArg("due", now - (long)Every.TotalMilliseconds + 60_000));
        return taken == 1;
    });

    /// <summary>One clean-up as of <paramref name="now"/>; returns the rows (and files) removed per kind.</summary>
    public async Task<Dictionary<string, long>> RunAsync(long now, CancellationToken cancel = default)
    {
        var settings = ctx.Settings;
        const long Day = 86_400_000;
        var analyticsBefore = now - settings.AnalyticsRetentionDays * Day;
        var messagesBefore = now - settings.MessageRetentionDays * Day;
        var removed = new Dictionary<string, long>
        {
            ["tokens"] = await DeleteAsync("tokens", "expires_at < @t", now, cancel),
            ["one_time_codes"] = await DeleteAsync("one_time_codes", "expires_at < @t", now - Day, cancel),
            ["push_queue"] = await DeleteAsync("push_queue", "created_at < @t", now - (long)PushFeed.Lifetime.TotalMilliseconds, cancel),
            ["push_tokens"] = await DeleteAsync("push_tokens", "updated_at < @t", now - (long)PushFeed.TokenLifetime.TotalMilliseconds, cancel),
            ["analytics_events"] = await DeleteAsync("analytics_events", "received_at < @t", analyticsBefore, cancel),
            ["analytics_batches"] = await DeleteAsync("analytics_batches", "received_at < @t", analyticsBefore, cancel),
            ["ad_seen"] = await DeleteAsync("ad_seen", "hour < @t", now / 3_600_000 - 2, cancel),
            ["rate_counts"] = await DeleteAsync("rate_counts", "window_start < @t", now - Day, cancel),
            ["mail_log"] = await DeleteAsync("mail_log", "created_at < @t", now - Day, cancel),
            ["messages"] = await DeleteAsync("messages", "created_at < @t", messagesBefore, cancel),
            ["notifications"] = await DeleteAsync("notifications", "updated_at < @t AND active = 0", messagesBefore, cancel),
            ["offline_results"] = await DeleteAsync("offline_results", "day < @t", now / Day - 2, cancel),
            ["push_polls"] = await DeleteAsync("push_polls", "started_at < @t", now - Day, cancel),
            ["games"] = await DeleteIdleTablesAsync(now - settings.GameRetentionDays * Day, cancel),
        };
        // Queued messages of push tokens that were just removed.
        removed["push_queue"] += await DeleteAsync("push_queue", "token NOT IN (SELECT token FROM push_tokens) AND created_at < @t", now, cancel);
        removed["outbox"] = DeleteFiles(Path.Combine(settings.DataDir, "outbox"), "*.eml", now - (long)AccountService.VerifyLifetime.TotalMilliseconds);
        if (requestLogFolder is not null) removed["request_logs"] = DeleteFiles(requestLogFolder, "requests-*.log", messagesBefore);
        var total = removed.Values.Sum();
        logger.LogInformation("Daily clean-up removed {Total} rows and files: {Detail}", total,
            string.Join(", ", removed.Where(r => r.Value > 0).Select(r => $"{r.Key} {r.Value}")));
        return removed;
    }

    private async Task<long> DeleteAsync(string table, string condition, long before, CancellationToken cancel)
    {
        var row = ctx.Db.Dialect == Dialect.Postgres ? "ctid" : "rowid";
        var sql = $"DELETE FROM {table} WHERE {row} IN (SELECT {row} FROM {table} WHERE {condition} LIMIT {Chunk})";
        long total = 0;
        while (!cancel.IsCancellationRequested)
        {
            var gone = await ctx.Db.WriteAsync(s => s.ExecuteAsync(sql, new DbArg("t", before)));
            total += gone;
            if (gone < Chunk) break;
        }
        return total;
    }

    /// <summary>
    /// Tables nothing has happened at since <paramref name="before"/>: lobbies never started or cancelled,
    /// tables closed with their host's account, and started tables whose games have had no action since
    /// (with their seats, games, rows, action logs and who was last seen there). A table still in play keeps its current game and
    /// the one before it (the referee's and the replay's), as the opening of each game leaves them.
    /// </summary>
    private async Task<long> DeleteIdleTablesAsync(long before, CancellationToken cancel)
    {
        const int TablesAtOnce = 200;
        long total = 0;
        while (!cancel.IsCancellationRequested)
        {
            var gone = await ctx.Db.WriteAsync(async s =>
            {
                var ids = await s.QueryAsync($"""
                    SELECT id FROM games g WHERE g.updated_at < @t
                      AND NOT EXISTS (SELECT 1 FROM game_progress p WHERE p.game_id = g.id AND p.last_action_at >= @t)
                    LIMIT {TablesAtOnce}
                    """, r => r.Int(0), new DbArg("t", before));
                if (ids.Count == 0) return 0;
                // Ids read from the database, written as numbers.
                var list = string.Join(",", ids.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                var games = $"SELECT game_key FROM game_progress WHERE game_id IN ({list})";
                await s.ExecuteAsync($"DELETE FROM game_actions WHERE game_key IN ({games})");
                await s.ExecuteAsync($"DELETE FROM game_rows WHERE game_key IN ({games})");
                await s.ExecuteAsync($"DELETE FROM game_progress WHERE game_id IN ({list})");
                await s.ExecuteAsync($"DELETE FROM game_seats WHERE game_id IN ({list})");
                await s.ExecuteAsync($"DELETE FROM table_presence WHERE table_id IN ({list})");
                await s.ExecuteAsync($"DELETE FROM games WHERE id IN ({list})");
                // What any process keeps of a started table is dropped.
                await s.SignalAsync(GameState.GameTables.Topic, ClusterSignals.Everything);
                return ids.Count;
            });
            total += gone;
            if (gone < TablesAtOnce) break;
        }
        return total;
    }

    /// <summary>Files in the folder written before the moment (milliseconds since 1970).</summary>
    private int DeleteFiles(string folder, string pattern, long before)
    {
        if (!Directory.Exists(folder)) return 0;
        var count = 0;
        var limit = DateTimeOffset.FromUnixTimeMilliseconds(before).UtcDateTime;
        foreach (var file in Directory.EnumerateFiles(folder, pattern))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(file) >= limit) continue;
                File.Delete(file);
                count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logger.LogWarning("The clean-up could not remove {File}: {Message}", Path.GetFileName(file), e.Message);
            }
        }
        return count;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        if (loop is not null) await loop;
        stop.Dispose();
    }
}
