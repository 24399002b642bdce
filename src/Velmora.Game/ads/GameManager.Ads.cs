namespace Velmora.Game.Table;

/// <summary>
/// The table's interstitial advertising. No ad network is linked into this build: start-up and
/// showing write what they would do to the log, and the game goes on.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Ad start-up, once per opening of the table.</summary>
    void startAds()
    {
        log.Info("Ads: no ad network in this build (application key " + (Engine.Services.Settings.AdAppKey.Length > 0 ? "set" : "missing") + ")");
        log.Info("No Interstitial loaded");
    }

    /// <summary>Called after every game, right after the next one has started.</summary>
    public void ShowInterstitialAd()
    {
        log.Info("Couldn't show or load interstitial");
    }
}
