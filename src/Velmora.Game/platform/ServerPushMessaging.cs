namespace Velmora.Game.Platform;

/// <summary>
/// Push messages fed by our game server: the device's registration token is a random id kept per
/// install, and messages are fetched by a long poll ("push/poll") that waits on the server until
/// something arrives. The poll runs on its own connection and not through the game's transport,
/// so a virtual clock never waits for it; messages are handed to the game on the main thread.
/// </summary>
public sealed class ServerPushMessaging : IPushMessaging
{
    /// <summary>Seconds the server may hold one poll.</summary>
    public const int PollSeconds = 20;
    static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(5);
    static readonly TimeSpan RetryAfterRefusal = TimeSpan.FromSeconds(3);

    /// <summary>A poll answered with nothing sooner than this did not wait as a long poll should: the
    /// next one waits first, longer each time (from <see cref="FirstBackOff"/> up to <see cref="MaxBackOff"/>).</summary>
    public static readonly TimeSpan EarlyAnswer = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan FirstBackOff = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxBackOff = TimeSpan.FromSeconds(30);
    static readonly HttpClient sharedClient = new() { Timeout = TimeSpan.FromSeconds(PollSeconds + 15) };

    readonly HttpClient client;
    readonly object gate = new();
    Engine? engine;
    Action<PushMessage>? onMessage;
    CancellationTokenSource? listening;

    public ServerPushMessaging(string token, HttpClient? client = null)
    {
        Token = token;
        this.client = client ?? sharedClient;
    }

    public string Token { get; }

    /// <summary>A per-install token kept in <paramref name="folder"/> (made on first use); a folder that cannot be
    /// written gives a token for this run only.</summary>
    public static string TokenIn(string? folder, Log? log = null)
    {
        var fresh = "desktop-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        if (folder == null) return fresh;
        var path = Path.Combine(folder, "push-token");
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } known) return known;
            File.WriteAllText(path, fresh);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"The push token cannot be kept in {path}: {ex.Message}");
        }
        return fresh;
    }

    public void Start(Engine engine, Action<string> onToken, Action<PushMessage> onMessage)
    {
        lock (gate)
        {
            this.engine = engine;
            this.onMessage = onMessage;
        }
        engine.Post(() => onToken(Token));
    }

    public void Listen(string serverBaseUrl, int userId, string accessToken)
    {
        CancellationTokenSource cts;
        lock (gate)
        {
            listening?.Cancel();
            listening = cts = new CancellationTokenSource();
        }
        _ = Task.Run(() => PollLoop(serverBaseUrl, userId, accessToken, cts.Token));
    }

    public void Stop()
    {
        lock (gate)
        {
            listening?.Cancel();
            listening = null;
            engine = null;
            onMessage = null;
        }
    }

    async Task PollLoop(string serverBaseUrl, int userId, string accessToken, CancellationToken stop)
    {
        long after = 0;
        var backOff = TimeSpan.Zero;
        var url = serverBaseUrl + "push/poll";
        while (!stop.IsCancellationRequested)
        {
            TimeSpan pause;
            try
            {
                using var form = new FormUrlEncodedContent([
                    new(Field.accesstoken, accessToken), new(Field.userid, userId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                    new(Field.notificationToken, Token), new("after", after.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                    new("wait", PollSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
                var asked = System.Diagnostics.Stopwatch.StartNew();
                using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
                var body = await HttpTransport.ReadCapped(response.Content, Net.ServerClient.ApiReplyLimit, stop).ConfigureAwait(false);
                var reply = response.IsSuccessStatusCode && body != null ? Read(System.Text.Encoding.UTF8.GetString(body)) : null;
                if (reply == null) pause = RetryAfterFailure;
                else if (reply.success != "true") pause = RetryAfterRefusal; // e.g. the token is not registered yet
                else
                {
                    var delivered = 0;
                    foreach (var m in reply.messages ?? [])
                    {
                        if (m == null) continue;
                        // A message already handed over (the server sent it again) is not delivered twice.
                        var known = long.TryParse(m.id, out var id);
                        if (known && id <= after) continue;
                        if (known) after = id;
                        Deliver(m);
                        delivered++;
                    }
                    if (delivered > 0 || asked.Elapsed >= EarlyAnswer)
                    {
                        backOff = TimeSpan.Zero;
                        continue;
                    }
                    // Answered at once with nothing new: not a long poll, so it must not become a busy loop.
                    backOff = backOff == TimeSpan.Zero ? FirstBackOff : TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, MaxBackOff.Ticks));
                    pause = backOff;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception) { pause = RetryAfterFailure; }
            try { await Task.Delay(pause, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    void Deliver(pushMessage m)
    {
        Engine? e;
        Action<PushMessage>? handler;
        lock (gate) { e = engine; handler = onMessage; }
        if (e == null || handler == null) return;
        var data = new Dictionary<string, string> { ["type"] = m.data?.type ?? "", ["gameid"] = m.data?.gameid ?? "", ["from"] = m.data?.from ?? "" };
        var message = new PushMessage(m.title ?? "", m.body ?? "", data, m.sender ?? "", m.id ?? "");
        e.Post(() => handler(message));
    }

    static pushPollReply? Read(string text) => GameJson.Read<pushPollReply>(text);

}
