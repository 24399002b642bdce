/*
 * Creates and drops separate test databases on one shared PostgreSQL server. The first use of the
 * lazy Server field runs Start, which yields the administrative connection string that
 * CreateDatabaseAsync and DropDatabaseAsync then both use. Start calls the PostgreSQL tools
 * through RunAs and Run, which throw when a tool fails. FreePort serves the local cluster here and
 * ServerProcess as well.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Velmora.Server.Tests;

/// <summary>
/// The PostgreSQL the tests use: VELMORA_TEST_PG when set (./scripts/test sets it), otherwise a
/// throwaway cluster started here with initdb and pg_ctl (as the postgres user when run as root)
/// and stopped when the test process ends. Each test class gets a database of its own.
/// </summary>
public static class TestPostgres
{
    /// <summary>
    /// Test classes that ask at the same time wait for a single Start. A failure is kept too, so
    /// later callers get the same exception without another attempt.
    /// </summary>
    private static readonly Lazy<string> Server = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = Server.Value;
        var name = "vt_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // SQL takes no parameter for a database name, so it goes into the text; the prefix and
            // 16 hex digits need no quoting.
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // With 300 connections allowed in the local cluster, pools of 20 leave room for 15 full
        // ones.
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true, MaxPoolSize = 20 }.ConnectionString;
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        // Closes idle pooled connections first; FORCE then ends whatever sessions remain, which
        // would otherwise block the drop.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(Server.Value);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    private static string Start()
    {
        var given = Environment.GetEnvironmentVariable("VELMORA_TEST_PG");
        if (!string.IsNullOrWhiteSpace(given)) return given;
        var bin = new[] { "/usr/lib/postgresql" }.Where(Directory.Exists)
            .SelectMany(Directory.GetDirectories).Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")))
            ?? throw new InvalidOperationException("PostgreSQL tests need VELMORA_TEST_PG or a local PostgreSQL (initdb, pg_ctl). Run ./scripts/test, which provides one.");
        var dir = Directory.CreateTempSubdirectory("velmora-pg-").FullName;
        var port = FreePort();
        // PostgreSQL refuses to run as root, so the postgres user runs the tools and must own the
        // folder.
        var root = Environment.UserName == "root";
        if (root) Run("chown", $"postgres {dir}");
        RunAs(root, Path.Combine(bin, "initdb"), $"-D {dir}/data -A trust -U velmora");
        // -w waits until the server accepts connections. -l sends its output to a file; otherwise
        // it would hold the redirected pipes open and Run would wait on them.
        RunAs(root, Path.Combine(bin, "pg_ctl"), $"-D {dir}/data -w -l {dir}/log -o \"-c listen_addresses=127.0.0.1 -p {port} -k {dir} -c fsync=off -c max_connections=300\" start");
        // A watchdog outside this process stops the cluster and removes its folder once the test
        // process has ended, however it ends.
        var stop = (root ? "runuser -u postgres -- " : "") + $"{Path.Combine(bin, "pg_ctl")} -D {dir}/data -m immediate stop";
        // setsid gives the watchdog its own session, so an interrupt from the test's terminal does
        // not reach it. kill -0 only asks whether the process exists.
        var watchdog = new ProcessStartInfo("setsid") { UseShellExecute = false };
        foreach (var arg in new[] { "sh", "-c", $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; {stop} >/dev/null 2>&1; rm -rf {dir}" })
            watchdog.ArgumentList.Add(arg);
        Process.Start(watchdog)?.Dispose();
        return $"Host=127.0.0.1;Port={port};Username=velmora;Database=postgres";
    }

    private static void RunAs(bool root, string file, string args)
    {
        if (root) Run("runuser", $"-u postgres -- {file} {args}");
        else Run(file, args);
    }

    private static void Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {args} failed: {output}");
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener closes on return, which frees the port for the
    /// caller.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
