namespace Velmora.Server.Api;

/// <summary>Why a request was turned down, as the request log records it.</summary>
public enum RefusalKind { Plain, RateLimit }

/// <summary>
/// A request the server turns down. The message is shown to people, so it says what was wrong in
/// plain words; it never carries a password, token or other secret.
/// </summary>
public sealed class ApiRefusal(string message, RefusalKind kind = RefusalKind.Plain) : Exception(message)
{
    public RefusalKind Kind { get; } = kind;

    /// <summary>A refusal because a limit on how often something may be done was reached.</summary>
    public static ApiRefusal Limit(string message) => new(message, RefusalKind.RateLimit);
}
