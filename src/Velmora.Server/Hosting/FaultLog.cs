namespace Velmora.Server.Hosting;

/// <summary>
/// Logs a run of like failures without flooding the log: the first one with its cause, then at
/// most one line per interval with the number of failures since the last line.
/// </summary>
public sealed class FaultLog(ILogger logger, string what, TimeSpan interval, TimeProvider? time = null)
{
    private readonly TimeProvider clock = time ?? TimeProvider.System;
    private readonly Lock gate = new();
    private long lastLine = long.MinValue;
    private int unlogged;
    private volatile bool failing;

    public void Failure(Exception e)
    {
        var now = clock.GetTimestamp();
        int count;
        bool first;
        lock (gate)
        {
            if (failing && clock.GetElapsedTime(lastLine, now) < interval)
            {
                unlogged++;
                return;
            }
            first = !failing;
            count = unlogged + 1;
            unlogged = 0;
            lastLine = now;
            failing = true;
        }
        if (first) logger.LogError(e, "{What} failed: {Type}: {Message}", what, e.GetType().Name, e.Message);
        else logger.LogError("{What} failed {Count} times in the last {Seconds:F0} s; the latest: {Type}: {Message}",
            what, count, interval.TotalSeconds, e.GetType().Name, e.Message);
    }

    /// <summary>Ends a run of failures, noting how many went unlogged. Cheap when nothing failed.</summary>
    public void Success()
    {
        if (!failing) return;
        int count;
        lock (gate)
        {
            if (!failing) return;
            failing = false;
            count = unlogged;
            unlogged = 0;
        }
        logger.LogInformation("{What} works again ({Count} more failures since the last report)", what, count);
    }
}
