using System.Text.Json;
using Velmora.Server.Hosting;

namespace Velmora.Server.Tests;

/// <summary>The server's limits on repeated requests, turned on, on a clock the tests move on.</summary>
public abstract class LimitTests(ServerFixture fx)
{
    [Fact]
    public async Task An_offline_result_credits_only_its_sender_at_most_once_per_interval_and_up_to_a_daily_cap()
    {
        var play = new Play(fx.Api);
        var me = await fx.NewUserAsync();
        var other = await fx.NewUserAsync();
        var record = async (User u) =>
        {
            var d = (await fx.Api.PostAsync(u.Ident("scoreUpdate"))).GetProperty("data");
            return (d.Int("score"), d.Int("gamesPlayed"));
        };
        Assert.True((await play.EndAsync(me, "-1", $"{me.Id},{other.Id},-2,", 450)).Ok());
        Assert.False((await play.EndAsync(me, "-1", $"{me.Id},", 450)).Ok());
        fx.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.True((await play.EndAsync(me, "-1", $"{other.Id},", 75)).Ok());
        Assert.Equal((450, 2), await record(me));
        Assert.Equal((0, 0), await record(other));
        Assert.False((await play.EndAsync(me, "-1", $"{me.Id},", 100000)).Ok());

        // The cap (1,000 points a day here) holds however many results are sent; losses still count.
        for (var i = 0; i < 3; i++)
        {
            fx.Clock.Advance(TimeSpan.FromSeconds(31));
            Assert.True((await play.EndAsync(me, "-1", $"{me.Id},", 450)).Ok());
        }
        Assert.Equal((1000, 5), await record(me));
        fx.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.True((await play.EndAsync(me, "-1", $"{me.Id},", -150)).Ok());
        Assert.Equal((850, 6), await record(me));
    }

    [Fact]
    public async Task Friend_search_is_limited_per_user()
    {
        var me = await fx.NewVerifiedUserAsync();
        var other = await fx.NewVerifiedUserAsync();
        for (var i = 0; i < 3; i++) Assert.True((await Search(me, "someone")).Ok());
        Assert.False((await Search(me, "someone")).Ok());
        Assert.True((await Search(other, "someone")).Ok());
    }

    private Task<JsonElement> Search(User u, string query) => fx.Api.PostAsync(new(u.Ident("searchFriends")) { ["query"] = query });
}

public sealed class LimitedSqliteServer : ServerFixture
{
    protected override bool UsePostgres => false;
    protected override void Configure(ServerSettings s) => Limits.Apply(s);
}

public sealed class LimitedPostgresServer : ServerFixture
{
    protected override bool UsePostgres => true;
    protected override void Configure(ServerSettings s) => Limits.Apply(s);
}

internal static class Limits
{
    public static void Apply(ServerSettings s)
    {
        s.OfflineResultInterval = TimeSpan.FromSeconds(30);
        s.OfflinePointsPerDay = 1000;
        s.SearchesPerMinute = 3;
        s.MailsPerHour = 2;
    }
}

public sealed class SqliteLimitTests(LimitedSqliteServer fx) : LimitTests(fx), IClassFixture<LimitedSqliteServer>;

public sealed class PostgresLimitTests(LimitedPostgresServer fx) : LimitTests(fx), IClassFixture<LimitedPostgresServer>;

