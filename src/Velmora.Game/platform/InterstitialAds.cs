namespace Velmora.Game.Platform;

/// <summary>What the ad service says about one interstitial: the ad unit, the creative and where a click leads.</summary>
public sealed record AdInfo(string AdUnit, string Creative, string Target)
{
    public override string ToString() => $"adUnit: {AdUnit}, creative: {Creative}, target: {Target}";
}

/// <summary>Why a load or a show did not happen.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NotInitialised = 1, NoServer = 2, NoFill = 3, Network = 4, NotReady = 5, BadCreative = 6, Refused = 7;

    public override string ToString() => $"code: {Code}, description: {Description}";
}

/// <summary>A load or show request the ad service cannot even start (not initialised, nothing loaded).</summary>
public sealed class InterstitialAdException(string message) : Exception(message);

/// <summary>
/// The interstitial-advertising service: validate, initialise with the application key, eight
/// callbacks, load and show. Callbacks arrive on the main thread, always after the call that caused
/// them has returned.
/// </summary>
public interface IInterstitialAds
{
    /// <summary>Set once <see cref="Init"/> has been called on this run's service.</summary>
    bool Initialised { get; }

    /// <summary>An interstitial is loaded and not yet shown (the table does not ask before showing).</summary>
    bool IsReady { get; }

    /// <summary>Checks the integration (key, server address) and logs what it finds.</summary>
    void ValidateIntegration(Engine engine, string appKey);

    void Init(Engine engine, string appKey);

    event Action? SdkInitializationCompleted;
    event Action<AdInfo>? AdReady;
    event Action<AdError>? AdLoadFailed;
    event Action<AdInfo>? AdOpened;
    event Action<AdInfo>? AdClicked;
    event Action<AdInfo>? AdShowSucceeded;
    event Action<AdError, AdInfo>? AdShowFailed;
    event Action<AdInfo>? AdClosed;

    /// <summary>Starts loading an interstitial; throws <see cref="InterstitialAdException"/> when it cannot start.</summary>
    void LoadInterstitial();

    /// <summary>Shows the loaded interstitial; throws <see cref="InterstitialAdException"/> when none is loaded.</summary>
    void ShowInterstitial();
}

/// <summary>The application key's form: nine hexadecimal digits, 0–9 and a–f.</summary>
public static class AdAppKey
{
    public const string Default = "5e1f0a7c3";

    public static bool IsValid(string? key) => key is { Length: 9 } && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}

/// <summary>
/// Interstitials with no network and no screen, for tests and the simulator: a load succeeds on the
/// next frame unless <see cref="FailLoads"/> is set, a show succeeds when one is loaded. Every call
/// is recorded in <see cref="Calls"/>.
/// </summary>
public sealed class HeadlessInterstitialAds : IInterstitialAds
{
    Engine? engine;
    bool loading;
    int served;

    public List<string> Calls { get; } = [];
    /// <summary>Load requests are refused at once (as with no ad service at all).</summary>
    public bool FailLoads { get; set; }
    /// <summary>Load requests start but report a load failure (as with no creative on the server).</summary>
    public bool NoFill { get; set; }

    public bool Initialised { get; private set; }
    public bool IsReady { get; private set; }

    public event Action? SdkInitializationCompleted;
    public event Action<AdInfo>? AdReady;
    public event Action<AdError>? AdLoadFailed;
    public event Action<AdInfo>? AdOpened;
    public event Action<AdInfo>? AdClicked;
    public event Action<AdInfo>? AdShowSucceeded;
    public event Action<AdError, AdInfo>? AdShowFailed;
    public event Action<AdInfo>? AdClosed;

    AdInfo Current => new("interstitial", "house-" + served, "https://example.invalid/");

    public void ValidateIntegration(Engine engine, string appKey) => Calls.Add("validate");

    public void Init(Engine engine, string appKey)
    {
        Calls.Add("init");
        this.engine = engine;
        Initialised = true;
        engine.Post(() => SdkInitializationCompleted?.Invoke());
    }

    public void LoadInterstitial()
    {
        Calls.Add("load");
        if (engine == null) throw new InterstitialAdException("The ad service is not initialised.");
        if (FailLoads) throw new InterstitialAdException("No ad service.");
        if (loading || IsReady) return;
        loading = true;
        engine.Post(() =>
        {
            loading = false;
            if (NoFill)
            {
                AdLoadFailed?.Invoke(new AdError(AdError.NoFill, "No creative to show."));
                return;
            }
            served++;
            IsReady = true;
            AdReady?.Invoke(Current);
        });
    }

    public void ShowInterstitial()
    {
        Calls.Add("show");
        if (engine == null || !IsReady) throw new InterstitialAdException("No interstitial is loaded.");
        IsReady = false;
        var info = Current;
        engine.Post(() =>
        {
            AdOpened?.Invoke(info);
            AdShowSucceeded?.Invoke(info);
            AdClosed?.Invoke(info);
        });
    }

    /// <summary>Reports a click on the interstitial last shown.</summary>
    public void Click() => AdClicked?.Invoke(Current);

    /// <summary>Reports a show that failed after it started.</summary>
    public void FailShow(string why) => AdShowFailed?.Invoke(new AdError(AdError.NotReady, why), Current);
}
