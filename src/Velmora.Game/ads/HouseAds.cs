using System.Collections;
using Velmora.Game.Platform;

namespace Velmora.Game.Ads;

/// <summary>
/// Interstitials served by our own game server: a load asks <c>GET ads/interstitial?key=APPKEY</c>
/// for the next creative and downloads its picture; a show puts it on the full-screen overlay
/// ("InterstitialAd") and reports the impression; a click opens the creative's target in the system
/// browser and is reported too. No server, a refused key or no creative make the load fail.
/// </summary>
public sealed class HouseAds(TimeProvider? time = null) : IInterstitialAds
{
    /// <summary>Largest creative picture downloaded.</summary>
    public const int MaxPictureBytes = 8 * 1024 * 1024;

    Engine? engine;
    string key = "";
    bool loading;
    Loaded? ready;
    InterstitialAdOverlay? overlay;

    sealed record Loaded(AdInfo Info, Picture Picture);

    public TimeProvider Time { get; } = time ?? TimeProvider.System;

    /// <summary>How long the ad stays on screen before it can be closed.</summary>
    public TimeSpan CloseDelay { get; set; } = TimeSpan.FromSeconds(3);

    public bool Initialised { get; private set; }
    public bool IsReady => ready != null;
    public bool IsShowing => overlay?.IsShowing == true;

    public event Action? SdkInitializationCompleted;
    public event Action<AdInfo>? AdReady;
    public event Action<AdError>? AdLoadFailed;
    public event Action<AdInfo>? AdOpened;
    public event Action<AdInfo>? AdClicked;
    public event Action<AdInfo>? AdShowSucceeded;
    public event Action<AdError, AdInfo>? AdShowFailed;
    public event Action<AdInfo>? AdClosed;

    string Server => engine?.Services.Settings.ServerBaseUrl ?? "";

    public void ValidateIntegration(Engine engine, string appKey)
    {
        var problems = new List<string>();
        if (!AdAppKey.IsValid(appKey)) problems.Add("the application key is not nine hexadecimal digits");
        if (!WebAddress.IsWeb(engine.Services.Settings.ServerBaseUrl)) problems.Add("no ad server is configured");
        engine.Log.Info(problems.Count == 0 ? "Ads: integration valid, house ads from " + engine.Services.Settings.ServerBaseUrl : "Ads: integration incomplete: " + string.Join("; ", problems));
    }

    public void Init(Engine engine, string appKey)
    {
        this.engine = engine;
        key = appKey ?? "";
        Initialised = true;
        overlay = InterstitialAdOverlay.Create(engine, this);
        engine.Post(() => SdkInitializationCompleted?.Invoke());
    }

    public void LoadInterstitial()
    {
        if (engine == null || overlay == null || overlay.IsDestroyed) throw new InterstitialAdException("The ad service is not initialised.");
        if (!AdAppKey.IsValid(key)) throw new InterstitialAdException("The application key is not nine hexadecimal digits.");
        if (!WebAddress.IsWeb(Server)) throw new InterstitialAdException("No ad server is configured.");
        if (loading || ready != null) return;
        loading = true;
        overlay.run(load());
    }

    IEnumerator load()
    {
        var e = engine!;
        var ask = ServerClient.For(e).Fetch(Server + "ads/interstitial?key=" + Uri.EscapeDataString(key));
        yield return ask;
        if (ask.Failed)
        {
            failLoad(AdError.Network, "The ad server could not be reached: " + ask.Error);
            yield break;
        }
        var reply = GameJson.Read<interstitialReply>(ask.Text);
        if (reply?.success == null)
        {
            failLoad(AdError.BadCreative, "The ad server's reply is not readable.");
            yield break;
        }
        if (reply.success != "true")
        {
            var error = reply.error ?? "";
            failLoad(error.Contains("key", StringComparison.OrdinalIgnoreCase) ? AdError.Refused : AdError.NoFill, error);
            yield break;
        }
        var (creative, image, target) = (reply.creative ?? "", reply.image ?? "", reply.target ?? "");
        if (creative.Length == 0 || image.Length == 0 || !WebAddress.IsWeb(target))
        {
            failLoad(AdError.BadCreative, "The creative has no picture or no web target.");
            yield break;
        }
        var download = ServerClient.For(e).GetPicture(Server + "ads/images/" + Uri.EscapeDataString(image));
        yield return download;
        if (download.Failed || download.Bytes.Length == 0 || download.Bytes.Length > MaxPictureBytes)
        {
            failLoad(AdError.BadCreative, "The creative's picture could not be downloaded.");
            yield break;
        }
        // Decoded beside the main thread: a full-screen picture takes longer than a frame. It counts
        // as outside work in flight, so a virtual clock waits for it as it waits for a reply.
        var bytes = download.Bytes;
        Picture? decoded = null;
        var done = false;
        e.BeginRequest();
        _ = Task.Run(() =>
        {
            Picture? p = null;
            try { p = Picture.DecodePng(bytes); }
            catch (Exception) { }
            e.Post(() =>
            {
                e.EndRequest();
                decoded = p;
                done = true;
            });
        });
        while (!done) yield return null;
        if (decoded is not { } picture)
        {
            failLoad(AdError.BadCreative, "The creative's picture is not a PNG.");
            yield break;
        }
        loading = false;
        var info = new AdInfo("interstitial", creative, target);
        ready = new Loaded(info, picture);
        AdReady?.Invoke(info);
    }

    void failLoad(int code, string why)
    {
        loading = false;
        AdLoadFailed?.Invoke(new AdError(code, why));
    }

    public void ShowInterstitial()
    {
        if (engine == null || overlay == null || overlay.IsDestroyed) throw new InterstitialAdException("The ad service is not initialised.");
        if (ready is not { } ad) throw new InterstitialAdException("No interstitial is loaded.");
        if (overlay.IsShowing)
        {
            // One interstitial at a time: the loaded one waits for the next show.
            engine.Post(() => AdShowFailed?.Invoke(new AdError(AdError.NotReady, "Another interstitial is on screen."), ad.Info));
            return;
        }
        ready = null;
        overlay.show(ad.Info, ad.Picture);
        report("ads/impression", ad.Info);
        engine.Post(() =>
        {
            AdOpened?.Invoke(ad.Info);
            AdShowSucceeded?.Invoke(ad.Info);
        });
    }

    internal void clicked(AdInfo info)
    {
        report("ads/click", info);
        AdClicked?.Invoke(info);
        engine?.Services.Browser.Open(info.Target);
    }

    internal void closed(AdInfo info) => AdClosed?.Invoke(info);

    /// <summary>Counts an impression or a click on the server; a lost report is not sent again.</summary>
    void report(string path, AdInfo info)
    {
        if (engine == null) return;
        ServerClient.For(engine).Fetch(Server + path, [new("key", key), new("creative", info.Creative)]);
    }
}
