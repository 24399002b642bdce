namespace Velmora.Game.Platform;

/// <summary>Stored key-value preferences: integers and texts, read as 0 and "" when absent.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Removes every key, the protected ones included.</summary>
    void DeleteAll();
    void Save();
}

public interface ISoundService
{
    void Play(string clip);
}

public interface IVibration
{
    void Vibrate();
}

/// <summary>Analytics events: a name and ordered text parameters.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>Settings supplied with the build: server address, web site address, ad key.</summary>
public sealed class GameSettings
{
    /// <summary>The game server's base address, ending with "/".</summary>
    public string ServerBaseUrl { get; set; } = "http://127.0.0.1:5080/";
    /// <summary>The web site's base address, ending with "/".</summary>
    public string SiteBaseUrl { get; set; } = "http://127.0.0.1:5080/";
    public string AdAppKey { get; set; } = "velmora-house-ads";
    /// <summary>Folder of this profile's files (preferences, log, analytics); none for a headless run.</summary>
    public string? ProfileDirectory { get; set; }
}

/// <summary>The platform services the game reaches through the engine.</summary>
public sealed class Services
{
    public required IPreferences Preferences { get; set; }
    public required IHttpTransport Http { get; set; }
    public required ISoundService Sound { get; set; }
    public required IVibration Vibration { get; set; }
    public required IAnalytics Analytics { get; set; }
    public required Resources Resources { get; set; }
    public GameSettings Settings { get; set; } = new();
    public IPicturePicker PicturePicker { get; set; } = new QueuedPicturePicker();
    public ISystemBrowser Browser { get; set; } = new RecordingBrowser();
    public IShareSheet ShareSheet { get; set; } = new RecordingShareSheet();
    public IPushMessaging Push { get; set; } = new HeadlessPushMessaging();

    /// <summary>Services for tests and the simulator: memory preferences, no sound, events kept in memory.</summary>
    public static Services Headless(IPreferences? preferences = null) => new()
    {
        Preferences = preferences ?? new MemoryPreferences(),
        Http = new HttpTransport(),
        Sound = new RecordingSound(),
        Vibration = new RecordingVibration(),
        Analytics = new MemoryAnalytics(),
        Resources = new Resources(),
    };
}

/// <summary>Remembers the clips played (the headless sound service).</summary>
public sealed class RecordingSound : ISoundService
{
    public List<string> Played { get; } = [];
    public bool Record { get; set; } = true;

    public void Play(string clip)
    {
        if (Record) Played.Add(clip);
    }
}

public sealed class RecordingVibration : IVibration
{
    public int Count { get; private set; }
    public void Vibrate() => Count++;
}

public sealed class MemoryAnalytics : IAnalytics
{
    public List<(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)> Events { get; } = [];
    public bool Record { get; set; } = true;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (Record) Events.Add((name, parameters.ToArray()));
    }
}

/// <summary>Preferences in memory only.</summary>
public sealed class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() { }
}
