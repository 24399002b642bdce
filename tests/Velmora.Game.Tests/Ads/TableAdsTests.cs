/*
 * Checks when a table loads and shows interstitials and which analytics events it sends, using
 * TableFixture with stand-alone fake services. HeadlessInterstitialAds records its calls in order,
 * so most tests run the table to a known point and compare that list, the log and the recorded
 * events. Faults are set up through the fixture's "before" hook, so that they are already in place
 * for the table's first load. The last test compares a host's events with those of an invitee who
 * plays a scripted game.
 */
using Velmora.Game.Ads;
using Velmora.Game.Assets;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Table;

namespace Velmora.Game.Tests.Ads;

/// <summary>The table's use of the ad service and the analytics events it sends, headless.</summary>
public class TableAdsTests
{
    /// <summary>
    /// The cast holds because the fixture's engine runs with the headless ad service, which keeps
    /// the Calls list.
    /// </summary>
    static HeadlessInterstitialAds Ads(TableFixture fx) => (HeadlessInterstitialAds)fx.Engine.Services.Ads;

    static int Impressions(TableFixture fx) => fx.Analytics.Events.Count(e => e.name == AnalyticsEvents.AdImpression);

    [Fact]
    public void Three_games_at_one_table_show_three_interstitials_each_followed_by_a_load_and_one_impression()
    {
        var fx = new TableFixture(players: 4, allComputer: true, seed: 3);
        // A fourth start means that three games have ended, each with its interstitial.
        Assert.True(fx.Engine.RunUntil(() => fx.Table.gamesStarted >= 4, 3600), "three games did not end");
        fx.Engine.Tick(0); // the callbacks of the last show arrive on the next frame

        // Opening the table accounts for the first three calls. Every game end then adds a show
        // and a load, so three games give nine calls that end with an ad in reserve.
        Assert.Equal(["validate", "init", "load", "show", "load", "show", "load", "show", "load"], Ads(fx).Calls);
        Assert.Equal(3, Impressions(fx));
        Assert.Equal(3, fx.Log.Lines.Count(l => l.Contains("InterstitialOnAdShowSucceededEvent")));
        Assert.False(fx.Log.Contains("Couldn't show or load interstitial"));
    }

    [Fact]
    public void A_second_opening_of_the_table_only_loads_an_interstitial()
    {
        var fx = new TableFixture(players: 4, allComputer: true);
        // The scene goes but the engine and its services stay, which is why the second opening
        // adds only one "load" and no second "validate" or "init".
        fx.Engine.UnloadScene(GameSceneLayout.SceneName);
        fx.Engine.Tick(0);
        var again = TableLauncher.startAIGame(fx.Engine, 4);
        fx.Engine.Tick(0);
        Assert.Equal(4, again.players.Count);
        Assert.Equal(["validate", "init", "load", "load"], Ads(fx).Calls);
        // The callbacks were subscribed once: one ready line per load that became ready.
        Assert.Single(fx.Log.Lines, l => l.Contains("SdkInitializationCompletedEvent"));
    }

    [Theory]
    [InlineData(true, false)] // the load request itself is refused
    [InlineData(false, true)] // the load starts and reports that nothing could be loaded
    public void A_load_failure_at_start_up_logs_no_interstitial_and_the_table_starts(bool failLoads, bool noFill)
    {
        var fx = new TableFixture(players: 4, allComputer: true, before: e =>
        {
            var ads = (HeadlessInterstitialAds)e.Services.Ads;
            ads.FailLoads = failLoads;
            ads.NoFill = noFill;
        });
        fx.Engine.Tick(0);
        Assert.True(fx.Log.Contains("No Interstitial loaded"));
        // Four hands of 13 cards show that dealing went ahead without an ad.
        Assert.All(fx.Table.players, p => Assert.Equal(13, p.cards.Count));
    }

    [Fact]
    public void A_failed_show_still_loads_the_next_interstitial_and_sends_no_impression()
    {
        var fx = new TableFixture(players: 4, allComputer: true, before: e => ((HeadlessInterstitialAds)e.Services.Ads).NoFill = true);
        Assert.True(fx.Engine.RunUntil(() => fx.Table.gamesStarted >= 2, 3600));
        fx.Engine.Tick(0);
        Assert.True(fx.Log.Contains("Couldn't show or load interstitial"));
        // The show is still attempted without a loaded ad, and the load after it must follow all
        // the same.
        Assert.Equal(["validate", "init", "load", "show", "load"], Ads(fx).Calls);
        Assert.Equal(0, Impressions(fx));
    }

    [Fact]
    public void A_failing_analytics_service_never_stops_the_table()
    {
        // The service is swapped before the table opens, so every event the table sends meets the
        // exception. The game must finish anyway and leave the exception's message in the log.
        var fx = new TableFixture(players: 4, allComputer: true, seed: 5, before: e => e.Services.Analytics = new Throwing());
        Assert.True(fx.Engine.RunUntil(() => fx.Table.gamesStarted >= 2, 3600), "the table stopped");
        Assert.True(fx.Log.Contains("Error occurred while sending analytics event: analytics is down"));
    }

    sealed class Throwing : IAnalytics
    {
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => throw new IOException("analytics is down");
    }

    [Fact]
    public void An_offline_host_sends_online_0_at_level_start_and_end_and_an_invitee_sends_only_the_user_and_no_level_end()
    {
        var host = new TableFixture(players: 4, allComputer: true, seed: 7, before: e => e.Services.Preferences.SetInt("id", 7));
        Assert.True(host.Engine.RunUntil(() => host.Table.gamesStarted >= 2, 3600));
        var start = host.Analytics.Events.First(e => e.name == AnalyticsEvents.LevelStart).parameters;
        var end = host.Analytics.Events.First(e => e.name == AnalyticsEvents.LevelEnd).parameters;
        Assert.Equal(["players=4", "totalRounds=13", "round=0", "totalPoints=150", "online=0", "isHost=1", "user=7", "loggedin=0"], start.Select(p => p.ToString()));
        // Flags in the order of the parameters above: online and isHost travel as text although
        // they look like numbers, and the other six are integers.
        Assert.Equal([true, true, true, true, false, false, true, true], start.Select(p => p.IsInteger));
        Assert.Equal(["partnersWon", "targetPoints", "achievedPoints", "online"], end.Select(p => p.Name));
        Assert.Equal("0", end[3].Value);
        Assert.False(end[3].IsInteger);

        // An invitee's device: the same game played to its end sends its level start with the user only, and no level end.
        var guest = new TableFixture(players: 4, isHost: false, before: e => e.Services.Preferences.SetInt("id", 9)).Scripted();
        // Two cards per seat make the game just two rounds long, so the script below can play it
        // to its end.
        guest.Deal("AS 5C", "AH 3C", "10S 4C", "QS 2C");
        guest.OpenPlay(0, 75, 0, 3, 1);
        foreach (var (seat, card) in new[] { (0, "AS"), (1, "AH"), (2, "10S"), (3, "QS") }) guest.Play(seat, card);
        // Lets the first round be cleared before the second is played.
        guest.Engine.RunFor(4.2);
        foreach (var (seat, card) in new[] { (0, "5C"), (1, "3C"), (2, "4C"), (3, "2C") }) guest.Play(seat, card);
        // Long enough for the game to end and the next to start, as the count of 2 confirms.
        guest.Engine.RunFor(12);
        Assert.Equal(2, guest.Table.gamesStarted);
        // Single also requires that the second game sent no level start of its own.
        Assert.Equal(["user=9"], guest.Analytics.Events.Single(e => e.name == AnalyticsEvents.LevelStart).parameters.Select(p => p.ToString()));
        Assert.DoesNotContain(guest.Analytics.Events, e => e.name == AnalyticsEvents.LevelEnd);
    }
}
