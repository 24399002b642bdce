using System.Net;
using System.Threading.RateLimiting;

namespace Velmora.Server.Accounts;

/// <summary>
/// Limits sign-in, registration and the web forms that check passwords or send e-mail, per client
/// address and kind of attempt, within a one-minute window. Each server process counts on its own.
/// </summary>
public sealed class AuthRateLimiter(int perMinute) : IDisposable
{
    public const string TooMany = "Too many attempts from your address. Please wait a minute and try again.";

    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, perMinute),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public bool TryAcquire(string kind, IPAddress? address)
    {
        if (perMinute <= 0) return true;
        using var lease = limiter.AttemptAcquire($"{kind}|{address}");
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}
