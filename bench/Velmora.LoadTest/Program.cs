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
// Several servers sharing one PostgreSQL: --url http://127.0.0.1:5080/,http://127.0.0.1:5081/ (the devices
// of each table spread over them, as behind a load balancer; health is probed on each).

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Options.Usage);
    Console.WriteLine(DeviceMode.Usage);
    return 0;
}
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
var clients = options.Urls.Select(u => new Client(new HttpClient(handler, disposeHandler: false) { BaseAddress = u, Timeout = TimeSpan.FromSeconds(120) })).ToArray();
var client = clients[0];
// Health is probed through a client of its own with its own connections, so a queue in the
// load's connection pool is not reported as the server's latency.
var healthHandler = new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseCookies = false };
var healthClients = options.Urls.Select(u => new Client(new HttpClient(healthHandler, disposeHandler: false) { BaseAddress = u, Timeout = TimeSpan.FromSeconds(120) })).ToArray();

Console.WriteLine($"Velmora load test: {options.Tables} tables × 6 devices against {string.Join(", ", options.Urls)} for {options.Duration} s (+{options.Warmup} s warm-up)");
// The workstation collector (chosen for the device mode) stops every thread of the tool for each of
// its collections; past about a thousand tables the tool then measures its own pauses, not the server.
if (!System.Runtime.GCSettings.IsServerGC && options.Tables > 1000)
    Console.WriteLine("Note: the workstation garbage collector is in use; above 1,000 tables run the tool with DOTNET_gcServer=1, or its own pauses are measured.");
var setupWatch = Stopwatch.StartNew();
var tables = await Setup.CreateTablesAsync(client, options.Tables, options.SetupConcurrency);
Console.WriteLine($"Set-up: {tables.Count} tables started in {setupWatch.Elapsed.TotalSeconds:F1} s");

var stats = new Stats();
using var stop = new CancellationTokenSource();
var started = Stopwatch.StartNew();
var measureFrom = TimeSpan.FromSeconds(options.Warmup);
var measureUntil = measureFrom + TimeSpan.FromSeconds(options.Duration);
foreach (var c in clients.Concat(healthClients))
{
    c.ShouldRecord = () => started.Elapsed >= measureFrom && started.Elapsed < measureUntil;
    c.Stats = stats;
}

// The servers' CPU time over the measured seconds, read from /proc, so that runs on a loaded
// machine compare by CPU per request rather than by wall-clock figures alone.
var cpu = Task.Run(async () =>
{
    if (options.ServerPids.Length == 0) return (Seconds: -1.0, Load: "");
    var wait = measureFrom - started.Elapsed;
    if (wait > TimeSpan.Zero) await Task.Delay(wait);
    var before = ServerCpu.Seconds(options.ServerPids);
    var loadBefore = ServerCpu.LoadAverage();
    wait = measureUntil - started.Elapsed;
    if (wait > TimeSpan.Zero) await Task.Delay(wait);
    return (Seconds: ServerCpu.Seconds(options.ServerPids) - before, Load: $"{loadBefore} → {ServerCpu.LoadAverage()}");
});
var loops = tables.Select((t, i) => new TableLoop(t, clients, i).RunAsync(started, measureUntil, stop.Token)).ToList();
loops.AddRange(healthClients.Select(h => HealthLoop(h, options.HealthRate, started, measureUntil, stop.Token)));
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
var (cpuSeconds, load) = await cpu;
var total = stats.Total;
var perThousand = cpuSeconds >= 0 && total.Count > 0 ? cpuSeconds / (total.Count / 1000.0) : -1;
if (cpuSeconds >= 0)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"server CPU: {cpuSeconds:F1} s over the measured {options.Duration} s ({cpuSeconds / options.Duration:F2} cores), {perThousand:F3} CPU s per 1,000 requests; load average {load}"));
// One line for scripts that compare runs.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"SUMMARY tables={tables.Count} requests_per_s={total.Count / (double)options.Duration:F0} p50_ms={total.PercentileMs(0.5):F2} p99_ms={total.PercentileMs(0.99):F2} errors={total.Errors} cpu_s_per_1000={perThousand:F3}"));
return total.Errors == 0 ? 0 : 1;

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
    internal sealed record Options(Uri[] Urls, int Tables, int Duration, int Warmup, int SetupConcurrency, int HealthRate, int[] ServerPids)
    {
        public const string Usage = "usage: Velmora.LoadTest [--url URL[,URL…]] [--tables N (1..5000, default 100)] [--duration S (1..600, default 60)] " +
            "[--warmup S (0..120, default 15)] [--health-rate R (1..5000 a second, default 20)] [--setup-concurrency C (default 48)] [--server-pid PID[,PID…]]";

        public static Options? Parse(string[] args)
        {
            string url = "http://127.0.0.1:5080/";
            int tables = 100, duration = 60, warmup = 15, setup = 48, health = 20;
            int[] pids = [];
            try
            {
                for (var i = 0; i < args.Length; i += 2)
                {
                    if (i + 1 >= args.Length) throw new FormatException($"{args[i]} needs a value");
                    var v = args[i + 1];
                    switch (args[i])
                    {
                        case "--url": url = v; break;
                        case "--tables": tables = int.Parse(v, CultureInfo.InvariantCulture); break;
                        case "--duration": duration = int.Parse(v, CultureInfo.InvariantCulture); break;
                        case "--warmup": warmup = int.Parse(v, CultureInfo.InvariantCulture); break;
                        case "--setup-concurrency": setup = int.Parse(v, CultureInfo.InvariantCulture); break;
                        case "--health-rate": health = int.Parse(v, CultureInfo.InvariantCulture); break;
                        case "--server-pid": pids = v.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray(); break;
                        default: throw new FormatException($"Unknown option {args[i]}");
                    }
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return null;
            }
            foreach (var pid in pids)
                if (!File.Exists($"/proc/{pid}/stat")) { Console.Error.WriteLine($"--server-pid: no process {pid}"); return null; }
            var uris = url.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(u => new Uri(u.EndsWith('/') ? u : u + "/")).ToArray();
            // Traffic goes only to this machine.
            var loopback = uris.Length > 0 && uris.All(uri => uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));
            if (!loopback) { Console.Error.WriteLine("The load test only sends to loopback addresses (127.0.0.0/8, ::1, localhost)."); return null; }
            if (tables is < 1 or > 5000 || duration is < 1 or > 600 || warmup is < 0 or > 120 || health is < 1 or > 5000)
            {
                Console.Error.WriteLine("Limits: 1..5000 tables, 1..600 s, warm-up 0..120 s, health rate 1..5000/s.");
                return null;
            }
            return new Options(uris, tables, duration, warmup, setup, health, pids);
        }
    }

    /// <summary>CPU time of server processes from /proc (user and system time of every thread).</summary>
    internal static class ServerCpu
    {
        public static double Seconds(int[] pids)
        {
            double total = 0;
            foreach (var pid in pids)
            {
                try
                {
                    // Fields after the command name "(…)": state is field 3, utime 14 and stime 15.
                    var stat = File.ReadAllText($"/proc/{pid}/stat");
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    total += (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / (double)TicksPerSecond;
                }
                catch (IOException) { }
            }
            return total;
        }

        // The kernel's USER_HZ, 100 on every Linux this runs on.
        private const int TicksPerSecond = 100;

        public static string LoadAverage()
        {
            try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
            catch (IOException) { return "?"; }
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
            // Null when refused or failed; a recorded kind's accepted reply is not kept (an empty element).
            return ok ? reply ?? default(JsonElement) : null;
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
            var gameid = created.Deserialize<newGameDataContainer>()!.data!.gameid;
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
            var data = reply.Deserialize<StdResponse>()!.data!;
            return new Device(data.id, data.access_token);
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
    /// devices download; one action a second (bids and passes, the power-suit choice, the cards, the
    /// result), sent by the seat's own device; and every device's menu polls (notifications every 5 s,
    /// scores every 10 s). Requests are sent on schedule, never waiting for earlier replies, as the
    /// app's timers do.
    ///
    /// The games are honest, so that a refereeing server accepts every action: a shuffled deck of the
    /// table dealt by the seat whose turn it is, the dealer's opening bid, a raise by the seat after it
    /// and passes, hearts with the ace of spades called, each seat's first legal card (by the rules
    /// library), and the result the cards give.
    /// </summary>
    internal sealed class TableLoop(Table table, Client[] clients, int index)
    {
        private readonly Stats stats = clients[0].Stats!;

        /// <summary>The server a device talks to: the devices of a table spread over the servers.</summary>
        private Client For(int device) => clients[(index + device) % clients.Length];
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
            var hands = Deal();
            // A game's first bid waits for the upload that deals it, sent in the same tick: side by side,
            // the bid may reach the server (another process, behind several) first and be refused.
            var dealing = true;
            Task<JsonElement?>? acting = null;
            List<KeyValuePair<string, string>>? last = null;
            int lastActor = 0, resends = 0;
            while (clock.Elapsed < until && !stop.IsCancellationRequested)
            {
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, stop);
                next += TimeSpan.FromSeconds(1);
                var host = table.Devices[0];
                var upload = For(0).PostAsync(Upload(host, hands), kind: stats.Upload);
                Send(upload);
                for (var i = 0; i < table.Devices.Length; i++)
                    Send(For(i).PostAsync(Download(table.Devices[i]), "api/gamesapi.php?gameid=" + GameId, stats.Download));
                // The table acts once its previous action is answered, as players act on what they have seen:
                // an action sent before the one ahead of it had landed (a late tick, a slow reply) would be
                // refused, and the table out of step for good. A refused action is sent again, as the app does.
                if (acting is null || acting.IsCompleted)
                {
                    if (acting is { IsCompletedSuccessfully: true, Result: null } && last is not null && resends < MaxResends)
                    {
                        resends++;
                        acting = For(lastActor).PostAsync(last, kind: stats.Action);
                        Send(acting);
                    }
                    else
                    {
                        resends = 0;
                        var action = NextAction(out var gameOver, out var actor);
                        if (action is not null)
                        {
                            if (dealing) { await upload; dealing = false; }
                            (last, lastActor) = (action, actor);
                            acting = For(actor).PostAsync(action, kind: stats.Action);
                            Send(acting);
                        }
                        if (gameOver) { depth++; step = 0; hands = Deal(); dealing = true; }
                    }
                }
                for (var i = 0; i < table.Devices.Length; i++)
                {
                    // Each device polls on its own phase.
                    if ((tick + i) % 5 == 0) Send(For(i).PostAsync(Setup.Ident("notificationSearch", table.Devices[i]), kind: stats.Menu));
                    if ((tick + 2 * i) % 10 == 0) Send(For(i).PostAsync(Setup.Ident("scoreUpdate", table.Devices[i]), kind: stats.Menu));
                }
                tick++;
                if (inFlight.Count > 200) { await Task.WhenAll(inFlight); inFlight.Clear(); }
            }
            await Task.WhenAll(inFlight);
        }

        private void Send(Task task) => inFlight.Add(task);

        private const int MaxResends = 3;

        private List<KeyValuePair<string, string>> Download(Device d) =>
        [
            new("gameid", GameId), new("rtype", "getGameStatus"), new("accesstoken", d.Token), new("userid", d.Id.ToString(CultureInfo.InvariantCulture)),
        ];

        /// <summary>The game being played, as the rules see it.</summary>
        private Velmora.Rules.TableState rules = new(6);
        private int Dealer => depth % 6;

        /// <summary>Deals the next game (the deal passes round) and returns the upload's player list.</summary>
        private string Deal()
        {
            var deck = Velmora.Rules.TableRules.deck(6);
            random.Shuffle(deck);
            rules = new Velmora.Rules.TableState(6);
            rules.deal(Dealer, deck);
            return "{\"players\":[" + string.Join(",", table.Devices.Select((d, s) =>
                $"{{\"id\":{d.Id},\"partner\":0,\"bid\":0,\"cards\":[" +
                string.Join(",", rules.hands[s].Take(rules.handLen[s]).Select(c => $"{{\"suit\":{Velmora.Rules.Cards.suit(c)},\"value\":{Velmora.Rules.Cards.value(c)}}}")) + "]}")) + "]}";
        }

        private List<KeyValuePair<string, string>> Upload(Device host, string hands)
        {
            var playing = rules.phase == Velmora.Rules.Phase.Playing;
            return
            [
                new("gameid", GameId), new("rtype", "gameStatusUpload"), new("currentRound", (playing ? rules.round : 1).ToString(CultureInfo.InvariantCulture)),
                new("powerSuit", playing ? "3" : "-1"), new("dealerid", table.Devices[Dealer].Id.ToString(CultureInfo.InvariantCulture)),
                new("partnerSuit", playing ? "0" : "-1"), new("partnerValue", playing ? "1" : "-1"), new("players", hands),
                new("winningBidder", rules.bidder.ToString(CultureInfo.InvariantCulture)),
                new("accesstoken", host.Token), new("userid", host.Id.ToString(CultureInfo.InvariantCulture)),
            ];
        }

        private int resultWait;

        /// <summary>
        /// The next action of the game being played: two seconds for the host's upload to open the game
        /// and deal, the dealer's opening bid, the bidding, the choice, the cards, the 7 s the table shows
        /// the result, the result.
        /// </summary>
        private List<KeyValuePair<string, string>>? NextAction(out bool gameOver, out int actor)
        {
            gameOver = false;
            actor = 0;
            if (step++ < 2) return null;
            Device d;
            if (step == 3)
            {
                actor = Dealer;
                d = table.Devices[actor];
                return Setup.Ident("bidFromPlayer", d, ("gameid", GameId), ("bid", rules.minimumBid.ToString(CultureInfo.InvariantCulture)), ("player_id", d.Id.ToString(CultureInfo.InvariantCulture)));
            }
            switch (rules.phase)
            {
                case Velmora.Rules.Phase.Bidding:
                {
                    actor = rules.nextBidder;
                    d = table.Devices[actor];
                    var raise = actor == (Dealer + 1) % 6 && rules.seatBid[actor] == 0;
                    var level = raise ? rules.highBid + 5 : -1;
                    if (raise) rules.bid(actor, level);
                    else rules.pass(actor);
                    return Setup.Ident("bidFromPlayer", d, ("gameid", GameId), ("bid", level.ToString(CultureInfo.InvariantCulture)), ("player_id", d.Id.ToString(CultureInfo.InvariantCulture)));
                }
                case Velmora.Rules.Phase.Choosing:
                    actor = rules.bidder;
                    rules.choose(actor, 3, 0, 1);
                    return Setup.Ident("partnernPowerSuitSelect", table.Devices[actor], ("gameid", GameId), ("powersuit", "3"), ("partnersuit", "0"), ("partnervalue", "1"));
                case Velmora.Rules.Phase.Playing:
                {
                    actor = rules.next;
                    d = table.Devices[actor];
                    var code = rules.legalCodes(actor)[0];
                    var trick = rules.round;
                    rules.play(actor, code);
                    resultWait = 0;
                    return Setup.Ident("playCard", d, ("gameid", GameId), ("cardsuit", Velmora.Rules.Cards.suit(code).ToString(CultureInfo.InvariantCulture)),
                        ("cardvalue", Velmora.Rules.Cards.value(code).ToString(CultureInfo.InvariantCulture)), ("round", trick.ToString(CultureInfo.InvariantCulture)),
                        ("player_id", d.Id.ToString(CultureInfo.InvariantCulture)));
                }
            }
            if (resultWait++ < 7) return null;
            gameOver = true;
            actor = 0;
            var result = rules.result()!;
            return Setup.Ident("gameEndScore", table.Devices[0], ("gameid", GameId),
                ("partnerIDs", string.Concat(result.side.Select(seat => table.Devices[seat].Id + ","))), ("points", result.scoreChange.ToString(CultureInfo.InvariantCulture)));
        }
    }
}
