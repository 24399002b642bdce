using Velmora.Game.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Whole offline games at 4 to 12 seats and at small, middle and large window sizes, played with real
/// clicks: every reported layout keeps the seats clear of each other, of the hand and of the played
/// cards, and the screenshots show the winner's mark, the result panel and the "You" label.
/// </summary>
public class TableLayoutWindowTests
{
    static bool Overlap(Placement a, Placement b) =>
        a.Left < b.Left + b.W && b.Left < a.Left + a.W && a.Top < b.Top + b.H && b.Top < a.Top + a.H;

    static bool Inside(Placement a, int w, int h) => a.Left >= -1 && a.Top >= -1 && a.Left + a.W <= w + 1 && a.Top + a.H <= h + 1;

    static bool IsGold((byte r, byte g, byte b) p) => p.r > 200 && p.g > 160 && p.b < 120;

    static bool IsYouGreen((byte r, byte g, byte b) p) => p.r < 40 && p.g > 160 && p.b > 120 && p.b < 190;

    /// <summary>The band just outside a rectangle (where a glow or ring shows round it).</summary>
    static double BandShare(Picture p, Placement r, Func<(byte r, byte g, byte b), bool> test, float from = 1.5f, float to = 4)
    {
        int hits = 0, all = 0;
        for (var y = (int)(r.Top - to); y <= r.Top + r.H + to; y++)
            for (var x = (int)(r.Left - to); x <= r.Left + r.W + to; x++)
            {
                var inner = x > r.Left - from && x < r.Left + r.W + from && y > r.Top - from && y < r.Top + r.H + from;
                if (inner || x < 0 || y < 0 || x >= p.Width || y >= p.Height) continue;
                all++;
                if (test(WindowTests.At(p, x, y))) hits++;
            }
        return all == 0 ? 0 : (double)hits / all;
    }

    [Theory]
    [InlineData(4, 900, 700)]
    [InlineData(8, 1280, 800)]
    [InlineData(12, 1920, 1080)]
    [InlineData(12, 900, 700)]
    public void A_whole_game_keeps_every_seat_clear_and_shows_the_winner_the_result_and_you(int seats, int w, int h)
    {
        using var display = XDisplay.Start(w, h);
        using var dir = new TempDir();
        var shots = Path.Combine(dir.Path, "shots");
        using var app = DesktopApp.Start(display, dir.Path, "--table", "--seats", seats.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--width", w.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", h.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--report-table", "--speed", "25", "--shots", shots);
        var window = Tools.WindowId(display);
        var ended = TableWindowTests.Drive(display, window, app, TimeSpan.FromSeconds(240), until: (_, now) => now.Result != null || now.Games >= 2);
        Assert.True(ended, "No game ended.\n" + string.Join('\n', app.Lines.TakeLast(10)));
        TableWindowTests.Wait(app, _ => app.Lines.Any(l => l.StartsWith("shot result ", StringComparison.Ordinal)), TimeSpan.FromSeconds(30));
        // VELMORA_KEEP_SHOTS=DIR keeps the screenshots for a person to look at.
        if (Environment.GetEnvironmentVariable("VELMORA_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var file in Directory.GetFiles(shots))
            {
                Directory.CreateDirectory(keep);
                File.Copy(file, Path.Combine(keep, $"{seats}-{w}x{h}-{Path.GetFileName(file)}"), overwrite: true);
            }

        var states = app.Lines.Where(l => l.StartsWith("table ", StringComparison.Ordinal)).Select(TableWindowTests.TableState.Parse).ToList();
        var where = $"{seats} seats at {w}x{h}";
        foreach (var s in states)
        {
            Assert.Equal(seats, s.Seats.Count);
            var pictures = s.Seats.Select(p => p ?? throw new InvalidOperationException($"{where}: a seat is not shown")).ToList();
            for (var i = 0; i < seats; i++)
            {
                Assert.True(Inside(pictures[i], w, h), $"{where}: seat {i}'s picture {pictures[i]} leaves the window");
                if (s.Names[i] is { } name) Assert.True(Inside(name, w, h), $"{where}: seat {i}'s name {name} leaves the window");
                for (var j = i + 1; j < seats; j++)
                    Assert.False(Overlap(pictures[i], pictures[j]), $"{where}: seats {i} and {j} overlap");
                Assert.DoesNotContain(s.Played, c => Overlap(c.at, pictures[i]));
                if (i > 0) Assert.DoesNotContain(s.Hand, c => Overlap(c.at, pictures[i]));
            }
        }
        // Every seat played in front of its seat at some point of the game.
        Assert.Equal(seats, states.SelectMany(s => s.Played.Select(c => c.seat)).Distinct().Count());

        // The whole trick with its winning card lit and the taker's seat ringed.
        var trick = states.First(s => s.Played.Count == seats && s.Winner != null && s.Taker >= 0); // the moment of the shot
        var trickShot = Png.Decode(File.ReadAllBytes(Path.Combine(shots, "trick.png")))!;
        var marked = trick.Played.Single(c => (c.seat, c.suit, c.value) == trick.Winner);
        Assert.True(BandShare(trickShot, marked.at, IsGold) > 0.5, $"{where}: the winning card has no glow");
        Assert.All(trick.Played.Where(c => c.seat != marked.seat), c => Assert.True(BandShare(trickShot, c.at, IsGold) < 0.2, $"{where}: card of seat {c.seat} glows too"));
        Assert.True(BandShare(trickShot, trick.Seats[trick.Taker]!.Value, IsGold, 3, 6) > 0.4, $"{where}: the taker's seat is not lit");

        // The result panel: an opaque card over the middle of the table.
        var resultShot = Png.Decode(File.ReadAllBytes(Path.Combine(shots, "result.png")))!;
        var k = MathF.Sqrt(w / 1280f * (h / 800f));
        var strip = new Placement(w / 2f - 305 * k, h / 2f - 50 * k, 16 * k, 160 * k);
        Assert.True(WindowTests.Share(resultShot, strip, p => Math.Abs(p.r - 26) < 8 && Math.Abs(p.g - 36) < 8 && Math.Abs(p.b - 46) < 8) > 0.8,
            $"{where}: the result panel is not an opaque card");

        // "You" beside the user's name, and the turn cue.
        var turn = states.First(s => s.Hint.Length > 0 && s.You != null);
        var turnShot = Png.Decode(File.ReadAllBytes(Path.Combine(shots, "turn.png")))!;
        Assert.True(WindowTests.Share(turnShot, turn.You!.Value, IsYouGreen) > 0.3, $"{where}: no \"You\" label");
        Assert.StartsWith("Your turn: ", turn.Hint);
        app.Terminate();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)));
    }
}
