/*
 * Checks the server's rate limits and daily caps: results, friend searches, mails, pictures,
 * analytics events, wrong operator keys and ad pictures. `Limits.Apply` sets small numbers for
 * both database fixtures, and the tests count up to a limit, step over it, then often move
 * `fx.Clock` on to see it lift. Limits by client address are reached by sending `X-Forwarded-For`
 * with an address of the test's choice. The tests of a class share one server and clock, so they
 * use users and addresses of their own.
 */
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
        // The game id -1 marks an offline result. The list names another user as well, yet only
        // the sender is credited, as the checks on both records show.
        Assert.True((await play.EndAsync(me, "-1", $"{me.Id},{other.Id},-2,", 450)).Ok());
        Assert.False((await play.EndAsync(me, "-1", $"{me.Id},", 450)).Ok());
        // One second more than the interval of 30 seconds set in `Limits`.
        fx.Clock.Advance(TimeSpan.FromSeconds(31));
        // The sender is not in the list, so the 75 points are not its own: its score stays at 450,
        // but its games go from 1 to 2.
        Assert.True((await play.EndAsync(me, "-1", $"{other.Id},", 75)).Ok());
        Assert.Equal((450, 2), await record(me));
        Assert.Equal((0, 0), await record(other));
        Assert.False((await play.EndAsync(me, "-1", $"{me.Id},", 100000)).Ok());
        // A result naming nobody is no game: it counts no game played.
        fx.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.False((await play.EndAsync(me, "-1", "", 0)).Ok());
        Assert.Equal((450, 2), await record(me));

        // The cap (1,000 points a day here) holds however many results are sent; losses still count.
        // The games that follow at an offline table ("-11", "-111", …) are offline results too.
        for (var i = 0; i < 3; i++)
        {
            fx.Clock.Advance(TimeSpan.FromSeconds(31));
            Assert.True((await play.EndAsync(me, "-1" + new string('1', i + 1), $"{me.Id},", 450)).Ok());
        }
        Assert.Equal((1000, 5), await record(me));
        fx.Clock.Advance(TimeSpan.FromSeconds(31));
        // A loss is taken in full even when the cap is used up: 1000 becomes 850.
        Assert.True((await play.EndAsync(me, "-1", $"{me.Id},", -150)).Ok());
        Assert.Equal((850, 6), await record(me));
    }

    [Fact]
    public async Task The_games_one_host_runs_count_at_most_once_per_interval_and_credit_points_up_to_a_daily_cap()
    {
        var play = new Play(fx.Api);
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        // Reads the guest's totals, since the guest is the bidder and the one whose score the
        // points would change.
        var record = async () =>
        {
            var d = (await fx.Api.PostAsync(guest.Ident("scoreUpdate"))).GetProperty("data");
            return (d.Int("score"), d.Int("gamesPlayed"));
        };
        // The guest wins every bidding, so it is on every game's side; the cap here is 0 points a day.
        var expected = (Score: 0, Played: 0);
        // Games 0 and 1 finish at the same clock time, so game 1 falls within the interval and
        // does not count. The clock moves before game 2, which counts again.
        for (var game = 0; game < 3; game++)
        {
            if (game == 2) fx.Clock.Advance(TimeSpan.FromSeconds(31));
            var gameid = await play.StartedTableAsync(host, guest);
            var deal = Deal.Of(ids, 0, seed: 40 + game);
            var t = await play.PlayHonestAsync(host, [guest], gameid, deal, raiser: 1);
            var (side, points) = Play.Report(deal, t);
            // The host's true report is answered as done whether or not the game counted, and the table goes on.
            Assert.True((await play.EndAsync(host, gameid, side, points)).Ok());
            // Dealing the follow-on game works only when the earlier result is in, so this shows
            // that an uncounted game does not block its table.
            Assert.True((await play.DealAsync(host, gameid + "1", Deal.Of(ids, 1, seed: 50 + game))).Ok());
            // With a cap of 0 a win adds no points, while a loss is still subtracted. For example,
            // +155 changes the score by 0 and -155 by -155, with one game played either way.
            if (game != 1) expected = (expected.Score + Math.Min(points, 0), expected.Played + 1);
            Assert.Equal(expected, await record());
        }
    }

    [Fact]
    public async Task Friend_search_is_limited_per_user()
    {
        var me = await fx.NewVerifiedUserAsync();
        var other = await fx.NewVerifiedUserAsync();
        // Three searches a minute are allowed. The fourth is refused, while the other user still
        // has an allowance of its own.
        for (var i = 0; i < 3; i++) Assert.True((await Search(me, "someone")).Ok());
        Assert.False((await Search(me, "someone")).Ok());
        Assert.True((await Search(other, "someone")).Ok());
        // The request log tells a limit's refusal from others.
        await fx.Server.Requests!.FlushAsync();
        var lines = Directory.GetFiles(fx.Server.Requests.Folder).SelectMany(f => File.ReadAllLines(f)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Single(lines, l => l.Str("rtype") == "searchFriends" && l.Str("outcome") == "rate-limited" && l.Int("user") == me.Id);
    }

    [Fact]
    public async Task Every_mail_counts_against_one_limit_per_recipient_and_per_client_address()
    {
        // The registration's verification e-mail is the victim's first of two this hour.
        var victim = await fx.NewUserAsync();
        // Each request comes from a new address, so only the limit per recipient can act. One
        // reset mail fills the allowance of two; the other three requests send nothing but still
        // answer 200, so the reply does not show it.
        for (var i = 0; i < 4; i++) Assert.Equal(200, (int)(await Reset(victim.Email, $"192.0.2.{i + 1}")).StatusCode);
        // Leaves time for mails still on their way to reach the outbox folder before it is
        // counted.
        await Task.Delay(300);
        Assert.Equal(1, await MailsAsync(victim.Email, "/resetpassword?code="));
        Assert.Equal(1, await MailsAsync(victim.Email, "/verify?code="));

        // Asking again for the verification e-mail: nothing within the minute, then refused for the hour.
        var asker = await fx.NewUserAsync();
        // Registration has just sent one mail, so this request is accepted without sending
        // another. After 61 seconds the next one sends the second mail, and the third request
        // meets the hourly limit. That makes two in all.
        Assert.True((await fx.Api.PostAsync(asker.Ident("verifyAccount"), forwardedFor: "192.0.2.50")).Ok());
        fx.Clock.Advance(TimeSpan.FromSeconds(61));
        var again = await fx.Api.PostAsync(asker.Ident("verifyAccount"), forwardedFor: "192.0.2.51");
        Assert.True(again.Ok());
        fx.Clock.Advance(TimeSpan.FromSeconds(61));
        var refused = await fx.Api.PostAsync(asker.Ident("verifyAccount"), forwardedFor: "192.0.2.52");
        Assert.Equal(Accounts.AccountService.TooManyMails, refused.Str("error"));
        await Task.Delay(300);
        Assert.Equal(2, await MailsAsync(asker.Email, "/verify?code="));

        var a = await fx.NewUserAsync();
        var b = await fx.NewUserAsync();
        var c = await fx.NewUserAsync();
        // Three recipients from one address: none has used up its own two mails, so the 429 for
        // the third comes from the address.
        Assert.Equal(200, (int)(await Reset(a.Email, "198.51.100.7")).StatusCode);
        Assert.Equal(200, (int)(await Reset(b.Email, "198.51.100.7")).StatusCode);
        Assert.Equal(429, (int)(await Reset(c.Email, "198.51.100.7")).StatusCode);

        // Contact messages: two per account and two per address within the hour.
        Assert.True((await Contact(a, "203.0.113.1")).Ok());
        Assert.True((await Contact(a, "203.0.113.2")).Ok());
        Assert.False((await Contact(a, "203.0.113.3")).Ok());
        Assert.True((await Contact(b, "203.0.113.4")).Ok());
        Assert.True((await Contact(c, "203.0.113.4")).Ok());
        // This account has sent no message yet; the address has already sent two. The four
        // accepted messages are the four mails counted below.
        Assert.False((await Contact(victim, "203.0.113.4")).Ok());
        await Task.Delay(300);
        Assert.Equal(4, Directory.GetFiles(Path.Combine(fx.DataDir, "outbox"), "*.eml")
            .Count(f => File.ReadAllText(f).Contains("Message from the app")));
    }

    [Fact]
    public async Task Picture_changes_and_analytics_events_are_capped_per_user()
    {
        var me = await fx.NewUserAsync();
        var other = await fx.NewUserAsync();
        Dictionary<string, string> Picture(User u) => new() { ["rtype"] = "changeProfilePic", ["id"] = u.Id.ToString(), ["access_token"] = u.Token };
        // Two changes an hour are allowed; the third is refused for this user and leaves the other
        // user's allowance alone.
        for (var i = 0; i < 2; i++) Assert.True((await fx.Api.PostAsync(Picture(me), ServerFixture.TestPng)).Ok());
        Assert.False((await fx.Api.PostAsync(Picture(me), ServerFixture.TestPng)).Ok());
        Assert.True((await fx.Api.PostAsync(Picture(other), ServerFixture.TestPng)).Ok());

        // Ten events a day: a batch that would pass the allowance is refused whole, fresh batch ids or not.
        Dictionary<string, string> Batch(User u, int events) => new()
        {
            ["userid"] = u.Id.ToString(), ["accesstoken"] = u.Token, ["install_id"] = "0123456789abcdef", ["batch_id"] = Guid.NewGuid().ToString("N"),
            ["events"] = "[" + string.Join(",", Enumerable.Repeat($$"""{"name":"tick","time":"{{DateTime.UtcNow:O}}"}""", events)) + "]",
        };
        // 8 are stored, and 3 more would make 11, over the 10 allowed. The refused batch uses up
        // nothing, so 2 still fit and make exactly 10; then even 1 is too many.
        Assert.Equal(8, (await fx.Api.PostAsync(Batch(me, 8), path: "analytics")).GetProperty("stored").GetInt32());
        Assert.Equal(Analytics.AnalyticsEndpoints.QuotaReached, (await fx.Api.PostAsync(Batch(me, 3), path: "analytics")).Str("error"));
        Assert.Equal(2, (await fx.Api.PostAsync(Batch(me, 2), path: "analytics")).GetProperty("stored").GetInt32());
        Assert.Equal(Analytics.AnalyticsEndpoints.QuotaReached, (await fx.Api.PostAsync(Batch(me, 1), path: "analytics")).Str("error"));
        Assert.Equal(5, (await fx.Api.PostAsync(Batch(other, 5), path: "analytics")).GetProperty("stored").GetInt32());
        // A day later the allowance is open again for the same user.
        fx.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, (await fx.Api.PostAsync(Batch(me, 1), path: "analytics")).GetProperty("stored").GetInt32());
    }

    [Fact]
    public async Task The_operator_key_locks_after_repeated_wrong_keys_from_an_address()
    {
        // Returns the error text of the reply. An answer without an error means that the summary
        // was opened.
        async Task<string> Summary(string key, string from)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "analytics/summary");
            request.Headers.Add("X-Operator-Key", key);
            request.Headers.Add("X-Forwarded-For", from);
            using var response = await fx.Http.SendAsync(request);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Str("error");
        }
        Assert.Equal("", await Summary(ServerFixture.OperatorKey, "198.51.100.90"));
        // Three wrong keys reach the limit. They still get the ordinary refusal; the lock shows
        // from the next request on.
        for (var i = 0; i < 3; i++) Assert.Equal("The operator key is missing or wrong.", await Summary("guess" + i, "198.51.100.91"));
        // Locked for that address, the right key included; another address still opens it; after a quarter of an hour it opens again.
        Assert.Equal(Analytics.AnalyticsEndpoints.OperatorLocked, await Summary(ServerFixture.OperatorKey, "198.51.100.91"));
        Assert.Equal("", await Summary(ServerFixture.OperatorKey, "198.51.100.92"));
        // Sixteen minutes, to be past the lock of a quarter of an hour.
        fx.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal("", await Summary(ServerFixture.OperatorKey, "198.51.100.91"));
    }

    [Fact]
    public async Task Ad_pictures_are_limited_per_client_address()
    {
        // The server needs both the picture and an entry for it in `creatives.json`, so the test
        // writes the two into the ads folder first.
        var folder = Path.Combine(fx.DataDir, "ads");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "winter.png"), Pictures.StockPictures.Draw(2));
        File.WriteAllText(Path.Combine(folder, "creatives.json"), """[{"image":"winter.png","target":"https://example.com/winter"}]""");
        async Task<HttpResponseMessage> Get(string from)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "ads/images/winter.png");
            request.Headers.Add("X-Forwarded-For", from);
            return await fx.Http.SendAsync(request);
        }
        for (var i = 0; i < 3; i++) Assert.Equal("image/png", (await Get("203.0.113.60")).Content.Headers.ContentType?.MediaType);
        // The fourth request in the minute is refused with status 200 and a JSON error in place of
        // the picture, so the test must read the body and cannot go by the status.
        var refused = await Get("203.0.113.60");
        Assert.Equal(200, (int)refused.StatusCode);
        Assert.Equal(Ads.AdEndpoints.TooManyPictures, JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement.Str("error"));
        Assert.Equal("image/png", (await Get("203.0.113.61")).Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Counts the mails to one recipient whose text holds the marker, which tells reset links from
    /// verification links. Parsing with MimeKit decodes the body; a search in the raw file could
    /// miss a link that is encoded or wrapped.
    /// </summary>
    private async Task<int> MailsAsync(string to, string marker)
    {
        var count = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(fx.DataDir, "outbox"), "*.eml"))
        {
            var message = await MimeKit.MimeMessage.LoadAsync(file);
            if (message.To.ToString().Contains(to, StringComparison.OrdinalIgnoreCase) && (message.TextBody ?? "").Contains(marker)) count++;
        }
        return count;
    }

    /// <summary>
    /// Gives back the whole response, because callers check its status code. The forwarded header
    /// decides which address the request is counted against.
    /// </summary>
    private Task<HttpResponseMessage> Reset(string email, string from)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "resetpassword") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email }) };
        request.Headers.Add("X-Forwarded-For", from);
        return fx.Http.SendAsync(request);
    }

    private async Task<JsonElement> Contact(User u, string from)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "api/api.php") { Content = new FormUrlEncodedContent(new Dictionary<string, string>(u.Ident("sendMessageFromApp")) { ["message"] = "Hello" }) };
        request.Headers.Add("X-Forwarded-For", from);
        using var response = await fx.Http.SendAsync(request);
        // Cloned so that the returned element does not depend on the parsed document.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private Task<JsonElement> Search(User u, string query) => fx.Api.PostAsync(new(u.Ident("searchFriends")) { ["query"] = query });
}

/// <summary>
/// Starts the server on SQLite with the limits of `Limits.Apply`; the PostgreSQL fixture differs in
/// the database alone.
/// </summary>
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

/// <summary>
/// One place for the numbers the tests count against. Changing a value here means changing the
/// loops, clock steps and expected totals above.
/// </summary>
internal static class Limits
{
    public static void Apply(ServerSettings s)
    {
        s.OfflineResultInterval = TimeSpan.FromSeconds(30);
        s.OfflinePointsPerDay = 1000;
        s.OnlineResultInterval = TimeSpan.FromSeconds(30);
        // Zero is a real cap here, not a switch that turns the limit off: wins credit nothing and
        // losses still count.
        s.OnlinePointsPerDay = 0;
        s.SearchesPerMinute = 3;
        s.MailsPerHour = 2;
        s.AnalyticsEventsPerDay = 10;
        s.PicturesPerHour = 2;
        s.OperatorKeyFailures = 3;
        s.AdPicturesPerMinute = 3;
        // Loopback is the trusted proxy, so each test request can come from an address of its own.
        s.TrustForwardedHeaders = true;
    }
}

/// <summary>
/// Has its own server, since these low limits would refuse requests that the other test classes
/// make freely.
/// </summary>
public sealed class SqliteLimitTests(LimitedSqliteServer fx) : LimitTests(fx), IClassFixture<LimitedSqliteServer>;

public sealed class PostgresLimitTests(LimitedPostgresServer fx) : LimitTests(fx), IClassFixture<LimitedPostgresServer>;

