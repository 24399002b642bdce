using System.Collections.Concurrent;
using Velmora.Server.Storage;

namespace Velmora.Server.GameState;

/// <summary>A started table: its host and its playing seats, which never change after the start.</summary>
public sealed record TableInfo(int Id, int Host, IReadOnlyList<int> Order, IReadOnlyDictionary<int, TableSeat> Seats);

public sealed record TableSeat(int PlayerId, bool Ai, int Index, int PersonaNo);

/// <summary>
/// Looks up started tables. Only started tables are kept in memory. The seats never change after the
/// start; the host can (another device takes over when the host's has gone), so a table is read again
/// once its copy is <see cref="HostFreshness"/> old, and every process of a cluster soon agrees on it.
/// </summary>
public sealed class GameTables(Database db)
{
    private const int MaxCached = 50_000;

    /// <summary>Who is still at each table.</summary>
    public Lobby.Presence Presence { get; } = new();
    private readonly ConcurrentDictionary<int, (TableInfo Info, long At)> started = new();

    /// <summary>How long a copy of a table is used before it is read again (its host may have changed in another process).</summary>
    public static readonly TimeSpan HostFreshness = TimeSpan.FromSeconds(5);

    public async Task<TableInfo?> GetAsync(int table)
    {
        var now = Environment.TickCount64;
        if (started.TryGetValue(table, out var known) && now - known.At < HostFreshness.TotalMilliseconds) return known.Info;
        var info = await db.ReadAsync(s => LoadAsync(s, table));
        if (info is not null)
        {
            if (started.Count >= MaxCached) started.Clear();
            started[table] = (info, now);
        }
        return info;
    }

    public void Forget(int table) => started.TryRemove(table, out _);

    private static async ValueTask<TableInfo?> LoadAsync(DbSession s, int table)
    {
        var host = await s.QueryAsync("SELECT host_id FROM games WHERE id = @g AND status = 'started'", r => r.Int(0), new DbArg("g", table));
        if (host.Count == 0) return null;
        var seats = await s.QueryAsync("SELECT player_id, ai, play_order, persona_no FROM game_seats WHERE game_id = @g AND play_order >= 0 ORDER BY play_order",
            r => new TableSeat(r.Int(0), r.Int(1) == 1, r.Int(2), r.Int(3)), new DbArg("g", table));
        return new TableInfo(table, host[0], seats.Select(x => x.PlayerId).ToList(), seats.ToDictionary(x => x.PlayerId));
    }
}
