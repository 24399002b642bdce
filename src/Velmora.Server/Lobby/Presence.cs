using System.Collections.Concurrent;
using Velmora.Server.Storage;

namespace Velmora.Server.Lobby;

/// <summary>
/// Who is still at a table: every download of a game's rows marks its user as seen there. A user whose
/// device has not asked for the rows for <see cref="AwaySeconds"/> (or who left with Leave) is away, and
/// the host's device may play that seat with the computer rules until the user is back.
///
/// Shared by every server process on the database (table_presence: the last time each user was seen at
/// each table, or minus the time they left). A process writes a user's time at most once every
/// <see cref="WriteEvery"/> (a leave, and the first sight after one, at once), and reads a table's times
/// at most once every <see cref="ReadEvery"/>; what it saw itself since counts too. A process counts no
/// one as away for longer than it has been running, so a restart after an outage takes no seat and no
/// table from people whose devices could not reach the server meanwhile.
/// </summary>
public sealed class Presence(Database db, long startedAt)
{
    /// <summary>Seconds without a download after which a user counts as away.</summary>
    public const int AwaySeconds = 30;

    /// <summary>Seconds a game may wait for its next action before the host plays the seat whose turn it is.</summary>
    public const int TurnSeconds = 30;

    /// <summary>How often one process stores that a user is still at a table.</summary>
    public static readonly TimeSpan WriteEvery = TimeSpan.FromSeconds(5);

    /// <summary>How long a process uses the times it read of a table before it reads them again.</summary>
    public static readonly TimeSpan ReadEvery = TimeSpan.FromSeconds(2);

    private const int MaxTracked = 200_000;

    // An event of a user at a table: seen at At, or left at At. Stored as At, or −At for a leave.
    private readonly record struct Mark(long At, bool Gone)
    {
        public long Stored => Gone ? -At : At;
        public static Mark From(long stored) => stored < 0 ? new(-stored, true) : new(stored, false);
        public static Mark Latest(Mark? a, Mark? b) => a is null ? b ?? default : b is null || a.Value.At >= b.Value.At ? a.Value : b.Value;
    }

    // What this process saw itself, and when it last stored each user's mark.
    private readonly ConcurrentDictionary<(int Table, int User), Mark> local = new();
    private readonly ConcurrentDictionary<(int Table, int User), long> written = new();
    // What the database held of each table when this process last read it.
    private readonly ConcurrentDictionary<int, (long ReadAt, Dictionary<int, Mark> Marks)> stored = new();

    /// <summary>When this process began counting (milliseconds since 1970).</summary>
    public long StartedAt { get; } = startedAt;

    /// <summary>Reads the table's stored marks again unless this process read them within <see cref="ReadEvery"/>.</summary>
    public async ValueTask RefreshAsync(int table, long now)
    {
        if (stored.TryGetValue(table, out var known) && now - known.ReadAt < ReadEvery.TotalMilliseconds && now >= known.ReadAt) return;
        var rows = await db.ReadAsync(s => s.QueryAsync("SELECT user_id, seen_at FROM table_presence WHERE table_id = @t",
            r => (r.Int(0), r.Long(1)), new DbArg("t", table)));
        if (!stored.ContainsKey(table) && stored.Count >= MaxTracked / 10) stored.Clear();
        stored[table] = (now, rows.ToDictionary(x => x.Item1, x => Mark.From(x.Item2)));
    }

    /// <summary>The user's device asked for the table's rows.</summary>
    public async ValueTask SeenAsync(int table, int user, long now)
    {
        Trim((table, user));
        local[(table, user)] = new(now, false);
        // Due once WriteEvery has passed, or at once while the stored mark says gone (or says nothing).
        var due = !written.TryGetValue((table, user), out var last) || now - last >= WriteEvery.TotalMilliseconds || now < last
            || Stored(table, user) is not { Gone: false };
        if (!due) return;
        written[(table, user)] = now;
        await StoreAsync(table, user, new(now, false));
    }

    /// <summary>The user left the table on purpose: away at once, in every process, until their next download.</summary>
    public async ValueTask LeftAsync(int table, int user, long now)
    {
        Trim((table, user));
        local[(table, user)] = new(now, true);
        written.TryRemove((table, user), out _);
        await StoreAsync(table, user, new(now, true));
    }

    /// <summary>Seconds since the user's device last asked for the table's rows (0 when not known: present).</summary>
    public int AwayFor(int table, int user, long now)
    {
        if (LatestOf(table, user) is not { } mark) return 0;
        // A leave counts from the first moment this process can judge; a quiet device from its last download.
        var since = mark.Gone ? long.MinValue / 2 : Math.Max(mark.At, StartedAt);
        return (int)Math.Clamp((now - since) / 1000, 0, int.MaxValue);
    }

    public bool IsAway(int table, int user, long now) => AwayFor(table, user, now) >= AwaySeconds;

    /// <summary>The user's device has asked for the table's rows within <see cref="AwaySeconds"/> (known to be there).</summary>
    public bool IsHere(int table, int user, long now) => LatestOf(table, user) is { Gone: false } mark && now - mark.At < AwaySeconds * 1000L;

    private Mark? LatestOf(int table, int user)
    {
        Mark? mine = local.TryGetValue((table, user), out var m) ? m : null;
        var theirs = Stored(table, user);
        if (mine is null && theirs is null) return null;
        return Mark.Latest(mine, theirs);
    }

    private Mark? Stored(int table, int user) =>
        stored.TryGetValue(table, out var known) && known.Marks.TryGetValue(user, out var mark) ? mark : null;

    private Task StoreAsync(int table, int user, Mark mark) => db.WriteAsync(async s =>
    {
        // A mark that arrives late (from another process) never replaces a newer one.
        await s.ExecuteAsync("""
            INSERT INTO table_presence (table_id, user_id, seen_at) VALUES (@t, @u, @s)
            ON CONFLICT (table_id, user_id) DO UPDATE SET seen_at = excluded.seen_at
            WHERE abs(table_presence.seen_at) <= abs(excluded.seen_at)
            """, new DbArg("t", table), new DbArg("u", user), new DbArg("s", mark.Stored));
    });

    // Counting a concurrent dictionary takes every one of its locks, so it is counted only when a new
    // user and table would be added, never on the download path of someone already known.
    private void Trim((int Table, int User) key)
    {
        if (local.ContainsKey(key) || local.Count < MaxTracked) return;
        local.Clear();
        written.Clear();
    }

    /// <summary>Forgets what this process holds of a table that has ended.</summary>
    public void Forget(int table)
    {
        stored.TryRemove(table, out _);
        foreach (var key in local.Keys.Where(k => k.Table == table).ToList()) local.TryRemove(key, out _);
        foreach (var key in written.Keys.Where(k => k.Table == table).ToList()) written.TryRemove(key, out _);
    }
}
