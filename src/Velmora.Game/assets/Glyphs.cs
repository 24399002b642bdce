/*
 * Supplies the suit outlines and a small set of letters and digits as vector paths, drawn at
 * whatever size the caller chooses. Both sets are built once by static initialisers and then read
 * by suit number or character. Suits are closed outlines to be filled, while letters are centre
 * lines that Draw strokes with a pen. Measure and Draw follow the same spacing formula, so
 * changing one without the other puts text off centre.
 */
using System.Numerics;

namespace Velmora.Game.Assets;

/// <summary>
/// The four suit shapes as filled outlines in a unit box centred on the origin (x and y from
/// −0.5 to 0.5, y down). Fill them with <see cref="FillRule.Union"/>.
/// </summary>
public static class SuitShapes
{
    public const int Spade = 0, Diamond = 1, Club = 2, Heart = 3;

    /// <summary>
    /// The position is the suit number, so this order and the constants above must change together.
    /// A number outside 0..3 makes Get throw.
    /// </summary>
    static readonly Path[] Shapes = [BuildSpade(), BuildDiamond(), BuildClub(), BuildHeart()];

    /// <summary>The outline of suit 0 spade, 1 diamond, 2 club or 3 heart.</summary>
    public static Path Get(int suit) => Shapes[suit];

    public static bool IsRed(int suit) => suit is Diamond or Heart;

    /// <summary>
    /// Starts at the bottom tip, climbs the left side to the notch at (0, -0.27) and returns down
    /// the right with the same control points mirrored in x. Edit both halves together to keep it
    /// symmetrical.
    /// </summary>
    static Path BuildHeart() => new Path()
        .MoveTo(0, 0.47f)
        .CubicTo(-0.13f, 0.33f, -0.5f, 0.1f, -0.5f, -0.17f)
        .CubicTo(-0.5f, -0.36f, -0.37f, -0.47f, -0.24f, -0.47f)
        .CubicTo(-0.12f, -0.47f, -0.03f, -0.39f, 0, -0.27f)
        .CubicTo(0.03f, -0.39f, 0.12f, -0.47f, 0.24f, -0.47f)
        .CubicTo(0.37f, -0.47f, 0.5f, -0.36f, 0.5f, -0.17f)
        .CubicTo(0.5f, 0.1f, 0.13f, 0.33f, 0, 0.47f)
        .Close();

    static Path BuildSpade() => new Path()
        .MoveTo(0, -0.5f)
        .CubicTo(0.12f, -0.33f, 0.5f, -0.12f, 0.5f, 0.1f)
        .CubicTo(0.5f, 0.27f, 0.38f, 0.36f, 0.25f, 0.36f)
        .CubicTo(0.15f, 0.36f, 0.08f, 0.31f, 0.045f, 0.25f)
        .CubicTo(0.06f, 0.36f, 0.11f, 0.44f, 0.2f, 0.5f)
        .LineTo(-0.2f, 0.5f)
        .CubicTo(-0.11f, 0.44f, -0.06f, 0.36f, -0.045f, 0.25f)
        .CubicTo(-0.08f, 0.31f, -0.15f, 0.36f, -0.25f, 0.36f)
        .CubicTo(-0.38f, 0.36f, -0.5f, 0.27f, -0.5f, 0.1f)
        .CubicTo(-0.5f, -0.12f, -0.12f, -0.33f, 0, -0.5f)
        .Close();

    /// <summary>
    /// The control points lie slightly inside the straight edges, so the sides curve inwards: the
    /// first edge's midpoint would be (0.2, -0.25), but the curve passes (0.2, -0.235).
    /// </summary>
    static Path BuildDiamond() => new Path()
        .MoveTo(0, -0.5f)
        .QuadTo(0.2f, -0.22f, 0.4f, 0)
        .QuadTo(0.2f, 0.22f, 0, 0.5f)
        .QuadTo(-0.2f, 0.22f, -0.4f, 0)
        .QuadTo(-0.2f, -0.22f, 0, -0.5f)
        .Close();

    /// <summary>
    /// The circles do not touch: the side centres are 0.53 apart and the top one about 0.44 from
    /// each, against a diameter of 0.43. The polygon bridges them and the stem overlaps it, so the
    /// pieces need a fill that unites overlaps.
    /// </summary>
    static Path BuildClub() => new Path()
        .AddCircle(0, -0.255f, 0.215f)
        .AddCircle(-0.265f, 0.095f, 0.215f)
        .AddCircle(0.265f, 0.095f, 0.215f)
        .AddPolygon([new(0, -0.2f), new(0.2f, 0.1f), new(0, 0.2f), new(-0.2f, 0.1f)])
        .MoveTo(-0.05f, 0.08f)
        .CubicTo(-0.05f, 0.3f, -0.1f, 0.42f, -0.2f, 0.5f)
        .LineTo(0.2f, 0.5f)
        .CubicTo(0.1f, 0.42f, 0.05f, 0.3f, 0.05f, 0.08f)
        .Close();
}

/// <summary>
/// A small stroked alphabet for the card indices and coin marks: "A", "2"–"9", "10", "J", "Q",
/// "K", "P", "D". Each glyph is a set of centre lines in a box one unit high (y down, 0 at the cap
/// line, 1 at the base line) drawn with a thick pen.
/// </summary>
public static class Glyphs
{
    /// <summary>Pen width, as a fraction of the cap height, that the outlines were drawn for.</summary>
    public const float Weight = 0.17f;

    /// <summary>
    /// Width is the extent of the centre lines without the pen's thickness, which Measure and Draw
    /// add.
    /// </summary>
    readonly record struct Glyph(Path Lines, float Width, LineJoin Join);

    static readonly Dictionary<char, Glyph> Table = Build();

    /// <summary>
    /// Ask this before passing unfamiliar text to Measure or Draw, which index the table directly
    /// and throw on a missing character, such as any lower-case letter.
    /// </summary>
    public static bool Has(char c) => Table.ContainsKey(c);

    /// <summary>The rank text of a value 1..13: "A", "2" … "10", "J", "Q", "K".</summary>
    public static string RankText(int value) => value switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => value.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Width of <paramref name="text"/> in cap heights, ink included, with the given squeeze and letter gap.</summary>
    public static float Measure(string text, float squeeze = 1f, float gap = 0.06f)
    {
        // Centre lines are shrunk by 1 - Weight so that a pen of Weight brings the ink back to one
        // cap height. For "10" at the defaults: (0.32 + 0.62) × 0.83 + 0.06 + 0.17 + 0.17 = 1.18.
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            w += Table[text[i]].Width * squeeze * (1 - Weight);
            // Neighbouring centre lines stand two half pens plus the gap apart, which makes gap
            // the clear space between inks.
            if (i > 0) w += gap + Weight;
        }
        // The two outer half pens; empty text therefore still measures Weight.
        return w + Weight;
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its ink box's top-centre at (cx, top) and the given cap
    /// height; <paramref name="squeeze"/> narrows the letters (used for "10").
    /// </summary>
    public static void Draw(Canvas canvas, string text, float cx, float top, float height, Paint paint, float squeeze = 1f, float weight = Weight, float gap = 0.06f)
    {
        var total = Measure(text, squeeze, gap) * height;
        // Half a pen inward, because x and y place centre lines while cx and top describe the ink.
        var x = cx - total / 2 + Weight / 2 * height;
        var y = top + Weight / 2 * height;
        for (var i = 0; i < text.Length; i++)
        {
            var g = Table[text[i]];
            if (i > 0) x += (gap + Weight) * height;
            canvas.Save();
            canvas.Translate(x, y);
            canvas.Scale(height * squeeze * (1 - Weight), height * (1 - Weight));
            // The canvas scale also stretches the pen, so 1 - Weight is divided out. A squeeze
            // would thin upright strokes only; dividing by its root shares the difference: at
            // 0.81, uprights come to 0.9 and flat strokes to 1.11 of the weight. Squeeze must be
            // above zero.
            var pen = weight / (1 - Weight) / MathF.Sqrt(squeeze);
            canvas.Stroke(g.Lines, pen, paint, LineCap.Butt, g.Join, 2.2f);
            canvas.Restore();
            x += g.Width * squeeze * height * (1 - Weight);
        }
    }

    /// <summary>
    /// A new entry here is enough for Has, Measure and Draw. Its Width should reach the rightmost
    /// centre line, or the next letter runs into it: Q takes 0.8 for its tail, though its bowl ends
    /// at 0.76.
    /// </summary>
    static Dictionary<char, Glyph> Build()
    {
        var t = new Dictionary<char, Glyph>
        {
            ['A'] = new(new Path().MoveTo(0, 1).LineTo(0.36f, 0).LineTo(0.72f, 1)
                .MoveTo(0.13f, 0.64f).LineTo(0.59f, 0.64f), 0.72f, LineJoin.Miter),
            ['2'] = new(new Path().MoveTo(0.04f, 0.25f)
                .CubicTo(0.07f, 0.08f, 0.2f, 0, 0.34f, 0)
                .CubicTo(0.51f, 0, 0.64f, 0.11f, 0.64f, 0.27f)
                .CubicTo(0.64f, 0.46f, 0.44f, 0.6f, 0.04f, 1)
                .LineTo(0.68f, 1), 0.68f, LineJoin.Miter),
            ['3'] = new(new Path().MoveTo(0.05f, 0.16f)
                .CubicTo(0.13f, 0.05f, 0.23f, 0, 0.34f, 0)
                .CubicTo(0.5f, 0, 0.61f, 0.1f, 0.61f, 0.24f)
                .CubicTo(0.61f, 0.38f, 0.5f, 0.46f, 0.3f, 0.46f)
                .CubicTo(0.53f, 0.46f, 0.66f, 0.57f, 0.66f, 0.72f)
                .CubicTo(0.66f, 0.89f, 0.52f, 1, 0.34f, 1)
                .CubicTo(0.21f, 1, 0.09f, 0.95f, 0.02f, 0.83f), 0.66f, LineJoin.Round),
            ['4'] = new(new Path().MoveTo(0.52f, 1).LineTo(0.52f, 0).LineTo(0.02f, 0.7f).LineTo(0.72f, 0.7f), 0.72f, LineJoin.Miter),
            ['5'] = new(new Path().MoveTo(0.62f, 0).LineTo(0.13f, 0).LineTo(0.08f, 0.44f)
                .CubicTo(0.17f, 0.39f, 0.26f, 0.37f, 0.34f, 0.37f)
                .CubicTo(0.53f, 0.37f, 0.66f, 0.51f, 0.66f, 0.68f)
                .CubicTo(0.66f, 0.88f, 0.51f, 1, 0.33f, 1)
                .CubicTo(0.2f, 1, 0.09f, 0.95f, 0.02f, 0.84f), 0.66f, LineJoin.Miter),
            ['6'] = new(SixLines(), 0.66f, LineJoin.Round),
            ['7'] = new(new Path().MoveTo(0.02f, 0).LineTo(0.66f, 0).LineTo(0.24f, 1), 0.66f, LineJoin.Miter),
            ['8'] = new(new Path().AddEllipse(0.33f, 0.245f, 0.25f, 0.245f).AddEllipse(0.33f, 0.72f, 0.31f, 0.28f), 0.66f, LineJoin.Round),
            ['9'] = new(SixLines().Transformed(new Matrix3x2(-1, 0, 0, -1, 0.66f, 1)), 0.66f, LineJoin.Round),
            ['0'] = new(new Path().AddEllipse(0.31f, 0.5f, 0.31f, 0.5f), 0.62f, LineJoin.Round),
            ['1'] = new(new Path().MoveTo(0.02f, 0.2f).LineTo(0.3f, 0).LineTo(0.3f, 1), 0.32f, LineJoin.Miter),
            ['J'] = new(new Path().MoveTo(0.22f, 0).LineTo(0.56f, 0).LineTo(0.56f, 0.68f)
                .CubicTo(0.56f, 0.89f, 0.45f, 1, 0.29f, 1)
                .CubicTo(0.14f, 1, 0.04f, 0.9f, 0.02f, 0.74f), 0.58f, LineJoin.Miter),
            ['Q'] = new(new Path().AddEllipse(0.38f, 0.5f, 0.38f, 0.5f)
                .MoveTo(0.44f, 0.66f).LineTo(0.8f, 1.04f), 0.8f, LineJoin.Round),
            ['K'] = new(new Path().MoveTo(0.03f, 0).LineTo(0.03f, 1)
                .MoveTo(0.66f, 0).LineTo(0.06f, 0.6f)
                .MoveTo(0.25f, 0.42f).LineTo(0.68f, 1), 0.68f, LineJoin.Miter),
            ['P'] = new(new Path().MoveTo(0.04f, 1).LineTo(0.04f, 0).LineTo(0.33f, 0)
                .CubicTo(0.53f, 0, 0.64f, 0.12f, 0.64f, 0.28f)
                .CubicTo(0.64f, 0.45f, 0.53f, 0.56f, 0.33f, 0.56f)
                .LineTo(0.04f, 0.56f), 0.64f, LineJoin.Miter),
            ['D'] = new(new Path().MoveTo(0.04f, 0).LineTo(0.04f, 1).LineTo(0.3f, 1)
                .CubicTo(0.55f, 1, 0.7f, 0.8f, 0.7f, 0.5f)
                .CubicTo(0.7f, 0.2f, 0.55f, 0, 0.3f, 0)
                .Close(), 0.7f, LineJoin.Miter),
        };
        return t;
    }

    /// <summary>
    /// Left open: the last curve ends against the left stem and so closes the bowl. The 9 is this
    /// path turned half round by (0.66 - x, 1 - y), which takes the start (0.6, 0.1) to (0.06,
    /// 0.9), so an edit here changes both digits.
    /// </summary>
    static Path SixLines() => new Path().MoveTo(0.6f, 0.1f)
        .CubicTo(0.52f, 0.03f, 0.44f, 0, 0.36f, 0)
        .CubicTo(0.14f, 0, 0.02f, 0.22f, 0.02f, 0.56f)
        .CubicTo(0.02f, 0.86f, 0.15f, 1, 0.34f, 1)
        .CubicTo(0.52f, 1, 0.64f, 0.87f, 0.64f, 0.69f)
        .CubicTo(0.64f, 0.51f, 0.52f, 0.38f, 0.35f, 0.38f)
        .CubicTo(0.2f, 0.38f, 0.07f, 0.47f, 0.03f, 0.62f);
}
