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

    /// <summary>Token lookups remembered in memory; only where this process sees every change.</summary>
    public virtual Accounts.TokenCache? TokenCache => null;

    public abstract Task<T> ReadAsync<T>(Func<DbSession, ValueTask<T>> work);

    public abstract Task<T> WriteAsync<T>(Func<DbSession, ValueTask<T>> work);

    public Task WriteAsync(Func<DbSession, ValueTask> work) =>
        WriteAsync<bool>(async s => { await work(s).ConfigureAwait(false); return true; });

    /// <summary>Creates the schema or brings it up to the current version.</summary>
    public abstract Task MigrateAsync(CancellationToken cancel);

    public abstract ValueTask DisposeAsync();
}
