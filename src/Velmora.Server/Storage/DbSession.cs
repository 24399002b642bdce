using System.Data.Common;

namespace Velmora.Server.Storage;

/// <summary>One named query parameter. Every value that comes from outside reaches SQL only this way.</summary>
public readonly record struct DbArg(string Name, object? Value);

/// <summary>
/// A connection (and, for writes, its transaction) lent to one unit of work. The services write plain
/// SQL that both engines understand (@name parameters, ON CONFLICT, RETURNING); the few differences
/// live in <see cref="Dialect"/>.
/// </summary>
public abstract class DbSession
{
    protected DbSession(Dialect dialect) => Dialect = dialect;

    public Dialect Dialect { get; }

    /// <summary>The token cache of the database this session belongs to, when it has one.</summary>
    public Accounts.TokenCache? TokenCache { get; init; }

    /// <summary>The signals of the database this session belongs to.</summary>
    public ClusterSignals? Signals { get; init; }

    private List<Action>? afterCommit;

    /// <summary>Runs an action once the current unit of work has committed (not at all when it rolls back).</summary>
    public void AfterCommit(Action action) => (afterCommit ??= []).Add(action);

    /// <summary>
    /// Signals every process, this one included, once the unit of work commits (see
    /// <see cref="ClusterSignals"/>). PostgreSQL delivers its part with the commit itself.
    /// </summary>
    public ValueTask SignalAsync(string topic, long id)
    {
        var signals = Signals;
        if (signals is not null) AfterCommit(() => signals.Dispatch(topic, id));
        return SignalOthersAsync(topic, id);
    }

    /// <summary>
    /// Signals the other processes only, once the unit of work commits: for a change this process
    /// has already taken into its own memory. Nothing to do with a single process (SQLite).
    /// </summary>
    public virtual ValueTask SignalOthersAsync(string topic, long id) => ValueTask.CompletedTask;

    internal int PendingCount => afterCommit?.Count ?? 0;

    /// <summary>Drops what a rolled-back unit asked for after the commit.</summary>
    internal void DropPending(int keep) => afterCommit?.RemoveRange(keep, afterCommit.Count - keep);

    /// <summary>Runs (and clears) the actions waiting for the commit; one that fails does not stop the others.</summary>
    internal void RunCommitted(ILogger logger)
    {
        if (afterCommit is null || afterCommit.Count == 0) return;
        var actions = afterCommit.ToArray();
        afterCommit.Clear();
        foreach (var action in actions)
        {
            try { action(); }
            catch (Exception e) { logger.LogError("An action after a commit failed: {Type}: {Message}", e.GetType().Name, e.Message); }
        }
    }

    internal void ClearPending() => afterCommit?.Clear();

    protected abstract DbCommand Prepare(string sql, ReadOnlySpan<DbArg> args);

    protected virtual void Done(DbCommand command) { }

    public async ValueTask<int> ExecuteAsync(string sql, params DbArg[] args)
    {
        var command = Prepare(sql, args);
        try { return await command.ExecuteNonQueryAsync().ConfigureAwait(false); }
        finally { Done(command); }
    }

    public async ValueTask<T?> ScalarAsync<T>(string sql, params DbArg[] args)
    {
        var command = Prepare(sql, args);
        try
        {
            var value = await command.ExecuteScalarAsync().ConfigureAwait(false);
            if (value is null || value is DBNull) return default;
            return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
        finally { Done(command); }
    }

    public async ValueTask<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params DbArg[] args)
    {
        var command = Prepare(sql, args);
        try
        {
            var list = new List<T>();
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false)) list.Add(map(reader));
            return list;
        }
        finally { Done(command); }
    }

    public async ValueTask<T?> QueryFirstAsync<T>(string sql, Func<DbDataReader, T> map, params DbArg[] args) where T : class
    {
        var command = Prepare(sql, args);
        try
        {
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            return await reader.ReadAsync().ConfigureAwait(false) ? map(reader) : null;
        }
        finally { Done(command); }
    }

    protected static object ToDb(object? value) => value ?? DBNull.Value;
}

/// <summary>Reader helpers that treat NULL as the empty value the client expects.</summary>
public static class DbReaderExtensions
{
    public static string Str(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
    public static int Int(this DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    public static long Long(this DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    public static byte[] Bytes(this DbDataReader r, int i) => r.IsDBNull(i) ? [] : (byte[])r.GetValue(i);
}
