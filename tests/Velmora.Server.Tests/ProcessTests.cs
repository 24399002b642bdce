/*
 * Tests what must outlive or cross a server process: game state shared through a database, game
 * state after a kill, the answer when the database is gone, and file permissions. The game tests
 * send moves through Play and apply the same moves to a rules-library mirror, whose turn, legal
 * cards and final score then steer the next request and the expected result. That works only while
 * both sides get the same moves in the same order. Servers are disposed inside the try blocks,
 * before the finally blocks drop databases and delete folders.
 */
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Tests;

/// <summary>Servers as separate processes: two sharing one PostgreSQL database, and one restarted mid-game.</summary>
public sealed class ProcessTests
{
    /// <summary>
    /// Registers through the given process and keeps the id and token from its reply. The GUID in
    /// the address lets tests register any number of users without a clash.
    /// </summary>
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
        // Each process has a data folder of its own, so what one knows of the other's game has to
        // come through the database.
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

            // Game id -1 asks for a new table, and the reply carries the real id. The invitation
            // lists three seats; the start request below gives the full six.
            var gameid = (await atA.CreateAsync(host, "-1", Play.Seats((host.Id, false), (guest.Id, false), (-1, true)))).GetProperty("data").Str("gameid");
            var invite = (await b.Api.PostAsync(guest.Ident("notificationSearch"))).GetProperty("data")[0];
            Assert.Equal(gameid, invite.Str("gameid"));
            Assert.Equal("true", (await atB.AnswerAsync(guest, gameid, 1)).Str("success"));
            var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
            Assert.Equal("true", (await atA.StartAsync(host, gameid, ids)).Str("success"));
            Assert.Equal(1, (await atB.StartUpdateAsync(guest, gameid)).GetProperty("data").Int("gameClosed"));

            // The referee's state is the database's: each process takes up where the other left off.
            var deal = Deal.Of(ids, 0, seed: 21);
            // Dealer index 0 is the host, so the host makes the opening bid of 150 and the guest
            // at index 1 is next.
            Assert.True((await atA.DealAsync(host, gameid, deal)).Ok());
            Assert.True((await atB.BidAsync(host, gameid, host.Id, 150)).Ok());
            var onB = Play.Rows(await b.Api.GamesAsync(gameid, guest));
            // The row of the latest bidder comes last. The guest sees the 13 cards of its own
            // hand, while the host's row shows none.
            Assert.Equal((host.Id, 150), (onB[^1].Int("player_id"), onB[^1].Int("bid")));
            Assert.Equal(13, onB.Single(r => r.Int("player_id") == guest.Id).GetProperty("cards").GetArrayLength());
            Assert.Equal(0, onB.Single(r => r.Int("player_id") == host.Id).GetProperty("cards").GetArrayLength());
            Assert.True((await atB.BidAsync(guest, gameid, guest.Id, 155)).Ok());
            // After 155 the turn has passed to seat 2. B took that bid, so A has to read it from
            // the database to refuse the guest's 160.
            Assert.False((await atA.BidAsync(guest, gameid, guest.Id, 155 + 5)).Ok());
            var onA = Play.Rows(await a.Api.GamesAsync(gameid, host));
            Assert.Equal((guest.Id, 155), (onA[^1].Int("player_id"), onA[^1].Int("bid")));
            // A bid of -1 is a pass. The order is the seating after the guest: seats 2 to 5, then
            // 0, with the host's device speaking for the AI seats.
            foreach (var (id, at) in new[] { (-1, atA), (-2, atB), (-3, atA), (-4, atB), (host.Id, atA) }) Assert.True((await at.BidAsync(host, gameid, id, -1)).Ok());
            // The winning bidder's choice through B is the game's choice on A.
            Assert.True((await atB.ChoiceAsync(guest, gameid, 2, 3, 1)).Ok());
            // A second choice is refused, and the power suit read next is still the 2 chosen
            // through B.
            Assert.False((await atA.ChoiceAsync(host, gameid, 1, 1, 1)).Ok());
            Assert.Equal(2, Play.Rows(await a.Api.GamesAsync(gameid, host))[0].Int("powerSuit"));
            // Cards through either process, one after the other, to the end of the game.
            var t = deal.Mirror();
            // Repeats on the mirror the moves already sent, by seat index instead of player id:
            // the guest is seat 1. The dealer's opening bid needs no call, as in
            // BidAndChooseAsync.
            Assert.True(t.bid(1, 155).accepted);
            foreach (var seat in new[] { 2, 3, 4, 5, 0 }) Assert.True(t.pass(seat).accepted);
            Assert.True(t.choose(1, 2, 3, 1).accepted);
            // Each call plays one card and advances t, so even n goes through A and odd n through
            // B, and every card depends on one the other process recorded.
            for (var n = 0; t.phase == Velmora.Rules.Phase.Playing; n++)
                await (n % 2 == 0 ? atA : atB).PlayCardsAsync(host, [guest], gameid, deal, t, 1);
            var (side, points) = Play.Report(deal, t);
            Assert.True((await atB.EndAsync(host, gameid, side, points)).Ok());
            // The same side with the points negated contradicts the report B has accepted, and A
            // must refuse it.
            Assert.False((await atA.EndAsync(host, gameid, side, -points)).Ok());
            // The guest won the bidding, so its score, starting from nothing, equals the reported
            // points. One game played shows that two reports did not count twice.
            var score = (await a.Api.PostAsync(guest.Ident("scoreUpdate"))).GetProperty("data");
            Assert.Equal((points, 1), (score.Int("score"), score.Int("gamesPlayed")));

            // The host's device opens the next game with its upload and its opening bid at once, each
            // reaching another process: neither is told the table has moved on.
            for (var game = 1; game <= 3; game++)
            {
                // A following game's id is the first id with one more 1 for each game: "1", "11",
                // "111". The dealer index is 1, 2, 3, so the guest opens the first and the host's
                // device, for AI seats, the other two.
                var next = gameid + new string('1', game);
                var nextDeal = Deal.Of(ids, game % ids.Length, seed: 21 + game);
                var opener = Play.Actor(host, [guest], nextDeal.DealerId);
                if (opener == guest)
                {
                    Assert.True((await atA.DealAsync(host, next, nextDeal)).Ok());
                    Assert.True((await atB.BidAsync(guest, next, guest.Id, 150)).Ok());
                }
                else
                {
                    // The bid can reach B before A has stored the deal it belongs to, and both
                    // must be accepted in either order.
                    var both = await Task.WhenAll(atA.DealAsync(host, next, nextDeal), atB.BidAsync(host, next, nextDeal.DealerId, 150));
                    Assert.All(both, r => Assert.True(r.Ok(), r.ToString()));
                }
                // BidAndChooseAsync begins by sending the dealer's opening bid, which was already
                // sent above, so this also requires the server to accept the repeat.
                var played = await atA.BidAndChooseAsync(host, [guest], next, nextDeal);
                await atB.PlayCardsAsync(host, [guest], next, nextDeal, played);
            }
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
            // No database is passed here; the folder is what the second process gets from the
            // first.
            var first = await ServerProcess.StartAsync(dir);
            var play = new Play(first.Api);
            var host = await RegisterAsync(first.Api, "Restart Host");
            var guest = await RegisterAsync(first.Api, "Restart Guest");
            var gameid = await play.StartedTableAsync(host, guest);
            // Must match the order in which StartedTableAsync seats the table: host, guest, then
            // AI ids from -1 down until there are six.
            var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
            var deal = Deal.Of(ids, 2, seed: 31);
            Assert.True((await play.DealAsync(host, gameid, deal)).Ok());
            // Seat 2, the AI with id -1, opens. The guest at seat 1 raises once by 5 and the
            // others pass, so the guest wins the bidding.
            var t = await play.BidAndChooseAsync(host, [guest], gameid, deal, raiser: 1);
            // Nine cards among six seats are one full round and three cards more, so the restart
            // falls in the middle of a round.
            await play.PlayCardsAsync(host, [guest], gameid, deal, t, 9);
            var before = (await first.Api.GamesAsync(gameid, host)).GetProperty("data").ToString();
            var log = first.Output;
            // Killed before it is disposed, so the game has to be on disk already and cannot
            // depend on an orderly shutdown.
            first.Kill();
            await first.DisposeAsync();

            await using var second = await ServerProcess.StartAsync(dir);
            var after = Play.Rows(await second.Api.GamesAsync(gameid, host));
            // The seconds since the last play go on growing across the restart, so that field is
            // cut from both texts before they are compared.
            var normalize = (string json) => System.Text.RegularExpressions.Regex.Replace(json, "\"timeSinceLastPlay\":\\d+", "");
            Assert.Equal(normalize(before), normalize(System.Text.Json.JsonSerializer.Serialize(after)));
            // The referee takes up the game where it stood: out of turn is still out of turn, and the game ends as the cards say.
            var again = new Play(second.Api);
            // Picks an AI seat that is not next, for which the host may act, and below a card it
            // really holds. Only the turn is wrong, so only the turn can cause the refusal.
            var waiting = Enumerable.Range(0, ids.Length).First(seat => seat != t.next && ids[seat] < 0);
            var card = t.hands[waiting][0];
            Assert.False((await again.CardAsync(host, gameid, ids[waiting], Velmora.Rules.Cards.suit(card), Velmora.Rules.Cards.value(card), t.round)).Ok());
            // The refused card was not applied to t, so the mirror still stands after nine cards
            // and plays on from there.
            await again.PlayCardsAsync(host, [guest], gameid, deal, t);
            var (side, points) = Play.Report(deal, t);
            Assert.True((await again.EndAsync(host, gameid, side, points)).Ok());
            var score = (await second.Api.PostAsync(guest.Ident("scoreUpdate"))).GetProperty("data");
            Assert.Equal((points, 1), (score.Int("score"), score.Int("gamesPlayed")));

            // Nothing secret reached the console.
            foreach (var secret in new[] { host.Token, guest.Token, "password123" }) Assert.DoesNotContain(secret, log + second.Output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Runs the server inside the test process, so that its log can be collected and its database
/// dropped while it is running.
/// </summary>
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
            // Registration needs the database, so the user has to exist before the drop.
            var user = await new ServerFixtureUser(http).RegisterAsync();
            Assert.Equal("ok", await http.GetStringAsync("health"));
            await TestPostgres.DropDatabaseAsync(database);
            Assert.Equal(503, (int)(await http.GetAsync("health")).StatusCode);
            var api = new Api(http);
            // PostAsync also asserts status 200, so these failures must arrive as ordinary replies
            // with a false success, unlike the 503 of health.
            for (var i = 0; i < 30; i++) Assert.False((await api.PostAsync(user.Ident("scoreUpdate"))).Ok());
            // The health check and 30 posts have failed by now, yet one line of level Error or
            // above is allowed, and it must carry the exception.
            var errors = log.Lines.Where(l => l.Level >= LogLevel.Error).ToList();
            Assert.Single(errors);
            Assert.NotNull(errors[0].Exception);
        }
        finally
        {
            // Runs even if the test failed before its own drop; after a full run it is the second
            // drop of the same name.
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
    /// <summary>
    /// Server threads add lines while the test reads, so access is under a lock and Lines returns a
    /// copy that later logging cannot change.
    /// </summary>
    private readonly List<Line> lines = [];
    public IReadOnlyList<Line> Lines { get { lock (lines) return lines.ToList(); } }
    public ILogger CreateLogger(string category) => new Logger(this, category);
    /// <summary>
    /// Keeps the lines, so they can still be read once the server has disposed its providers.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(CollectedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => level >= LogLevel.Information;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            // A caller may log without asking IsEnabled first, so the level is checked here too.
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
        // Neither "new" nor "data" exists yet, so the server has to create the folder whose mode
        // is tested.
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
                // Waits for the mail to be written: until then the outbox may be missing, and
                // Assert.All passes on an empty list.
                await Outbox.WaitForLinkAsync(dataDir, email, "/verify?code=");
                // These are modes 700 and 600. The test compares for equality, so any right for
                // group or others fails it.
                const UnixFileMode dir = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
                const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                Assert.Equal(dir, File.GetUnixFileMode(dataDir));
                Assert.Equal(dir, File.GetUnixFileMode(Path.Combine(dataDir, "outbox")));
                Assert.All(Directory.GetFiles(Path.Combine(dataDir, "outbox")), f => Assert.Equal(file, File.GetUnixFileMode(f)));
                // SQLite normally removes the -wal and -shm files when the last connection closes,
                // so they are checked while the server is running.
                foreach (var name in new[] { "velmora.db", "velmora.db-wal", "velmora.db-shm" })
                    Assert.Equal(file, File.GetUnixFileMode(Path.Combine(dataDir, name)));
            }
        }
        finally { Directory.Delete(root, true); }
    }
}
