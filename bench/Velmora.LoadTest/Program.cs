using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Velmora.LoadTest;

// Plays N online tables of six devices against a running game server at the app's request rates
// and reports requests per second, p50/p99 latency and errors, beside the same figures for the
// server's health endpoint measured in the same run. Loopback only; it stops by itself.
//
//   dotnet run -c Release --project bench/Velmora.LoadTest -- --url http://127.0.0.1:5080/ --tables 100 --duration 60
//
// Start the server with --auth-rate-limit 0: the set-up registers six accounts per table from one address.

if (args.Contains("--devices")) return await DeviceMode.RunAsync(args);

var options = Options.Parse(args);
if (options is null) return 2;

var handler = new SocketsHttpHandler
{
    MaxConnectionsPerServer = 4096,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
    AutomaticDecompression = DecompressionMethods.None,
    UseCookies = false,
};
using var http = new HttpClient(handler) { BaseAddress = options.Url, Timeout = TimeSpan.FromSeconds(30) };
var client = new Client(http);

Console.WriteLine($"Velmora load test: {options.Tables} tables × 6 devices against {options.Url} for {options.Duration} s (+{options.Warmup} s warm-up)");
var setupWatch = Stopwatch.StartNew();
var tables = await Setup.CreateTablesAsync(client, options.Tables, options.SetupConcurrency);
Console.WriteLine($"Set-up: {tables.Count} tables started in {setupWatch.Elapsed.TotalSeconds:F1} s");

var stats = new Stats();
using var stop = new CancellationTokenSource();
var started = Stopwatch.StartNew();
var measureFrom = TimeSpan.FromSeconds(options.Warmup);
var measureUntil = measureFrom + TimeSpan.FromSeconds(options.Duration);
client.ShouldRecord = () => started.Elapsed >= measureFrom && started.Elapsed < measureUntil;
client.Stats = stats;

var loops = tables.Select((t, i) => new TableLoop(t, client, i).RunAsync(started, measureUntil, stop.Token)).ToList();
loops.Add(HealthLoop(client, options.HealthRate, started, measureUntil, stop.Token));
var progress = Task.Run(async () =>
{
    while (started.Elapsed < measureUntil)
    {
        await Task.Delay(5000);
        Console.WriteLine($"  {started.Elapsed.TotalSeconds,5:F0} s: {stats.Total.Count,9} requests recorded, {stats.Total.Errors} errors");
    }
});
await Task.WhenAll(loops);
await progress;
// Requests still in flight are given a moment to land before the figures are read.
await Task.Delay(1000);
stats.Print(options.Duration, tables.Count);
return stats.Total.Errors == 0 ? 0 : 1;

static async Task HealthLoop(Client client, int perSecond, Stopwatch clock, TimeSpan until, CancellationToken stop)
{
    var period = TimeSpan.FromSeconds(1.0 / perSecond);
    var next = clock.Elapsed;
    var inFlight = new List<Task>();
    while (clock.Elapsed < until && !stop.IsCancellationRequested)
    {
        next += period;
        var wait = next - clock.Elapsed;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        inFlight.Add(client.HealthAsync());
        if (inFlight.Count > 1000) { await Task.WhenAll(inFlight); inFlight.Clear(); }
    }
    await Task.WhenAll(inFlight);
}

namespace Velmora.LoadTest
{
    internal sealed record Options(Uri Url, int Tables, int Duration, int Warmup, int SetupConcurrency, int HealthRate)
    {
        public static Options? Parse(string[] args)
        {
            string url = "http://127.0.0.1:5080/";
            int tables = 100, duration = 60, warmup = 15, setup = 48, health = 200;
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                var v = args[i + 1];
                switch (args[i])
                {
                    case "--url": url = v; break;
                    case "--tables": tables = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--duration": duration = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--warmup": warmup = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--setup-concurrency": setup = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--health-rate": health = int.Parse(v, CultureInfo.InvariantCulture); break;
                    default: Console.Error.WriteLine($"Unknown option {args[i]}"); return null;
                }
            }
            var uri = new Uri(url.EndsWith('/') ? url : url + "/");
            // Traffic goes only to this machine.
            var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
            if (!loopback) { Console.Error.WriteLine("The load test only sends to loopback addresses (127.0.0.0/8, ::1, localhost)."); return null; }
            if (tables is < 1 or > 5000 || duration is < 1 or > 600 || warmup is < 0 or > 120 || health is < 1 or > 5000)
            {
                Console.Error.WriteLine("Limits: 1..5000 tables, 1..600 s, warm-up 0..120 s, health rate 1..5000/s.");
                return null;
            }
            return new Options(uri, tables, duration, warmup, setup, health);
        }
    }

    internal sealed class Stats
    {
        public readonly Histogram Total = new(), Download = new(), Upload = new(), Action = new(), Menu = new(), Health = new();

        public void Print(int seconds, int tables)
        {
            Console.WriteLine();
            Console.WriteLine($"Results over {seconds} s, {tables} tables of six devices:");
            Console.WriteLine($"{"endpoint",-34} {"requests",10} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"max ms",9} {"errors",7}");
            void Row(string name, Histogram h) =>
                Console.WriteLine($"{name,-34} {h.Count,10} {h.Count / (double)seconds,9:F0} {h.PercentileMs(0.5),8:F2} {h.PercentileMs(0.99),8:F2} {h.MaxMs,9:F1} {h.Errors,7}");
            Row("game server, all requests", Total);
            Row("  getGameStatus (download)", Download);
            Row("  gameStatusUpload (host)", Upload);
            Row("  actions (bid/card/choice/end)", Action);
            Row("  menu polls (notif./score)", Menu);
            Row("health endpoint (GET /health)", Health);
        }
    }

    internal sealed record Device(int Id, string Token);

    internal sealed record Table(string GameId, Device[] Devices);

    /// <summary>Form posts as the app sends them, each timed and checked.</summary>
    internal sealed class Client(HttpClient http)
    {
        public HttpClient Http => http;
        public Func<bool> ShouldRecord { get; set; } = () => false;
        public Stats? Stats { get; set; }

        public async Task<JsonElement?> PostAsync(IEnumerable<KeyValuePair<string, string>> fields, string path = "api/api.php", Histogram? kind = null, HttpContent? content = null)
        {
            var record = kind is not null && ShouldRecord();
            var watch = Stopwatch.StartNew();
            JsonElement? reply = null;
            var ok = false;
            try
            {
                using var response = await http.PostAsync(path, content ?? new FormUrlEncodedContent(fields));
                var body = await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    if (kind is not null)
                    {
                        // During the run only the outcome matters; reading the prefix keeps the tool's own work small.
                        ok = body.AsSpan().StartsWith("{\"success\":true"u8) || body.AsSpan().StartsWith("{\"success\":\"true\""u8);
                        if (!ok && record) Console.Error.WriteLine($"refused: {Truncate(System.Text.Encoding.UTF8.GetString(body))}");
                    }
                    else
                    {
                        var root = JsonDocument.Parse(body).RootElement.Clone();
                        var success = root.GetProperty("success");
                        ok = success.ValueKind == JsonValueKind.True || (success.ValueKind == JsonValueKind.String && success.GetString() == "true");
                        reply = root;
                    }
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
            {
                if (record) Console.Error.WriteLine($"failed: {e.GetType().Name}: {e.Message}");
            }
            if (record && Stats is not null)
            {
                kind!.Record(watch.Elapsed, ok);
                Stats.Total.Record(watch.Elapsed, ok);
            }
            return ok ? reply : null;
        }

        public async Task HealthAsync()
        {
            var record = ShouldRecord();
            var watch = Stopwatch.StartNew();
            var ok = false;
            try
            {
                using var response = await http.GetAsync("health");
                ok = response.StatusCode == HttpStatusCode.OK && await response.Content.ReadAsStringAsync() == "ok";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { }
            if (record && Stats is not null) Stats.Health.Record(watch.Elapsed, ok);
        }

        private static string Truncate(string s) => s.Length > 200 ? s[..200] : s;
    }

    /// <summary>Accounts, friendships, lobby and start for every table, a few tables at a time.</summary>
    internal static class Setup
    {
        private static byte[] Picture = [];

        public static async Task<List<Table>> CreateTablesAsync(Client client, int count, int concurrency)
        {
            // The server's own stock picture serves as every load account's profile picture.
            Picture = await client.Http.GetByteArrayAsync("pictures/profile_pictures/avatar1.png");
            var run = Guid.NewGuid().ToString("N")[..8];
            var gate = new SemaphoreSlim(concurrency);
            var tasks = Enumerable.Range(0, count).Select(async t =>
            {
                await gate.WaitAsync();
                try { return await CreateTableAsync(client, $"{run}t{t}"); }
                finally { gate.Release(); }
            });
            var tables = await Task.WhenAll(tasks);
            return tables.ToList();
        }

        private static async Task<Table> CreateTableAsync(Client client, string tag)
        {
            var devices = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => RegisterAsync(client, $"{tag}d{i}")));
            var host = devices[0];
            foreach (var d in devices.Skip(1))
                await Must(client, Ident("addFriend", host, ("friendID", d.Id.ToString(CultureInfo.InvariantCulture))));
            var seats = "{\"data\":[" + string.Join(",", devices.Select(d => $"{{\"id\":{d.Id},\"AI\":0,\"accepted\":0}}")) + "]}";
            var created = await Must(client, Ident("createNetworkGame", host, ("gameid", "-1"), ("host", host.Id.ToString(CultureInfo.InvariantCulture)), ("players", seats)));
            var gameid = created.GetProperty("data").GetProperty("gameid").GetString()!;
            foreach (var d in devices.Skip(1)) await Must(client, Ident("gameInviteResponse", d, ("gameid", gameid), ("accepted", "1")));
            await Must(client, Ident("startGameWithIDs", host, ("gameid", gameid), ("players", string.Concat(devices.Select(d => "," + d.Id)))));
            return new Table(gameid, devices);
        }

        private static async Task<Device> RegisterAsync(Client client, string name)
        {
            var content = new MultipartFormDataContent
            {
                { new StringContent("register"), "rtype" },
                { new StringContent($"{name}@load.test"), "email" },
                { new StringContent("load-test-password"), "password" },
                { new StringContent($"Load {name}"), "name" },
            };
            var picture = new ByteArrayContent(Picture);
            picture.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
            content.Add(picture, "imageFile", "imageFileName");
            var reply = await client.PostAsync([], content: content) ?? throw new InvalidOperationException("Registration failed (start the server with --auth-rate-limit 0).");
            var data = reply.GetProperty("data");
            return new Device(data.GetProperty("id").GetInt32(), data.GetProperty("access_token").GetString()!);
        }

        private static async Task<JsonElement> Must(Client client, List<KeyValuePair<string, string>> fields) =>
            await client.PostAsync(fields) ?? throw new InvalidOperationException($"Set-up request {fields[0].Value} was refused.");

        public static List<KeyValuePair<string, string>> Ident(string rtype, Device d, params (string, string)[] more)
        {
            var list = new List<KeyValuePair<string, string>> { new("rtype", rtype), new("accesstoken", d.Token), new("userid", d.Id.ToString(CultureInfo.InvariantCulture)) };
            list.AddRange(more.Select(m => KeyValuePair.Create(m.Item1, m.Item2)));
            return list;
        }
    }

    /// <summary>
    /// One table at the app's rates: every second the host uploads and downloads and the other five
    /// devices download; one action a second (bids and passes, the power-suit choice, 13 tricks of
    /// six cards, the result), sent by the seat's own device; and every device's menu polls
    /// (notifications every 5 s, scores every 10 s). Requests are sent on schedule, never waiting
    /// for earlier replies, as the app's timers do.
    /// </summary>
    internal sealed class TableLoop(Table table, Client client, int index)
    {
        private readonly Stats stats = client.Stats!;
        private readonly Random random = new(index);
        private int depth;
        private int step;
        private readonly List<Task> inFlight = [];

        private string GameId => table.GameId + new string('1', depth);

        public async Task RunAsync(Stopwatch clock, TimeSpan until, CancellationToken stop)
        {
            // Tables start at random moments within the first second, as real ones would.
            var next = clock.Elapsed + TimeSpan.FromMilliseconds(random.Next(1000));
            var tick = 0;
            var hands = Hands();
            while (clock.Elapsed < until && !stop.IsCancellationRequested)
            {
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, stop);
                next += TimeSpan.FromSeconds(1);
                var host = table.Devices[0];
                Send(client.PostAsync(Upload(host, hands), kind: stats.Upload));
                foreach (var d in table.Devices)
                    Send(client.PostAsync(Download(d), "api/gamesapi.php?gameid=" + GameId, stats.Download));
                var action = NextAction(out var gameOver);
                if (action is not null) Send(client.PostAsync(action, kind: stats.Action));
                if (gameOver) { depth++; step = 0; hands = Hands(); }
                for (var i = 0; i < table.Devices.Length; i++)
                {
                    // Each device polls on its own phase.
                    if ((tick + i) % 5 == 0) Send(client.PostAsync(Setup.Ident("notificationSearch", table.Devices[i]), kind: stats.Menu));
                    if ((tick + 2 * i) % 10 == 0) Send(client.PostAsync(Setup.Ident("scoreUpdate", table.Devices[i]), kind: stats.Menu));
                }
                tick++;
                if (inFlight.Count > 200) { await Task.WhenAll(inFlight); inFlight.Clear(); }
            }
            await Task.WhenAll(inFlight);
        }

        private void Send(Task task) => inFlight.Add(task);

        private List<KeyValuePair<string, string>> Download(Device d) =>
        [
            new("gameid", GameId), new("rtype", "getGameStatus"), new("accesstoken", d.Token), new("userid", d.Id.ToString(CultureInfo.InvariantCulture)),
        ];

        private string Hands()
        {
            var deck = Enumerable.Range(0, 104).Select(i => (Suit: i / 13 % 4, Value: i % 13 + 1)).OrderBy(_ => random.Next()).ToList();
            return "{\"players\":[" + string.Join(",", table.Devices.Select((d, s) =>
                $"{{\"id\":{d.Id},\"partner\":0,\"bid\":0,\"cards\":[" +
                string.Join(",", deck.Skip(s * 13).Take(13).Select(c => $"{{\"suit\":{c.Suit},\"value\":{c.Value}}}")) + "]}")) + "]}";
        }

        private List<KeyValuePair<string, string>> Upload(Device host, string hands)
        {
            var round = step <= 8 ? 1 : Math.Min(13, (step - 8) / 6 + 1);
            return
            [
                new("gameid", GameId), new("rtype", "gameStatusUpload"), new("currentRound", round.ToString(CultureInfo.InvariantCulture)),
                new("powerSuit", step > 7 ? "3" : "-1"), new("dealerid", table.Devices[depth % 6].Id.ToString(CultureInfo.InvariantCulture)),
                new("partnerSuit", step > 7 ? "0" : "-1"), new("partnerValue", step > 7 ? "1" : "-1"), new("players", hands),
                new("winningBidder", step > 0 ? ((depth + 1) % 6).ToString(CultureInfo.InvariantCulture) : "-1"),
                new("accesstoken", host.Token), new("userid", host.Id.ToString(CultureInfo.InvariantCulture)),
            ];
        }

        /// <summary>The next action of the game being played: 7 bids, the choice, 78 cards, the result.</summary>
        private List<KeyValuePair<string, string>>? NextAction(out bool gameOver)
        {
            gameOver = false;
            var dealer = depth % 6;
            var s = step++;
            if (s < 7)
            {
                var seat = (dealer + s) % 6;
                var bid = s switch { 0 => "150", 1 => "155", _ => "-1" };
                var d = table.Devices[seat];
                return Setup.Ident("bidFromPlayer", d, ("gameid", GameId), ("bid", bid), ("player_id", d.Id.ToString(CultureInfo.InvariantCulture)));
            }
            if (s == 7)
                return Setup.Ident("partnernPowerSuitSelect", table.Devices[(dealer + 1) % 6], ("gameid", GameId), ("powersuit", "3"), ("partnersuit", "0"), ("partnervalue", "1"));
            if (s < 8 + 78)
            {
                var card = s - 8;
                var trick = card / 6 + 1;
                var d = table.Devices[(dealer + 1 + card) % 6];
                return Setup.Ident("playCard", d, ("gameid", GameId), ("cardsuit", (card % 4).ToString(CultureInfo.InvariantCulture)),
                    ("cardvalue", (card % 13 + 1).ToString(CultureInfo.InvariantCulture)), ("round", trick.ToString(CultureInfo.InvariantCulture)),
                    ("player_id", d.Id.ToString(CultureInfo.InvariantCulture)));
            }
            gameOver = true;
            var winner = table.Devices[(dealer + 1) % 6];
            return Setup.Ident("gameEndScore", table.Devices[0], ("gameid", GameId), ("partnerIDs", $"{winner.Id},"), ("points", "155"));
        }
    }
}
