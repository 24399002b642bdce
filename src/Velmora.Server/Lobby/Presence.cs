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
/// <see cref="WriteEvery"/>, gathered into one write every <see cref="BatchEvery"/> (a leave, and the first
/// sight after one, at once), and reads a table's times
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
    public static readonly TimeSpan WriteEvery = TimeSpan.FromSeconds(10);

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
        if (stored.TryGetValue(table, out var known))
        {
            // SQLite is one server process's alone: after the first read of a table (what was stored before
            // a restart) every later mark is one this process made itself.
            if (db.Dialect == Dialect.Sqlite) return;
            if (now - known.ReadAt < ReadEvery.TotalMilliseconds && now >= known.ReadAt) return;
        }
        var rows = await db.ReadAsync(s => s.QueryAsync("SELECT user_id, seen_at FROM table_presence WHERE table_id = @t",
            r => (r.Int(0), r.Long(1)), new DbArg("t", table)));
        if (!stored.ContainsKey(table) && stored.Count >= MaxTracked / 10) stored.Clear();
        stored[table] = (now, rows.ToDictionary(x => x.Item1, x => Mark.From(x.Item2)));
    }

    /// <summary>The user's device asked for the table's rows.</summary>
    public async ValueTask SeenAsync(int table, int user, long now)
    {
        Trim((table, user));
        // What was known of the user here before this sight, from this process and the database alike.
        var before = LatestOf(table, user);
        local[(table, user)] = new(now, false);
        // The first sight, or a return after a leave, is stored at once: other processes must stop counting
        // the user away. Otherwise a "still here" is due once WriteEvery has passed, and waits for the next batch.
        if (before is not { Gone: false })
        {
            written[(table, user)] = now;
            await StoreAsync(table, user, new(now, false));
            return;
        }
        if (written.TryGetValue((table, user), out var last) && now - last < WriteEvery.TotalMilliseconds && now >= last) return;
        written[(table, user)] = now;
        Queue(table, user, now);
    }

    // "Still here" marks waiting to be stored, all in one write a second: one write per user would queue
    // a thousand writes a second behind the database's single writer at a thousand tables.
    private readonly ConcurrentDictionary<(int Table, int User), long> pending = new();
    private int flushing;

    /// <summary>How long "still here" marks gather before they are stored together.</summary>
    public static readonly TimeSpan BatchEvery = TimeSpan.FromSeconds(1);

    private void Queue(int table, int user, long now)
    {
        pending[(table, user)] = now;
        if (Interlocked.CompareExchange(ref flushing, 1, 0) == 0) _ = FlushSoonAsync();
    }

    private async Task FlushSoonAsync()
    {
        while (true)
        {
            await Task.Delay(BatchEvery).ConfigureAwait(false);
            await FlushAsync().ConfigureAwait(false);
            Volatile.Write(ref flushing, 0);
            if (pending.IsEmpty || Interlocked.CompareExchange(ref flushing, 1, 0) != 0) return;
        }
    }

    /// <summary>Stores the "still here" marks gathered so far (the batch writer's step, and what a look for
    /// tables everyone has left does first, so that it judges this process's latest sights).</summary>
    public async Task FlushAsync()
    {
        var batch = new List<((int Table, int User) Key, long At)>();
        foreach (var key in pending.Keys)
            if (pending.TryRemove(key, out var at)) batch.Add((key, at));
        if (batch.Count == 0) return;
        try
        {
            await db.WriteAsync(async s =>
            {
                foreach (var (key, at) in batch) await UpsertAsync(s, key.Table, key.User, new(at, false));
            }).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The database is away: the marks are given again by the users' next downloads.
            foreach (var (key, _) in batch) written.TryRemove(key, out _);
        }
    }

    /// <summary>The user left the table on purpose: away at once, in every process, until their next download.</summary>
    public async ValueTask LeftAsync(int table, int user, long now)
    {
        Trim((table, user));
        local[(table, user)] = new(now, true);
        written.TryRemove((table, user), out _);
        pending.TryRemove((table, user), out _);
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

    private Task StoreAsync(int table, int user, Mark mark) => db.WriteAsync(s => UpsertAsync(s, table, user, mark));

    // A mark that arrives late (from another process, or a batch behind a leave) never replaces a newer one.
    private static async ValueTask UpsertAsync(DbSession s, int table, int user, Mark mark) =>
        await s.ExecuteAsync("""
            INSERT INTO table_presence (table_id, user_id, seen_at) VALUES (@t, @u, @s)
            ON CONFLICT (table_id, user_id) DO UPDATE SET seen_at = excluded.seen_at
            WHERE abs(table_presence.seen_at) <= abs(excluded.seen_at)
            """, new DbArg("t", table), new DbArg("u", user), new DbArg("s", mark.Stored));

    // Counting a concurrent dictionary takes every one of its locks, so it is counted only when a new
    // user and table would be added, never on the download path of someone already known.
    private void Trim((int Table, int User) key)
    {
        if (local.ContainsKey(key) || local.Count < MaxTracked) return;
        local.Clear();
        written.Clear();
        pending.Clear();
    }

    /// <summary>Forgets what this process holds of a table that has ended.</summary>
    public void Forget(int table)
    {
        stored.TryRemove(table, out _);
        foreach (var key in local.Keys.Where(k => k.Table == table).ToList()) local.TryRemove(key, out _);
        foreach (var key in written.Keys.Where(k => k.Table == table).ToList()) written.TryRemove(key, out _);
        foreach (var key in pending.Keys.Where(k => k.Table == table).ToList()) pending.TryRemove(key, out _);
    }
}
