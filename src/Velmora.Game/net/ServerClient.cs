using System.Runtime.CompilerServices;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Net;

/// <summary>
/// The device's one client of the game server. Every request goes through it: it sets the reply cap
/// (API replies and pictures), counts what is in flight, keeps the connection indicator ("NoWifi",
/// after the last finished request) and the table's "Reconnecting…" (a stream of requests that fails,
/// or no reply for <see cref="SilenceSeconds"/> while a request is out), and holds the retry policy:
/// the transport's waits that pace every resend, and how many refusals of the same request are taken
/// before the caller gives way to the server's word. <see cref="Template"/>'s operations and
/// <see cref="NetworkInterface"/> are its front; the table's <see cref="ActionQueue"/> uses it directly.
/// </summary>
public sealed class ServerClient
{
    /// <summary>The largest reply of a server operation (JSON) that is read: room for a sign-in or score
    /// reply that lists 10,000 friends (about 1.3 MB), and no more than a few such.</summary>
    public const long ApiReplyLimit = 4L << 20;

    /// <summary>The largest picture or ad creative that is downloaded.</summary>
    public const long PictureReplyLimit = 8L << 20;

    /// <summary>How much of a reply's text goes into the log.</summary>
    public const int ExcerptLength = 200;

    /// <summary>Seconds between a failed request and its callback (this paces resends after a failure).</summary>
    public const float FailureWait = 2f;

    /// <summary>Seconds between a reply and its callback (this paces resends after a refusal).</summary>
    public const float ReplyWait = 5f;

    /// <summary>Seconds without any reply, while a request is out, after which the connection counts as lost.</summary>
    public const double SilenceSeconds = 5;

    /// <summary>Refusals of the same request after which its sender gives way to the server (a table resynchronises).</summary>
    public const int RefusalsBeforeGivingWay = 3;

    /// <summary>The indicator shown while the server cannot be reached.</summary>
    public const string Indicator = "NoWifi";

    static readonly ConditionalWeakTable<Engine, ServerClient> clients = [];

    readonly Engine engine;
    readonly ConditionalWeakTable<FieldList, StrongBox<int>> refusals = [];
    int inFlight;
    double silentSince;

    ServerClient(Engine engine) => this.engine = engine;

    /// <summary>The client of <paramref name="engine"/>'s device.</summary>
    public static ServerClient For(Engine engine) => clients.GetValue(engine, e => new ServerClient(e));

    /// <summary>The game server's base address, ending with "/".</summary>
    public string BaseUrl => engine.Services.Settings.ServerBaseUrl;

    /// <summary>The api script as the resending senders post to it (base + "/api/api.php").</summary>
    public string ApiScript => BaseUrl + "/api/api.php";

    // ---- sending ---------------------------------------------------------------------------------

    /// <summary>
    /// Posts <paramref name="fields"/> to <paramref name="address"/> (a reply is read up to <see cref="ApiReplyLimit"/>).
    /// When it finishes, <paramref name="channel"/> (if any) learns whether it got through and the
    /// indicator of <paramref name="owner"/>'s scene shows the outcome.
    /// </summary>
    public WebRequest Post(string address, IReadOnlyList<KeyValuePair<string, string>> fields, Behaviour? owner = null,
        Channel? channel = null, FilePart? file = null)
    {
        var request = new WebRequest(address, fields, file);
        send(request, owner, channel);
        return request;
    }

    /// <summary>Downloads a picture or an ad creative (read up to <see cref="PictureReplyLimit"/>); it does not touch the indicator.</summary>
    public WebRequest GetPicture(string address, Action<WebRequest>? completed = null)
    {
        var request = new WebRequest(address, isGet: true) { MaxReplyBytes = PictureReplyLimit, Completed = completed };
        engine.Services.Http.Send(engine, request);
        return request;
    }

    /// <summary>A request to a service beside the game (ads, analytics): capped like an API reply; it does not touch the indicator.</summary>
    public WebRequest Fetch(string address, IReadOnlyList<KeyValuePair<string, string>>? fields = null)
    {
        var request = new WebRequest(address, fields, isGet: fields == null);
        engine.Services.Http.Send(engine, request);
        return request;
    }

    void send(WebRequest request, Behaviour? owner, Channel? channel)
    {
        if (inFlight++ == 0) silentSince = engine.Time;
        request.Finished = r =>
        {
            inFlight = Math.Max(0, inFlight - 1);
            silentSince = engine.Time;
            if (channel != null) channel.Failing = r.Failed;
            if (owner is { IsDestroyed: false }) showIndicator(owner, r.Failed);
        };
        engine.Services.Http.Send(engine, request);
    }

    // ---- the connection as the player sees it ------------------------------------------------------

    /// <summary>A kind of request whose last attempt may have failed (a table's uploads, downloads, actions).</summary>
    public sealed class Channel
    {
        public bool Failing { get; internal set; }
    }

    /// <summary>Requests are out and none has been answered for <see cref="SilenceSeconds"/>.</summary>
    public bool Silent => inFlight > 0 && engine.Time - silentSince > SilenceSeconds;

    /// <summary>Whether the server counts as lost for a sender with these channels: one of them fails, or the server is silent.</summary>
    public bool Reconnecting(params ReadOnlySpan<Channel?> channels)
    {
        foreach (var s in channels)
            if (s?.Failing == true) return true;
        return Silent;
    }

    /// <summary>The server could not be used although the request went through (an unreadable sign-in reply): the indicator stays lit.</summary>
    public void ShowUnreachable(Behaviour owner) => showIndicator(owner, true);

    static void showIndicator(Behaviour owner, bool failed)
    {
        if (owner.Find(Indicator) is { } indicator) indicator.Opacity = failed ? 1 : 0;
    }

    // ---- the retry policy ------------------------------------------------------------------------

    /// <summary>The pause before a request's callback, which paces every resend: after a failure, or after a reply.</summary>
    public static float WaitAfter(WebRequest request) => request.Failed ? FailureWait : ReplyWait;

    /// <summary>Counts one more refusal of the request with these very fields; true while it is to be sent again.</summary>
    public bool ResendAfterRefusal(FieldList fields, out int count)
    {
        var tally = refusals.GetValue(fields, _ => new StrongBox<int>(0));
        count = ++tally.Value;
        return count < RefusalsBeforeGivingWay;
    }

    /// <summary>Logs a failed request field by field, secrets masked.</summary>
    public void LogFailure(WebRequest request, IEnumerable<KeyValuePair<string, string>> fields)
    {
        foreach (var (key, value) in fields)
            engine.Log.Info(key + " : " + (Log.IsSecretKey(key) ? Log.Mask : value) + "; " + request.Error);
    }

    /// <summary>The start of a reply (or the error), scrubbed of secrets and cut short: what a log line may carry.</summary>
    public static string Excerpt(WebRequest request) => request.Failed ? request.Error : Log.Excerpt(request.Text, ExcerptLength);
}
