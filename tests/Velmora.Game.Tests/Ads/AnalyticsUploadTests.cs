/*
 * Checks how queued analytics events are uploaded, by running an engine with an AnalyticsService
 * against a loopback server that records each request. Client builds the signed-out pair, SignIn
 * sets the preferences that let uploads begin, and Read turns a recorded request back into a Batch
 * to compare. StartUpCheck serves the tests of the start-up check, which look at log lines and the
 * backlog instead of batches. Time moves only as far as RunFor is told, so the order of logging,
 * signing in and running decides which events share a batch.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Velmora.Game.Ads;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Platform;

namespace Velmora.Game.Tests.Ads;

/// <summary>The analytics batches as they reach a server (a recording one on loopback).</summary>
public class AnalyticsUploadTests
{
    sealed record Batch(string BatchId, string InstallId, string User, string Token, string[] Names);

    static Batch Read(LoopbackServer.Received r)
    {
        // Undoes form encoding: pairs are split at "&", then at the first "=" only, so a value may
        // itself hold "=". Plus signs become spaces before unescaping, because a real plus arrives
        // as %2B; "a%2Bb+c" gives "a+b c", where the other order would lose the plus.
        var fields = Encoding.UTF8.GetString(r.Body).Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0].Replace('+', ' ')), p => Uri.UnescapeDataString(p[1].Replace('+', ' ')));
        using var events = JsonDocument.Parse(fields["events"]);
        return new Batch(fields["batch_id"], fields["install_id"], fields["userid"], fields["accesstoken"],
            events.RootElement.EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray());
    }

    /// <summary>
    /// The service gets no local file (null) and a fixed install id that the tests can compare. It
    /// is attached once the engine exists, and nobody is signed in yet.
    /// </summary>
    static (Engine engine, AnalyticsService service) Client(string server)
    {
        var services = Services.Headless();
        var analytics = new AnalyticsService(null, "0123456789abcdef0123456789abcdef");
        services.Analytics = analytics;
        services.Settings.ServerBaseUrl = server;
        var engine = new Engine(services);
        analytics.Attach(engine);
        return (engine, analytics);
    }

    /// <summary>
    /// Writes the sign-in straight into the preferences without a login request. The id 5 and the
    /// token come back as the batch's userid and accesstoken fields.
    /// </summary>
    static void SignIn(Engine engine)
    {
        engine.Services.Preferences.SetInt("loggedIn", 1);
        engine.Services.Preferences.SetInt("id", 5);
        engine.Services.Preferences.SetString("access_token", "token-5");
    }

    [Fact]
    public void Batches_go_only_while_signed_in_at_most_every_30_s_and_a_batch_that_did_not_get_through_goes_again_with_its_id()
    {
        // One reply per upload, in order: an unreadable failure, a success, then a readable
        // refusal. The first must lead to a resend, and the other two must each finish their
        // batch. Once the queue is empty the server answers with success.
        var replies = new ConcurrentQueue<LoopbackServer.Reply>([
            new(500, Encoding.UTF8.GetBytes("down for a moment"), "text/plain"),
            new(200, Encoding.UTF8.GetBytes("{\"success\":\"true\",\"stored\":3}")),
            new(200, Encoding.UTF8.GetBytes("{\"success\":\"false\",\"error\":\"Your sign-in is no longer valid.\"}")),
        ]);
        using var server = new LoopbackServer(_ => replies.TryDequeue(out var r) ? r : new(200, Encoding.UTF8.GetBytes("{\"success\":\"true\"}")));
        var (engine, analytics) = Client(server.BaseUrl);
        foreach (var name in new[] { "login", "level_start", "level_end" }) analytics.LogEvent(name, []);

        // Sixty seconds is twice the upload interval, so a missing sign-in is the only thing
        // holding the events back.
        engine.RunFor(60);
        Assert.Empty(server.Requests); // signed out: the events wait

        SignIn(engine);
        engine.RunFor(1);
        // Logged after the first batch was formed, so it must wait for the next one: the resend
        // still carries just the first three names.
        analytics.LogEvent("ad_impression", []);
        engine.RunFor(28);
        Assert.Single(server.Requests); // the unreadable reply is not followed by a quick resend
        // Now 31.5 s after sign-in. The first upload went out within the first second, so the 30 s
        // interval has passed and the second is due.
        engine.RunFor(2.5);
        Assert.Equal(2, server.Requests.Count);
        var sent = server.Requests.Select(Read).ToArray();
        Assert.Equal(sent[0].BatchId, sent[1].BatchId); // the same batch, id and all
        Assert.Equal(sent[0].Names, sent[1].Names);
        Assert.Equal(["login", "level_start", "level_end"], sent[0].Names);
        Assert.Equal(("0123456789abcdef0123456789abcdef", "5", "token-5"), (sent[0].InstallId, sent[0].User, sent[0].Token));

        engine.RunFor(31);
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(["ad_impression"], Read(server.Requests.Last()).Names); // refused: dropped, never sent again
        // Four more intervals without a request show that the refused batch is gone, as does the
        // empty backlog.
        engine.RunFor(120);
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(0, analytics.Backlog);
    }

    [Fact]
    public void A_full_backlog_drops_the_oldest_events()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Reply(200, Encoding.UTF8.GetBytes("{\"success\":\"true\"}")));
        var (engine, analytics) = Client(server.BaseUrl);
        // Fifty events too many push out e0 to e49, so e50 is the oldest one left and leads the
        // first batch.
        for (var i = 0; i < AnalyticsService.MaxBacklog + 50; i++) analytics.LogEvent("e" + i, []);
        Assert.Equal((AnalyticsService.MaxBacklog, 50L), (analytics.Backlog, analytics.Dropped));
        SignIn(engine);
        engine.RunFor(1);
        var first = Read(server.Requests.Single());
        // One upload carries at most MaxBatch events, even with a full backlog waiting.
        Assert.Equal(AnalyticsService.MaxBatch, first.Names.Length);
        Assert.Equal("e50", first.Names[0]);
    }

    [Fact]
    public void The_start_up_check_reports_an_unwritable_file_or_an_unreachable_server_once_and_an_available_service_not_at_all()
    {
        using var dir = new TempFolder();
        // A plain file at the profile folder's path makes it impossible to write anything inside
        // that folder.
        File.WriteAllText(dir["blocked"], "a file where the profile folder should be");
        var cases = new (string? folder, string server, bool fails)[]
        {
            (dir["blocked"], "", true),
            (dir.Path, $"http://127.0.0.1:{LoopbackServer.FreePort()}/", true),
            (dir.Path, "", false),
        };
        // The cases are a blocked folder, a port where nothing listens, and a usable folder with
        // no server address. The last passes, so an empty address does not count as an unreachable
        // server.
        foreach (var (folder, server, fails) in cases)
        {
            var (lines, analytics) = StartUpCheck(folder!, server, serverStartSeconds: 0, runFor: 1);
            Assert.Equal(fails ? 1 : 0, lines.Lines.Count(l => l.Contains("Analytics: start-up failed")));
            Assert.Equal(fails ? 1 : 0, analytics.Backlog); // the start-up failure event, queued for the server
        }
    }

    /// <summary>Runs the start-up check of a fresh analytics service for a while; its log and the service.</summary>
    static (MemoryLogSink Lines, AnalyticsService Analytics) StartUpCheck(string folder, string server, double serverStartSeconds, double runFor)
    {
        // The file is closed when this method returns, so callers only look at the collected lines
        // and the service's counters.
        using var file = new JsonLinesAnalytics(folder);
        var services = Services.Headless();
        var analytics = new AnalyticsService(file, "0123456789abcdef0123456789abcdef");
        services.Analytics = analytics;
        services.Settings.ServerBaseUrl = server;
        services.Settings.ServerStartSeconds = serverStartSeconds;
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var engine = new Engine(services, log: log);
        // The service is attached to the engine before the check starts, and RunFor then gives the
        // check its frames.
        analytics.Attach(engine);
        analytics.CheckDependencies(engine, file);
        engine.RunFor(runFor);
        return (lines, analytics);
    }

    [Fact]
    public void A_server_started_beside_the_window_is_waited_for_before_the_start_up_check_fails()
    {
        using var dir = new TempFolder();
        var looks = 0;
        // Down for its first three looks, then up.
        using var server = new LoopbackServer(_ => ++looks <= 3
            ? new LoopbackServer.Reply(503, "starting"u8.ToArray(), "text/plain")
            : new LoopbackServer.Reply(200, """{"success":"true"}"""u8.ToArray()));
        foreach (var (wait, fails) in new[] { (10, false), (0, true) })
        {
            // The counter is shared by both cases; without the reset the second would meet a
            // server that is already up. With 10 s of patience the fourth look succeeds within the
            // 8 s run, while with 0 s the first 503 is final.
            looks = 0;
            var (lines, _) = StartUpCheck(dir.Path, server.BaseUrl, serverStartSeconds: wait, runFor: 8);
            Assert.Equal(fails ? 1 : 0, lines.Lines.Count(l => l.Contains("Analytics: start-up failed")));
            Assert.Equal(fails ? 0 : 1, lines.Lines.Count(l => l.Contains("Analytics: dependencies available")));
        }
    }
}
