/*
 * Checks how the platform layer loads its settings and how the engine keeps timers and scenes
 * apart. The settings tests write a real file into a temporary folder and pass the environment in
 * as a function, so the machine's own variables have no influence. The timer and scene tests drive
 * an engine with RunFor, which must come before the asserts because timers fire and the table
 * fills as game time advances.
 */
using Velmora.Game.Assets;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class SettingsAndSeamTests
{
    /// <summary>
    /// In the second row the environment's server beats the file's, while the site still comes from
    /// the file. A missing site falls back to the chosen server, as in the first two rows. In the
    /// last row neither address is usable, so both results are the default.
    /// </summary>
    [Theory]
    // file server, file site, env server, env site, --server, --site → server, site
    [InlineData(null, null, null, null, null, null, "http://127.0.0.1:5080/", "http://127.0.0.1:5080/")]
    [InlineData("http://file.test:81", null, null, null, null, null, "http://file.test:81/", "http://file.test:81/")]
    [InlineData("http://file.test", "https://site.test/www", "http://env.test", null, null, null, "http://env.test/", "https://site.test/www/")]
    [InlineData("http://file.test", null, "http://env.test", "http://envsite.test", "https://cli.test/g", "http://clisite.test", "https://cli.test/g/", "http://clisite.test/")]
    [InlineData("not a url", null, "ftp://env.test", null, null, null, "http://127.0.0.1:5080/", "http://127.0.0.1:5080/")]
    public void Addresses_come_from_the_command_line_then_the_environment_then_the_settings_file(
        string? fileServer, string? fileSite, string? envServer, string? envSite, string? option, string? siteOption, string server, string site)
    {
        using var dir = new TempFolder();
        var json = new Dictionary<string, string>();
        if (fileServer != null) json["server"] = fileServer;
        if (fileSite != null) json["site"] = fileSite;
        File.WriteAllText(System.IO.Path.Combine(dir.Path, SettingsFile.FileName), System.Text.Json.JsonSerializer.Serialize(json));
        // A null entry stands for an unset variable.
        var env = new Dictionary<string, string?> { [SettingsFile.ServerVariable] = envServer, [SettingsFile.SiteVariable] = envSite };

        var settings = SettingsFile.Load(dir.Path, option, siteOption, k => env.GetValueOrDefault(k));

        Assert.Equal(server, settings.ServerBaseUrl);
        Assert.Equal(site, settings.SiteBaseUrl);
    }

    [Fact]
    public void A_broken_settings_file_is_logged_and_the_defaults_hold()
    {
        using var dir = new TempFolder();
        File.WriteAllText(System.IO.Path.Combine(dir.Path, SettingsFile.FileName), "{ nope");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var settings = SettingsFile.Load(dir.Path, environment: _ => null, log: log);
        Assert.Equal(SettingsFile.DefaultServer, settings.ServerBaseUrl);
        Assert.Contains(sink.Lines, l => l.Contains("cannot be read"));
    }

    /// <summary>
    /// The one-shot shares the name "poll" but is not replaced. The second repeating timer does
    /// replace the first, so "b" fires at 0, 1 and 2 with "once" between them at 0.5, and "a" does
    /// not fire.
    /// </summary>
    [Fact]
    public void Starting_a_repeating_timer_again_replaces_it_and_a_one_shot_of_the_same_name_stays()
    {
        var (engine, _, probe) = Probe.Create();
        var fired = new List<string>();
        probe.Invoke("poll", () => fired.Add("once"), 0.5f);
        probe.InvokeRepeating("poll", () => fired.Add("a"), 0, 1);
        probe.InvokeRepeating("poll", () => fired.Add("b"), 0, 1);
        engine.RunFor(2.05);
        Assert.Equal(["b", "once", "b", "b"], fired);
    }

    [Fact]
    public void The_table_makes_its_cards_and_seats_in_its_own_scene_while_another_scene_is_active()
    {
        var engine = new Engine(seed: 3);
        var menu = engine.LoadScene("MenuScene", s => s.CreateRoot("MenuContainer"));
        var gameScene = engine.LoadScene(GameSceneLayout.SceneName, GameSceneLayout.Build);
        // This is the precondition of the test: if loading the game scene made it active, elements
        // created in the wrong scene would go unnoticed.
        Assert.Same(menu, engine.ActiveScene);
        var table = gameScene.Find("GameManager")!.Get<Velmora.Game.Table.GameManager>()!;
        table.LGame(TableLauncher.offlineSeats(engine), true, false, "-1");
        engine.RunFor(3);
        // Assert.All passes on an empty list, so the seats must be shown to exist first.
        Assert.NotEmpty(table.players);
        Assert.All(table.players, p => Assert.Same(gameScene, p.Element.Scene));
        Assert.All(table.deck, c => Assert.Same(gameScene, c.Element.Scene));
        Assert.DoesNotContain(menu.AllElements(), e => e.Name is "SeatRow" or "Card");
    }
}
