using System.Collections;
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Game.Ads;

/// <summary>
/// The full-screen interstitial over the table: "InterstitialAd" with the creative, a click on which
/// opens its target, and "CloseAdButton", which appears once the ad has been on screen for
/// <see cref="HouseAds.CloseDelay"/> (real time, whatever the game clock's speed). It lives in a
/// scene of its own, so it outlasts the table, and it runs the ad service's requests.
/// </summary>
public sealed class InterstitialAdOverlay : Behaviour
{
    public const string SceneName = "AdScene";

    internal HouseAds? service;
    Element panel = null!, image = null!, close = null!;
    DateTimeOffset shownAt;
    AdInfo? showing;

    public bool IsShowing => showing != null;

    internal static InterstitialAdOverlay Create(Engine engine, HouseAds service)
    {
        var scene = engine.GetScene(SceneName) ?? engine.LoadScene(SceneName, _ => { });
        var canvas = scene.CreateRoot("InterstitialAdCanvas");
        canvas.Canvas = new CanvasPart { Depth = -5000 };
        var overlay = canvas.AddBehaviour(new InterstitialAdOverlay { service = service });
        overlay.Build(canvas);
        return overlay;
    }

    void Build(Element canvas)
    {
        panel = Ui.Panel(canvas, "InterstitialAd", UiRect.Stretch(), new Rgba(0.02f, 0.03f, 0.04f, 0.96f), 0);
        image = Ui.Image(panel, "InterstitialAdImage", UiRect.Stretch(60, 60, 60, 60), null);
        image.Button = new ButtonPart { OnClick = clicked };
        Ui.Label(panel, "InterstitialAdLabel", Ui.Anchored(0, 1, 16, -14, 60, 30, 0, 1), "Ad", 20, new Rgba(0.8f, 0.8f, 0.8f));
        close = Ui.Button(panel, "CloseAdButton", Ui.Anchored(1, 1, -14, -12, 56, 56, 1, 1), "\u00d7", closeAd, 40, new Rgba(0.15f, 0.15f, 0.18f, 0.95f));
        close.Hide();
        panel.Hide();
    }

    /// <summary>Puts the creative on screen; the close button follows after the delay.</summary>
    internal void show(AdInfo info, Picture picture)
    {
        showing = info;
        image.Image!.Picture = picture;
        shownAt = service!.Time.GetUtcNow();
        close.Hide();
        panel.Show();
        Element.SetAsLastSibling();
    }

    protected internal override void Update(float dt)
    {
        if (showing == null || close.Input) return;
        if (service!.Time.GetUtcNow() - shownAt >= service.CloseDelay) close.Show();
    }

    void clicked()
    {
        if (showing is { } info) service?.clicked(info);
    }

    /// <summary>The close button: hides the ad and reports it closed.</summary>
    public void closeAd()
    {
        if (showing is not { } info || !close.Input) return;
        showing = null;
        close.Hide();
        panel.Hide();
        image.Image!.Picture = null;
        service?.closed(info);
    }

    internal void run(IEnumerator steps) => StartCoroutine(steps);
}
