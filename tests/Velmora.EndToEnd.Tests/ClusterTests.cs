/*
 * Plays online games through a proxy in front of two server processes that share one database, and
 * kills one process while the first games are running. The cluster script is started as a child
 * process, and its output tells the test the servers' process ids and the address to play against.
 * Three tables of devices then play two games each, and Checks compares what the devices of each
 * table saw and the scores the server holds. Cleanup runs from the inside out: tables, cluster,
 * database, directory.
 */
using Velmora.Server.Tests;
using System.Diagnostics;

namespace Velmora.EndToEnd.Tests;

/// <summary>Two server processes on one PostgreSQL behind the reverse proxy of scripts/cluster/run.</summary>
public class ClusterTests
{
    static string Script()
    {
        // Climbs from the test's output directory towards the root until a parent contains the
        // script, so the depth of the build folder doesn't matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "scripts", "cluster", "run");
            if (File.Exists(script)) return script;
        }
        throw new FileNotFoundException("scripts/cluster/run not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The first of <paramref name="count"/> consecutive free loopback ports (the proxy's and the servers').</summary>
    static int FreeRun(int count)
    {
        // The first port comes from the system, and the ones after it are tried in turn. With
        // count 3 and first 40000, ports 40001 and 40002 must be free too, or a new first port is
        // drawn.
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var first = TestPostgres.FreePort();
            if (first + count > 65535) continue;
            if (Enumerable.Range(1, count - 1).All(i => IsFree(first + i))) return first;
        }
        throw new InvalidOperationException("No run of free ports found.");
    }

    static bool IsFree(int port)
    {
        try
        {
            // Binding is the test itself: a port already in use makes Start throw a
            // SocketException. The listener is stopped at once so that the port can be used
            // afterwards.
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    [Fact]
    public async Task Tables_played_through_the_proxy_finish_alike_when_one_process_is_killed_mid_game()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        var dir = Directory.CreateTempSubdirectory("velmora-cluster-").FullName;
        var port = FreeRun(3);
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Script(), "--processes", "2", "--port", port.ToString(), "--dir", Path.Combine(dir, "cluster"), "--", "--auth-rate-limit", "0",
            // The devices play at many times a person's pace: far more games end in a day than people play.
            "--online-result-interval", "0", "--online-points-per-day", int.MaxValue.ToString() })
            info.ArgumentList.Add(arg);
        info.Environment["VELMORA_POSTGRES"] = database;
        info.Environment["VELMORA_SERVER_DLL"] = Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll");
        using var cluster = Process.Start(info)!;
        var servers = new List<int>();
        var errors = new System.Text.StringBuilder();
        // Standard error is read in the background, because a full pipe would block the script.
        // The handler runs on other threads, hence the lock around the StringBuilder.
        cluster.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        cluster.BeginErrorReadLine();
        try
        {
            string? url = null;
            var started = Stopwatch.StartNew();
            while (url is null && started.Elapsed < TimeSpan.FromSeconds(120))
            {
                // A null line means the script closed its output before reporting ready, so the
                // test fails at once with the collected errors instead of waiting.
                var line = await cluster.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120)) ?? throw new InvalidOperationException("scripts/cluster/run ended: " + errors);
                var words = line.Split(' ');
                // The fourth word of a server line is that server's process id, used below to kill
                // it.
                if (words[0] == "server") servers.Add(int.Parse(words[3]));
                if (words[0] == "ready") url = words[1];
            }
            Assert.NotNull(url);
            Assert.Equal(2, servers.Count);

            await using var server = new GameServer { BaseUrl = url!, Http = new HttpClient { BaseAddress = new Uri(url!) }, DataDir = Path.Combine(dir, "unused") };
            var tables = new List<OnlineTable>();
            // Two games a table: the process dies in the middle of the first, the second opens and is
            // played through the process left.
            for (var t = 0; t < 3; t++) tables.Add(await OnlineTable.CreateAsync(server, seats: 6, guests: 2, games: 2));
            try
            {
                foreach (var table in tables) table.Start();
                // Every table is under way (dealt, with cards on the way) when one process goes.
                Assert.True(await OnlineTable.WaitForAsync(() => tables.All(t => t.All.All(d => d.Milestone("game-started") is not null)), 120));
                await Task.Delay(2000);
                // Confirms that the kill falls inside the first game at all three tables; a game
                // already over would prove nothing about recovery.
                Assert.DoesNotContain(tables.SelectMany(t => t.All), d => d.Milestone("game-ended") is not null);
                Process.GetProcessById(servers[0]).Kill();
                foreach (var table in tables) await Checks.SameGameEverywhereAsync(table, games: 2);
            }
            finally
            {
                foreach (var table in tables) await table.DisposeAsync();
            }
        }
        finally
        {
            // Takes the remaining server down along with the script. This comes before the
            // database is dropped, as PostgreSQL refuses to drop one that still has connections
            // unless forced.
            if (!cluster.HasExited) cluster.Kill(entireProcessTree: true);
            await cluster.WaitForExitAsync();
            await TestPostgres.DropDatabaseAsync(database);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
