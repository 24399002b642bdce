/*
 * Draws the interface pictures in code, with Make choosing the drawing by name. Most are painted
 * in layers on a Canvas, where later calls cover earlier ones, so the order of drawing matters.
 * Felt instead writes its pixels directly, using Noise for broad mottling and Hash for grain.
 * Nothing is random or cached here: each successful call to Make builds a new picture, and an
 * unknown name gives null.
 */
using System.Numerics;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>
/// Interface pictures under "Images/UI/": the partner and dealer coins, the no-connection icon,
/// the table felt tile, a soft panel and the four suit icons of the power-suit buttons.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// The drawings use fixed pixel measures, such as a coin radius of 54, so changing a size here
    /// does not scale the artwork.
    /// </summary>
    public const int CoinSize = 128;
    public const int IconSize = 128;
    /// <summary>
    /// Felt's masks of 255 and its noise cells of 64, 32 and 16 depend on this being 256.
    /// </summary>
    public const int FeltSize = 256;
    public const int PanelSize = 128;
    /// <summary>The panel's corner radius and the soft shadow margin round it, in pixels: the border to keep when it is stretched.</summary>
    public const int PanelRadius = 26, PanelMargin = 10;

    /// <summary>
    /// The position is the suit number passed to SuitShapes, so the order must stay: 0 spades, 1
    /// diamonds, 2 clubs, 3 hearts.
    /// </summary>
    static readonly string[] SuitWords = ["spades", "diamonds", "clubs", "hearts"];

    /// <summary>
    /// Kept in step with Make by hand: a name listed here without a matching branch there would
    /// yield null.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        ["partnercoin", "dealercoin", "nowifi", "felt", "panel", "suit_spades", "suit_diamonds", "suit_clubs", "suit_hearts", "accepted", "rejected"];

    public static Picture? Make(string name)
    {
        switch (name)
        {
            case "partnercoin": return Coin('P', Rgba.FromBytes(255, 226, 120), Rgba.FromBytes(214, 150, 30), Rgba.FromBytes(150, 96, 14), Rgba.FromBytes(110, 60, 10));
            case "dealercoin": return Coin('D', Rgba.FromBytes(255, 255, 255), Rgba.FromBytes(206, 212, 222), Rgba.FromBytes(130, 138, 154), Rgba.FromBytes(30, 54, 120));
            case "nowifi": return NoWifi();
            case "felt": return Felt();
            case "panel": return Panel();
            case "accepted": return Mark(true);
            case "rejected": return Mark(false);
        }
        if (name.StartsWith("suit_", StringComparison.Ordinal))
        {
            // "suit_clubs" leaves "clubs", index 2. An unknown word gives -1 and falls through to
            // null; the match is case-sensitive.
            var suit = Array.IndexOf(SuitWords, name["suit_".Length..]);
            if (suit >= 0) return SuitIcon(suit);
        }
        return null;
    }

    static Picture Coin(char mark, Rgba light, Rgba face, Rgba rim, Rgba ink)
    {
        var c = new Canvas(CoinSize, CoinSize);
        // The centre sits 2 pixels high, so the disc spans 8 to 116 vertically and leaves more
        // room below for the shadow.
        const float cx = CoinSize / 2f, cy = CoinSize / 2f - 2, r = 54;
        c.Shadow(new Path().AddCircle(cx, cy, r), Rgba.Black.WithAlpha(0.45f), 4, 0, 3);
        // Edge, then face, then a raised inner disc.
        c.FillCircle(cx, cy, r, new LinearGradient(new Vector2(0, cy - r), new Vector2(0, cy + r), (0, face), (1, rim)));
        // Five pixels smaller than the edge disc, which stays visible as a ring. The gradient's
        // centre is moved up and left to place the light there.
        c.FillCircle(cx, cy, r - 5, new RadialGradient(new Vector2(cx - 16, cy - 20), r * 1.4f, (0, light), (0.6f, face), (1, rim)));
        c.Stroke(new Path().AddCircle(cx, cy, r - 11), 2.5f, rim.WithAlpha(0.8f));
        // Notches round the rim.
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.Tau / 24;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Each notch runs from radius 46.5 to 52, crossing the face's border at 49 and
            // stopping short of the edge at 54.
            var p0 = new Vector2(cx, cy) + dir * (r - 7.5f);
            var p1 = new Vector2(cx, cy) + dir * (r - 2);
            c.Line(p0.X, p0.Y, p1.X, p1.Y, 3.2f, rim.WithAlpha(0.55f));
        }
        // The faint copy, 2 pixels down and right, must come before the inked letter so that it
        // shows only as a shadow.
        Glyphs.Draw(c, mark.ToString(), cx + 2, cy - 30 + 2, 60, Rgba.Black.WithAlpha(0.18f), weight: 0.2f);
        Glyphs.Draw(c, mark.ToString(), cx, cy - 30, 60, ink, weight: 0.2f);
        // A glint on the upper left.
        c.Fill(new Path().Arc(cx, cy, r - 5, r - 5, MathF.PI * 1.05f, MathF.PI * 0.45f).Arc(cx + 4, cy + 6, r - 10, r - 8, MathF.PI * 1.5f, -MathF.PI * 0.45f).Close(),
            Rgba.White.WithAlpha(0.35f));
        return c.Target;
    }

    /// <summary>A seat's answer: a green disc with a tick, or a red disc with a cross.</summary>
    static Picture Mark(bool yes)
    {
        var c = new Canvas(IconSize, IconSize);
        const float cx = IconSize / 2f, cy = IconSize / 2f;
        c.Shadow(new Path().AddCircle(cx, cy, 54), Rgba.Black.WithAlpha(0.35f), 4, 0, 2);
        c.FillCircle(cx, cy, 54, yes ? Rgba.FromBytes(64, 176, 96) : Rgba.FromBytes(214, 64, 70));
        var ink = Rgba.White;
        if (yes)
            c.Stroke(new Path().MoveTo(36, 66).LineTo(56, 86).LineTo(94, 44), 13, ink, LineCap.Round);
        else
        {
            c.Line(42, 42, 86, 86, 13, ink);
            c.Line(86, 42, 42, 86, 13, ink);
        }
        return c.Target;
    }

    static Picture NoWifi()
    {
        var c = new Canvas(IconSize, IconSize);
        const float cx = IconSize / 2f, cy = IconSize / 2f;
        c.Shadow(new Path().AddCircle(cx, cy, 58), Rgba.Black.WithAlpha(0.35f), 4, 0, 2);
        c.FillCircle(cx, cy, 58, Rgba.FromBytes(34, 38, 48).WithAlpha(0.88f));
        var wave = Rgba.FromBytes(236, 240, 246);
        // The arcs share a centre at y 90 and sweep from -135 to -45 degrees, so they open
        // upwards.
        const float baseY = cy + 26;
        foreach (var r in new[] { 58f, 40f, 22f })
            c.Stroke(new Path().Arc(cx, baseY, r, r, -MathF.PI * 0.75f, MathF.PI * 0.5f), 10, wave, LineCap.Round);
        c.FillCircle(cx, baseY - 2, 7, wave);
        var red = Rgba.FromBytes(232, 56, 66);
        // A wider bar in the disc's colour goes under the red one, leaving 3.5 pixels on each side
        // to separate the slash from the waves.
        c.Line(cx - 34, cy - 34, cx + 34, cy + 34, 17, Rgba.FromBytes(34, 38, 48));
        c.Line(cx - 34, cy - 34, cx + 34, cy + 34, 10, red);
        return c.Target;
    }

    /// <summary>A seamless green baize tile: smooth mottling from periodic noise and fine fibres.</summary>
    static Picture Felt()
    {
        var p = new Picture(FeltSize, FeltSize);
        var px = p.Pixels;
        var baseColour = new Vector3(30, 104, 64);
        for (var y = 0; y < FeltSize; y++)
        for (var x = 0; x < FeltSize; x++)
        {
            // The weights add up to 1, which keeps n within 0..1, and separate seeds stop the
            // layers repeating one another's pattern.
            var n = 0.5f * Noise(x, y, 64, 1) + 0.3f * Noise(x, y, 32, 2) + 0.2f * Noise(x, y, 16, 3);   // 0..1
            var grain = Hash(x, y, 7) - 0.5f;
            // About 7 in 100 pixels get the extra brightness. The mask also brings negative values
            // into range: -10 becomes 246.
            var fibre = Hash((x + y * 3) & 255, (y - x / 3) & 255, 11) > 0.93f ? 0.05f : 0f;
            // k stays between 0.875 and 1.135, so green, the strongest channel at 104, runs from
            // about 91 to 118, well inside a byte.
            var k = 0.9f + 0.16f * n + 0.05f * grain + fibre;
            var col = baseColour * k;
            var o = (y * FeltSize + x) * 4;
            px[o] = (byte)Math.Clamp(col.X, 0, 255);
            px[o + 1] = (byte)Math.Clamp(col.Y, 0, 255);
            px[o + 2] = (byte)Math.Clamp(col.Z, 0, 255);
            px[o + 3] = 255;
        }
        return p;
    }

    /// <summary>Value noise on a lattice of <paramref name="cell"/> pixels that wraps round the tile.</summary>
    static float Noise(int x, int y, int cell, int seed)
    {
        // The cell must divide FeltSize exactly, as 64 does into 4 cells, or the pattern would not
        // meet at the tile's edges.
        var cells = FeltSize / cell;
        var gx = x / cell; var gy = y / cell;
        var fx = (x % cell + 0.5f) / cell; var fy = (y % cell + 0.5f) / cell;
        // Smoothing flattens the slope at both ends of a cell, so no creases show along the
        // lattice lines; 0.25 becomes about 0.156.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // Wrapping makes opposite edges share values: at x 255 with cell 64, the right neighbour
        // is column 4, which becomes column 0.
        float V(int i, int j) => Hash((i % cells + cells) % cells, (j % cells + cells) % cells, seed);
        var top = V(gx, gy) + (V(gx + 1, gy) - V(gx, gy)) * fx;
        var bottom = V(gx, gy + 1) + (V(gx + 1, gy + 1) - V(gx, gy + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    static float Hash(int x, int y, int seed)
    {
        // Relies on integer overflow wrapping round; in a checked context, even x = 6 would throw.
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps 24 bits, which a float holds exactly, so the result can be 0 but stays below 1.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    static Picture Panel()
    {
        var c = new Canvas(PanelSize, PanelSize);
        const float m = PanelMargin, s = PanelSize - 2 * PanelMargin;
        // The corner radius is 20, so the curve ends 30 pixels in, within the 36 of margin plus
        // PanelRadius.
        var shape = new Path().AddRoundedRect(m, m, s, s, PanelRadius - 6);
        c.Shadow(shape, Rgba.Black.WithAlpha(0.35f), 5, 0, 2);
        c.Fill(shape, new LinearGradient(new Vector2(0, m), new Vector2(0, m + s),
            (0, Rgba.FromBytes(252, 252, 254)), (1, Rgba.FromBytes(232, 236, 242))));
        // Inset by half the stroke's width, with the radius reduced to match, so the white line
        // lies just inside the panel's edge.
        c.Stroke(new Path().AddRoundedRect(m + 0.75f, m + 0.75f, s - 1.5f, s - 1.5f, PanelRadius - 6.75f), 1.5f, Rgba.FromBytes(255, 255, 255).WithAlpha(0.9f));
        c.Stroke(new Path().AddRoundedRect(m, m, s, s, PanelRadius - 6), 1f, Rgba.Black.WithAlpha(0.12f));
        return c.Target;
    }

    static Picture SuitIcon(int suit)
    {
        var c = new Canvas(IconSize, IconSize);
        const float cx = IconSize / 2f, cy = IconSize / 2f;
        var ink = SuitShapes.IsRed(suit) ? CardFaces.Red : CardFaces.Black;
        var shape = SuitShapes.Get(suit);
        c.Save();
        c.Translate(cx, cy + 2);
        // From here lengths are in shape units, 100 pixels each, so the outline width of 0.1 means
        // 10 pixels.
        c.Scale(100);
        c.Shadow(shape, Rgba.Black.WithAlpha(0.35f), 4, 0, 2);
        // Stroked before the fill, which covers the inner half and leaves a white border of about
        // 5 pixels.
        c.Stroke(shape, 0.1f, Rgba.White, LineCap.Round, LineJoin.Round);
        c.Fill(shape, ink, FillRule.Union);
        var light = SuitShapes.IsRed(suit) ? Rgba.FromBytes(250, 120, 130) : Rgba.FromBytes(120, 124, 150);
        // The highlight fades to nothing 20 pixels below the shape's origin, leaving the lower
        // part in plain ink.
        c.Fill(shape, new LinearGradient(new Vector2(0, -0.5f), new Vector2(0, 0.2f), (0, light.WithAlpha(0.55f)), (1, light.WithAlpha(0))), FillRule.Union);
        c.Restore();
        return c.Target;
    }
}
