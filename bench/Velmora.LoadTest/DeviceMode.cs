/*
 * Runs in three phases: check the options, prepare accounts over HTTP, then run one device thread
 * per account and compare what the devices logged. Set-up yields one account list per table with
 * the host at index 0, and that position later decides which device creates the table and invites
 * the others. Access tokens travel from registration to the friend requests through a shared
 * dictionary. Each device writes its events to its own writer and hands its exit code to a task,
 * and the results are read only after all those tasks have completed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Velmora.Sim;

namespace Velmora.LoadTest;

/// <summary>
/// --devices: N tables of real headless clients (the whole game client, one thread each) against a
/// running server: a host and its invitees per table sign in, create, invite, accept, start and play
/// K games. Reports how many tables finished alike on every device, the wall time and the load tool's
/// own CPU and memory. Loopback only; every device stops by itself after its time limit.
/// </summary>
internal static class DeviceMode
{
    public const string Usage = "usage: Velmora.LoadTest --devices [--url URL[,URL…]] [--tables N (1..200)] [--guests G (1..11)] [--seats S (4..12)] [--games K (1..20)] [--speed F] [--time-limit S (at most 900)]";

    /// <summary>
    /// Returns 2 for refused options, 0 when every table both finished and agreed, and 1 otherwise.
    /// A failure during set-up is thrown to the caller before any device starts.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        string url = "http://127.0.0.1:5080/";
        int tables = 10, guests = 2, seats = 6, games = 1;
        float speed = 8;
        double limit = 300;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index, so an option's value is not then read as an option.
                // A missing last value runs past the array and ends in the usage message through
                // the catch below.
                string next() => args[++i];
                switch (args[i])
                {
                    case "--devices": break;
                    case "--url": url = next(); break;
                    case "--tables": tables = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--guests": guests = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--seats": seats = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--games": games = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--speed": speed = float.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--time-limit": limit = double.Parse(next(), CultureInfo.InvariantCulture); break;
                    default: Console.Error.WriteLine(Usage); return 2;
                }
            }
        }
        catch (Exception ex) when (ex is FormatException or IndexOutOfRangeException or OverflowException)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Several servers (one PostgreSQL behind them): the devices of a table spread over the addresses.
        var uris = url.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => new Uri(u.EndsWith('/') ? u : u + "/")).ToArray();
        // Every address must be loopback, and an empty list fails too, so the default on the next
        // line never gets used for a request. Uri.Host puts brackets around an IPv6 address, which
        // are trimmed before parsing.
        var loopback = uris.Length > 0 && uris.All(u => u.IsLoopback || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));
        var uri = uris.FirstOrDefault() ?? new Uri("http://127.0.0.1:5080/");
        // The host takes a seat as well, so guests must stay below seats: 6 seats allow at most 5
        // guests.
        if (!loopback || tables is < 1 or > 200 || guests < 1 || seats is < 4 or > 12 || guests >= seats || games is < 1 or > 20 || speed <= 0 || limit is <= 0 or > 900)
        {
            Console.Error.WriteLine(loopback ? Usage : "The load test only sends to loopback addresses.");
            return 2;
        }

        using var http = new HttpClient { BaseAddress = uri, Timeout = TimeSpan.FromSeconds(30) };
        // Fetched once and reused for every registration; an unreachable server or an error status
        // stops the run here, before any account exists.
        var picture = await http.GetByteArrayAsync("pictures/profile_pictures/avatar1.png");
        // Eight hex digits in every account name keep its email apart from those of earlier runs
        // on the same server.
        var run = Guid.NewGuid().ToString("N")[..8];
        Console.WriteLine($"Velmora load test, devices: {tables} tables × {guests + 1} devices ({seats} seats, {games} games, speed {speed}) against {string.Join(", ", uris.Select(u => u.ToString()))}");

        var setup = Stopwatch.StartNew();
        // At most 16 tables are set up at once; within a table the requests go one after another.
        var gate = new SemaphoreSlim(16);
        var plans = await Task.WhenAll(Enumerable.Range(0, tables).Select(async t =>
        {
            await gate.WaitAsync();
            try
            {
                var accounts = new List<(int id, string email)>();
                for (var d = 0; d <= guests; d++) accounts.Add(await register(http, $"{run}t{t}d{d}", picture));
                foreach (var g in accounts.Skip(1))
                    await post(http, new() { ["rtype"] = "addFriend", ["accesstoken"] = tokens[accounts[0].id], ["userid"] = accounts[0].id.ToString(CultureInfo.InvariantCulture), ["friendID"] = g.id.ToString(CultureInfo.InvariantCulture) });
                return accounts;
            }
            finally { gate.Release(); }
        }));
        Console.WriteLine($"Set-up: {tables * (guests + 1)} accounts in {setup.Elapsed.TotalSeconds:F1} s");

        // Taken after set-up, so registration does not count towards the reported CPU time.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        var runs = new List<(int table, StringWriter events, Task<int> exit)>();
        for (var t = 0; t < tables; t++)
        {
            var accounts = plans[t];
            // Counts down so that the guests' threads are started before the host's.
            for (var d = accounts.Count - 1; d >= 0; d--)
            {
                // With two servers, table 0 puts its host on the first, guest 1 on the second and
                // guest 2 on the first; table 1 starts with its host on the second.
                var o = new DeviceOptions
                {
                    // One art set for every device of the process, as the simulator's tables share theirs.
                    Server = uris[(t + d) % uris.Length].ToString(), Resources = Velmora.Game.Assets.ArtCache.Shared, Email = accounts[d].email, Password = "load-test-password", Games = games, Speed = speed, TimeLimit = limit,
                };
                if (d == 0)
                {
                    o.HostSeats = seats;
                    o.Invite = accounts.Skip(1).Select(a => a.id).ToArray();
                    o.WaitSeconds = 120;
                }
                var events = new StringWriter();
                var done = new TaskCompletionSource<int>();
                // Run blocks until the device is done, hence a thread for each. An exception
                // becomes exit code 1, because a task left incomplete would keep the wait below
                // from ending.
                new Thread(() =>
                {
                    try { done.SetResult(new HeadlessDevice(o, events).Run()); }
                    catch (Exception ex) { Console.Error.WriteLine(ex.Message); done.SetResult(1); }
                }) { IsBackground = true }.Start();
                runs.Add((t, events, done.Task));
            }
        }
        // Sampled every half second for the whole process, so a shorter peak can be missed.
        long peakMemory = 0;
        while (!runs.All(r => r.exit.IsCompleted))
        {
            peakMemory = Math.Max(peakMemory, Process.GetCurrentProcess().WorkingSet64);
            await Task.Delay(500);
        }
        watch.Stop();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;

        int finished = 0, alike = 0, failedDevices = 0;
        var gameSeconds = new List<double>();
        foreach (var table in runs.GroupBy(r => r.table))
        {
            // Keeps only the game-ended lines, in the order written, since other events may differ
            // between devices.
            var results = table.Select(r => lines(r.events).Where(l => l.Contains("\"game-ended\"", StringComparison.Ordinal)).ToList()).ToList();
            failedDevices += table.Count(r => r.exit.Result != 0);
            if (table.All(r => r.exit.Result == 0)) finished++;
            // Alike needs exactly the requested number of endings on each device, with identical
            // text. With 2 games, a device that logged only one makes its table count as not
            // alike, whatever its exit code.
            if (results.All(r => r.Count == games && r.SequenceEqual(results[0]))) alike++;
        }
        Console.WriteLine();
        Console.WriteLine($"{"tables",8} {"devices",8} {"finished",9} {"alike",6} {"failed devices",15} {"wall s",8} {"games/min",10} {"cpu s",8} {"peak MB",8}");
        // The rate uses the requested games: 10 tables of 1 game in 120 s give 5.0 per minute.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{tables,8} {runs.Count,8} {finished,9} {alike,6} {failedDevices,15} {watch.Elapsed.TotalSeconds,8:F1} {tables * games / watch.Elapsed.TotalMinutes,10:F1} {cpu.TotalSeconds,8:F1} {peakMemory / 1048576.0,8:F0}"));
        return finished == tables && alike == tables ? 0 : 1;
    }

    static IEnumerable<string> lines(StringWriter w)
    {
        lock (w) return w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Access token by account id; concurrent because tables register in parallel.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> tokens = new();

    /// <summary>
    /// Stores the new account's token as a side effect, which must happen before the friend
    /// requests look it up. Failure is recognised by a reply without data, not by the HTTP status.
    /// </summary>
    static async Task<(int, string)> register(HttpClient http, string name, byte[] picture)
    {
        var email = $"{name}@load.test";
        var content = new MultipartFormDataContent
        {
            { new StringContent("register"), "rtype" }, { new StringContent(email), "email" },
            { new StringContent("load-test-password"), "password" }, { new StringContent("Load " + name), "name" },
        };
        var file = new ByteArrayContent(picture);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
        content.Add(file, "imageFile", "imageFileName");
        using var reply = await http.PostAsync("api/api.php", content);
        var data = JsonSerializer.Deserialize<StdResponse>(await reply.Content.ReadAsStringAsync())?.data
            ?? throw new InvalidOperationException("Registration failed (start the server with --auth-rate-limit 0).");
        var id = data.id;
        tokens[id] = data.access_token;
        return (id, email);
    }

    /// <summary>
    /// Success is judged by a quoted true anywhere in the reply body; anything else throws and ends
    /// the set-up.
    /// </summary>
    static async Task post(HttpClient http, Dictionary<string, string> fields)
    {
        using var reply = await http.PostAsync("api/api.php", new FormUrlEncodedContent(fields));
        var text = await reply.Content.ReadAsStringAsync();
        if (!text.Contains("\"true\"", StringComparison.Ordinal)) throw new InvalidOperationException("Set-up refused: " + text);
    }
}
