/*
 * Sends requests through the engine's HTTP service to servers on the local machine and checks both
 * directions: the bytes that form and multipart posts put on the wire, and how replies, error
 * statuses, oversized bodies and failed connections show on the request. Most tests use
 * SendAndWait, which steps the engine until the request is done; the size cap test goes through
 * ServerClient, which sets the cap. The timing tests rely on a reply being handed over only while
 * the engine steps, with game time standing still meanwhile. Multipart takes a captured body apart
 * so that its parts can be compared byte for byte.
 */
using System.Collections;
using System.Text;
using Velmora.Game.Platform;
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Platform;

public class HttpTransportTests
{
    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Allows 5 seconds of game time and 20 of real time. The in-flight count must be back at zero
    /// after failures too, since the error tests also come through here; a request left counted
    /// would keep the engine waiting.
    /// </summary>
    static WebRequest SendAndWait(Engine engine, WebRequest request)
    {
        engine.Services.Http.Send(engine, request);
        Assert.True(engine.RunUntil(() => request.IsDone, 5, TimeSpan.FromSeconds(20)));
        Assert.Equal(0, engine.RequestsInFlight);
        return request;
    }

    [Fact]
    public void Form_post_sends_every_field_in_order_and_returns_the_reply_text()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Reply(200, Utf8("{\"success\":\"true\"}")));
        var engine = new Engine();
        // A list of pairs, not a dictionary, because rtype occurs twice and both the duplicate and
        // the order must survive.
        var fields = new KeyValuePair<string, string>[]
        {
            new("rtype", "first"), new("email", "a@b.c"), new("rtype", "second"), new("note", "x y&z=1"), new("userid", "42"),
        };

        var request = SendAndWait(engine, new WebRequest(server.BaseUrl + "api/api.php", fields));

        var wire = Assert.Single(server.Requests);
        Assert.Equal("POST", wire.Method);
        Assert.Equal("/api/api.php", wire.PathAndQuery);
        Assert.StartsWith("application/x-www-form-urlencoded", wire.ContentType);
        // The @ becomes %40, the space +, and the & and = inside the note %26 and %3D; a bare &
        // would start another field.
        Assert.Equal("rtype=first&email=a%40b.c&rtype=second&note=x+y%26z%3D1&userid=42", Encoding.ASCII.GetString(wire.Body));
        Assert.Equal(RequestResult.Success, request.Result);
        Assert.False(request.Failed);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"success\":\"true\"}", request.Text);
    }

    [Fact]
    public void Multipart_post_carries_the_fields_in_order_and_the_picture_as_a_png_file_part()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Reply(200, Utf8("ok")));
        var engine = new Engine();
        var picture = new Picture(3, 2);
        // The cast keeps the low eight bits, so 7 * 37 = 259 turns into 3. Varied bytes make
        // shifted or lost data show up.
        for (var i = 0; i < picture.Pixels.Length; i++) picture.Pixels[i] = (byte)(i * 37);
        var png = picture.EncodePng();
        var fields = new KeyValuePair<string, string>[] { new("rtype", "updatePicture"), new("id", "7"), new("rtype", "again") };

        var request = SendAndWait(engine, new WebRequest(server.BaseUrl + "/api/api.php", fields, new FilePart("imageFile", png)));

        Assert.Equal(RequestResult.Success, request.Result);
        var wire = Assert.Single(server.Requests);
        // BaseUrl already ends in a slash and the test adds another; the path must go out as
        // given, without being tidied.
        Assert.Equal("//api/api.php", wire.PathAndQuery);
        var parts = Multipart.Parse(wire.ContentType, wire.Body);
        Assert.Equal(["rtype", "id", "rtype", "imageFile"], parts.Select(p => p.Name));
        Assert.Equal(["updatePicture", "7", "again"], parts.Take(3).Select(p => Encoding.UTF8.GetString(p.Body)));
        var file = parts[3];
        // Compared as whole text, so the quotes round the names count; .NET's
        // MultipartFormDataContent does not add them to simple names by itself.
        Assert.Equal("form-data; name=\"imageFile\"; filename=\"imageFileName\"", file.Disposition);
        Assert.Equal("form-data; name=\"rtype\"", parts[0].Disposition);
        // Text fields carry no type of their own, although StringContent would set text/plain by
        // default.
        Assert.Null(parts[0].ContentType);
        Assert.Equal("image/png", file.ContentType);
        Assert.Equal(png, file.Body);
    }

    [Fact]
    public void Picture_get_is_decoded()
    {
        var picture = new Picture(4, 3);
        for (var i = 0; i < picture.Pixels.Length; i++) picture.Pixels[i] = (byte)(255 - i);
        using var server = new LoopbackServer(_ => new LoopbackServer.Reply(200, picture.EncodePng(), "image/png"));
        var engine = new Engine();

        var request = SendAndWait(engine, new WebRequest(server.BaseUrl + "pictures/u7.png", isGet: true));

        Assert.Equal("GET", Assert.Single(server.Requests).Method);
        var decoded = request.Picture;
        Assert.NotNull(decoded);
        Assert.Equal((4, 3), (decoded.Width, decoded.Height));
        // Pixels are compared, not PNG bytes, so the check covers encoding and decoding together.
        Assert.Equal(picture.Pixels, decoded.Pixels);
    }

    [Theory]
    [InlineData(500, "server broke")]
    [InlineData(404, "")]
    [InlineData(403, "{\"success\":\"false\"}")]
    public void Http_error_status_is_a_protocol_error_that_keeps_the_body(int status, string body)
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Reply(status, Utf8(body)));
        var engine = new Engine();

        var request = SendAndWait(engine, new WebRequest(server.BaseUrl + "api/api.php", [new("rtype", "x")]));

        // The server did answer, so the status code and the body stay readable next to the
        // failure; a connection error has no status and reports 0.
        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.True(request.Failed);
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(status.ToString(), request.Error);
        Assert.Equal(body, request.Text);
        Assert.Null(request.Picture);
    }

    // A reply over the cap fails without being read to the end, whether its length is announced or not,
    // and one at the cap is read whole. Pictures get a larger cap than API replies.
    public static TheoryData<string, long, long?, bool, bool> CappedReplies => new()
    {
        // case, body bytes, announced Content-Length (none: chunked), picture request, expected success
        { "announced too large", 50L << 20, 50L << 20, false, false },
        { "chunked, endless in effect", 50L << 20, null, false, false },
        { "announced small, sends more", 3L << 20, 100, false, true }, // only the announced 100 bytes are read
        { "exactly the API cap", ServerClient.ApiReplyLimit, null, false, true },
        { "one byte over the API cap", ServerClient.ApiReplyLimit + 1, ServerClient.ApiReplyLimit + 1, false, false },
        { "a picture of 5 MB", 5L << 20, null, true, true },
        { "a picture over its cap", 50L << 20, null, true, false },
    };

    [Theory]
    [MemberData(nameof(CappedReplies))]
    public void Replies_are_read_with_a_cap_checked_against_the_length_and_while_reading(string @case, long length, long? announced, bool picture, bool succeeds)
    {
        // The length sent and the length announced are set apart, so a reply can understate its
        // size or give none. For scale, 50L << 20 is 52,428,800 bytes.
        using var server = RawHttpServer.Stream(length, " ", announced);
        var engine = new Engine();
        var url = server.BaseUrl + "api/api.php";

        // The cap is the server client's: a picture or an API reply.
        var client = ServerClient.For(engine);
        var request = picture ? client.GetPicture(url) : client.Post(url, [new("rtype", "x")]);
        Assert.True(engine.RunUntil(() => request.IsDone, 5, TimeSpan.FromSeconds(20)));

        Assert.True(succeeds == !request.Failed, @case + ": " + request.Error);
        var cap = picture ? ServerClient.PictureReplyLimit : ServerClient.ApiReplyLimit;
        // Holds for refused replies too: no more than the cap may be kept in memory on the
        // request.
        Assert.True(request.Bytes.Length <= cap, @case);
        if (!succeeds)
        {
            Assert.Contains("larger than", request.Error);
            Assert.Equal("", request.Text);
            // The client hung up: the server could not write the whole body.
            Assert.True(server.Written < length || length <= cap + 1, $"{@case}: {server.Written} of {length} written");
        }
    }

    [Fact]
    public void A_long_reply_reaches_the_log_as_a_short_scrubbed_start()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        // The token sits at the start, inside the part that is kept, so it has to be scrubbed and
        // not merely cut off. The control characters lie far beyond the cut, which is why they get
        // a check of their own at the end.
        var reply = "{\"access_token\":\"s3cret\",\"x\":\"" + new string('a', 500_000) + "\u0000\nforged line\"}";

        // The whole reply goes in first, so the log itself has to shorten it; the next call
        // shortens it beforehand with Excerpt.
        log.Info("not readable: " + reply);
        log.Info(Log.Excerpt(reply, ServerClient.ExcerptLength));

        // The extra 100 characters leave room for what the log adds around the shortened text.
        Assert.All(sink.Lines, l => Assert.True(l.Length < Log.MaxLineLength + 100, l.Length.ToString()));
        Assert.All(sink.Lines, l => Assert.DoesNotContain("s3cret", l));
        Assert.Contains("characters)", sink.Lines[0]);
        Assert.DoesNotContain('\n', Log.Excerpt("a\nb\u0000c", 10));
    }

    public static TheoryData<string> UnreachableAddresses => new()
    {
        $"http://127.0.0.1:{LoopbackServer.FreePort()}/api/api.php", // nobody listens: refused
        "ftp://127.0.0.1/api/api.php",                               // a scheme HTTP cannot speak
        "not an address",
    };

    [Theory]
    [MemberData(nameof(UnreachableAddresses))]
    public void Unreachable_address_is_a_connection_error_and_the_request_still_finishes(string url)
    {
        var engine = new Engine();

        // Send is called without a catch, so an address that cannot even be tried has to end as a
        // failed request, not as an exception.
        var request = SendAndWait(engine, new WebRequest(url, [new("rtype", "x")]));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.True(request.Failed);
        Assert.Equal(0, request.ResponseCode);
        Assert.NotEqual("", request.Error);
    }

    [Fact]
    public void Reply_completes_on_the_main_thread_and_RunUntil_waits_for_it_without_game_time_passing()
    {
        using var server = new LoopbackServer(async _ =>
        {
            await Task.Delay(300);
            return new LoopbackServer.Reply(200, Utf8("late"));
        });
        var (engine, _, probe) = Probe.Create();
        // Moves the clock off its initial 0, so the later comparison is with a time that has
        // really been reached.
        engine.RunFor(1);
        var startTime = engine.Time;
        var request = new WebRequest(server.BaseUrl + "api/api.php", [new("rtype", "slow")]);
        int? resumedOn = null;
        string? textSeen = null;
        // Yielding the request suspends the routine until it is done; the lines after it record
        // the thread and text seen on resuming.
        IEnumerable Steps()
        {
            engine.Services.Http.Send(engine, request);
            yield return request;
            resumedOn = Environment.CurrentManagedThreadId;
            textSeen = request.Text;
        }

        probe.Run(Steps());
        // Run has already carried the routine to its first yield, so the request is out before the
        // engine steps.
        Assert.Equal(1, engine.RequestsInFlight);
        // Let the reply arrive on the client's thread: it is not handed over until the engine steps.
        Thread.Sleep(600);
        Assert.False(request.IsDone);
        Assert.Null(resumedOn);

        // Half a second of game time would be 15 frames; the reply comes back long after that in
        // real time, and no game time passes while it is awaited.
        Assert.True(engine.RunUntil(() => resumedOn != null, 0.5));
        Assert.Equal(startTime, engine.Time);
        // The routine resumes on the thread that steps the engine. This test must stay
        // synchronous, because an await could move it to another thread and spoil the comparison.
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
        Assert.Equal("late", textSeen);
        Assert.Equal(0, engine.RequestsInFlight);
    }

    [Fact]
    public void RunUntil_gives_up_on_a_request_that_never_comes_back()
    {
        // Never completed, so the server holds the connection open without answering.
        var never = new TaskCompletionSource<LoopbackServer.Reply>();
        using var server = new LoopbackServer(_ => never.Task);
        var engine = new Engine();
        var request = new WebRequest(server.BaseUrl + "api/api.php", [new("rtype", "hang")]);
        engine.Services.Http.Send(engine, request);

        // Game time stands still while the request is pending, so the one second asked for never
        // passes; the limit of 300 ms real time is what ends the wait.
        Assert.Throws<TimeoutException>(() => engine.RunFor(1, TimeSpan.FromMilliseconds(300)));
        Assert.Equal(0, engine.Time);
        Assert.False(request.IsDone);
    }
}

/// <summary>Just enough of a multipart/form-data reader to check what went over the wire.</summary>
static class Multipart
{
    /// <summary>
    /// Disposition is the header's value as sent, quotes included, while Name has them stripped.
    /// ContentType is null when the part has no such header.
    /// </summary>
    public sealed record Part(string Name, string Disposition, string? ContentType, byte[] Body);

    /// <summary>
    /// Searches bytes, not text, because decoding the body to a string would damage the PNG inside
    /// it.
    /// </summary>
    public static List<Part> Parse(string contentType, byte[] body)
    {
        Assert.StartsWith("multipart/form-data", contentType);
        // The boundary may be quoted in the header but is bare in the body. It is taken as the
        // header's last parameter.
        var boundary = contentType.Split("boundary=")[1].Trim('"');
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<Part>();
        var at = IndexOf(body, delimiter, 0);
        Assert.True(at >= 0);
        while (true)
        {
            at += delimiter.Length;
            // Two dashes straight after a delimiter mark the closing one; this is the way out of
            // the loop.
            if (body[at] == '-' && body[at + 1] == '-') break;
            at += 2; // CRLF after the delimiter
            var headerEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), at);
            var headers = Encoding.ASCII.GetString(body, at, headerEnd - at).Split("\r\n");
            var next = IndexOf(body, delimiter, headerEnd);
            // Skips the four bytes of the blank line and drops the CRLF before the next delimiter,
            // which belongs to the delimiter. With headerEnd 60 and next 67 the slice is 64..65, a
            // one-byte body such as "7".
            var content = body[(headerEnd + 4)..(next - 2)];
            var disposition = headers.Single(h => h.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase));
            parts.Add(new Part(Param(disposition, "name")!, disposition.Split(':', 2)[1].Trim(),
                headers.FirstOrDefault(h => h.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))?.Split(':', 2)[1].Trim(),
                content));
            at = next;
        }
        return parts;
    }

    /// <summary>
    /// Skips the piece before the first semicolon, then matches names exactly, so asking for name
    /// does not pick up filename. Splitting at the first = only keeps any later ones in the value.
    /// </summary>
    static string? Param(string header, string name)
    {
        foreach (var piece in header.Split(';').Skip(1))
        {
            var kv = piece.Trim().Split('=', 2);
            if (kv.Length == 2 && kv[0] == name) return kv[1].Trim('"');
        }
        return null;
    }

    /// <summary>
    /// The span search counts from the start of the slice, so from is added back: a hit at 5 with
    /// from 10 gives 15. No hit gives -1.
    /// </summary>
    static int IndexOf(byte[] haystack, byte[] needle, int from) =>
        haystack.AsSpan(from).IndexOf(needle) is var i and >= 0 ? from + i : -1;
}
