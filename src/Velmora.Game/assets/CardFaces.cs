/*
 * Builds playing-card pictures by drawing vector shapes on a fresh Canvas and handing back its
 * Target. Make is the entry point by resource name: it sends the back's name to DrawBack, and
 * sends any other through TryParse to DrawFace. A face is painted in layers, with the blank card
 * first, then the ace, pip or court centre, then the corner index twice, the second time under a
 * half turn. Later layers cover earlier ones, so the order of the drawing calls matters. The
 * static fields are read-only tables and colours, and the suit and value numbers that index them
 * must keep the same order throughout.
 */
using System.Numerics;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>
/// The 52 card faces and the card back, drawn in code: a white rounded card with the rank and suit
/// in two corners, classic pip layouts for 2–10, a large pip for aces and framed panels for the
/// jack, queen and king.
/// </summary>
public static class CardFaces
{
    public const int Width = 260;
    public const int Height = 366;
    public const string BackName = "card_back";

    /// <summary>
    /// A card's value is its index here plus one, so the order is fixed: "ace" at 0 is value 1 and
    /// "king" at 12 is value 13. The strings are also the first half of the resource names.
    /// </summary>
    static readonly string[] Values = ["ace", "2", "3", "4", "5", "6", "7", "8", "9", "10", "jack", "queen", "king"];
    /// <summary>
    /// The index is the suit number handed to SuitShapes. Diamonds at 1 and hearts at 3 make the
    /// odd numbers red, which DrawBack relies on.
    /// </summary>
    static readonly string[] Suits = ["spades", "diamonds", "clubs", "hearts"];

    internal static readonly Rgba Red = Rgba.FromBytes(204, 22, 44);
    internal static readonly Rgba Black = Rgba.FromBytes(26, 26, 36);
    static readonly Rgba Paper = Rgba.FromBytes(253, 253, 250);
    static readonly Rgba Edge = Rgba.FromBytes(150, 152, 162);
    static readonly Rgba Gold = Rgba.FromBytes(214, 164, 52);
    static readonly Rgba DarkGold = Rgba.FromBytes(150, 104, 24);

    const float Radius = 18;
    /// <summary>
    /// Centre line of the corner index. The 40-wide pip spans x 13 to 53, which keeps it clear of
    /// the court panel starting at 60.
    /// </summary>
    const float IndexX = 33;
    const float IndexTop = 14;
    const float IndexHeight = 56;
    const float IndexPip = 40;

    /// <summary>The resource name of a card: "ace_of_spades", "10_of_hearts", "queen_of_diamonds".</summary>
    public static string Name(int suit, int value) => Values[value - 1] + "_of_" + Suits[suit];

    /// <summary>
    /// False for BackName as well, since "card_back" does not split into a rank and a suit.
    /// </summary>
    public static bool IsCardName(string name) => TryParse(name, out _, out _);

    /// <summary>Reads a card name back into suit (0 spade … 3 heart) and value (1 ace … 13 king).</summary>
    public static bool TryParse(string name, out int suit, out int value)
    {
        // Both results stay 0 on failure. Suit 0 is also spades, so callers must check the return
        // value rather than the suit.
        suit = value = 0;
        var parts = name.Split("_of_");
        if (parts.Length != 2) return false;
        // The match is exact and case-sensitive: "10_of_hearts" gives parts "10" and "hearts", so
        // value 10 and suit 3.
        var v = Array.IndexOf(Values, parts[0]);
        var s = Array.IndexOf(Suits, parts[1]);
        if (v < 0 || s < 0) return false;
        suit = s;
        value = v + 1;
        return true;
    }

    /// <summary>The face of one card, or the back for <see cref="BackName"/>; none for any other name.</summary>
    public static Picture? Make(string name)
    {
        // Tested first because TryParse rejects this name, which would otherwise end in null.
        if (name == BackName) return DrawBack();
        return TryParse(name, out var suit, out var value) ? DrawFace(suit, value) : null;
    }

    /// <summary>
    /// Expects the ranges TryParse produces, suit 0 to 3 and value 1 to 13; the arguments are not
    /// checked here.
    /// </summary>
    public static Picture DrawFace(int suit, int value)
    {
        var c = new Canvas(Width, Height);
        var ink = SuitShapes.IsRed(suit) ? Red : Black;
        Blank(c);
        if (value == 1) Ace(c, suit, ink);
        else if (value <= 10) Pips(c, suit, value, ink);
        else Court(c, suit, value, ink);
        Index(c, suit, value, ink);
        c.Save();
        // Moving the origin to the far corner and then turning by half maps (x, y) to (Width - x,
        // Height - y). The index pip centred at (33, 99) therefore lands upside down at (227,
        // 267).
        c.Translate(Width, Height);
        c.Rotate(MathF.PI);
        Index(c, suit, value, ink);
        c.Restore();
        return c.Target;
    }

    static void Blank(Canvas c)
    {
        var card = new Path().AddRoundedRect(1, 1, Width - 2, Height - 2, Radius);
        c.Fill(card, Paper);
        // The path is inset by half the stroke's width beyond the fill's edge, 1 + 1.25, and its
        // radius is cut by the same 1.25. The outline's outer side then coincides with the edge of
        // the paper.
        c.Stroke(new Path().AddRoundedRect(2.25f, 2.25f, Width - 4.5f, Height - 4.5f, Radius - 1.25f), 2.5f, Edge);
    }

    static void Index(Canvas c, int suit, int value, Rgba ink)
    {
        var text = Glyphs.RankText(value);
        // "10" is the only rank with two characters, so it is squeezed and its gap tightened to
        // fit the narrow index column.
        if (text == "10") Glyphs.Draw(c, text, IndexX, IndexTop, IndexHeight, ink, squeeze: 0.74f, gap: -0.02f);
        else Glyphs.Draw(c, text, IndexX, IndexTop, IndexHeight, ink);
        Pip(c, suit, IndexX, IndexTop + IndexHeight + 9 + IndexPip / 2, IndexPip, ink, false);
    }

    /// <summary>A suit shape of the given width centred at (x, y), optionally upside down.</summary>
    internal static void Pip(Canvas c, int suit, float x, float y, float size, Paint paint, bool flipped)
    {
        c.Save();
        c.Translate(x, y);
        if (flipped) c.Rotate(MathF.PI);
        // Suit shapes are about one unit wide around the origin, so the scale is the pip's width.
        // Translating first makes the flip turn the pip about its own centre.
        c.Scale(size);
        c.Fill(SuitShapes.Get(suit), paint, FillRule.Union);
        c.Restore();
    }

    static void Ace(Canvas c, int suit, Rgba ink)
    {
        const float cx = Width / 2f, cy = Height / 2f;
        if (suit == SuitShapes.Spade)
        {
            // The ace of spades carries the pack's ornament: a ring of small pips round a large one.
            c.Stroke(new Path().AddCircle(cx, cy, 78), 2.5f, Gold);
            c.Stroke(new Path().AddCircle(cx, cy, 71), 1.2f, Gold);
            for (var i = 0; i < 12; i++)
            {
                // Twelve steps of 30 degrees, clockwise from the top: i = 0 sits at (130, 95) and
                // i = 3 at (218, 183). The suits repeat every three steps, which puts spades at
                // the top, right, bottom and left.
                var a = i * MathF.Tau / 12;
                Pip(c, i % 3 == 0 ? SuitShapes.Spade : i % 3 == 1 ? SuitShapes.Diamond : SuitShapes.Club,
                    cx + 88 * MathF.Sin(a), cy - 88 * MathF.Cos(a), 12, Gold.WithAlpha(0.9f), false);
            }
            Pip(c, suit, cx, cy, 118, Shaded(suit, cx, cy, 118), false);
            return;
        }
        Pip(c, suit, cx, cy, 104, Shaded(suit, cx, cy, 104), false);
    }

    /// <summary>A gentle top-to-bottom shade over a pip, lighter at the top.</summary>
    static Paint Shaded(int suit, float cx, float cy, float size)
    {
        var ink = SuitShapes.IsRed(suit) ? Red : Black;
        var light = SuitShapes.IsRed(suit) ? Rgba.FromBytes(232, 60, 78) : Rgba.FromBytes(70, 72, 90);
        // The gradient runs from -0.5 to 0.5 because Pip scales a unit shape, so the same stops
        // fit any pip size. From 55% downwards the colour is plain ink.
        return new LinearGradient(new Vector2(0, -0.5f), new Vector2(0, 0.5f), (0, light), (0.55f, ink), (1, ink));
    }

    // Pip positions for 2..10: column −1, 0 or 1, and the height from 0 (top row) to 1 (bottom row).
    static readonly (int col, float t)[][] Layouts =
    [
        [],
        [],
        [(0, 0), (0, 1)],
        [(0, 0), (0, 0.5f), (0, 1)],
        [(-1, 0), (1, 0), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (0, 0.75f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 1 / 3f), (1, 1 / 3f), (0, 0.5f), (-1, 2 / 3f), (1, 2 / 3f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 1 / 6f), (-1, 1 / 3f), (1, 1 / 3f), (-1, 2 / 3f), (1, 2 / 3f), (0, 5 / 6f), (-1, 1), (1, 1)],
    ];

    static void Pips(Canvas c, int suit, int value, Rgba ink)
    {
        const float top = 74, bottom = Height - 74, columnGap = 45, size = 48;
        // Layouts is indexed directly by value, hence its two empty leading entries. Columns fall
        // at x 85, 130 and 175 and rows between y 74 and 292: t = 0.25 gives 74 + 218 * 0.25 =
        // 128.5. Pips below the middle row are flipped, while those exactly on it stay upright.
        foreach (var (col, t) in Layouts[value])
            Pip(c, suit, Width / 2f + col * columnGap, top + (bottom - top) * t, size, ink, t > 0.5f);
    }

    static void Court(Canvas c, int suit, int value, Rgba ink)
    {
        // The width and height subtract twice px and py, which centres the panel. It must stay
        // centred for the half-turned figure to line up with it.
        const float px = 60, py = 22, pw = Width - 120, ph = Height - 44;
        var red = SuitShapes.IsRed(suit);
        var tint = red ? Rgba.FromBytes(253, 236, 226) : Rgba.FromBytes(230, 236, 250);
        var tint2 = red ? Rgba.FromBytes(248, 214, 200) : Rgba.FromBytes(206, 218, 244);
        var accent = red ? Rgba.FromBytes(150, 18, 38) : Rgba.FromBytes(30, 52, 120);
        var panel = new Path().AddRoundedRect(px, py, pw, ph, 12);
        // The stops mirror about the middle, so the panel looks the same either way up. Unlike the
        // pip shading, these coordinates are in card units.
        c.Fill(panel, new LinearGradient(new Vector2(0, py), new Vector2(0, py + ph), (0, tint), (0.5f, tint2), (1, tint)));

        // A faint lattice of small pips behind the figure.
        for (var row = 0; row < 12; row++)
        for (var col = 0; col < 6; col++)
        {
            var x = px + 14 + col * 22.4f + (row % 2) * 11.2f;
            var y = py + 14 + row * 26.5f;
            // Odd rows are shifted by half a column, so their sixth pip would be at x 197.2, past
            // the limit of 192, and is dropped. Even rows end at 186 and keep all six.
            if (x > px + pw - 8) continue;
            Pip(c, suit, x, y, 10, accent.WithAlpha(0.1f), false);
        }

        c.Stroke(new Path().AddRoundedRect(px, py, pw, ph, 12), 3f, accent);
        c.Stroke(new Path().AddRoundedRect(px + 6, py + 6, pw - 12, ph - 12, 8), 1.3f, Gold);

        // The figure is double-ended: the top half drawn twice, the second time turned half round.
        DrawCourtHalf(c, suit, value, ink, accent);
        c.Save();
        c.Translate(Width, Height);
        c.Rotate(MathF.PI);
        DrawCourtHalf(c, suit, value, ink, accent);
        c.Restore();

        // Sash across the middle with the suit at its centre.
        const float cy = Height / 2f;
        // Drawn after both halves so that it covers the middle where they meet. The 1.5 inset is
        // half the panel's 3-wide border, leaving the border's outer half visible at each end.
        c.Fill(new Path().AddRect(px + 1.5f, cy - 9, pw - 3, 18), accent);
        c.Fill(new Path().AddRect(px + 1.5f, cy - 6, pw - 3, 1.2f), Gold);
        c.Fill(new Path().AddRect(px + 1.5f, cy + 4.8f, pw - 3, 1.2f), Gold);
        c.FillCircle(Width / 2f, cy, 19, Paper);
        c.Stroke(new Path().AddCircle(Width / 2f, cy, 19), 2.5f, Gold);
        Pip(c, suit, Width / 2f, cy, 24, ink, false);
    }

    /// <summary>
    /// Draws only in the upper half of the card, as Court calls it again under a half turn.
    /// Anything placed below y 183 would run into the other half's figure.
    /// </summary>
    static void DrawCourtHalf(Canvas c, int suit, int value, Rgba ink, Rgba accent)
    {
        const float cx = Width / 2f;
        var letter = Glyphs.RankText(value);
        // Emblem: a crown for the king, a tiara for the queen, a plumed cap for the jack.
        switch (value)
        {
            case 13: Crown(c, cx, 54, accent); break;
            case 12: Tiara(c, cx, 56, accent); break;
            default: Plume(c, cx, 58, accent); break;
        }
        // The heavier gold letter goes down first, so the ink letter on top leaves a gold rim
        // showing.
        Glyphs.Draw(c, letter, cx, 88, 66, Gold, weight: 0.25f);
        Glyphs.Draw(c, letter, cx, 88, 66, ink);
        Pip(c, suit, cx - 44, 140, 20, ink, false);
        Pip(c, suit, cx + 44, 140, 20, ink, false);
    }

    static void Crown(Canvas c, float cx, float y, Rgba accent)
    {
        var body = new Path()
            .MoveTo(cx - 36, y + 22)
            .LineTo(cx - 40, y - 10).LineTo(cx - 20, y + 6)
            .LineTo(cx, y - 18).LineTo(cx + 20, y + 6)
            .LineTo(cx + 40, y - 10).LineTo(cx + 36, y + 22)
            .Close();
        var gold = new LinearGradient(new Vector2(0, y - 18), new Vector2(0, y + 24), (0, Rgba.FromBytes(250, 214, 110)), (1, DarkGold));
        c.Fill(body, gold);
        c.Stroke(body, 1.6f, DarkGold, LineCap.Round, LineJoin.Round);
        // Painted over the body's stroked base, which lies at y + 22, inside this band's span of y
        // + 17 to y + 26.
        c.FillRoundedRect(cx - 37, y + 17, 74, 9, 3, accent);
        foreach (var dx in new[] { -40f, 0f, 40f })
            c.FillCircle(cx + dx, dx == 0 ? y - 20 : y - 12, 4.5f, Gold);
        c.FillCircle(cx, y + 8, 4, accent);
        c.FillCircle(cx - 20, y + 12, 3, Red);
        c.FillCircle(cx + 20, y + 12, 3, Red);
    }

    static void Tiara(Canvas c, float cx, float y, Rgba accent)
    {
        var band = new Path()
            .MoveTo(cx - 38, y + 20)
            .CubicTo(cx - 30, y - 4, cx - 14, y - 14, cx, y - 16)
            .CubicTo(cx + 14, y - 14, cx + 30, y - 4, cx + 38, y + 20)
            .CubicTo(cx + 20, y + 14, cx - 20, y + 14, cx - 38, y + 20)
            .Close();
        var gold = new LinearGradient(new Vector2(0, y - 16), new Vector2(0, y + 20), (0, Rgba.FromBytes(250, 214, 110)), (1, DarkGold));
        c.Fill(band, gold);
        c.Stroke(band, 1.4f, DarkGold, LineCap.Round, LineJoin.Round);
        for (var i = -2; i <= 2; i++)
        {
            // Five balls lie on an ellipse centred at (cx, y + 20), 0.42 radians apart. The middle
            // one lands at (cx, y - 16), the band's peak, and is larger and in the accent colour.
            var a = i * 0.42f;
            var bx = cx + 40 * MathF.Sin(a);
            var by = y + 20 - 36 * MathF.Cos(a);
            c.FillCircle(bx, by, i == 0 ? 6 : 4, i == 0 ? accent : Gold);
        }
        c.FillCircle(cx, y + 3, 5.5f, Paper);
        c.FillCircle(cx, y + 3, 3.5f, accent);
    }

    static void Plume(Canvas c, float cx, float y, Rgba accent)
    {
        var cap = new Path()
            .MoveTo(cx - 34, y + 22)
            .CubicTo(cx - 32, y - 2, cx - 14, y - 10, cx + 2, y - 10)
            .CubicTo(cx + 20, y - 10, cx + 32, y + 2, cx + 34, y + 22)
            .Close();
        c.Fill(cap, accent);
        c.FillRoundedRect(cx - 37, y + 16, 74, 9, 3, Gold);
        var feather = new Path()
            .MoveTo(cx + 6, y - 6)
            .CubicTo(cx + 18, y - 26, cx + 34, y - 26, cx + 42, y - 20)
            .CubicTo(cx + 30, y - 16, cx + 18, y - 10, cx + 6, y - 6)
            .Close();
        // Both gradient points share the same y, so the shade runs sideways from near the
        // feather's root to its tip at cx + 42.
        c.Fill(feather, new LinearGradient(new Vector2(cx, 0), new Vector2(cx + 42, 0), (0, Gold), (1, Rgba.FromBytes(250, 224, 140))));
        c.Stroke(new Path().MoveTo(cx + 6, y - 6).CubicTo(cx + 20, y - 17, cx + 30, y - 20, cx + 40, y - 19), 1.2f, DarkGold);
        // Comes last so that it hides the root where feather and quill meet the cap.
        c.FillCircle(cx + 4, y - 6, 4, Red);
    }

    public static Picture DrawBack()
    {
        var c = new Canvas(Width, Height);
        Blank(c);
        const float inset = 12;
        var field = new Path().AddRoundedRect(inset, inset, Width - 2 * inset, Height - 2 * inset, Radius - 7);
        var navy = Rgba.FromBytes(26, 46, 110);
        var blue = Rgba.FromBytes(48, 82, 170);
        c.Fill(field, new RadialGradient(new Vector2(Width / 2f, Height / 2f), Height * 0.6f, (0, blue), (1, navy)));

        // Diagonal lattice clipped to the field: lines drawn as thin strokes, then the field's edge re-inked.
        var lattice = new Path();
        // Each start gives two 45-degree lines, one to each side. Starting a full Height left of
        // the card and ending a full Height right of it lets the slanting lines reach the lower
        // corners too.
        for (var k = -Height; k < Width + Height; k += 18)
        {
            lattice.MoveTo(k, inset).LineTo(k + Height, inset + Height);
            lattice.MoveTo(k, inset).LineTo(k - Height, inset + Height);
        }
        // The lattice gets its own canvas because the trimming applies to a whole picture; done on
        // the card itself, it would also cut away the paper and edge outside the field.
        var clip = new Canvas(Width, Height);
        clip.Stroke(lattice, 1.4f, Rgba.FromBytes(120, 150, 220).WithAlpha(0.45f));
        PictureOps.KeepInside(clip.Target, field);
        c.DrawPicture(clip.Target, 0, 0);

        c.Stroke(new Path().AddRoundedRect(inset, inset, Width - 2 * inset, Height - 2 * inset, Radius - 7), 3, Gold);
        c.Stroke(new Path().AddRoundedRect(inset + 7, inset + 7, Width - 2 * inset - 14, Height - 2 * inset - 14, Radius - 11), 1.2f, Gold.WithAlpha(0.8f));

        // Central medallion with the four suits.
        const float cx = Width / 2f, cy = Height / 2f;
        // The shadow must precede the disc, which covers its middle and leaves only the rim
        // visible.
        c.Shadow(new Path().AddCircle(cx, cy, 56), Rgba.Black.WithAlpha(0.45f), 6, 0, 3);
        c.FillCircle(cx, cy, 56, new RadialGradient(new Vector2(cx, cy - 20), 70, (0, Rgba.FromBytes(60, 96, 190)), (1, navy)));
        c.Stroke(new Path().AddCircle(cx, cy, 56), 3, Gold);
        c.Stroke(new Path().AddCircle(cx, cy, 49), 1.2f, Gold);
        for (var s = 0; s < 4; s++)
        {
            var a = s * MathF.PI / 2;
            // Quarter turns clockwise from the top place spades up, diamonds right, clubs down and
            // hearts left, all upright. The odd, red suits take a brighter red than the faces use,
            // and the others take the paper colour, to stand out on the blue.
            Pip(c, s, cx + 25 * MathF.Sin(a), cy - 25 * MathF.Cos(a), 26, s % 2 == 1 ? Rgba.FromBytes(236, 80, 96) : Paper, false);
        }
        c.Fill(new Path().AddStar(cx, cy, 4, 9, 3.5f, -MathF.PI / 4), Gold);
        return c.Target;
    }
}
