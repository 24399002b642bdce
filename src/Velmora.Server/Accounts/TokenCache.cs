using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velmora.Server.Accounts;

/// <summary>
/// Remembers for a short while which user a token hash belongs to, so the polls that every device
/// sends each second need not read the token table each time. Used while this
/// process hears of every revocation: a revocation marks the user, and every
/// entry looked up before that mark is ignored from then on. With several processes on one
/// PostgreSQL the revocations of the others arrive as cluster signals (topic <see cref="Topic"/>).
/// </summary>
public sealed class TokenCache
{
    /// <summary>The signal topic: the user's tokens changed.</summary>
    public const string Topic = "tokens";

    private static readonly long Lifetime = Stopwatch.Frequency * 30;
    private const int MaxEntries = 200_000;
    private const int CountEvery = 10_000;
    private long remembered;

    private readonly ConcurrentDictionary<string, (int User, long Expires, long LookedUpAt)> entries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, long> revokedAt = new();

    /// <summary>The moment to pass to <see cref="Remember"/>; taken before the database is read.</summary>
    public static long Stamp() => Stopwatch.GetTimestamp();

    public bool TryGet(string hash, out int user, out long expires)
    {
        user = 0;
        expires = 0;
        if (!entries.TryGetValue(hash, out var e)) return false;
        if (Stopwatch.GetTimestamp() - e.LookedUpAt > Lifetime || e.LookedUpAt <= Volatile.Read(ref clearedAt) || (revokedAt.TryGetValue(e.User, out var r) && r >= e.LookedUpAt))
        {
            entries.TryRemove(hash, out _);
            return false;
        }
        (user, expires) = (e.User, e.Expires);
        return true;
    }

    public void Remember(string hash, int user, long expires, long lookedUpAt)
    {
        // Counting the dictionary takes every one of its locks, which every device's poll would then
        // wait on: it is counted once every CountEvery entries remembered.
        if (Interlocked.Increment(ref remembered) % CountEvery == 0 && entries.Count >= MaxEntries) entries.Clear();
        entries[hash] = (user, expires, lookedUpAt);
    }

    /// <summary>Called once tokens of the user were deleted (or are about to be).</summary>
    public void Revoke(int user) => revokedAt[user] = Stopwatch.GetTimestamp();

    /// <summary>Forgets every entry (signals from other processes may have been lost).</summary>
    public void Clear()
    {
        Volatile.Write(ref clearedAt, Stopwatch.GetTimestamp());
        entries.Clear();
    }

    private long clearedAt;
}
