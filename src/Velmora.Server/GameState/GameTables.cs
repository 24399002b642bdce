using System.Collections.Concurrent;
using Velmora.Server.Storage;

namespace Velmora.Server.GameState;

/// <summary>A started table: its host and its playing seats, which never change after the start.</summary>
public sealed record TableInfo(int Id, int Host, IReadOnlyList<int> Order, IReadOnlyDictionary<int, TableSeat> Seats);

public sealed record TableSeat(int PlayerId, bool Ai, int Index, int PersonaNo);

/// <summary>
/// Looks up started tables. Only started tables are kept in memory. A table that changes after its
/// start (closed with its host's account, a deleted guest's seat handed to the computer, another
/// device taking over as host) is forgotten by every process sharing the database: <see cref="Forget"/>
/// signals the others, and while that signal cannot reach this process the memory is not used. A copy
/// is also read again once it is <see cref="HostFreshness"/> old.
/// </summary>
public sealed class GameTables
{
    /// <summary>The signal topic: a started table's record changed.</summary>
    public const string Topic = "table";
    private const int MaxCached = 50_000;

    /// <summary>Who is still at each table.</summary>
    public Lobby.Presence Presence { get; }
    private readonly ConcurrentDictionary<int, (TableInfo Info, long At)> started = new();
    private readonly Database db;
    // Bumped by every forget: a lookup that began before one does not store what it read.
    private long generation;

    /// <summary>How long a copy of a table is used before it is read again.</summary>
    public static readonly TimeSpan HostFreshness = TimeSpan.FromSeconds(5);

    public GameTables(Database db, long now)
    {
        this.db = db;
        Presence = new(db, now);
        db.Signals.On(Topic, id =>
        {
            Interlocked.Increment(ref generation);
            if (id == ClusterSignals.Everything) started.Clear();
            else started.TryRemove((int)id, out _);
        });
    }

    public async Task<TableInfo?> GetAsync(int table)
    {
        var now = Environment.TickCount64;
        var live = db.Signals.Live;
        if (live && started.TryGetValue(table, out var known) && now - known.At < HostFreshness.TotalMilliseconds) return known.Info;
        var before = Interlocked.Read(ref generation);
        var info = await db.ReadAsync(s => LoadAsync(s, table));
        if (info is not null && live && Interlocked.Read(ref generation) == before)
        {
            // Counting the dictionary takes every one of its locks, so only a table new here is counted.
            if (!started.ContainsKey(table) && started.Count >= MaxCached) started.Clear();
            started[table] = (info, now);
        }
        return info;
    }

    /// <summary>Forgets a table that changed, here and in every other process (after the change committed).</summary>
    public void Forget(int table)
    {
        _ = db.BroadcastAsync(Topic, table);
    }

    /// <summary>The status of a table that every person left, after which it takes no more actions.</summary>
    public const string Abandoned = "abandoned";

    /// <summary>What every place that would offer a table everyone left says instead.</summary>
    public static string EndedNotice(string host) => $"{host}'s game ended: everyone had left.";

    /// <summary>The notice of a table that ended because everyone had left; null for any other table.</summary>
    public Task<string?> EndedNoticeAsync(int table) => db.ReadAsync(async s => await s.QueryFirstAsync(
        $"SELECT u.first_name, u.last_name FROM games g LEFT JOIN users u ON u.id = g.host_id WHERE g.id = @g AND g.status = '{Abandoned}'",
        r => EndedNotice((r.Str(0) + " " + r.Str(1)).Trim()), new DbArg("g", table)));

    private static async ValueTask<TableInfo?> LoadAsync(DbSession s, int table)
    {
        var host = await s.QueryAsync("SELECT host_id FROM games WHERE id = @g AND status = 'started'", r => r.Int(0), new DbArg("g", table));
        if (host.Count == 0) return null;
        var seats = await s.QueryAsync("SELECT player_id, ai, play_order, persona_no FROM game_seats WHERE game_id = @g AND play_order >= 0 ORDER BY play_order",
            r => new TableSeat(r.Int(0), r.Int(1) == 1, r.Int(2), r.Int(3)), new DbArg("g", table));
        return new TableInfo(table, host[0], seats.Select(x => x.PlayerId).ToList(), seats.ToDictionary(x => x.PlayerId));
    }
}
