/*
 * Exercises the ad and analytics routes of a running server, including what ends up in the data
 * folder and the database. The ad test writes a list of creatives with their pictures, then
 * follows rotation, picture caching and the counting of impressions and clicks. The analytics
 * tests post batches of events and read them back by SQL or through the operator's summary.
 * Refusals come as readable JSON with status 200, so tests look at success and error. One fixture,
 * clock included, is shared by the tests of a class, which run once on SQLite and once on
 * PostgreSQL.
 */
using System.Text;
using System.Text.Json;
using Velmora.Server.Pictures;
using Velmora.Server.Storage;

namespace Velmora.Server.Tests;

/// <summary>House ads and the analytics endpoints over real HTTP.</summary>
public abstract class AdsAnalyticsTests(ServerFixture fx)
{
    /// <summary>
    /// The ad routes compare the whole key: a missing one, or this one with a letter added, is
    /// answered with "Unknown application key."
    /// </summary>
    private const string AppKey = "5e1f0a7c3";

    /// <summary>
    /// Status 200 is demanded for refusals too, as they are told apart only by the JSON. A null
    /// operator key leaves the header out, while an empty one sends it empty.
    /// </summary>
    private async Task<JsonElement> GetJson(string path, string? operatorKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (operatorKey is not null) request.Headers.Add("X-Operator-Key", operatorKey);
        using var response = await fx.Http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        // The clone does not depend on the parsed document, so the element can be returned and
        // used later.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private Task<JsonElement> Post(string path, Dictionary<string, string> fields) => fx.Api.PostAsync(fields, path: path);

    private void WriteCreatives(string list, params string[] pictures)
    {
        var folder = Path.Combine(fx.DataDir, "ads");
        Directory.CreateDirectory(folder);
        // Picture i gets stock drawing i + 1, so the first name passed is drawing 1. The image
        // check further down relies on that.
        for (var i = 0; i < pictures.Length; i++) File.WriteAllBytes(Path.Combine(folder, pictures[i]), StockPictures.Draw(i + 1));
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "not an ad");
        File.WriteAllText(Path.Combine(folder, "creatives.json"), list);
    }

    [Fact]
    public async Task Interstitials_rotate_over_the_listed_creatives_and_impressions_and_clicks_are_counted()
    {
        // This has to come before the creatives are written, while the server has no ad to offer.
        Assert.Equal("No creative to show.", (await GetJson($"ads/interstitial?key={AppKey}")).Str("error"));
        // Only spring and autumn can be shown. The second entry points out of the folder, the
        // third has a target that is not a web address, and the fourth has no file.
        WriteCreatives("""
            [{"image":"spring.png","target":"https://example.com/spring"},
             {"image":"../secret.txt","target":"https://example.com/x"},
             {"image":"summer.png","target":"javascript:alert(1)"},
             {"image":"missing.png","target":"https://example.com/m"},
             {"image":"autumn.png","target":"http://example.com/autumn"}]
            """, "spring.png", "summer.png", "autumn.png");

        var served = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var ad = await GetJson($"ads/interstitial?key={AppKey}");
            Assert.Equal("true", ad.Str("success"));
            served.Add(ad.Str("creative") + " " + ad.Str("target"));
        }
        // Sorting makes the check independent of which creative the rotation starts with. A
        // creative is named after its file without the ending.
        Assert.Equal(["autumn http://example.com/autumn", "spring https://example.com/spring"], served.Distinct().Order());
        // With two creatives the rotation has a period of two: the third ad equals the first, and
        // neighbours differ.
        Assert.Equal(served[0], served[2]);
        Assert.NotEqual(served[0], served[1]);

        foreach (var refused in new[] { "ads/interstitial?key=0000000ff", "ads/interstitial", $"ads/interstitial?key={AppKey}x" })
            Assert.Equal(("false", "Unknown application key."), ((await GetJson(refused)).Str("success"), (await GetJson(refused)).Str("error")));

        var picture = await fx.Http.GetAsync("ads/images/spring.png");
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        // Ad pictures are served byte for byte as they lie in the folder, unlike uploaded profile
        // pictures.
        Assert.Equal(StockPictures.Draw(1), await picture.Content.ReadAsByteArrayAsync());
        // A device that has the picture gets "not modified" and no bytes; a changed file is a new picture.
        var tag = picture.Headers.ETag!;
        using (var again = new HttpRequestMessage(HttpMethod.Get, "ads/images/spring.png"))
        {
            again.Headers.IfNoneMatch.Add(tag);
            using var reply = await fx.Http.SendAsync(again);
            Assert.Equal(304, (int)reply.StatusCode);
            Assert.Empty(await reply.Content.ReadAsByteArrayAsync());
        }
        var springFile = Path.Combine(fx.DataDir, "ads", "spring.png");
        File.WriteAllBytes(springFile, StockPictures.Draw(7));
        // The write time is moved a minute ahead, so it differs from that of the first version
        // even if both writes fall into the same tick of the file clock.
        File.SetLastWriteTimeUtc(springFile, DateTime.UtcNow.AddMinutes(1));
        using (var changed = new HttpRequestMessage(HttpMethod.Get, "ads/images/spring.png"))
        {
            // The old tag is sent again, and this time it must bring the new bytes instead of a
            // 304.
            changed.Headers.IfNoneMatch.Add(tag);
            using var reply = await fx.Http.SendAsync(changed);
            Assert.Equal(StockPictures.Draw(7), await reply.Content.ReadAsByteArrayAsync());
        }
        // Being in the folder is not enough to be served: summer.png exists, but its list entry
        // was rejected, and the other names are not pictures from the list.
        foreach (var path in new[] { "ads/images/summer.png", "ads/images/secret.txt", "ads/images/..%2Fcreatives.json", "ads/images/creatives.json" })
            Assert.Equal(404, (int)(await fx.Http.GetAsync(path)).StatusCode);

        // The second spring impression is answered with success although it will not be counted,
        // so a client cannot tell a repeat from a first report.
        foreach (var (what, creative) in new[] { ("impression", "spring"), ("impression", "spring"), ("click", "spring"), ("impression", "autumn") })
            Assert.Equal("true", (await Post("ads/" + what, new() { ["key"] = AppKey, ["creative"] = creative })).Str("success"));
        // A creative whose entry was rejected cannot be reported on either.
        Assert.Equal("Unknown creative.", (await Post("ads/click", new() { ["key"] = AppKey, ["creative"] = "summer" })).Str("error"));
        Assert.Equal("Unknown application key.", (await Post("ads/click", new() { ["key"] = "123456789", ["creative"] = "spring" })).Str("error"));

        // One viewer counts once per creative, kind and hour: the repeated impression is not counted,
        // nor are a thousand clicks; the next hour counts again.
        for (var i = 0; i < 20; i++) Assert.True((await Post("ads/click", new() { ["key"] = AppKey, ["creative"] = "spring" })).Ok());
        // Spring has had 2 impressions and 21 clicks by now, and each kind counts once.
        Assert.Equal(["autumn 1 0", "spring 1 1"], await AdCounts());
        // Moves the shared test clock, which stays an hour ahead for tests that run later in this
        // class.
        fx.Clock.Advance(TimeSpan.FromHours(1));
        foreach (var what in new[] { "impression", "click", "click" })
            Assert.True((await Post("ads/" + what, new() { ["key"] = AppKey, ["creative"] = "spring" })).Ok());
        // In the new hour the impression adds one and the two clicks together add one, so spring
        // goes from 1 1 to 2 2.
        Assert.Equal(["autumn 1 0", "spring 2 2"], await AdCounts());
    }

    /// <summary>
    /// Turns each creative into "name impressions clicks" in the order the summary gives, so a
    /// single comparison covers names, counts and order.
    /// </summary>
    private async Task<List<string>> AdCounts() =>
        (await GetJson("analytics/summary", ServerFixture.OperatorKey)).GetProperty("ads").EnumerateArray()
            .Select(a => $"{a.Str("creative")} {a.GetProperty("impressions").GetInt64()} {a.GetProperty("clicks").GetInt64()}").ToList();

    /// <summary>
    /// Times start ten seconds ago and rise by one second per event. One parameter value is a
    /// number and the other a string, so a test can see whether the JSON types survive storage.
    /// </summary>
    private static string Events(params string[] names) =>
        "[" + string.Join(",", names.Select((n, i) => $$"""{"name":"{{n}}","time":"{{DateTime.UtcNow.AddSeconds(i - 10):O}}","parameters":[{"name":"user","value":7},{"name":"online","value":"0"}]}""")) + "]";

    /// <summary>
    /// Without a batch id each call makes a new one, so sending the same dictionary twice is a
    /// resend, while calling this twice gives two batches.
    /// </summary>
    private static Dictionary<string, string> Batch(User u, string events, string? batchId = null) => new()
    {
        ["userid"] = u.Id.ToString(), ["accesstoken"] = u.Token, ["install_id"] = "0123456789abcdef0123456789abcdef",
        ["batch_id"] = batchId ?? Guid.NewGuid().ToString("N"), ["events"] = events,
    };

    [Fact]
    public async Task A_batch_is_stored_once_in_order_and_the_summary_counts_it_for_the_operator_only()
    {
        var me = await fx.NewUserAsync();
        var names = new[] { "login", "level_start", "ad_impression", "level_end", "level_start" };
        var batch = Batch(me, Events(names));
        Assert.Equal(5, (await Post("analytics", batch)).GetProperty("stored").GetInt32());
        // The resend is not an error; it simply stores 0 events, so a client that missed the first
        // answer may repeat the batch.
        Assert.Equal(0, (await Post("analytics", batch)).GetProperty("stored").GetInt32()); // the same batch again

        // The ids rise as rows are inserted, so ordering by id shows whether the batch kept its
        // order.
        var stored = await fx.Server.Context.Db.ReadAsync(s => s.QueryAsync("SELECT name, parameters FROM analytics_events WHERE user_id = @u ORDER BY id",
            r => (Name: r.Str(0), Parameters: r.Str(1)), new DbArg("u", me.Id)));
        Assert.Equal(names, stored.Select(e => e.Name));
        // Parameters are kept as JSON text: 7 is still a number and "0" still a string.
        Assert.Equal("""[{"name":"user","value":7},{"name":"online","value":"0"}]""", stored[0].Parameters);

        var today = DateTime.UtcNow.ToString("yyyy-MM-dd");
        var summary = await GetJson($"analytics/summary?from={today}&to={today}", ServerFixture.OperatorKey);
        var counts = summary.GetProperty("events").EnumerateArray().Where(e => e.Str("day") == today).ToDictionary(e => e.Str("name"), e => e.GetProperty("count").GetInt64());
        // The counts are lower limits because other tests on the same server store events too,
        // such as login.
        Assert.True(counts["level_start"] >= 2 && counts["login"] >= 1 && counts["level_end"] >= 1, summary.ToString());

        // No header, an empty one, a wrong key and the right key in other letter case are all
        // refused, so the comparison minds case.
        foreach (var key in new string?[] { null, "", "wrong", ServerFixture.OperatorKey.ToUpperInvariant() })
        {
            var refused = await GetJson("analytics/summary", key);
            Assert.Equal("false", refused.Str("success"));
            Assert.False(refused.TryGetProperty("events", out _));
        }
        // With the right key, an unreadable date is refused instead of being ignored.
        Assert.Equal("false", (await GetJson("analytics/summary?from=yesterday", ServerFixture.OperatorKey)).Str("success"));
    }

    [Fact]
    public async Task Batch_ids_belong_to_their_user_and_event_times_are_clamped_to_the_kept_window()
    {
        var me = await fx.NewUserAsync();
        var other = await fx.NewUserAsync();
        // One id is used by both users on purpose: a resend is recognised by user and batch id
        // together.
        var id = Guid.NewGuid().ToString("N");
        Assert.Equal(1, (await Post("analytics", Batch(me, Events("login"), id))).GetProperty("stored").GetInt32());
        // Another user's batch with the same id is a batch of its own, not a resend.
        Assert.Equal(1, (await Post("analytics", Batch(other, Events("login"), id))).GetProperty("stored").GetInt32());

        var events = """[{"name":"early","time":"0001-01-01T00:00:00Z"},{"name":"late","time":"9999-01-01T00:00:00Z"}]""";
        // Times far out of range do not get a batch refused; both events are stored with adjusted
        // times.
        Assert.Equal(2, (await Post("analytics", Batch(me, events))).GetProperty("stored").GetInt32());
        var days = await fx.Server.Context.Db.ReadAsync(s => s.QueryAsync("SELECT name, event_at FROM analytics_events WHERE user_id = @u AND name IN ('early', 'late')",
            r => (Name: r.Str(0), At: r.Long(1)), new DbArg("u", me.Id)));
        // Taken from the fixture's clock, not the system's, because another test may have moved it
        // forward.
        var now = fx.Clock.GetUtcNow();
        var early = DateTimeOffset.FromUnixTimeMilliseconds(days.Single(d => d.Name == "early").At);
        var late = DateTimeOffset.FromUnixTimeMilliseconds(days.Single(d => d.Name == "late").At);
        // The year 1 becomes 90 days ago and the year 9999 becomes now. The minute either way
        // allows for the time between storing and reading the clock.
        Assert.InRange(early, now.AddDays(-90).AddMinutes(-1), now.AddDays(-90).AddMinutes(1));
        Assert.InRange(late, now.AddMinutes(-1), now.AddMinutes(1));
    }

    [Fact]
    public async Task Malformed_unsigned_or_oversized_batches_are_refused_readably()
    {
        var me = await fx.NewUserAsync();
        var tooLong = new string('x', 101);
        // Each entry breaks one rule of an otherwise valid batch, and its first part names the
        // case. The changed token is set on a copy of the user, so the later entries still carry
        // the right one.
        var cases = new (string why, Dictionary<string, string> fields)[]
        {
            ("wrong token", Batch(me with { Token = "not-my-token" }, Events("login"))),
            ("not JSON", Batch(me, "[{\"name\":")),
            ("not a list", Batch(me, "{\"name\":\"login\"}")),
            ("empty", Batch(me, "[]")),
            ("too many", Batch(me, Events(Enumerable.Repeat("login", 201).ToArray()))),
            ("bad name", Batch(me, Events("drop table;"))),
            ("no time", Batch(me, "[{\"name\":\"login\"}]")),
            ("long value", Batch(me, $$"""[{"name":"search","time":"2026-01-01T00:00:00Z","parameters":[{"name":"search_term","value":"{{tooLong}}"}]}]""")),
            ("object value", Batch(me, """[{"name":"search","time":"2026-01-01T00:00:00Z","parameters":[{"name":"x","value":{"a":1}}]}]""")),
            ("bad install id", Batch(me, Events("login")).Also("install_id", "../../etc")),
            ("no batch id", Batch(me, Events("login")).Without("batch_id")),
        };
        foreach (var (why, fields) in cases)
        {
            var reply = await Post("analytics", fields);
            // The name of the case and the reply go into the failure message, since one loop
            // covers them all.
            Assert.True(reply.Str("success") == "false" && reply.Str("error").Length > 0, why + ": " + reply);
        }

        // The events are valid here. An extra field of 307,200 letters makes the request as a
        // whole too large.
        using var huge = new FormUrlEncodedContent(Batch(me, Events("login")).Also("padding", new string('p', 300 * 1024)));
        using var response = await fx.Http.PostAsync("analytics", huge);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Contains("too large", await response.Content.ReadAsStringAsync());
        // A JSON body instead of form fields must also get a readable refusal, not a server error.
        using var plain = await fx.Http.PostAsync("analytics", new StringContent("[]", Encoding.UTF8, "application/json"));
        Assert.Equal("false", JsonDocument.Parse(await plain.Content.ReadAsStringAsync()).RootElement.Str("success"));

        // The user is new and sent nothing but refused batches, so a single stored row would show
        // that part of a bad batch had slipped in.
        var count = await fx.Server.Context.Db.ReadAsync(s => s.ScalarAsync<long>("SELECT COUNT(*) FROM analytics_events WHERE user_id = @u", new DbArg("u", me.Id)));
        Assert.Equal(0, count);
    }
}

internal static class FieldExtensions
{
    /// <summary>
    /// Changes the dictionary it is given and returns it for chaining, replacing a value that is
    /// already there. The batches above can be altered this way because Batch builds a new
    /// dictionary for each call.
    /// </summary>
    public static Dictionary<string, string> Also(this Dictionary<string, string> d, string key, string value) { d[key] = value; return d; }
    public static Dictionary<string, string> Without(this Dictionary<string, string> d, string key) { d.Remove(key); return d; }
}

/// <summary>
/// The class fixture gives these tests one SQLite server, so its ads folder, clock and counts are
/// shared among them.
/// </summary>
public sealed class SqliteAdsAnalyticsTests(SqliteServer fx) : AdsAnalyticsTests(fx), IClassFixture<SqliteServer>;

/// <summary>
/// Has a server of its own, so ads written and counted in the SQLite run do not show up here.
/// </summary>
public sealed class PostgresAdsAnalyticsTests(PostgresServer fx) : AdsAnalyticsTests(fx), IClassFixture<PostgresServer>;
