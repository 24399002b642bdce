/*
 * Checks on a temporary SQLite file that running the same SQL text again with a parameter missing
 * or misnamed throws, instead of reusing the value an earlier call bound.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Server.Storage;

namespace Velmora.Server.Tests;

public sealed class StorageTests
{
    [Fact]
    public async Task A_cached_sqlite_statement_refuses_a_call_that_leaves_a_parameter_out()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-params-").FullName;
        try
        {
            await using var db = new SqliteDatabase(Path.Combine(dir, "velmora.db"), NullLogger.Instance);
            await db.MigrateAsync(CancellationToken.None);
            const string sql = "INSERT INTO heartbeat (name, at) VALUES (@n, COALESCE(@a, 0))";
            await db.WriteAsync(s => s.ExecuteAsync(sql, new DbArg("n", "first"), new DbArg("a", 42L)));
            await Assert.ThrowsAsync<ArgumentException>(() => db.WriteAsync(s => s.ExecuteAsync(sql, new DbArg("n", "second"))));
            // The number of arguments is right here but one name is wrong, so counting them would
            // not be enough.
            await Assert.ThrowsAsync<ArgumentException>(() => db.WriteAsync(s => s.ExecuteAsync(sql, new DbArg("n", "third"), new DbArg("x", 1L))));
            var rows = await db.ReadAsync(s => s.QueryAsync("SELECT name, at FROM heartbeat ORDER BY name", r => (r.Str(0), r.Long(1))));
            Assert.Equal([("first", 42L)], rows);
        }
        finally { Directory.Delete(dir, true); }
    }
}
