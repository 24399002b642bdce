using System.Collections;
using System.Text;
using Velmora.Game.Platform;

namespace Velmora.Game.Ads;

/// <summary>
/// The analytics-event service of the app: every event is appended to the profile's JSON-lines file
/// and queued for the game server. The queue is sent in batches (<c>POST analytics</c>) only while a
/// user is signed in and a server is configured, at most one request every
/// <see cref="SendInterval"/> seconds of game time, never waiting on a frame. The queue holds at most
/// <see cref="MaxBacklog"/> events: beyond that the oldest are dropped. Nothing here throws into the game.
/// </summary>
public sealed class AnalyticsService : IAnalytics
{
    public const int MaxBacklog = 1000;
    public const int MaxBatch = 100;
    public const float SendInterval = 30;

    readonly IAnalytics? file;
    readonly TimeProvider time;
    readonly LinkedList<string> backlog = new();
    readonly Lock gate = new();
    Engine? engine;
    AnalyticsUploader? uploader;

    public AnalyticsService(IAnalytics? file, string installId, TimeProvider? time = null)
    {
        this.file = file;
        InstallId = installId;
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>The random id of this installation (one per profile folder), sent with every batch.</summary>
    public string InstallId { get; }

    /// <summary>Events dropped because the queue was full, since the start.</summary>
    public long Dropped { get; private set; }

    public int Backlog
    {
        get { lock (gate) return backlog.Count; }
    }

    /// <summary>Events not yet accepted by the server: the queue and the batch on its way.</summary>
    public int Unsent => Backlog + (uploader?.PendingCount ?? 0);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        try { file?.LogEvent(name, parameters); }
        catch (Exception ex) { engine?.Log.Error($"Analytics: the event \"{name}\" was not written: {ex.Message}"); }
        try
        {
            var line = JsonLinesAnalytics.Format(name, parameters, time.GetUtcNow());
            lock (gate)
            {
                backlog.AddLast(line);
                trim();
            }
        }
        catch (Exception ex) { engine?.Log.Error($"Analytics: the event \"{name}\" was not queued: {ex.Message}"); }
    }

    void trim()
    {
        while (backlog.Count > MaxBacklog)
        {
            backlog.RemoveFirst();
            Dropped++;
        }
    }

    /// <summary>Starts the uploader on the engine (a behaviour in a scene of its own, so it outlives the screens).</summary>
    public void Attach(Engine engine)
    {
        this.engine = engine;
        var scene = engine.GetScene(AnalyticsUploader.SceneName) ?? engine.LoadScene(AnalyticsUploader.SceneName, _ => { });
        uploader = scene.CreateRoot("AnalyticsUploader").AddBehaviour(new AnalyticsUploader(this));
    }

    /// <summary>Takes up to <see cref="MaxBatch"/> of the oldest events out of the queue.</summary>
    internal List<string> take()
    {
        lock (gate)
        {
            var batch = new List<string>(Math.Min(MaxBatch, backlog.Count));
            while (batch.Count < MaxBatch && backlog.First is { } first)
            {
                batch.Add(first.Value);
                backlog.RemoveFirst();
            }
            return batch;
        }
    }

    /// <summary>
    /// The start-up check: the file can be written and, with a server configured, the server
    /// answers. Any other status than available is logged as an error, sent as the start-up
    /// failure event and logged as a failed start-up.
    /// </summary>
    public void CheckDependencies(Engine engine, JsonLinesAnalytics? fileSink) => uploader?.checkDependencies(fileSink);

    internal void reportStatus(Engine engine, AnalyticsStatus status)
    {
        if (status == AnalyticsStatus.Available)
        {
            engine.Log.Info("Analytics: dependencies available");
            return;
        }
        engine.Log.Error("Analytics: could not resolve all dependencies: " + status);
        GameAnalytics.startupFailed(engine);
        engine.Log.Error("Analytics: start-up failed");
    }
}

/// <summary>The random id of one installation, kept in its profile folder.</summary>
public static class InstallId
{
    public const string FileName = "install-id";

    public static string ForProfile(string? profileDirectory, Log? log = null)
    {
        var fresh = Guid.NewGuid().ToString("N");
        if (profileDirectory == null) return fresh;
        var path = Path.Combine(profileDirectory, FileName);
        try
        {
            if (File.Exists(path))
            {
                var known = File.ReadAllText(path).Trim();
                if (known.Length == 32 && known.All(Uri.IsHexDigit)) return known;
            }
            File.WriteAllText(path, fresh);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error("Analytics: the install id could not be kept: " + ex.Message);
        }
        return fresh;
    }
}

public enum AnalyticsStatus { Available, UnavailableFile, UnavailableServer }

/// <summary>Sends the queued analytics events of <see cref="AnalyticsService"/> to the game server.</summary>
public sealed class AnalyticsUploader(AnalyticsService service) : Behaviour
{
    public const string SceneName = "AnalyticsScene";

    double nextSend;
    bool sending;
    // The batch in flight, or the one that did not get through; it is sent again with the same id,
    // so the server can tell a repeat from a new batch.
    List<string>? pending;
    string pendingId = "";

    /// <summary>Batches the server accepted, and batches given up after a readable refusal.</summary>
    public int Sent { get; private set; }
    public int Refused { get; private set; }

    public int PendingCount => pending?.Count ?? 0;

    IPreferences Prefs => Engine.Services.Preferences;
    string Server => Engine.Services.Settings.ServerBaseUrl;

    bool signedIn => Prefs.GetInt("loggedIn") == 1 && Prefs.GetInt("id") > 0 && Prefs.GetString("access_token").Length > 0;

    protected internal override void Update(float dt)
    {
        if (sending || Engine.Time < nextSend || (pending == null && service.Backlog == 0)) return;
        if (!signedIn || !WebAddress.IsWeb(Server)) return;
        if (pending == null)
        {
            pending = service.take();
            pendingId = Guid.NewGuid().ToString("N");
        }
        if (pending.Count == 0)
        {
            pending = null;
            return;
        }
        sending = true;
        nextSend = Engine.Time + AnalyticsService.SendInterval;
        StartCoroutine(send(pending, pendingId));
    }

    IEnumerator send(List<string> batch, string batchId)
    {
        var events = new StringBuilder(batch.Sum(l => l.Length + 1) + 2).Append('[').AppendJoin(',', batch).Append(']').ToString();
        var request = ServerClient.For(Engine).Fetch(Server + "analytics",
        [
            new(Field.userid, Prefs.GetInt("id").ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new(Field.accesstoken, Prefs.GetString("access_token")),
            new("install_id", service.InstallId),
            new("batch_id", batchId),
            new("events", events),
        ]);
        yield return request;
        sending = false;
        var reply = request.Failed ? null : GameJson.Read<analyticsReply>(request.Text);
        var (success, error) = (reply?.success, reply?.error);
        if (success == "true")
        {
            Sent++;
            pending = null;
            yield break;
        }
        if (success != null)
        {
            // A readable refusal is final: the same batch would be refused again.
            Refused++;
            pending = null;
            Engine.Log.Error($"Analytics: the server refused {batch.Count} events: {error}");
            yield break;
        }
        // A network failure or an unreadable reply: the same batch is sent again at the next turn.
        Engine.Log.Info("Analytics: the server could not be reached; " + batch.Count + " events wait for the next try");
    }

    internal void checkDependencies(JsonLinesAnalytics? fileSink)
    {
        var fileOk = fileSink == null || fileSink.CanWrite();
        if (!fileOk)
        {
            service.reportStatus(Engine, AnalyticsStatus.UnavailableFile);
            return;
        }
        if (!WebAddress.IsWeb(Server))
        {
            service.reportStatus(Engine, AnalyticsStatus.Available);
            return;
        }
        StartCoroutine(ping());
    }

    IEnumerator ping()
    {
        // A server started beside the window may still be coming up: it is asked again once a second for as
        // long as the menu waits for it, so a slow start of the bundled server is not reported as a failure.
        for (var look = 0; ; look++)
        {
            var request = ServerClient.For(Engine).Fetch(Server + "analytics/status");
            yield return request;
            if (!request.Failed || look >= Engine.Services.Settings.ServerStartSeconds)
            {
                service.reportStatus(Engine, request.Failed ? AnalyticsStatus.UnavailableServer : AnalyticsStatus.Available);
                yield break;
            }
            yield return new WaitForSeconds(1);
        }
    }
}
