using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// SQLite in WAL mode. SQLite allows one writer at a time, so every write goes through a single
/// writer loop that groups the waiting units of work into one transaction (each in its own
/// savepoint, so one refused unit rolls back alone) and commits them together: one disk sync for
/// many requests. Reads use a pool of open connections that keep their prepared statements.
/// </summary>
public sealed class SqliteDatabase : Database
{
    // A batch takes every unit waiting, up to this many: under load one commit (one disk sync)
    // serves thousands of requests instead of leaving them queued behind fixed-size batches.
    private const int MaxBatch = 8192;
    private static readonly TimeSpan SlowCommit = TimeSpan.FromMilliseconds(50);

    private readonly string connectionString;
    private readonly ILogger logger;
    private readonly ConcurrentBag<SqliteSession> idleReaders = new();
    private readonly SemaphoreSlim readerSlots;
    private readonly Channel<WriteJob> writes = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private SqliteSession? writer;
    private int queued;
    private Thread? checkpointer;
    private volatile bool stopping;
    private Task? writerLoop;

    private readonly Hosting.FaultLog commitFaults;
    private long lastSlowLine;
    private int slowSinceLine;

    static SqliteDatabase()
    {
        // SQLite counts its memory under one process-wide lock taken on every allocation and free; with
        // a reader connection on each of dozens of threads, a third of the server's time under load went
        // to waiting for that lock. Nothing here reads the counts. It must be set before SQLite starts, and
        // is left as it is when something in this process has opened a database already.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteDatabase(string file, ILogger logger, int readers = 0)
    {
        this.logger = logger;
        commitFaults = new Hosting.FaultLog(logger, "Write transactions", TimeSpan.FromSeconds(10));
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        readerSlots = new SemaphoreSlim(readers > 0 ? readers : Math.Max(4, Environment.ProcessorCount * 2));
    }

    public override Dialect Dialect => Dialect.Sqlite;

    public override async Task MigrateAsync(CancellationToken cancel)
    {
        writer = Open(write: true);
        using (var tx = writer.Connection.BeginTransaction(deferred: false))
        {
            writer.Transaction = tx;
            await Schema.ApplyAsync(writer);
            tx.Commit();
            writer.Transaction = null;
        }
        // The writer has a thread of its own, so a busy thread pool never delays the commits.
        var thread = new Thread(WriteLoop) { IsBackground = true, Name = "sqlite-writer", Priority = ThreadPriority.AboveNormal };
        var done = new TaskCompletionSource();
        writerLoop = done.Task;
        thread.Start(done);
        checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "sqlite-checkpoint" };
        checkpointer.Start();
    }

    private SqliteSession Open(bool write)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // WAL lets readers run beside the writer; NORMAL sync keeps every commit across a process
        // crash (only an OS crash may lose the last few); the busy timeout rides out checkpoints.
        // No memory map of the file: as the database grows every connection maps it anew, and each
        // unmapping interrupts every core the process runs on (a third of the server's CPU under load).
        pragma.CommandText = """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            PRAGMA busy_timeout = 10000;
            PRAGMA foreign_keys = OFF;
            PRAGMA temp_store = MEMORY;
            PRAGMA cache_size = -32000;
            PRAGMA mmap_size = 0;
            """;
        pragma.ExecuteNonQuery();
        // A background connection copies the WAL into the database about once a second (see
        // CheckpointLoop), so the writer's own automatic checkpoint finds little left to do; that
        // one stays on because only a writer can start the WAL over from its beginning.
        pragma.CommandText = write ? "PRAGMA journal_size_limit = 67108864" : "PRAGMA query_only = ON";
        pragma.ExecuteNonQuery();
        // One process owns an SQLite database, so it sees every revocation and may remember tokens.
        return new SqliteSession(connection) { TokenCache = TokenCache, Signals = Signals };
    }

    public override async Task<T> ReadAsync<T>(Func<DbSession, ValueTask<T>> work)
    {
        await readerSlots.WaitAsync().ConfigureAwait(false);
        SqliteSession? session = null;
        try
        {
            if (!idleReaders.TryTake(out session)) session = Open(write: false);
            // One read transaction for the whole unit: its statements see one snapshot, and the
            // WAL read lock is taken once instead of once per statement. It is begun and ended by
            // the session's own prepared statements (a SqliteTransaction prepares both anew each time).
            await session.ExecuteAsync("BEGIN DEFERRED").ConfigureAwait(false);
            try { return await work(session).ConfigureAwait(false); }
            finally { await session.ExecuteAsync("COMMIT").ConfigureAwait(false); }
        }
        catch (SqliteException e) when (IsUnique(e))
        {
            throw new UniqueViolationException(e);
        }
        finally
        {
            if (session is not null) idleReaders.Add(session);
            readerSlots.Release();
        }
    }

    public override Task<T> WriteAsync<T>(Func<DbSession, ValueTask<T>> work)
    {
        var job = new WriteJob<T>(work);
        Interlocked.Increment(ref queued);
        if (!writes.Writer.TryWrite(job))
        {
            Interlocked.Decrement(ref queued);
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        }
        return job.Completion.Task;
    }

    private void WriteLoop(object? done)
    {
        var session = writer!;
        var batch = new List<WriteJob>(256);
        try
        {
            while (writes.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                batch.Clear();
                var take = Math.Clamp(Volatile.Read(ref queued), 1, MaxBatch);
                while (batch.Count < take && writes.Reader.TryRead(out var job)) batch.Add(job);
                Interlocked.Add(ref queued, -batch.Count);
                if (batch.Count > 0) Commit(session, batch);
            }
        }
        finally
        {
            ((TaskCompletionSource)done!).TrySetResult();
        }
    }

    private void Commit(SqliteSession session, List<WriteJob> batch)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        WriteJob? slowest = null;
        try
        {
            using var tx = session.Connection.BeginTransaction(deferred: false);
            session.Transaction = tx;
            foreach (var job in batch)
            {
                session.Run("SAVEPOINT unit");
                var pending = session.PendingCount;
                var unitStarted = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    // SQLite's async calls finish synchronously, so this thread simply runs each unit.
                    job.RunAsync(session).AsTask().GetAwaiter().GetResult();
                    session.Run("RELEASE unit");
                }
                catch (Exception e)
                {
                    session.Run("ROLLBACK TO unit");
                    session.Run("RELEASE unit");
                    session.DropPending(pending);
                    job.Failure = e is SqliteException se && IsUnique(se) ? new UniqueViolationException(se) : e;
                }
                job.Took = System.Diagnostics.Stopwatch.GetElapsedTime(unitStarted);
                if (slowest is null || job.Took > slowest.Took) slowest = job;
            }
            tx.Commit();
            session.Transaction = null;
            session.RunCommitted(logger);
            foreach (var job in batch) job.Finish(null);
            commitFaults.Success();
            var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
            if (took > SlowCommit) NoteSlowCommit(batch.Count, took, slowest);
        }
        catch (Exception e)
        {
            session.Transaction = null;
            session.ClearPending();
            commitFaults.Failure(e);
            foreach (var job in batch) job.Finish(e);
        }
    }

    /// <summary>
    /// Slow commits are logged at most once every ten seconds, with how many there were and the
    /// request whose unit of work took longest in the latest one.
    /// </summary>
    private void NoteSlowCommit(int units, TimeSpan took, WriteJob? slowest)
    {
        slowSinceLine++;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (lastSlowLine != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(lastSlowLine, now) < TimeSpan.FromSeconds(10)) return;
        logger.LogWarning("{Slow} slow write transactions in the last 10 s; the latest took {Ms:F0} ms for {Count} units, the longest unit {UnitMs:F1} ms for {Request}",
            slowSinceLine, took.TotalMilliseconds, units, slowest?.Took.TotalMilliseconds ?? 0, slowest?.Request?.Describe() ?? "a request outside the API");
        lastSlowLine = now;
        slowSinceLine = 0;
    }

    /// <summary>Copies committed pages from the WAL into the database file about once a second.</summary>
    private void CheckpointLoop()
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA busy_timeout = 1000";
        command.ExecuteNonQuery();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        while (!stopping)
        {
            Thread.Sleep(1000);
            try { command.ExecuteNonQuery(); }
            catch (SqliteException e) { logger.LogWarning("WAL checkpoint skipped: {Message}", e.Message); }
        }
        command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        try { command.ExecuteNonQuery(); } catch (SqliteException) { /* the next start checkpoints */ }
    }

    private static bool IsUnique(SqliteException e) => e.SqliteErrorCode == 19 && e.SqliteExtendedErrorCode is 2067 or 1555;

    public override async ValueTask DisposeAsync()
    {
        writes.Writer.TryComplete();
        if (writerLoop is not null) await writerLoop.ConfigureAwait(false);
        stopping = true;
        checkpointer?.Join();
        writer?.Dispose();
        while (idleReaders.TryTake(out var s)) s.Dispose();
    }

    private abstract class WriteJob
    {
        public Exception? Failure;
        public TimeSpan Took;
        /// <summary>The request that queued the unit, for the slow-commit line.</summary>
        public readonly Hosting.RequestNote? Request = Hosting.RequestNote.Current;
        public abstract ValueTask RunAsync(DbSession session);
        public abstract void Finish(Exception? commitFailure);
    }

    private sealed class WriteJob<T>(Func<DbSession, ValueTask<T>> work) : WriteJob
    {
        private T result = default!;
        public readonly TaskCompletionSource<T> Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async ValueTask RunAsync(DbSession session) => result = await work(session).ConfigureAwait(false);

        public override void Finish(Exception? commitFailure)
        {
            var failure = commitFailure ?? Failure;
            if (failure is null) Completion.TrySetResult(result);
            else Completion.TrySetException(failure);
        }
    }

    /// <summary>
    /// A long-lived connection with its prepared statements, keyed by SQL text. Constants that SQLite
    /// plans by are written into the SQL, never bound: a bound LIMIT, or a bound value compared with a
    /// column that a partial index is conditioned on (games.status), makes it compile the statement
    /// again at every binding (one list of notifications was compiled anew for each request).
    /// </summary>
    private sealed class SqliteSession(SqliteConnection connection) : DbSession(Dialect.Sqlite), IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);

        public SqliteConnection Connection { get; } = connection;
        public SqliteTransaction? Transaction { get; set; }

        /// <summary>Runs a statement without parameters through the session's prepared statements.</summary>
        public void Run(string sql) => Prepare(sql, []).ExecuteNonQuery();

        protected override DbCommand Prepare(string sql, ReadOnlySpan<DbArg> args)
        {
            if (!prepared.TryGetValue(sql, out var command))
            {
                command = Connection.CreateCommand();
                command.CommandText = sql;
                foreach (var arg in args) command.Parameters.Add(new SqliteParameter("@" + arg.Name, ToDb(arg.Value)));
                command.Transaction = Transaction;
                command.Prepare();
                prepared[sql] = command;
            }
            command.Transaction = Transaction;
            // A cached statement keeps its parameters between calls, so every call must bind every
            // one of them anew: a call that leaves one out would run with the previous call's value.
            if (args.Length != command.Parameters.Count)
                throw new ArgumentException($"The statement takes {command.Parameters.Count} parameters; {args.Length} were given: {sql}");
            foreach (var arg in args)
            {
                var index = command.Parameters.IndexOf("@" + arg.Name);
                if (index < 0) throw new ArgumentException($"The statement has no parameter @{arg.Name}: {sql}");
                command.Parameters[index].Value = ToDb(arg.Value);
            }
            return command;
        }

        public void Dispose()
        {
            foreach (var command in prepared.Values) command.Dispose();
            Connection.Dispose();
        }
    }
}
