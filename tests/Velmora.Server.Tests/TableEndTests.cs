using System.Text.Json;
using Velmora.Server.Hosting;

namespace Velmora.Server.Tests;

/// <summary>A started table ends once no person's device has been at it for the set time; until then one person left plays on.</summary>
public abstract class TableEndTests(ServerFixture fx)
{
    private Play Play => new(fx.Api);
    private long Now => fx.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task<JsonElement> DownloadAsync(User u, string gameid) => await fx.Api.GamesAsync(gameid, u);

    private async Task<(int Score, int Played)> RecordAsync(User u)
    {
        var d = (await fx.Api.PostAsync(u.Ident("scoreUpdate"))).GetProperty("data");
        return (d.Int("score"), d.Int("gamesPlayed"));
    }

    [Fact]
    public async Task The_last_person_plays_on_and_once_everyone_has_left_the_table_ends_with_one_notice_everywhere()
    {
        var host = await fx.NewUserAsync("Alice Table");
        var guest = await fx.NewUserAsync("Bob Table");
        var gameid = await Play.StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        Assert.True((await Play.DealAsync(host, gameid, Deal.Of(ids, 0, seed: 3))).Ok());
        Assert.True((await DownloadAsync(host, gameid)).Ok());

        // The host's device is gone; the guest's stays, over more than the set time (2 min): the table plays on.
        for (var i = 0; i < 4; i++)
        {
            fx.Clock.Advance(TimeSpan.FromSeconds(50));
            Assert.True((await DownloadAsync(guest, gameid)).Ok());
        }
        Assert.Empty(await fx.Server.TableEnds.SweepAsync(Now));
        Assert.True((await DownloadAsync(guest, gameid)).Ok());

        // Now the guest's device is gone too (its takeover made it the host, whose name the notice gives).
        var before = (await RecordAsync(host), await RecordAsync(guest));
        fx.Clock.Advance(TimeSpan.FromSeconds(130));
        await fx.Server.TableEnds.SweepAsync(Now);
        const string Notice = "Bob Table's game ended: everyone had left.";

        // A device still open on the table, one that acts there, and one that asks for the game in progress: the notice.
        var download = await DownloadAsync(host, gameid);
        Assert.False(download.Ok());
        Assert.Equal(Notice, download.Str("error"));
        var bid = await Play.BidAsync(guest, gameid, guest.Id, 150);
        Assert.Equal(Notice, bid.Str("error"));
        foreach (var u in new[] { host, guest })
        {
            var active = await fx.Api.PostAsync(u.Ident("activeGame"));
            Assert.True(active.Ok());
            Assert.Equal(("", gameid, Notice), (active.Str("gameid"), active.Str("ended"), active.Str("notice")));
        }
        // The invitation says so too, and offers no Join; joining from a stale banner is refused with it.
        var invite = (await fx.Api.PostAsync(guest.Ident("notificationSearch"))).GetProperty("data").EnumerateArray()
            .Single(n => n.Str("gameid") == gameid);
        Assert.Equal(("abandonedGameInvite", Notice, 0), (invite.Str("notificationType"), invite.Str("message"), invite.Int("active")));
        Assert.Equal(Notice, (await Play.StartUpdateAsync(guest, gameid)).Str("error"));
        // No score moved for the unfinished game.
        Assert.Equal(before, (await RecordAsync(host), await RecordAsync(guest)));
    }
}

/// <summary>A restart after a long outage: the people's devices could not reach the server, so no table ends for it.</summary>
public sealed class TableEndRestartTests
{
    [Fact]
    public async Task A_server_started_after_a_long_outage_ends_no_table_until_the_set_time_has_passed_with_it_running()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-restart-").FullName;
        var clock = new ShiftedClock();
        ServerSettings Settings() => new() { Urls = "http://127.0.0.1:0", DataDir = dir, AuthAttemptsPerMinute = 0, Time = clock };
        try
        {
            string gameid;
            User host, guest;
            await using (var first = await ServerHost.StartAsync(Settings()))
            {
                using var http = new HttpClient { BaseAddress = new Uri(first.BaseUrl) };
                var api = new Api(http);
                host = await NewUserAsync(api, "Host Restart");
                guest = await NewUserAsync(api, "Guest Restart");
                gameid = await new Play(api).StartedTableAsync(host, guest);
                Assert.True((await api.GamesAsync(gameid, host)).Ok());
                Assert.True((await api.GamesAsync(gameid, guest)).Ok());
            }
            // Ten minutes down; the server comes back and looks at once.
            clock.Advance(TimeSpan.FromMinutes(10));
            await using var second = await ServerHost.StartAsync(Settings());
            using var again = new HttpClient { BaseAddress = new Uri(second.BaseUrl) };
            var now = () => clock.GetUtcNow().ToUnixTimeMilliseconds();
            Assert.Empty(await second.TableEnds.SweepAsync(now()));
            // Nobody is away yet either: the host's device is given the time to come back before a guest takes over.
            var rows = Play.Rows(await new Api(again).GamesAsync(gameid, guest));
            Assert.All(rows.Where(r => r.Int("player_id") > 0), r => Assert.Equal(0, r.Int("away")));
            // Once the server has been up for the set time with no one at the table, it ends.
            clock.Advance(TimeSpan.FromMinutes(3));
            await second.TableEnds.SweepAsync(now());
            Assert.Equal("Host Restart's game ended: everyone had left.", (await new Api(again).GamesAsync(gameid, guest)).Str("error"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static async Task<User> NewUserAsync(Api api, string name)
    {
        var email = $"{Guid.NewGuid():N}@example.com";
        var data = (await api.PostAsync(new() { ["rtype"] = "register", ["email"] = email, ["password"] = "password123", ["name"] = name }, ServerFixture.TestPng)).GetProperty("data");
        return new User(data.Int("id"), data.Str("access_token"), email, "password123");
    }
}

public sealed class SqliteTableEndTests(SqliteServer fx) : TableEndTests(fx), IClassFixture<SqliteServer>;

public sealed class PostgresTableEndTests(PostgresServer fx) : TableEndTests(fx), IClassFixture<PostgresServer>;
