using System.Threading.RateLimiting;

namespace Velmora.Server.Hosting;

/// <summary>
/// At most a number of uses per key (a user, a client address) within a fixed window. Each server
/// process counts on its own; limits that must hold across processes count rows in the database.
/// </summary>
public sealed class UsageLimiter(int permits, TimeSpan window) : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>False once the key has used up its permits in the current window; always true when the limit is off (0).</summary>
    public bool TryAcquire(string key)
    {
        if (permits <= 0) return true;
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}
