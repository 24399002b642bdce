using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Server.Hosting;
using Velmora.Server.Pictures;
using Velmora.Server.Tests;
using Velmora.Sim;

namespace Velmora.EndToEnd.Tests;

/// <summary>A real game server in this process (SQLite, or PostgreSQL) and its registered users.</summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>The server when it runs in this process; null for servers reached only by address.</summary>
    public RunningServer? Server { get; init; }
    /// <summary>Where devices send their requests (with a trailing slash).</summary>
    public required string BaseUrl { get; init; }
    public required HttpClient Http { get; init; }
    public string? Postgres { get; init; }
    public required string DataDir { get; init; }
    int users;

    public static async Task<GameServer> StartAsync(bool postgres, TimeSpan? abandonAfter = null)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;
        var pg = postgres ? await TestPostgres.CreateDatabaseAsync() : null;
        var server = await ServerHost.StartAsync(new ServerSettings
        {
            Urls = "http://127.0.0.1:0", DataDir = dir, Postgres = pg, AuthAttemptsPerMinute = 0,
            // The devices play at 16 times a person's pace, and the replays faster still: far more games
            // end in a day than people play.
            OnlineResultInterval = TimeSpan.Zero, OnlinePointsPerDay = int.MaxValue,
            AbandonAfter = abandonAfter ?? TimeSpan.FromMinutes(2),
        }, logging => logging.SetMinimumLevel(LogLevel.Warning));
        return new GameServer { Server = server, BaseUrl = server.BaseUrl, Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) }, Postgres = pg, DataDir = dir };
    }

    public sealed record Account(int Id, string Email, string Password, string Token);

    public async Task<JsonElement> PostAsync(Dictionary<string, string> fields, byte[]? picture = null)
    {
        HttpContent content;
        if (picture == null) content = new FormUrlEncodedContent(fields);
        else
        {
            var multipart = new MultipartFormDataContent();
            foreach (var (k, v) in fields) multipart.Add(new StringContent(v), k);
            var file = new ByteArrayContent(picture);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            multipart.Add(file, "imageFile", "imageFileName");
            content = multipart;
        }
        using var reply = await Http.PostAsync("api/api.php", content);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public async Task<Account> NewUserAsync()
    {
        var n = Interlocked.Increment(ref users);
        var email = $"player{n}-{Guid.NewGuid():N}@example.com";
        var reply = await PostAsync(new() { ["rtype"] = "register", ["email"] = email, ["password"] = "password123", ["name"] = "Player " + n }, StockPictures.Draw(3));
        var data = reply.GetProperty("data");
        return new Account(data.GetProperty("id").GetInt32(), email, "password123", data.GetProperty("access_token").GetString()!);
    }

    public async Task MakeFriendsAsync(Account a, Account b)
    {
        var reply = await PostAsync(new() { ["rtype"] = "addFriend", ["accesstoken"] = a.Token, ["userid"] = a.Id.ToString(), ["friendID"] = b.Id.ToString() });
        Assert.Equal("true", reply.GetProperty("success").GetString());
    }

    /// <summary>The user's name as the server shows it to others.</summary>
    public async Task<string> NameAsync(Account a)
    {
        var data = (await PostAsync(new() { ["rtype"] = "loginWithAccessToken", ["userid"] = a.Id.ToString(), ["accesstoken"] = a.Token })).GetProperty("data");
        return (data.GetProperty("first_name").GetString() + " " + data.GetProperty("last_name").GetString()).Trim();
    }

    public async Task<int> ScoreAsync(Account a)
    {
        var reply = await PostAsync(new() { ["rtype"] = "loginWithAccessToken", ["userid"] = a.Id.ToString(), ["accesstoken"] = a.Token });
        return reply.GetProperty("data").GetProperty("score").GetInt32();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        if (Postgres != null) await TestPostgres.DropDatabaseAsync(Postgres);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>One headless device run by a test: its proxy, its milestones and its trace.</summary>
public sealed class Device : IDisposable
{
    public required GameServer.Account User { get; init; }
    public required FaultProxy Proxy { get; init; }
    public required DeviceOptions Options { get; init; }
    public readonly StringWriter Events = new();
    public HeadlessDevice? Client { get; private set; }
    public Task<int>? Running { get; private set; }

    CancellationTokenSource? own;

    /// <summary>Wraps the device's transport before it starts (a test's mangling of one kind of reply).</summary>
    public Func<Velmora.Game.Platform.IHttpTransport, Velmora.Game.Platform.IHttpTransport>? Wire { get; set; }

    /// <summary>Stops the device for good, as a killed process stops: no more requests, open connections dropped.</summary>
    public void Kill()
    {
        own?.Cancel();
        Proxy.Cut();
    }

    public void Start(CancellationToken stop)
    {
        own = CancellationTokenSource.CreateLinkedTokenSource(stop);
        stop = own.Token;
        // VELMORA_E2E_LOGS=DIR keeps every device's log (for looking into a failure).
        var logs = Environment.GetEnvironmentVariable("VELMORA_E2E_LOGS");
        Velmora.Game.Platform.Log? log = null;
        if (!string.IsNullOrEmpty(logs))
        {
            log = new Velmora.Game.Platform.Log();
            log.AddSink(new Velmora.Game.Platform.FileLogSink(Path.Combine(Directory.CreateDirectory(logs).FullName, $"{Path.GetFileName(Path.GetDirectoryName(Options.TracePath))}-device-{Path.GetFileNameWithoutExtension(Options.TracePath)}.log")));
        }
        Client = new HeadlessDevice(Options, Events, log);
        if (Wire != null) Client.Engine.Services.Http = Wire(Client.Engine.Services.Http);
        var thread = new TaskCompletionSource<int>();
        new Thread(() =>
        {
            try { thread.SetResult(Client.Run(stop)); }
            catch (Exception ex) { thread.SetException(ex); }
        }) { IsBackground = true, Name = "device " + User.Id }.Start();
        Running = thread.Task;
    }

    public List<JsonElement> Milestones()
    {
        string text;
        lock (Events) text = Events.ToString();
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public JsonElement? Milestone(string ev) => Milestones().Cast<JsonElement?>().FirstOrDefault(m => m!.Value.GetProperty("ev").GetString() == ev);

    public int[] Seats => Milestone("game-started")!.Value.GetProperty("seats").EnumerateArray().Select(x => x.GetInt32()).ToArray();

    /// <summary>The trace with every seat number replaced by the seat's server id, and hands as sorted sets.</summary>
    public List<string> NormalisedTrace()
    {
        var seats = Seats;
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(Options.TracePath!))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            var ev = e.GetProperty("ev").GetString();
            string id(string key) => e.TryGetProperty(key, out var v) && v.GetInt32() >= 0 ? seats[v.GetInt32()].ToString() : "-";
            lines.Add(ev switch
            {
                // A device shows only the hands it may see: the others are written empty and left out here.
                "deal" => "deal dealer " + id("dealer") + " " + string.Join(" ", e.GetProperty("hands").EnumerateArray()
                    .Select((h, i) => (h, i)).Where(x => x.h.GetArrayLength() > 0).Select(x =>
                    seats[x.i] + ":" + string.Join(",", x.h.EnumerateArray().Select(c => c[0].GetInt32() * 100 + c[1].GetInt32()).Order()))
                    .Order(StringComparer.Ordinal)),
                "bid" => "bid " + id("seat") + " " + e.GetProperty("level").GetInt32(),
                "pass" => "pass " + id("seat"),
                "choice" => "choice " + id("seat") + " " + e.GetProperty("powerSuit").GetInt32() + " " + e.GetProperty("partner").GetRawText(),
                "play" => "play " + id("seat") + " " + e.GetProperty("round").GetInt32() + " " + e.GetProperty("card").GetRawText(),
                "trick" => "trick " + e.GetProperty("round").GetInt32() + " " + id("winner"),
                "end" => "end " + e.GetProperty("won").GetBoolean() + " " + e.GetProperty("bid").GetInt32() + " " +
                    e.GetProperty("partnersPoints").GetInt32() + " " + e.GetProperty("otherPoints").GetInt32() + " " +
                    string.Join(",", e.GetProperty("side").EnumerateArray().Select(s => seats[s.GetInt32()]).Order()),
                _ => line,
            });
        }
        return lines;
    }

    public void Dispose() => Proxy.Dispose();
}

/// <summary>A host and its invitees on one server, each a headless device behind a proxy of its own.</summary>
public sealed class OnlineTable : IAsyncDisposable
{
    public const float Speed = 16;

    /// <summary>Game seconds as real time at the devices' speed.</summary>
    public static TimeSpan GameTime(double seconds) => TimeSpan.FromSeconds(seconds / Speed);
    readonly CancellationTokenSource stop = new(TimeSpan.FromMinutes(5.5));
    readonly string traces = Directory.CreateTempSubdirectory("velmora-traces-").FullName;
    public required GameServer Server { get; init; }
    public Device Host { get; private set; } = null!;
    public List<Device> Guests { get; } = [];
    public IEnumerable<Device> All => new[] { Host }.Concat(Guests);

    public static async Task<OnlineTable> CreateAsync(GameServer server, int seats, int guests, int games = 1, double wait = 90,
        Action<int, DeviceOptions>? guestOptions = null)
    {
        var table = new OnlineTable { Server = server };
        var host = await server.NewUserAsync();
        var invitees = new List<GameServer.Account>();
        for (var i = 0; i < guests; i++)
        {
            var u = await server.NewUserAsync();
            await server.MakeFriendsAsync(host, u);
            invitees.Add(u);
        }
        for (var i = 0; i < guests; i++)
        {
            var o = table.options(invitees[i], games);
            guestOptions?.Invoke(i, o);
            table.Guests.Add(table.device(invitees[i], o));
        }
        var ho = table.options(host, games);
        ho.HostSeats = seats;
        ho.Invite = invitees.Select(u => u.Id).ToArray();
        ho.WaitSeconds = wait;
        table.Host = table.device(host, ho);
        return table;
    }

    DeviceOptions options(GameServer.Account u, int games) => new()
    {
        Email = u.Email, Password = u.Password, Games = games, Speed = Speed, TimeLimit = 300,
        TracePath = Path.Combine(traces, u.Id + ".trace"),
    };

    Device device(GameServer.Account u, DeviceOptions o)
    {
        var proxy = new FaultProxy(new Uri(Server.BaseUrl));
        o.Server = proxy.Url;
        return new Device { User = u, Proxy = proxy, Options = o };
    }

    /// <summary>A new device for the user of <paramref name="gone"/> (a fresh profile, signed in anew) that resumes the game
    /// in progress; it takes the place of the gone device at this table.</summary>
    public Device Rejoin(Device gone)
    {
        var o = options(gone.User, gone.Options.Games);
        o.TracePath = Path.Combine(traces, gone.User.Id + "-again.trace");
        o.Resume = true;
        var d = device(gone.User, o);
        if (gone == Host) Host = d;
        else Guests[Guests.IndexOf(gone)] = d;
        Gone.Add(gone);
        d.Start(stop.Token);
        return d;
    }

    /// <summary>Kills the host's device for good: the first guest stands in its place in <see cref="All"/>.</summary>
    public void KillHostForGood()
    {
        Host.Kill();
        Gone.Add(Host);
        Host = Guests[0];
        Guests.RemoveAt(0);
    }

    /// <summary>Kills a guest's device for good: the table plays on without it.</summary>
    public void KillForGood(Device guest)
    {
        guest.Kill();
        Guests.Remove(guest);
        Gone.Add(guest);
    }

    /// <summary>Devices that left the table for good.</summary>
    public List<Device> Gone { get; } = [];

    /// <summary>Starts the invitees first (they wait for the invitation), then the host.</summary>
    public void Start()
    {
        foreach (var g in Guests) g.Start(stop.Token);
        Host.Start(stop.Token);
    }

    /// <summary>Waits for every device to leave; returns their exit codes (host first).</summary>
    public async Task<int[]> FinishAsync() => await Task.WhenAll(All.Select(d => d.Running!));

    /// <summary>Waits (real time, bounded) until a condition on the devices holds.</summary>
    public static async Task<bool> WaitForAsync(Func<bool> condition, double seconds = 120)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            await Task.Delay(20);
        }
        return condition();
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        foreach (var d in All.Concat(Gone)) if (d.Running != null) await Task.WhenAny(d.Running, Task.Delay(5000));
        foreach (var d in All.Concat(Gone)) d.Dispose();
        stop.Dispose();
        try { Directory.Delete(traces, true); } catch (IOException) { }
    }
}
