using Velmora.Game.Platform;

namespace Velmora.Game.Table;

/// <summary>
/// The table's interstitial advertising. The ad service is validated, initialised and its callbacks
/// subscribed once per run (the first table opened does it); every opening of a table then only asks
/// for an interstitial to be loaded. The callbacks only write to the log, except that a show that
/// succeeded sends the ad-impression event.
/// </summary>
public sealed partial class GameManager
{
    IInterstitialAds ads => Engine.Services.Ads;

    /// <summary>Ad start-up: one step of every table set-up.</summary>
    void startAds()
    {
        try
        {
            if (!ads.Initialised)
            {
                var key = Engine.Services.Settings.AdAppKey;
                ads.ValidateIntegration(Engine, key);
                ads.Init(Engine, key);
                subscribeAdCallbacks(Engine, ads);
            }
            ads.LoadInterstitial();
        }
        catch (Exception ex)
        {
            log.Info("No Interstitial loaded");
            log.Info("Ads: " + ex.Message);
        }
    }

    /// <summary>Called after every game, right after the next one has started.</summary>
    public void ShowInterstitialAd()
    {
        try
        {
            ads.ShowInterstitial();
        }
        catch (Exception ex)
        {
            log.Info("Couldn't show or load interstitial");
            log.Info("Ads: " + ex.Message);
        }
        // Whether or not this show happened, the next game's interstitial is asked for.
        try
        {
            ads.LoadInterstitial();
        }
        catch (Exception ex)
        {
            log.Info("Couldn't show or load interstitial");
            log.Info("Ads: " + ex.Message);
        }
    }

    /// <summary>
    /// The callbacks are subscribed once for the run and reach whichever table is open when they
    /// arrive; with none open they are logged all the same.
    /// </summary>
    static void subscribeAdCallbacks(Engine engine, IInterstitialAds ads)
    {
        void to(Action<GameManager> call, string name, string detail)
        {
            var table = engine.FindBehaviour<GameManager>();
            if (table != null) call(table);
            else engine.Log.Info(name + " " + detail);
        }
        ads.SdkInitializationCompleted += () => to(t => t.SdkInitializationCompletedEvent(), nameof(SdkInitializationCompletedEvent), "");
        ads.AdReady += info => to(t => t.InterstitialOnAdReadyEvent(info), nameof(InterstitialOnAdReadyEvent), info.ToString());
        ads.AdLoadFailed += error => to(t => t.InterstitialOnAdLoadFailed(error), nameof(InterstitialOnAdLoadFailed), error.ToString());
        ads.AdOpened += info => to(t => t.InterstitialOnAdOpenedEvent(info), nameof(InterstitialOnAdOpenedEvent), info.ToString());
        ads.AdClicked += info => to(t => t.InterstitialOnAdClickedEvent(info), nameof(InterstitialOnAdClickedEvent), info.ToString());
        ads.AdShowSucceeded += info =>
        {
            to(t => t.InterstitialOnAdShowSucceededEvent(info), nameof(InterstitialOnAdShowSucceededEvent), info.ToString());
            GameAnalytics.adImpression(engine);
        };
        ads.AdShowFailed += (error, info) => to(t => t.InterstitialOnAdShowFailedEvent(error, info), nameof(InterstitialOnAdShowFailedEvent), error + " " + info);
        ads.AdClosed += info => to(t => t.InterstitialOnAdClosedEvent(info), nameof(InterstitialOnAdClosedEvent), info.ToString());
    }

    public void SdkInitializationCompletedEvent() => log.Info("SdkInitializationCompletedEvent");

    public void InterstitialOnAdReadyEvent(AdInfo adInfo) => log.Info("InterstitialOnAdReadyEvent " + adInfo);

    public void InterstitialOnAdLoadFailed(AdError error)
    {
        log.Info("InterstitialOnAdLoadFailed " + error);
        log.Info("No Interstitial loaded");
    }

    public void InterstitialOnAdOpenedEvent(AdInfo adInfo) => log.Info("InterstitialOnAdOpenedEvent " + adInfo);

    public void InterstitialOnAdClickedEvent(AdInfo adInfo) => log.Info("InterstitialOnAdClickedEvent " + adInfo);

    public void InterstitialOnAdShowSucceededEvent(AdInfo adInfo) => log.Info("InterstitialOnAdShowSucceededEvent " + adInfo);

    public void InterstitialOnAdShowFailedEvent(AdError error, AdInfo adInfo) => log.Info("InterstitialOnAdShowFailedEvent " + error + " " + adInfo);

    public void InterstitialOnAdClosedEvent(AdInfo adInfo) => log.Info("InterstitialOnAdClosedEvent " + adInfo);
}
