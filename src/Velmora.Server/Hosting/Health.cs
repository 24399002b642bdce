using Velmora.Server.Storage;

namespace Velmora.Server.Hosting;

/// <summary>
/// GET /health for load balancers: "ok" only when the database answers a read and takes a write
/// (one tiny heartbeat row) within a few seconds; otherwise 503, so the instance is taken out.
/// </summary>
public static class Health
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    public static async Task ProbeAsync(HttpContext http, Database db, Func<long> now, ILogger logger)
    {
        string? problem = null;
        try
        {
            var at = now();
            await db.WriteAsync(s => s.ExecuteAsync(
                "INSERT INTO heartbeat (name, at) VALUES ('health', @n) ON CONFLICT (name) DO UPDATE SET at = excluded.at", new DbArg("n", at))).WaitAsync(Limit);
            // Probes of several processes (and overlapping probes of one) share the row, so the value
            // read back may be another probe's; that the row reads at all is what counts.
            var read = await db.ReadAsync(s => s.ScalarAsync<long?>("SELECT at FROM heartbeat WHERE name = 'health'")).WaitAsync(Limit);
            if (read is null) problem = "the heartbeat written was not read back";
        }
        catch (Exception e) when (e is not OperationCanceledException || !http.RequestAborted.IsCancellationRequested)
        {
            problem = e is TimeoutException ? "no answer within 5 s" : e.Message;
        }
        http.Response.Headers.CacheControl = "no-store";
        if (problem is null)
        {
            await Results.Text("ok").ExecuteAsync(http);
            return;
        }
        logger.LogWarning("Health check failed: {Problem}", problem);
        await Results.Text("unavailable: the database does not answer", statusCode: 503).ExecuteAsync(http);
    }
}
