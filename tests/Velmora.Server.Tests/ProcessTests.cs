using Microsoft.Extensions.Logging;

namespace Velmora.Server.Tests;

/// <summary>Servers as separate processes: two sharing one PostgreSQL database, and one restarted mid-game.</summary>
public sealed class ProcessTests
{
    private static async Task<User> RegisterAsync(Api api, string name)
    {
        var email = $"{Guid.NewGuid():N}@example.com";
        var reply = await api.PostAsync(new() { ["rtype"] = "register", ["email"] = email, ["password"] = "password123", ["name"] = name }, ServerFixture.TestPng);
        Assert.Equal("true", reply.Str("success"));
        var data = reply.GetProperty("data");
        return new User(data.Int("id"), data.Str("access_token"), email, "password123");
    }

    [Fact]
    public async Task Two_server_processes_on_one_postgres_serve_one_game()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        var dirA = Directory.CreateTempSubdirectory("velmora-a-").FullName;
        var dirB = Directory.CreateTempSubdirectory("velmora-b-").FullName;
        try
        {
            await using var a = await ServerProcess.StartAsync(dirA, database);
            await using var b = await ServerProcess.StartAsync(dirB, database);
            var atA = new Play(a.Api);
            var atB = new Play(b.Api);
            var host = await RegisterAsync(a.Api, "Host OnA");
            var guest = await RegisterAsync(b.Api, "Guest OnB");
            // The guest signs in on the other process with the token from the first.
            Assert.Equal("true", (await b.Api.PostAsync(host.Ident("loginWithAccessToken"))).Str("success"));
            await atA.MakeFriendsAsync(host, guest);

            var gameid = (await atA.CreateAsync(host, "-1", Play.Seats((host.Id, false), (guest.Id, false), (-1, true)))).GetProperty("data").Str("gameid");
            var invite = (await b.Api.PostAsync(guest.Ident("notificationSearch"))).GetProperty("data")[0];
            Assert.Equal(gameid, invite.Str("gameid"));
            Assert.Equal("true", (await atB.AnswerAsync(guest, gameid, 1)).Str("success"));
            var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
            Assert.Equal("true", (await atA.StartAsync(host, gameid, ids)).Str("success"));
            Assert.Equal(1, (await atB.StartUpdateAsync(guest, gameid)).GetProperty("data").Int("gameClosed"));

            Assert.True((await atA.UploadAsync(host, gameid, 1, host.Id, 0, Play.Hands(ids))).GetProperty("success").GetBoolean());
            Assert.True((await atA.BidAsync(host, gameid, host.Id, 150)).GetProperty("success").GetBoolean());
            var onB = Play.Rows(await b.Api.GamesAsync(gameid, guest));
            Assert.Equal((host.Id, 150), (onB[^1].Int("player_id"), onB[^1].Int("bid")));
            Assert.Equal(13, onB.Single(r => r.Int("player_id") == guest.Id).GetProperty("cards").GetArrayLength());

            Assert.True((await atB.BidAsync(guest, gameid, guest.Id, 155)).GetProperty("success").GetBoolean());
            var onA = Play.Rows(await a.Api.GamesAsync(gameid, host));
            Assert.Equal((guest.Id, 155), (onA[^1].Int("player_id"), onA[^1].Int("bid")));

            // The winning bidder's choice through B is the game's choice on A.
            Assert.True((await atB.ChoiceAsync(guest, gameid, 2, 3, 1)).GetProperty("success").GetBoolean());
            Assert.False((await atA.ChoiceAsync(host, gameid, 1, 1, 1)).GetProperty("success").GetBoolean());
            Assert.Equal(2, Play.Rows(await a.Api.GamesAsync(gameid, host))[0].Int("powerSuit"));
        }
        finally
        {
            await TestPostgres.DropDatabaseAsync(database);
            Directory.Delete(dirA, true);
            Directory.Delete(dirB, true);
        }
    }

    [Fact]
    public async Task A_server_restarted_mid_game_keeps_every_recorded_action()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-restart-").FullName;
        try
        {
            var first = await ServerProcess.StartAsync(dir);
            var play = new Play(first.Api);
            var host = await RegisterAsync(first.Api, "Restart Host");
            var guest = await RegisterAsync(first.Api, "Restart Guest");
            var gameid = await play.StartedTableAsync(host, guest);
            var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
            Assert.True((await play.UploadAsync(host, gameid, 1, -1, 1, Play.Hands(ids))).GetProperty("success").GetBoolean());
            await play.BidAsync(host, gameid, -1, 150);
            await play.BidAsync(host, gameid, -2, -1);
            await play.BidAsync(host, gameid, -3, -1);
            await play.BidAsync(host, gameid, -4, -1);
            await play.BidAsync(host, gameid, host.Id, -1);
            await play.BidAsync(guest, gameid, guest.Id, 155);
            await play.ChoiceAsync(guest, gameid, 1, 3, 1);
            await play.CardAsync(guest, gameid, guest.Id, 1, 1, 1);
            var before = (await first.Api.GamesAsync(gameid, host)).GetProperty("data").ToString();
            var log = first.Output;
            first.Kill();
            await first.DisposeAsync();

            await using var second = await ServerProcess.StartAsync(dir);
            var after = Play.Rows(await second.Api.GamesAsync(gameid, host));
            var normalize = (string json) => System.Text.RegularExpressions.Regex.Replace(json, "\"timeSinceLastPlay\":\\d+", "");
            Assert.Equal(normalize(before), normalize(System.Text.Json.JsonSerializer.Serialize(after)));
            Assert.Equal((guest.Id, 1, 1, 1), (after[^1].Int("player_id"), after[^1].Int("round"), after[^1].Int("card_suit"), after[^1].Int("card_rank")));
            Assert.Equal("true", (await second.Api.PostAsync(guest.Ident("scoreUpdate"))).Str("success"));

            // Nothing secret reached the console.
            foreach (var secret in new[] { host.Token, guest.Token, "password123" }) Assert.DoesNotContain(secret, log + second.Output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public sealed class HealthTests
{
    [Fact]
    public async Task Once_the_database_is_gone_health_says_503_and_the_failures_are_logged_once_with_a_count()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        var dir = Directory.CreateTempSubdirectory("velmora-health-").FullName;
        var log = new CollectedLog();
        try
        {
            await using var server = await Velmora.Server.Hosting.ServerHost.StartAsync(new Velmora.Server.Hosting.ServerSettings
            {
                Urls = "http://127.0.0.1:0", DataDir = dir, Postgres = database,
            }, logging => { logging.ClearProviders(); logging.AddProvider(log); });
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            var user = await new ServerFixtureUser(http).RegisterAsync();
            Assert.Equal("ok", await http.GetStringAsync("health"));
            await TestPostgres.DropDatabaseAsync(database);
            Assert.Equal(503, (int)(await http.GetAsync("health")).StatusCode);
            var api = new Api(http);
            for (var i = 0; i < 30; i++) Assert.False((await api.PostAsync(user.Ident("scoreUpdate"))).Ok());
            var errors = log.Lines.Where(l => l.Level >= LogLevel.Error).ToList();
            Assert.Single(errors);
            Assert.NotNull(errors[0].Exception);
        }
        finally
        {
            await TestPostgres.DropDatabaseAsync(database);
            Directory.Delete(dir, true);
        }
    }

    private sealed class ServerFixtureUser(HttpClient http)
    {
        public async Task<User> RegisterAsync()
        {
            var email = $"h{Guid.NewGuid():N}@example.com";
            var reply = await new Api(http).PostAsync(new() { ["rtype"] = "register", ["email"] = email, ["password"] = "password123", ["name"] = "He Alth" }, ServerFixture.TestPng);
            var data = reply.GetProperty("data");
            return new User(data.GetProperty("id").GetInt32(), data.Str("access_token"), email, "password123");
        }
    }
}

/// <summary>Keeps every log line of a server started in the test process.</summary>
public sealed class CollectedLog : ILoggerProvider
{
    public sealed record Line(string Category, LogLevel Level, string Text, Exception? Exception);
    private readonly List<Line> lines = [];
    public IReadOnlyList<Line> Lines { get { lock (lines) return lines.ToList(); } }
    public ILogger CreateLogger(string category) => new Logger(this, category);
    public void Dispose() { }

    private sealed class Logger(CollectedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => level >= LogLevel.Information;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            if (!IsEnabled(level)) return;
            lock (owner.lines) owner.lines.Add(new Line(category, level, format(state, e), e));
        }
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FileModeTests
{
    [Fact]
    public async Task The_data_folder_database_and_outbox_are_private_to_the_server_user()
    {
        var root = Directory.CreateTempSubdirectory("velmora-modes-").FullName;
        var dataDir = Path.Combine(root, "new", "data");
        try
        {
            await using (var server = await Velmora.Server.Hosting.ServerHost.StartAsync(new Velmora.Server.Hosting.ServerSettings
            {
                Urls = "http://127.0.0.1:0", DataDir = dataDir,
            }, logging => logging.SetMinimumLevel(LogLevel.Warning)))
            {
                using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
                var email = $"modes{Guid.NewGuid():N}@example.com";
                var reply = await new Api(http).PostAsync(new() { ["rtype"] = "register", ["email"] = email, ["password"] = "password123", ["name"] = "Mo Des" }, ServerFixture.TestPng);
                Assert.Equal("true", reply.Str("success"));
                await Outbox.WaitForLinkAsync(dataDir, email, "/verify?code=");
                const UnixFileMode dir = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
                const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                Assert.Equal(dir, File.GetUnixFileMode(dataDir));
                Assert.Equal(dir, File.GetUnixFileMode(Path.Combine(dataDir, "outbox")));
                Assert.All(Directory.GetFiles(Path.Combine(dataDir, "outbox")), f => Assert.Equal(file, File.GetUnixFileMode(f)));
                foreach (var name in new[] { "velmora.db", "velmora.db-wal", "velmora.db-shm" })
                    Assert.Equal(file, File.GetUnixFileMode(Path.Combine(dataDir, name)));
            }
        }
        finally { Directory.Delete(root, true); }
    }
}
