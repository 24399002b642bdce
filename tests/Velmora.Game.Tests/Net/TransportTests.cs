/*
 * Runs Template's two request routines as coroutines on a Host behaviour and checks three ends:
 * what the server received, what the callback got and when, and what was logged or shown.
 * NewEngine builds a scene with a hidden NoWifi element, which a failed request shows and a later
 * success hides. Replies come over a real connection while waits pass on the virtual clock, so
 * RunUntil is used to let both move on. With webRequestData the callback keeps the request,
 * whereas webRequest releases it afterwards.
 */
using System.Text;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Platform;

namespace Velmora.Game.Tests.Net;

/// <summary>The request routines of Template against a real Kestrel server, on the virtual clock.</summary>
public class TransportTests
{
    sealed class Host : Behaviour;

    sealed record Setup(Engine Engine, Host Host, Element NoWifi, MemoryLogSink Log);

    /// <summary>
    /// Without an http argument the transport that Services brings along stays in use. NoWifi
    /// starts at opacity 0, so a 1 later on can only mean that a request showed it.
    /// </summary>
    static Setup NewEngine(string baseUrl, HttpTransport? http = null)
    {
        var services = Services.Headless();
        services.Settings.ServerBaseUrl = baseUrl;
        if (http != null) services.Http = http;
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = new Engine(services, log: log);
        var scene = engine.LoadScene("Test", _ => { });
        var host = scene.CreateRoot("Host").AddBehaviour(new Host());
        var noWifi = scene.CreateRoot("NoWifi");
        noWifi.Opacity = 0;
        return new Setup(engine, host, noWifi, sink);
    }

    /// <summary>
    /// Holds rtype twice to prove that duplicates survive in order, an address whose @ must be
    /// escaped, and a password and a token that must not reach the log.
    /// </summary>
    static FieldList Login() => new() { { "rtype", "login" }, { "email", "ann@example.com" }, { "password", "s3cret-pass" }, { "rtype", "again" }, { "accesstoken", "tok-123456" } };

    [Fact]
    public async Task WebRequestData_posts_the_fields_in_order_to_the_doubled_slash_and_calls_back_five_seconds_after_the_reply()
    {
        await using var server = await KestrelRecorder.StartAsync(_ => new(200, "{\"success\":\"true\"}"));
        var s = NewEngine(server.BaseUrl);
        var fields = Login();
        (WebRequest request, FieldList data, double at)? got = null;
        var started = s.Engine.Time;

        s.Host.StartCoroutine(Template.webRequestData(s.Host, fields, "api", (r, d) => got = (r, d, s.Engine.Time)));
        s.Engine.RunUntil(() => got != null, 10);

        var wire = Assert.Single(server.Requests);
        Assert.Equal("POST", wire.Method);
        Assert.Equal("//api/api.php", wire.RawTarget);
        Assert.Equal("rtype=login&email=ann%40example.com&password=s3cret-pass&rtype=again&accesstoken=tok-123456", Encoding.ASCII.GetString(wire.Body));
        Assert.NotNull(got);
        // The callback gets the caller's own list, not a copy.
        Assert.Same(fields, got.Value.data);
        Assert.False(got.Value.request.Failed);
        // The tenth of a second of slack allows for the clock moving in steps.
        Assert.False(got.Value.request.Released, "With a callback, the callback owns the request.");
        // The game clock stands still while the request is in flight, so all the time that passed is the wait.
        Assert.InRange(got.Value.at - started, Template.ReplyWait, Template.ReplyWait + 0.1);
        Assert.Equal(0, s.NoWifi.Opacity);
    }

    /// <summary>
    /// With phpFlag the routine adds /api.php to the url; without it the url is taken as it is,
    /// query included, and goes under /api/.
    /// </summary>
    [Theory]
    [InlineData("api", true, "/api/api.php")]
    [InlineData("gamesapi.php?gameid=g42", false, "/api/gamesapi.php?gameid=g42")]
    public async Task WebRequest_addresses_and_logs_every_rtype(string url, bool phpFlag, string target)
    {
        await using var server = await KestrelRecorder.StartAsync(_ => new(200, "{}"));
        var s = NewEngine(server.BaseUrl);
        WebRequest? got = null;
        s.Host.StartCoroutine(Template.webRequest(s.Host, Login(), url, r => got = r, phpFlag));
        s.Engine.RunUntil(() => got != null, 5);

        Assert.Equal(target, Assert.Single(server.Requests).RawTarget);
        // This routine releases the request itself once the callback has returned, so a callback
        // must take what it needs before then.
        Assert.True(got!.Released);
        Assert.Contains("login", s.Log.Lines);
        Assert.Contains("again", s.Log.Lines);
    }

    /// <summary>
    /// The file part must come after the text fields, and its file name is the part's name with
    /// Name added: imageFile gives imageFileName.
    /// </summary>
    [Fact]
    public async Task Multipart_upload_carries_the_fields_in_order_and_the_png_file_part()
    {
        await using var server = await KestrelRecorder.StartAsync(_ => new(200, "{}"));
        var s = NewEngine(server.BaseUrl);
        var png = new Picture(2, 2).EncodePng();
        var done = false;
        s.Host.StartCoroutine(Template.webRequestData(s.Host, new FieldList { { "rtype", "register" }, { "email", "a@b.c" }, { "name", "Ann Lee" } }, "api",
            (_, _) => done = true, new FilePart("imageFile", png)));
        s.Engine.RunUntil(() => done, 10);

        var wire = Assert.Single(server.Requests);
        var parts = Multipart.Parse(wire.ContentType, wire.Body);
        Assert.Equal(["rtype", "email", "name", "imageFile"], parts.Select(p => p.Name));
        Assert.Equal("form-data; name=\"imageFile\"; filename=\"imageFileName\"", parts[3].Disposition);
        Assert.Equal("image/png", parts[3].ContentType);
        Assert.Equal(png, parts[3].Body);
        Assert.Contains("imageFile", s.Log.Lines);
    }

    [Fact]
    public async Task An_error_status_shows_NoWifi_masks_secrets_and_calls_back_after_two_seconds_then_a_success_hides_it()
    {
        // The server's script reads this for each request, so setting it to 200 below turns the
        // same server healthy.
        var status = 500;
        await using var server = await KestrelRecorder.StartAsync(_ => new(status, "{\"error\":\"down\"}"));
        var s = NewEngine(server.BaseUrl);
        (WebRequest request, double at)? got = null;
        var started = s.Engine.Time;
        s.Host.StartCoroutine(Template.webRequestData(s.Host, Login(), "api", (r, _) => got = (r, s.Engine.Time)));
        s.Engine.RunUntil(() => got != null, 10);

        Assert.True(got!.Value.request.Failed);
        Assert.Equal(RequestResult.ProtocolError, got.Value.request.Result);
        // A failure calls back after the shorter FailureWait, not after ReplyWait.
        Assert.InRange(got.Value.at - started, Template.FailureWait, Template.FailureWait + 0.1);
        Assert.Equal(1, s.NoWifi.Opacity);
        var text = string.Join('\n', s.Log.Lines);
        // The log names each field with its value, then the status line. Ordinary fields stay
        // readable while secret ones show the mask.
        Assert.Contains("email : ann@example.com; HTTP/1.1 500", text);
        Assert.Contains("password : " + Log.Mask + ";", text);
        Assert.DoesNotContain("s3cret-pass", text);
        Assert.DoesNotContain("tok-123456", text);

        status = 200;
        got = null;
        // The other routine is used on purpose: NoWifi is shared, so a success in either one has
        // to hide what a failure in the other has shown.
        s.Host.StartCoroutine(Template.webRequest(s.Host, Login(), "api", r => got = (r, 0), true));
        s.Engine.RunUntil(() => got != null, 10);
        Assert.Equal(0, s.NoWifi.Opacity);
    }

    /// <summary>
    /// Nothing is expected to listen on this local port, so the connection fails without a server.
    /// The result is ConnectionError, where an error status gives ProtocolError.
    /// </summary>
    [Fact]
    public void A_refused_connection_reaches_the_callback_as_a_failure_and_shows_NoWifi()
    {
        var s = NewEngine("http://127.0.0.1:9/");
        WebRequest? got = null;
        s.Host.StartCoroutine(Template.webRequest(s.Host, Login(), "api", r => got = r, true));
        s.Engine.RunUntil(() => got != null, 10);
        Assert.Equal(RequestResult.ConnectionError, got!.Result);
        Assert.Equal(1, s.NoWifi.Opacity);
    }

    [Fact]
    public async Task A_request_that_never_finishes_is_a_connection_failure_after_the_timeout()
    {
        // The default is checked as a constant, and the run below uses one second to stay short.
        Assert.Equal(TimeSpan.FromSeconds(30), HttpTransport.RequestTimeout);
        await using var server = await KestrelRecorder.StartAsync(_ => new(200, "{}", TimeSpan.FromMinutes(5)));
        var s = NewEngine(server.BaseUrl, new HttpTransport { Timeout = TimeSpan.FromSeconds(1) });
        WebRequest? got = null;
        s.Host.StartCoroutine(Template.webRequestData(s.Host, Login(), "api", (r, _) => got = r));
        // The timeout runs in real time while the virtual clock stands still for the request in
        // flight, so the limit in game seconds could not end a hang; the last argument limits the
        // real time as well.
        s.Engine.RunUntil(() => got != null, 10, TimeSpan.FromSeconds(20));
        Assert.Equal(RequestResult.ConnectionError, got!.Result);
        Assert.Equal("Request timeout", got.Error);
        Assert.Equal(1, s.NoWifi.Opacity);
    }

    [Fact]
    public async Task A_destroyed_owner_never_hears_back_and_a_failing_callback_is_caught()
    {
        await using var server = await KestrelRecorder.StartAsync(_ => new(200, "{}"));
        var s = NewEngine(server.BaseUrl);
        var called = 0;
        s.Host.StartCoroutine(Template.webRequestData(s.Host, Login(), "api", (_, _) => called++));
        // Both conditions are needed: nothing is in flight before the request starts either. Once
        // they hold, the reply has arrived but the five-second wait before the callback is still
        // running.
        s.Engine.RunUntil(() => !server.Requests.IsEmpty && s.Engine.RequestsInFlight == 0, 5);
        s.Engine.Destroy(s.Host.Element);
        // Eight seconds go past the wait, so a callback that survived its owner would have been
        // counted.
        s.Engine.RunFor(8);
        Assert.Equal(0, called);

        var other = s.Engine.Scenes[0].CreateRoot("Other").AddBehaviour(new Host());
        WebRequest? seen = null;
        // The exception must not stop the release. The log line speaks of a null exception
        // whatever type was thrown, and here it is an InvalidOperationException.
        other.StartCoroutine(Template.webRequest(other, Login(), "api", r => { seen = r; throw new InvalidOperationException("boom"); }, true));
        s.Engine.RunUntil(() => seen != null, 5);
        s.Engine.RunFor(0.1);
        Assert.True(seen!.Released);
        Assert.Contains(s.Log.Lines, l => l.Contains("Null exception error caught"));
    }

    /// <summary>
    /// A null callback is allowed. The message marks the end of the wait, and a routine count of 0
    /// shows that the coroutine has finished and is not left hanging.
    /// </summary>
    [Fact]
    public async Task Without_a_callback_a_success_logs_and_releases()
    {
        await using var server = await KestrelRecorder.StartAsync(_ => new(200, "{}"));
        var s = NewEngine(server.BaseUrl);
        s.Host.StartCoroutine(Template.webRequestData(s.Host, new FieldList { { "rtype", "updateToken" } }, "api", null));
        s.Engine.RunUntil(() => s.Log.Contains("Action Null so not trying"), 10);
        Assert.Equal(0, s.Engine.RoutineCount);
    }

    /// <summary>
    /// Both scenes have an element called NoWifi. The search starts in the scene of the behaviour
    /// that owns the request, so the notice appears there and the first scene's stays hidden.
    /// </summary>
    [Fact]
    public async Task A_behaviour_finds_its_own_scenes_NoWifi_first()
    {
        await using var server = await KestrelRecorder.StartAsync(_ => new(500, "{}"));
        var s = NewEngine(server.BaseUrl);
        var other = s.Engine.LoadScene("Other", _ => { });
        var otherWifi = other.CreateRoot("NoWifi");
        otherWifi.Opacity = 0;
        var host = other.CreateRoot("OtherHost").AddBehaviour(new Host());
        var done = false;
        host.StartCoroutine(Template.webRequestData(host, Login(), "api", (_, _) => done = true));
        s.Engine.RunUntil(() => done, 10);
        Assert.Equal(1, otherWifi.Opacity);
        Assert.Equal(0, s.NoWifi.Opacity);
    }
}
