using Velmora.Server.Storage;

namespace Velmora.Server.Hosting;

/// <summary>
/// Fixed-window counters kept in the database, so that every server process sharing it counts the
/// same uses: a limit of ten a minute stays ten however many processes answer. A use is one small
/// upsert; old windows are removed by the daily clean-up.
/// </summary>
public sealed class SharedLimits(Database db)
{
    /// <summary>
    /// Counts <paramref name="amount"/> uses of the key in the current window and says whether the
    /// total stays within <paramref name="limit"/>; always true when the limit is off (0 or less).
    /// </summary>
    public async Task<bool> TryTakeAsync(string key, int limit, TimeSpan window, long now, int amount = 1)
    {
        if (limit <= 0) return true;
        var total = await db.WriteAsync(s => CountAsync(s, key, window, now, amount));
        return total <= limit;
    }

    /// <summary>The same count inside a unit of work that writes other things too.</summary>
    public static async ValueTask<long> CountAsync(DbSession s, string key, TimeSpan window, long now, int amount = 1)
    {
        var size = (long)window.TotalMilliseconds;
        var start = now - now % size;
        return await s.ScalarAsync<long>("""
            INSERT INTO rate_counts (key, window_start, count) VALUES (@k, @w, @a)
            ON CONFLICT (key, window_start) DO UPDATE SET count = rate_counts.count + excluded.count
            RETURNING count
            """, new DbArg("k", key), new DbArg("w", start), new DbArg("a", amount));
    }

    /// <summary>Uses counted so far in the current window, without counting one.</summary>
    public Task<long> PeekAsync(string key, TimeSpan window, long now)
    {
        var size = (long)window.TotalMilliseconds;
        var start = now - now % size;
        return db.ReadAsync(async s => await s.ScalarAsync<long?>("SELECT count FROM rate_counts WHERE key = @k AND window_start = @w",
            new DbArg("k", key), new DbArg("w", start)) ?? 0);
    }
}
