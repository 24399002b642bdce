/*
 * Checks the server's upkeep: the request log tells who did what without holding credentials, the
 * clean-up removes expired data and idle games but spares live ones, and start-up guards the data
 * folder and typed secrets. The OperationsTests scenarios run on SQLite and PostgreSQL through the
 * sealed subclasses, while StartupTests starts a server of its own. Clean-up runs are given their
 * "now" in Unix milliseconds, and the results are counted directly in the database. The fixture's
 * clock is shared, so a test that moves it has to move it back.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Server.Hosting;
using Velmora.Server.Storage;

namespace Velmora.Server.Tests;

/// <summary>What the operator sees and keeps: the request log, the daily clean-up.</summary>
public abstract class OperationsTests(ServerFixture fx)
{
    private Api Api => fx.Api;

    /// <summary>
    /// Returns the entries of every request log file in the folder, including those of earlier
    /// tests on the same fixture, so callers have to pick out their own.
    /// </summary>
    private async Task<List<JsonElement>> LogLinesAsync()
    {
        var log = fx.Server.Requests!;
        // Without the flush, entries of the requests just made might not be in the files yet.
        await log.FlushAsync();
        // Each log line is a JSON document of its own. Clone detaches the root element, so it
        // stays usable apart from its JsonDocument.
        var lines = new List<JsonElement>();
        foreach (var file in Directory.GetFiles(log.Folder, "requests-*.log"))
        {
            // ReadWrite sharing lets the file be opened while the running server still holds it
            // for writing.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            while (await reader.ReadLineAsync() is { } line) lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        }
        return lines;
    }

    [Fact]
    public async Task The_request_log_names_address_request_user_and_outcome_and_holds_no_secret()
    {
        var host = await fx.NewUserAsync("Log Host");
        var guest = await fx.NewUserAsync("Log Guest");
        var play = new Play(Api);
        var gameid = await play.StartedTableAsync(host, guest);
        // A result reported by a guest (forged) is the referee's refusal; a wrong token is an ordinary one.
        var outOfTurn = await play.EndAsync(guest, gameid, $"{guest.Id},", 150);
        Assert.False(outOfTurn.Ok());
        Assert.False((await Api.PostAsync(guest.Ident("scoreUpdate").Also("accesstoken", "forged"))).Ok());
        var login = await Api.PostAsync(new() { ["rtype"] = "login", ["email"] = host.Email, ["password"] = host.Password });
        Assert.True(login.Ok());

        var lines = await LogLinesAsync();
        var bid = lines.Last(l => l.Str("rtype") == "gameEndScore");
        // The guest's token was valid, so the entry carries the user's id even though the request
        // was refused.
        Assert.Equal(("referee", guest.Id, "127.0.0.1"), (bid.Str("outcome"), bid.Int("user"), bid.Str("address")));
        // The log keeps the same reason the player was shown.
        Assert.Equal(outOfTurn.Str("error"), bid.Str("reason"));
        Assert.True(bid.GetProperty("ms").GetDouble() >= 0);
        Assert.True(DateTimeOffset.TryParse(bid.Str("time"), out _));
        var forged = lines.Last(l => l.Str("rtype") == "scoreUpdate");
        // With a wrong token the user is logged as 0: the id sent along is only a claim and must
        // not be pinned on that user.
        Assert.Equal(("refused", 0), (forged.Str("outcome"), forged.Int("user")));
        Assert.Contains(lines, l => l.Str("rtype") == "login" && l.Str("outcome") == "ok" && l.Int("user") == host.Id);

        // All lines are searched as raw text, so a secret fails the test whichever field it turns
        // up in.
        var text = string.Join("\n", lines.Select(l => l.ToString()));
        // The login's own access token is checked as well as the one the user already had.
        foreach (var secret in new[] { host.Token, guest.Token, host.Password, login.GetProperty("data").Str("access_token"), host.Email })
            Assert.DoesNotContain(secret, text);
    }

    [Fact]
    public async Task The_daily_clean_up_removes_what_has_outlived_its_use_and_keeps_the_rest()
    {
        var me = await fx.NewUserAsync();
        var token = "desktop-" + Guid.NewGuid().ToString("N");
        Assert.True((await Api.PostAsync(me.Ident("registrationToken").Also("notificationToken", token))).Ok());
        var batch = new Dictionary<string, string>
        {
            ["userid"] = me.Id.ToString(), ["accesstoken"] = me.Token, ["install_id"] = "0123456789abcdef", ["batch_id"] = Guid.NewGuid().ToString("N"),
            ["events"] = $$"""[{"name":"login","time":"{{DateTime.UtcNow:O}}"}]""",
        };
        Assert.Equal(1, (await Api.PostAsync(batch, path: "analytics")).GetProperty("stored").GetInt32());
        // The mail has to be in the outbox before the clean-up runs, or the later count of removed
        // mails could be 0.
        await Outbox.WaitForLinkAsync(fx.DataDir, me.Email, "/verify?code=");
        var db = fx.Server.Context.Db;
        Task<long> Count(string sql) => db.ReadAsync(s => s.ScalarAsync<long>(sql, new DbArg("u", me.Id)));

        // A day on: the user's sign-in, push token, events and verification link are still in use.
        var kept = await fx.Server.Cleanup.RunAsync(fx.Clock.GetUtcNow().AddDays(1).ToUnixTimeMilliseconds());
        // The run returns the number removed per kind. Counts are never negative, so a sum of 0
        // means each of the four is 0. Only the time handed to the run is a day ahead; the
        // fixture's clock stays put.
        Assert.Equal(0, kept["tokens"] + kept["push_tokens"] + kept["analytics_events"] + kept["outbox"]);
        Assert.Equal(1, await Count("SELECT COUNT(*) FROM push_tokens WHERE user_id = @u"));

        // Past every lifetime (sign-ins live 180 days) nothing of it is left, the outbox's links included.
        var gone = await fx.Server.Cleanup.RunAsync(fx.Clock.GetUtcNow().AddDays(200).ToUnixTimeMilliseconds());
        // At least 1, not exactly 1, because other tests on the fixture leave expired rows too.
        // The rate counts and mail log may be 0, as this test does not set out to fill them.
        Assert.True(gone["tokens"] >= 1 && gone["push_tokens"] >= 1 && gone["analytics_events"] >= 1 && gone["outbox"] >= 1 && gone["rate_counts"] + gone["mail_log"] >= 0);
        Assert.Equal(0, await Count("SELECT COUNT(*) FROM tokens WHERE user_id = @u"));
        Assert.Equal(0, await Count("SELECT COUNT(*) FROM push_tokens WHERE user_id = @u"));
        Assert.Equal(0, await Count("SELECT COUNT(*) FROM analytics_events WHERE user_id = @u"));
        Assert.Equal(0, await Count("SELECT COUNT(*) FROM one_time_codes WHERE user_id = @u"));
        // The whole folder must be empty, not just this user's mail. The run sweeps the entire
        // server, so tests cannot rely on users from an earlier test.
        Assert.Empty(Directory.GetFiles(Path.Combine(fx.DataDir, "outbox"), "*.eml"));
    }

    [Fact]
    public async Task Tables_idle_past_their_retention_go_whole_and_a_table_in_play_keeps_its_games()
    {
        var db = fx.Server.Context.Db;
        var play = new Play(Api);
        // Sets up a table with a deal and one bid, so that each of the five tables checked below
        // holds something for the game. The fixed seed gives the same cards each time.
        async Task<(User Host, User Guest, string GameId, Deal Deal)> DealtAndBidAsync(string name)
        {
            var host = await fx.NewUserAsync(name + " Host");
            var guest = await fx.NewUserAsync(name + " Guest");
            var gameid = await play.StartedTableAsync(host, guest);
            var deal = Deal.Of([host.Id, guest.Id, -1, -2, -3, -4], 0, seed: 11);
            Assert.True((await play.DealAsync(host, gameid, deal)).Ok());
            Assert.True((await play.BidAsync(host, gameid, host.Id, Velmora.Rules.TableRules.minimumBid(6))).Ok());
            return (host, guest, gameid, deal);
        }
        // Counts a game's rows in one table. game_rows and game_actions are keyed by game_key, so
        // they are reached through game_progress. The switch is evaluated before the DbArg is
        // built, so id is already set there, and an unreadable game id throws before any query
        // runs. The table name goes into the SQL text, so pass only the names in kinds.
        Task<long> Rows(string table, string gameid) => db.ReadAsync(s => s.ScalarAsync<long>((table, Velmora.Server.GameState.GameIds.TryParse(gameid, out var id, out _)) switch
        {
            ("games", true) => "SELECT COUNT(*) FROM games WHERE id = @g",
            ("game_seats" or "game_progress", true) => $"SELECT COUNT(*) FROM {table} WHERE game_id = @g",
            (_, true) => $"SELECT COUNT(*) FROM {table} WHERE game_key IN (SELECT game_key FROM game_progress WHERE game_id = @g)",
            _ => throw new ArgumentException("not a game id: " + gameid),
        }, new DbArg("g", id)));
        string[] kinds = ["games", "game_seats", "game_progress", "game_rows", "game_actions"];

        var idle = await DealtAndBidAsync("Idle");
        // The rows of a table in play: five before any of them is removed.
        foreach (var kind in kinds) Assert.True(await Rows(kind, idle.GameId) > 0, kind);
        // The other tests of the class keep the clock as it was.
        var later = TimeSpan.FromDays(fx.Server.Context.Settings.GameRetentionDays + 1);
        // One day more than the retention: with 30 days, say, the clock moves 31 and the idle
        // table is past its limit.
        fx.Clock.Advance(later);
        try
        {
            // This table has to be made after the clock has moved, or it would be as old as the
            // idle one and be removed with it.
            var busy = await DealtAndBidAsync("Busy");

            var removed = await fx.Server.Cleanup.RunAsync(fx.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            Assert.True(removed["games"] >= 1);
            foreach (var kind in kinds)
            {
                Assert.Equal(0, await Rows(kind, idle.GameId));
                Assert.True(await Rows(kind, busy.GameId) > 0, kind);
            }
            // A removed game is reported like one that never started.
            Assert.Equal("This game has not started.", (await Api.GamesAsync(idle.GameId, idle.Guest)).Str("error"));
            // The table in play goes on where it was: its log replays to the same rules state.
            var mirror = busy.Deal.Mirror();
            // The mirror is a local copy of the rules state, built from the same deal, and tells
            // whose turn it is without asking the server.
            var seat = mirror.nextBidder;
            // The turn may fall to a computer seat, so Play.Actor picks which signed-in user sends
            // the bid.
            var reply = await play.BidAsync(Play.Actor(busy.Host, [busy.Guest], busy.Deal.Ids[seat]), busy.GameId, busy.Deal.Ids[seat], -1);
            Assert.True(reply.Ok(), reply.ToString());
            // One row for each of the six seats.
            Assert.Equal(6, Play.Rows(await Api.GamesAsync(busy.GameId, busy.Guest)).Count);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the remaining tests of the class would
            // work with a clock that is far ahead.
            fx.Clock.Advance(-later);
        }
    }
}

public sealed class SqliteOperationsTests(SqliteServer fx) : OperationsTests(fx), IClassFixture<SqliteServer>;

public sealed class PostgresOperationsTests(PostgresServer fx) : OperationsTests(fx), IClassFixture<PostgresServer>;

/// <summary>
/// Needs no fixture, because the test starts its server with its own arguments and folder.
/// </summary>
public sealed class StartupTests
{
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_is_narrowed_and_secrets_on_the_command_line_are_warned_about()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-start-").FullName;
        // The key file lies beside the data folder, not in it, so it needs its own delete at the
        // end.
        var keyFile = Path.Combine(dir, "..", Path.GetFileName(dir) + ".key");
        try
        {
            // Octal 755: group and others may read and enter. The server has to take that away at
            // start.
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
            File.WriteAllText(keyFile, "  key-from-a-file\n");
            var fromFile = ServerSettings.Parse(["--operator-key-file", keyFile, "--data-dir", dir]);
            // The spaces and the line break around the key are trimmed, so a file saved by an
            // editor works.
            Assert.Equal("key-from-a-file", fromFile.OperatorKey);
            // A path to a secret is not a secret, so this form leaves nothing to warn about.
            Assert.Empty(fromFile.SecretsOnCommandLine);
            // A missing secret file stops parsing with an error, so the server does not start
            // without the password.
            Assert.Throws<ArgumentException>(() => ServerSettings.Parse(["--smtp-password-file", keyFile + ".missing"]));

            // Port 0 lets the system choose a free port, so the test cannot collide with another
            // server.
            var settings = ServerSettings.Parse(["--operator-key", "typed-key", "--data-dir", dir, "--urls", "http://127.0.0.1:0"]);
            var log = new CollectedLog();
            // Only the collecting logger is left, so the assertions see all that is logged through
            // it. The block stops the server before the folder is deleted.
            await using (var server = await ServerHost.StartAsync(settings, logging => { logging.ClearProviders(); logging.AddProvider(log); }))
            {
                // Exactly octal 700: the owner keeps full access and nobody else has any.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
                var warning = Assert.Single(log.Lines, l => l.Text.Contains("--operator-key was given on the command line"));
                Assert.Equal(LogLevel.Warning, warning.Level);
                // The warning may name the option but not repeat its value.
                Assert.DoesNotContain(log.Lines, l => l.Text.Contains("typed-key"));
                // The root warning must appear exactly when the process is privileged, so the test
                // holds both for root in a container and for an ordinary user.
                Assert.Equal(Environment.IsPrivilegedProcess, log.Lines.Any(l => l.Text.Contains("runs as root")));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
            File.Delete(keyFile);
        }
    }
}
