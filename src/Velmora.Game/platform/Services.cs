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

/// <summary>One parameter of an analytics event: a name with an integer (64-bit) or a text value.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value, bool IsInteger)
{
    public AnalyticsParameter(string name, string text) : this(name, text ?? "", false) { }

    public AnalyticsParameter(string name, long value) : this(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture), true) { }

    public override string ToString() => Name + "=" + Value;
}

/// <summary>The analytics-event service: an event by name, with one text parameter, or with a list of parameters.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void LogEvent(string name) => LogEvent(name, []);

    void LogEvent(string name, string parameterName, string value) => LogEvent(name, [new AnalyticsParameter(parameterName, value)]);
}

/// <summary>Settings supplied with the build: server address, web site address, ad key.</summary>
public sealed class GameSettings
{
    /// <summary>The game server's base address, ending with "/".</summary>
    public string ServerBaseUrl { get; set; } = "http://127.0.0.1:5080/";
    /// <summary>The web site's base address, ending with "/".</summary>
    public string SiteBaseUrl { get; set; } = "http://127.0.0.1:5080/";
    /// <summary>The ad service's application key: nine hexadecimal digits.</summary>
    public string AdAppKey { get; set; } = Platform.AdAppKey.Default;
    /// <summary>Folder of this profile's files (preferences, log, analytics); none for a headless run.</summary>
    public string? ProfileDirectory { get; set; }
    /// <summary>Thinking time of one Expert computer decision, in milliseconds.</summary>
    public int ExpertBudgetMs { get; set; } = 200;
    /// <summary>Seconds the game server, started beside the window, may take to come up; while it does,
    /// the menu says that it is connecting. 0: the server is expected to answer at once.</summary>
    public double ServerStartSeconds { get; set; }
}

/// <summary>The platform services the game reaches through the engine.</summary>
public sealed class Services
{
    public required IPreferences Preferences { get; set; }
    public required IHttpTransport Http { get; set; }
    public required ISoundService Sound { get; set; }
    public required IVibration Vibration { get; set; }
    public required IAnalytics Analytics { get; set; }
    public IInterstitialAds Ads { get; set; } = new HeadlessInterstitialAds();
    public ISystemBrowser Browser { get; set; } = new RecordingBrowser();
    public required Resources Resources { get; set; }
    public GameSettings Settings { get; set; } = new();
    public IPicturePicker PicturePicker { get; set; } = new QueuedPicturePicker();
    public IShareSheet ShareSheet { get; set; } = new RecordingShareSheet();
    public IPushMessaging Push { get; set; } = new HeadlessPushMessaging();

    /// <summary>Services for tests and the simulator: memory preferences, no sound, events kept in memory.</summary>
    /// <param name="resources">Pictures to share (the simulator's one set for every table); a new set otherwise.</param>
    public static Services Headless(IPreferences? preferences = null, Resources? resources = null) => new()
    {
        Preferences = preferences ?? new MemoryPreferences(),
        Http = new HttpTransport(),
        Sound = new RecordingSound(),
        Vibration = new RecordingVibration(),
        Analytics = new MemoryAnalytics(),
        Resources = resources ?? new Resources(),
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
    public List<(string name, IReadOnlyList<AnalyticsParameter> parameters)> Events { get; } = [];
    public bool Record { get; set; } = true;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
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
