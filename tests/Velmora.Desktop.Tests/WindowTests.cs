/*
 * Runs the desktop program's preview as a separate process on its own X display and judges it from
 * outside. One test lets it draw a few frames, then checks the saved screenshot's pixels at the
 * placements the program printed for the names given with --locate. The other sends mouse and key
 * events through xdotool and waits for the lines the program prints in answer. The pixel helpers
 * at the end turn a region of the picture into a share of matching pixels, so the checks tolerate
 * blended edges and small drawing differences.
 */
using Velmora.Game.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>The real window under Xvfb: what it draws, and what the real mouse and keyboard reach.</summary>
public class WindowTests
{
    /// <summary>
    /// Covers launching the program up to its first placement, or its whole screenshot run; the
    /// shorter limit below applies to each single step afterwards.
    /// </summary>
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    static readonly TimeSpan ActionTimeout = TimeSpan.FromSeconds(20);

    static readonly (byte r, byte g, byte b) Cloth = (20, 90, 58);
    static readonly (byte r, byte g, byte b) ButtonGold = (236, 180, 62);

    [Fact]
    public void Screenshot_is_the_window_with_the_cloth_and_the_deck_the_right_way_up()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        // The test names a shots folder inside the temporary directory without creating it, so the
        // program has to make it when saving.
        var shot = Path.Combine(dir.Path, "shots", "deck.png");
        using var app = DesktopApp.Start(display, dir.Path, "--preview",
            "--screenshot", shot, "--frames", "8",
            "--locate", "ace_of_spades", "--locate", "king_of_spades", "--locate", "ace_of_hearts", "--locate", DeckPreview.ButtonName);
        Assert.True(app.WaitForExit(StartTimeout), "The window did not exit after its frames.\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"Exit code {app.ExitCode}.\n{app.Output}");

        var picture = Png.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(picture);
        Assert.Equal((1280, 800), (picture.Width, picture.Height));

        // A placement holds its centre first and then its size, so this one covers the whole 1280
        // × 800 picture.
        var all = new Placement(640, 400, 1280, 800);
        Assert.True(Share(picture, all, p => Near(p, Cloth, 12)) > 0.3, "The table cloth does not fill the background.");
        Assert.True(DistinctColours(picture) > 200, "The picture is nearly flat: nothing much was drawn.");

        // The world's y axis points up: the first suit (spades) is the top row, ace on the left.
        var aceOfSpades = app.LastPlacement("ace_of_spades")!.Value;
        var kingOfSpades = app.LastPlacement("king_of_spades")!.Value;
        var aceOfHearts = app.LastPlacement("ace_of_hearts")!.Value;
        // Placements count y downwards from the top of the window, so the higher row has the
        // smaller Y. A picture drawn upside down would fail here.
        Assert.True(aceOfSpades.Y < aceOfHearts.Y - 100, $"Spades {aceOfSpades} should be above hearts {aceOfHearts}.");
        Assert.True(aceOfSpades.X < kingOfSpades.X - 500, $"The ace {aceOfSpades} should be left of the king {kingOfSpades}.");
        Assert.InRange(aceOfSpades.W, 60, 90); // card faces drawn about 70 px wide

        // Card faces: mostly paper, with black ink on spades and red ink on hearts.
        Assert.True(Share(picture, aceOfSpades, IsPaper) > 0.4, "The ace of spades shows no card face.");
        Assert.True(Share(picture, aceOfSpades, IsBlackInk) > 0.02, "The ace of spades shows no black ink.");
        // Not zero, so that a few stray blended pixels don't fail the test; the hearts below must
        // show at least four times this share of red.
        Assert.True(Share(picture, aceOfSpades, IsRedInk) < 0.005, "The ace of spades shows red ink.");
        Assert.True(Share(picture, aceOfHearts, IsPaper) > 0.4, "The ace of hearts shows no card face.");
        Assert.True(Share(picture, aceOfHearts, IsRedInk) > 0.02, "The ace of hearts shows no red ink.");

        // The canvas is drawn over the world, its bottom bar at the bottom of the window.
        var button = app.LastPlacement(DeckPreview.ButtonName)!.Value;
        Assert.True(button.Y > 700 && button.X > 1000, $"The button {button} should sit at the bottom right.");
        Assert.True(Share(picture, button, p => Near(p, ButtonGold, 30)) > 0.5, "The button's colour is not where the button is.");
    }

    [Fact]
    public void Real_mouse_and_keys_reach_the_button_a_card_the_slider_and_the_text_field()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        using var app = DesktopApp.Start(display, dir.Path, "--preview",
            "--locate", DeckPreview.ButtonName, "--locate", DeckPreview.SliderName, "--locate", DeckPreview.FieldName, "--locate", "7_of_clubs");
        var button = app.WaitForPlacement(DeckPreview.ButtonName, StartTimeout);
        // With --sync xdotool waits until a window with this title exists. It prints one window id
        // per line, and only the first is used.
        var window = Tools.Xdotool(display, "search", "--sync", "--name", "^Ultimate Velmora$").Split('\n')[0].Trim();
        Assert.NotEmpty(window);

        Click(display, window, button.X, button.Y);
        app.WaitForLine(l => l == "PreviewButton clicked", ActionTimeout, "click on the button");

        var card = app.WaitForPlacement("7_of_clubs", ActionTimeout);
        Click(display, window, card.X, card.Y);
        app.WaitForLine(l => l == "Card tapped: 7_of_clubs", ActionTimeout, "tap on the seven of clubs");

        // Drag the slider's handle from its left part to past its right end.
        var slider = app.WaitForPlacement(DeckPreview.SliderName, ActionTimeout);
        // Pressing a tenth of the way along must already set the value, hence the 0.1 line
        // expected below before the 1.0 of the drag.
        Move(display, window, slider.Left + slider.W * 0.1f, slider.Y);
        Tools.Xdotool(display, "mousedown", "1");
        // Leaves the program time to see the press at this spot before the pointer moves on;
        // otherwise the value 0.1 might never be reported.
        Thread.Sleep(120);
        // Moves in steps of a tenth of the slider's width to well beyond its right end, so the
        // expected 1.0 also shows that the value stops at its maximum while the pointer is
        // outside.
        for (var k = 0.2f; k <= 1.3f; k += 0.1f)
        {
            Move(display, window, slider.Left + slider.W * k, slider.Y);
        }
        Tools.Xdotool(display, "mouseup", "1");
        app.WaitForLine(l => l == "PreviewSlider 0.1", ActionTimeout, "slider at 0.1 after the press");
        app.WaitForLine(l => l == "PreviewSlider 1.0", ActionTimeout, "slider at 1.0 after the drag");

        // Focus the field, type, erase one character with Backspace, submit with Enter.
        var field = app.WaitForPlacement(DeckPreview.FieldName, ActionTimeout);
        Click(display, window, field.X, field.Y);
        Tools.Xdotool(display, "type", "--delay", "60", "Velmora");
        // Backspace removes the final "a" of the typed word, which is why the submitted text is
        // "Velmor". The delay keeps the two keys apart.
        Tools.Xdotool(display, "key", "--delay", "80", "BackSpace", "Return");
        app.WaitForLine(l => l == "PreviewField submitted: Velmor", ActionTimeout, "the field's submitted text");

        // The preview was started without a frame limit here, so it runs until told to stop. Exit
        // code 0 shows that the signal leads to an orderly end.
        app.Terminate();
        Assert.True(app.WaitForExit(ActionTimeout), "The window did not close on SIGTERM.\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"Exit code {app.ExitCode}.\n{app.Output}");
    }

    static void Move(XDisplay display, string window, float x, float y) => Tools.Move(display, window, x, y);

    static void Click(XDisplay display, string window, float x, float y) => Tools.Click(display, window, x, y);

    // ---- pixels -------------------------------------------------------------------------------

    internal static (byte r, byte g, byte b) At(Picture p, int x, int y)
    {
        // Pixels are stored row by row from the top, four bytes each, with red, green and blue
        // first. In a 1280-wide picture, x 3 and y 2 start at (2 × 1280 + 3) × 4 = 10252. The
        // caller must keep x and y inside the picture.
        var o = (y * p.Width + x) * 4;
        return (p.Pixels[o], p.Pixels[o + 1], p.Pixels[o + 2]);
    }

    /// <summary>
    /// Each channel is compared on its own, so a colour may be off by the full tolerance in all
    /// three at once.
    /// </summary>
    internal static bool Near((byte r, byte g, byte b) p, (byte r, byte g, byte b) c, int tolerance) =>
        Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;

    /// <summary>
    /// The three ink and paper ranges don't overlap, so a pixel counts for one of them at most;
    /// blended edge pixels often count for none.
    /// </summary>
    internal static bool IsPaper((byte r, byte g, byte b) p) => p.r > 225 && p.g > 225 && p.b > 215;
    internal static bool IsBlackInk((byte r, byte g, byte b) p) => p.r < 70 && p.g < 70 && p.b < 80;
    internal static bool IsRedInk((byte r, byte g, byte b) p) => p.r > 150 && p.g < 90 && p.b < 100;

    /// <summary>The share of the pixels inside the placement (inset by 2 px) that pass the test.</summary>
    internal static double Share(Picture picture, Placement where, Func<(byte r, byte g, byte b), bool> test)
    {
        // The inset leaves out the blended border. The end bounds are exclusive: Left 100 and W 70
        // give columns 102 to 167. Clamping keeps the reads inside the picture and leaves at least
        // one column and one row, so the division below never has a zero divisor, even for a tiny
        // or off-screen placement.
        var x0 = Math.Clamp((int)(where.Left + 2), 0, picture.Width - 1);
        var x1 = Math.Clamp((int)(where.Left + where.W - 2), x0 + 1, picture.Width);
        var y0 = Math.Clamp((int)(where.Top + 2), 0, picture.Height - 1);
        var y1 = Math.Clamp((int)(where.Top + where.H - 2), y0 + 1, picture.Height);
        var hits = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (test(At(picture, x, y))) hits++;
        return hits / (double)((x1 - x0) * (y1 - y0));
    }

    static int DistinctColours(Picture picture)
    {
        // Packs red, green and blue into one int as the set's key. Alpha is left out, so pixels
        // differing only in transparency count as one colour.
        var seen = new HashSet<int>();
        for (var i = 0; i < picture.Pixels.Length; i += 4)
            seen.Add(picture.Pixels[i] << 16 | picture.Pixels[i + 1] << 8 | picture.Pixels[i + 2]);
        return seen.Count;
    }
}
