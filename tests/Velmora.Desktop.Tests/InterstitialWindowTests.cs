/*
 * Plays at the table until a game has ended, then follows the ad that comes up: it covers the
 * window, shows the creative, offers its close button only after a while, and gives the table back
 * once closed. A generated picture is put in the server's ads folder, so its colours can be
 * recognised in a screenshot. State is read from the window's reports through TableWindowTests,
 * and pixels are checked only where the reports cannot tell what was drawn.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Velmora.Game.Platform;
using Velmora.Server.Hosting;

namespace Velmora.Desktop.Tests;

/// <summary>The house ad after a game, in the real window under Xvfb, served by a real game server.</summary>
public class InterstitialWindowTests
{
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The creative: magenta with a white band, a picture nothing else on the table looks like.</summary>
    static Picture Creative()
    {
        var picture = new Picture(640, 400);
        for (var y = 0; y < 400; y++)
            for (var x = 0; x < 640; x++)
            {
                // Pixels are stored row by row with four bytes each, the alpha last. The band
                // covers rows 181 to 219, around the middle of the 400.
                var i = (y * 640 + x) * 4;
                var band = y is > 180 and < 220;
                picture.Pixels[i] = (byte)(band ? 255 : 220);
                picture.Pixels[i + 1] = (byte)(band ? 255 : 30);
                picture.Pixels[i + 2] = (byte)(band ? 255 : 200);
                picture.Pixels[i + 3] = 255;
            }
        return picture;
    }

    /// <summary>
    /// The creative's 220, 30, 200 passes with room for scaling and blending, while its white band
    /// fails on green.
    /// </summary>
    static bool IsMagenta((byte r, byte g, byte b) p) => p.r > 190 && p.g < 70 && p.b > 170;

    [Fact]
    public async Task After_a_game_the_interstitial_covers_the_table_and_its_close_button_comes_after_3_s_and_closes_it()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        var ads = Path.Combine(dir.Path, "server", "ads");
        Directory.CreateDirectory(ads);
        // Picture and list are in place before the server starts, in the same "server" folder that
        // is passed as its DataDir.
        File.WriteAllBytes(Path.Combine(ads, "magenta.png"), Creative().EncodePng());
        File.WriteAllText(Path.Combine(ads, "creatives.json"), """[{"image":"magenta.png","target":"https://example.com/magenta"}]""");
        // Port 0 lets the system pick a free port; server.BaseUrl then gives the address for the
        // window.
        await using var server = await ServerHost.StartAsync(new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(dir.Path, "server") },
            logging => logging.SetMinimumLevel(LogLevel.Warning));

        // The high speed keeps the games short, and --stdin-commands is what lets app.Send ask for
        // a screenshot later.
        using var app = DesktopApp.Start(display, dir.Path, "--table", "--report-table", "--speed", "40", "--server", server.BaseUrl, "--stdin-commands");
        var window = Tools.WindowId(display);
        Assert.True(TableWindowTests.Drive(display, window, app, TimeSpan.FromSeconds(240), until: (_, now) => now.Games >= 2),
            "No game ended.\n" + string.Join('\n', app.Lines.TakeLast(20)));

        var shown = TableWindowTests.Wait(app, s => s.Ui.ContainsKey("InterstitialAd"), TimeSpan.FromSeconds(20));
        // The clock starts when the report is noticed, which is a little after the ad appeared.
        // The time measured can thus fall short of the real 3 s, which is why the check below asks
        // for only 2.5 s.
        var clock = Stopwatch.StartNew();
        Assert.False(shown.Ui.ContainsKey("CloseAdButton"), "The close button came with the ad.");
        Assert.False(shown.Ui.ContainsKey("ScoreButton"), "The table's buttons are reported as usable under the ad.");
        var cover = shown.Ui["InterstitialAd"];
        Assert.True(cover.W >= 1270 && cover.H >= 790, $"The ad does not cover the window: {cover}");

        var shot = Path.Combine(dir.Path, "ad.png");
        app.Send("screenshot " + shot);
        // Any answer to the command ends the wait, so a failed screenshot shows up in the next
        // assertion instead of as a timeout.
        app.WaitForLine(l => l.StartsWith("screenshot ", StringComparison.Ordinal), TimeSpan.FromSeconds(20), "the screenshot");
        Assert.Contains(app.Lines, l => l == $"screenshot {shot} saved");
        var picture = Png.Decode(File.ReadAllBytes(shot))!;
        var image = shown.Ui["InterstitialAdImage"];
        // The creative keeps its shape inside its frame: its middle is magenta, the window's corners are the dark cover.
        Assert.True(WindowTests.Share(picture, new Placement(image.X, image.Y - 80, 400, 80), IsMagenta) > 0.9, "The creative is not on screen.");
        Assert.True(WindowTests.Share(picture, new Placement(image.X, image.Y, 400, 20), p => p.r > 200 && p.g > 200 && p.b > 200) > 0.9, "The creative's band is missing.");
        // The sample lies 20 px in from the bottom left corner, beyond the creative, where only
        // the dark cover should show.
        var corner = WindowTests.At(picture, 20, picture.Height - 20);
        Assert.True(corner.r < 40 && corner.g < 40 && corner.b < 40, $"The table shows through the cover: {corner}");

        var withClose = TableWindowTests.Wait(app, s => s.Ui.ContainsKey("CloseAdButton"), TimeSpan.FromSeconds(20));
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(2.5), $"The close button came after {clock.Elapsed.TotalSeconds:0.0} s.");
        var close = withClose.Ui["CloseAdButton"];
        Assert.True(close.X > 1100 && close.Y < 120, $"The close button is not in the top right corner: {close}");
        Tools.Click(display, window, close.X, close.Y);
        // The same report that no longer has the ad must list ScoreButton again, the button that
        // was missing while the ad was up.
        var after = TableWindowTests.Wait(app, s => !s.Ui.ContainsKey("InterstitialAd"), TimeSpan.FromSeconds(20));
        Assert.True(after.Ui.ContainsKey("ScoreButton"), "The table is not usable after the ad closed.");

        app.Terminate();
        Assert.True(app.WaitForExit(StartTimeout));
    }
}
