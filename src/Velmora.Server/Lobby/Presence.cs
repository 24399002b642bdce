using System.Collections.Concurrent;

namespace Velmora.Server.Lobby;

/// <summary>
/// Who is still at a table: every download of a game's rows marks its user as seen there. A user whose
/// device has not asked for the rows for <see cref="AwaySeconds"/> (or who left with Leave) is away, and
/// the host's device may play that seat with the computer rules until the user is back. Kept in memory:
/// after a restart everyone counts as present until their devices have been quiet again.
/// </summary>
public sealed class Presence
{
    /// <summary>Seconds without a download after which a user counts as away.</summary>
    public const int AwaySeconds = 30;

    /// <summary>Seconds a game may wait for its next action before the host plays the seat whose turn it is.</summary>
    public const int TurnSeconds = 30;

    private const int MaxTracked = 200_000;
    private readonly ConcurrentDictionary<(int Table, int User), long> seen = new();

    public void Seen(int table, int user, long now)
    {
        if (seen.Count >= MaxTracked) seen.Clear();
        seen[(table, user)] = now;
    }

    /// <summary>The user left the table on purpose: away at once, until their next download.</summary>
    public void Left(int table, int user) => seen[(table, user)] = long.MinValue / 2;

    /// <summary>Seconds since the user's device last asked for the table's rows (0 when not known: present).</summary>
    public int AwayFor(int table, int user, long now)
    {
        if (!seen.TryGetValue((table, user), out var at)) return 0;
        return (int)Math.Clamp((now - at) / 1000, 0, int.MaxValue);
    }

    public bool IsAway(int table, int user, long now) => AwayFor(table, user, now) >= AwaySeconds;

    /// <summary>The user's device has asked for the table's rows within <see cref="AwaySeconds"/> (known to be there).</summary>
    public bool IsHere(int table, int user, long now) => seen.TryGetValue((table, user), out var at) && now - at < AwaySeconds * 1000L;
}
