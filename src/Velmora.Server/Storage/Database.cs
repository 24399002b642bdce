namespace Velmora.Server.Storage;

public enum Dialect { Sqlite, Postgres }

/// <summary>Thrown inside a unit of work when the database refuses a row because a unique key exists.</summary>
public sealed class UniqueViolationException(Exception inner) : Exception("A unique key already exists.", inner);

/// <summary>
/// The one storage interface of the server. Reads may run side by side; each write is one
/// transaction that commits whole or not at all (an exception inside the work rolls it back).
/// </summary>
public abstract class Database : IAsyncDisposable
{
    public abstract Dialect Dialect { get; }

    /// <summary>Signals between the processes that share this database.</summary>
    public ClusterSignals Signals { get; } = new();

    private readonly Accounts.TokenCache tokenCache = new();

    protected Database()
    {
        Signals.On(Accounts.TokenCache.Topic, user =>
        {
            if (user == ClusterSignals.Everything) tokenCache.Clear();
            else tokenCache.Revoke((int)user);
        });
    }

    /// <summary>Token lookups remembered in memory, while this process hears of every change to the tokens.</summary>
    public Accounts.TokenCache? TokenCache => Signals.Live ? tokenCache : null;

    /// <summary>Tells every process (this one at once) of a change already committed.</summary>
    public virtual Task BroadcastAsync(string topic, long id)
    {
        Signals.Dispatch(topic, id);
        return Task.CompletedTask;
    }

    public abstract Task<T> ReadAsync<T>(Func<DbSession, ValueTask<T>> work);

    public abstract Task<T> WriteAsync<T>(Func<DbSession, ValueTask<T>> work);

    public Task WriteAsync(Func<DbSession, ValueTask> work) =>
        WriteAsync<bool>(async s => { await work(s).ConfigureAwait(false); return true; });

    /// <summary>Creates the schema or brings it up to the current version.</summary>
    public abstract Task MigrateAsync(CancellationToken cancel);

    public abstract ValueTask DisposeAsync();
}
