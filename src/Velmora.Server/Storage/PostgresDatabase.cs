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
    private readonly string listenString;
    private readonly CancellationTokenSource stopping = new();
    private Task? listener;
    private static readonly TimeSpan SlowWrite = TimeSpan.FromMilliseconds(500);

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
        // The signal listener holds one connection of its own for as long as the server runs.
        listenString = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false, KeepAlive = 10 }.ConnectionString;
        Signals.Live = false;
    }

    /// <summary>The channel every server process on the database listens on.</summary>
    public const string Channel = "velmora_signals";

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
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        listener = Task.Run(() => ListenAsync(ready));
        // Start-up waits (briefly) for the link, so that the caches are in use from the first request.
        await Task.WhenAny(ready.Task, Task.Delay(TimeSpan.FromSeconds(5), cancel));
    }

    /// <summary>
    /// Hears the other processes' signals. While the link is down the caches that rely on it stand
    /// aside (<see cref="ClusterSignals.Live"/>); once it is back they forget what they kept.
    /// </summary>
    private async Task ListenAsync(TaskCompletionSource ready)
    {
        var failures = 0;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(listenString);
                connection.Notification += (_, e) =>
                {
                    if (Signals.TryRead(e.Payload, out var topic, out var id)) Signals.Dispatch(topic, id);
                };
                await connection.OpenAsync(stopping.Token);
                await using (var command = new NpgsqlCommand($"LISTEN {Channel}", connection)) await command.ExecuteNonQueryAsync(stopping.Token);
                Signals.Reset();
                Signals.Live = true;
                ready.TrySetResult();
                if (failures > 0) logger.LogInformation("Signals from the other server processes arrive again");
                failures = 0;
                while (!stopping.IsCancellationRequested) await connection.WaitAsync(stopping.Token);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested) { }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
            {
                Signals.Live = false;
                if (failures++ == 0) logger.LogWarning("The link for signals from other server processes failed ({Message}); caches stand aside until it is back", e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, failures)), stopping.Token); } catch (OperationCanceledException) { }
            }
        }
        Signals.Live = false;
    }

    public override async Task BroadcastAsync(string topic, long id)
    {
        Signals.Dispatch(topic, id);
        try
        {
            await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
            await using var command = new NpgsqlCommand("SELECT pg_notify(@c, @p)", connection);
            command.Parameters.AddWithValue("c", Channel);
            command.Parameters.AddWithValue("p", Signals.Payload(topic, id));
            await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException)
        {
            // The others' caches expire on their own within seconds; the change itself is committed.
            logger.LogWarning("A signal to the other server processes was not sent: {Message}", e.Message);
        }
    }

    public override async Task<T> ReadAsync<T>(Func<DbSession, ValueTask<T>> work)
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        try { return await work(Session(connection, null)).ConfigureAwait(false); }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation) { throw new UniqueViolationException(e); }
    }

    public override async Task<T> WriteAsync<T>(Func<DbSession, ValueTask<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted).ConfigureAwait(false);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var session = Session(connection, tx);
            try
            {
                var result = await work(session).ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
                session.RunCommitted(logger);
                var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (took > SlowWrite)
                    logger.LogWarning("Slow write transaction: {Ms:F0} ms for {Request}", took.TotalMilliseconds, Hosting.RequestNote.Current?.Describe() ?? "a request outside the API");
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

    public override async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        if (listener is not null) await listener.ConfigureAwait(false);
        await source.DisposeAsync();
        stopping.Dispose();
    }

    private PgSession Session(NpgsqlConnection connection, NpgsqlTransaction? tx) => new(connection, tx) { TokenCache = TokenCache, Signals = Signals };

    private sealed class PgSession(NpgsqlConnection connection, NpgsqlTransaction? tx) : DbSession(Dialect.Postgres)
    {
        /// <summary>NOTIFY inside the transaction reaches the other processes when it commits, and not at all if it rolls back.</summary>
        public override async ValueTask SignalOthersAsync(string topic, long id)
        {
            if (tx is null || Signals is null) return;
            await ExecuteAsync("SELECT pg_notify(@c, @p)", new DbArg("c", Channel), new DbArg("p", Signals.Payload(topic, id))).ConfigureAwait(false);
        }

        protected override DbCommand Prepare(string sql, ReadOnlySpan<DbArg> args)
        {
            var command = new NpgsqlCommand(sql, connection, tx);
            foreach (var arg in args) command.Parameters.Add(new NpgsqlParameter(arg.Name, ToDb(arg.Value)));
            return command;
        }

        protected override void Done(DbCommand command) => command.Dispose();
    }
}
