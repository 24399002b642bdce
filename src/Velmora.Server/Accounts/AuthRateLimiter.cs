using System.Net;
using Velmora.Server.Hosting;

namespace Velmora.Server.Accounts;

/// <summary>
/// Limits sign-in, registration and the web forms that check passwords or send e-mail, per client
/// address and kind of attempt, within a one-minute window. The count lives in the database, so
/// several server processes share it.
/// </summary>
public sealed class AuthRateLimiter(SharedLimits limits, int perMinute)
{
    public const string TooMany = "Too many attempts from your address. Please wait a minute and try again.";

    public Task<bool> TryAcquireAsync(string kind, IPAddress? address, long now) =>
        limits.TryTakeAsync($"auth|{kind}|{address}", perMinute, TimeSpan.FromMinutes(1), now);
}
