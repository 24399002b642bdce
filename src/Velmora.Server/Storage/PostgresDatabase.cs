using System.Data;
using System.Data.Common;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// PostgreSQL through Npgsql's pooled data source. Several server processes may share the database:
/// each write is its own READ COMMITTED transaction, rows that must not change under a unit of work
/// are locked first (UPDATE … RETURNING), and a deadlock or serialisation failure is retried.
/// </summary>
public sealed class PostgresDatabase : Database
{
    private readonly NpgsqlDataSource source;
    private readonly ILogger logger;

    public PostgresDatabase(string connectionString, ILogger logger, int poolSize = 100)
    {
        this.logger = logger;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Statements used more than twice are prepared on the server automatically.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = poolSize;
        source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override Dialect Dialect => Dialect.Postgres;

    public override async Task MigrateAsync(CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        var session = new PgSession(connection, tx);
        // Processes that start together take turns: the first migrates, the others find it done.
        await session.ExecuteAsync("SELECT pg_advisory_xact_lock(734215001)");
        await Schema.ApplyAsync(session);
        await tx.CommitAsync(cancel);
    }

    public override async Task<T> ReadAsync<T>(Func<DbSession, ValueTask<T>> work)
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        try { return await work(new PgSession(connection, null)).ConfigureAwait(false); }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation) { throw new UniqueViolationException(e); }
    }

    public override async Task<T> WriteAsync<T>(Func<DbSession, ValueTask<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted).ConfigureAwait(false);
            try
            {
                var result = await work(new PgSession(connection, tx)).ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
                return result;
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                logger.LogWarning("Write retried after {State} (attempt {Attempt})", e.SqlState, attempt);
                await SafeRollback(tx);
                await Task.Delay(Random.Shared.Next(5, 20 * attempt)).ConfigureAwait(false);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
            {
                await SafeRollback(tx);
                throw new UniqueViolationException(e);
            }
            catch
            {
                await SafeRollback(tx);
                throw;
            }
        }
    }

    private static async Task SafeRollback(NpgsqlTransaction tx)
    {
        try { await tx.RollbackAsync().ConfigureAwait(false); } catch (Exception) { /* the connection is gone; nothing was committed */ }
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();

    private sealed class PgSession(NpgsqlConnection connection, NpgsqlTransaction? tx) : DbSession(Dialect.Postgres)
    {
        protected override DbCommand Prepare(string sql, ReadOnlySpan<DbArg> args)
        {
            var command = new NpgsqlCommand(sql, connection, tx);
            foreach (var arg in args) command.Parameters.Add(new NpgsqlParameter(arg.Name, ToDb(arg.Value)));
            return command;
        }

        protected override void Done(DbCommand command) => command.Dispose();
    }
}
