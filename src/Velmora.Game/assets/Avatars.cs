/*
 * Paints portraits entirely from shapes, in a fixed 256-unit drawing space that a canvas transform
 * stretches to the requested pixel size. A request passes a range check in Make, then Draw opens a
 * fresh canvas, picks one persona method by number and returns the canvas's picture;
 * DefaultProfile follows the same path without a persona. Persona methods work strictly back to
 * front: background, things behind the head, body, head, then face, hair and props. That order is
 * the only layering there is, so moving a call changes what hides what. Nothing is random and the
 * shared fields are read-only, so the same number and size repeat the same drawing steps.
 */
using System.Numerics;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>
/// The fourteen computer-player avatars ("avatar1" … "avatar14") and the neutral default profile
/// picture: friendly geometric head-and-shoulders portraits, each with its own colours and props.
/// Everything that matters sits inside the centred circle, so the pictures can be shown round.
/// </summary>
public static class Avatars
{
    /// <summary>
    /// Both the default pixel side and the side of the drawing space. Many coordinates below are
    /// plain numbers laid out for 256 (the shoulder line at 174, for instance), so changing this
    /// would not rescale the art; use the side argument for other sizes.
    /// </summary>
    public const int Size = 256;
    /// <summary>
    /// Bounds Make and Number. Raising it without adding a case to Draw would send the new number
    /// to the default arm and draw persona 14 again.
    /// </summary>
    public const int Count = 14;

    /// <summary>
    /// The horizontal centre, 128. The canvas is square, so the frame ring uses it as its vertical
    /// centre too.
    /// </summary>
    const float Cx = Size / 2f;
    /// <summary>
    /// Face, hair and hats are placed relative to this height, but the neck and body use absolute
    /// heights (140, 174 and so on), so moving the head alone would part it from the neck.
    /// </summary>
    const float HeadY = 112;
    /// <summary>
    /// Half-axes: the face covers x 84 to 172 and y 62 to 162. Hats and hair add a few units to
    /// HeadRx so that no skin shows past their edges.
    /// </summary>
    const float HeadRx = 44, HeadRy = 50;

    static readonly Rgba Ink = Rgba.FromBytes(40, 32, 36);
    static readonly Rgba White = Rgba.FromBytes(250, 250, 250);
    static readonly Rgba GoldC = Rgba.FromBytes(232, 182, 60);

    /// <summary>
    /// Personas pick a tone by index, 0 to 4, so reordering this list recolours them; add new tones
    /// at the end.
    /// </summary>
    static readonly Rgba[] Skins =
    [
        Rgba.FromBytes(247, 210, 180), Rgba.FromBytes(224, 172, 128), Rgba.FromBytes(190, 132, 92),
        Rgba.FromBytes(141, 92, 62), Rgba.FromBytes(252, 222, 196),
    ];

    /// <summary>Avatar n (1..14), or none for any other number.</summary>
    public static Picture? Make(int n) => n is >= 1 and <= Count ? Draw(n, Size) : null;

    /// <summary>Avatar n drawn afresh <paramref name="side"/> pixels square (the art is drawn by code, so it
    /// stays sharp at any size), or none for any other number.</summary>
    public static Picture? Make(int n, int side) => n is >= 1 and <= Count && side is >= 16 and <= MaxSide ? Draw(n, side) : null;

    /// <summary>The largest side an avatar is drawn at.</summary>
    public const int MaxSide = 1024;

    /// <summary>A canvas of <paramref name="side"/> pixels on which the art's own 256-unit drawing fills it.</summary>
    static Canvas Sized(int side)
    {
        // The canvas has the real pixel size while the drawing code keeps using 0 to 256. At side
        // 512 the factor is 2, so the centre at 128 lands on pixel 256.
        var c = new Canvas(side, side);
        // The cast keeps the fraction: as integers, 100 / 256 would be 0 and the whole drawing
        // would collapse.
        if (side != Size) c.Scale(side / (float)Size);
        return c;
    }

    /// <summary>Reads "avatar7" as 7; any other text gives none.</summary>
    public static int? Number(string name)
    {
        // The ordinal comparison is case-sensitive, so "Avatar7" gives none.
        if (!name.StartsWith("avatar", StringComparison.Ordinal)) return null;
        var digits = name["avatar".Length..];
        // The length test comes first because "avatar" alone leaves no digit to index. Refusing a
        // leading zero leaves one spelling per avatar ("avatar07" gives none), and one or two
        // ASCII digits can neither fail to parse nor overflow.
        if (digits.Length is 0 or > 2 || digits[0] == '0' || !digits.All(char.IsAsciiDigit)) return null;
        var n = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        // Two digits can still be out of range: "avatar14" gives 14, "avatar15" parses and then
        // gives none.
        return n is >= 1 and <= Count ? n : null;
    }

    /// <summary>
    /// Does not check its arguments: both Make overloads have already limited n to 1..14, and the
    /// one with a side has limited that to 16..1024.
    /// </summary>
    static Picture Draw(int n, int side)
    {
        var c = Sized(side);
        switch (n)
        {
            case 1: Legend(c); break;
            case 2: Maharaja(c); break;
            case 3: Hitchhiker(c); break;
            case 4: Mughal(c); break;
            case 5: Accountant(c); break;
            case 6: Banker(c); break;
            case 7: Professor(c); break;
            case 8: Nurse(c); break;
            case 9: Pirate(c); break;
            case 10: Advocate(c); break;
            case 11: Hostess(c); break;
            case 12: Ceo(c); break;
            case 13: Dj(c); break;
            // Only 14 arrives here, because the callers let no number above Count through.
            default: Influencer(c); break;
        }
        return c.Target;
    }

    /// <summary>The default profile picture: a neutral grey silhouette.</summary>
    public static Picture DefaultProfile() => DefaultProfile(Size);

    /// <summary>The default profile picture, <paramref name="side"/> pixels square.</summary>
    public static Picture DefaultProfile(int side)
    {
        // Clamps where Make would return null, so a caller gets a picture for any side: 0 is drawn
        // at 16 pixels and 5000 at 1024.
        var c = Sized(Math.Clamp(side, 16, MaxSide));
        c.Fill(new Path().AddRect(0, 0, Size, Size), new LinearGradient(new Vector2(0, 0), new Vector2(0, Size),
            (0, Rgba.FromBytes(226, 230, 236)), (1, Rgba.FromBytes(204, 210, 218))));
        var figure = Rgba.FromBytes(150, 158, 170);
        // The centre at 268 lies below the bottom edge, so only the upper part of the ellipse
        // shows, from y 176 down, and reads as shoulders. The head circle ends at y 156, which
        // leaves a gap of 20 units between them.
        c.Fill(new Path().AddEllipse(Cx, 268, 98, 92), figure);
        c.FillCircle(Cx, 106, 50, figure);
        return c.Target;
    }

    // ---- shared parts ----

    static void Backdrop(Canvas c, Rgba inner, Rgba outer)
    {
        // Covers the whole canvas, so it has to be a persona's first step; anything drawn earlier
        // would be painted over. The gradient centres on y 96, above the middle, which puts the
        // lightest part behind the head.
        c.Fill(new Path().AddRect(0, 0, Size, Size), new RadialGradient(new Vector2(Cx, 96), 190, (0, inner), (1, outer)));
        // A soft ring marks the circle the portrait is framed for.
        c.Stroke(new Path().AddCircle(Cx, Cx, 118), 6, White.WithAlpha(0.12f));
    }

    /// <summary>
    /// The width is a half-width: 96 spans x 32 to 224. The outline starts and ends 10 units below
    /// the canvas, which keeps its closing line out of the picture. The shoulders peak at y 174 on
    /// the centre line.
    /// </summary>
    static Path BodyShape(float width = 96) => new Path()
        .MoveTo(Cx - width, Size + 10)
        .CubicTo(Cx - width, 200, Cx - width * 0.55f, 174, Cx, 174)
        .CubicTo(Cx + width * 0.55f, 174, Cx + width, 200, Cx + width, Size + 10)
        .Close();

    /// <summary>
    /// Call this before Head. The neck runs from y 140 to 186; its top is hidden later by the chin,
    /// which reaches 162, and its lower end by the cloth filled next.
    /// </summary>
    static void Body(Canvas c, Rgba cloth, Rgba skin, float width = 96)
    {
        c.FillRoundedRect(Cx - 16, 140, 32, 46, 10, Shade(skin, 0.88f));
        c.Fill(BodyShape(width), new LinearGradient(new Vector2(0, 174), new Vector2(0, Size), (0, Shade(cloth, 1.1f)), (1, Shade(cloth, 0.85f))));
        // Neckline.
        c.Fill(new Path().MoveTo(Cx - 18, 176).QuadTo(Cx, 200, Cx + 18, 176).Close(), Shade(skin, 0.88f));
    }

    /// <summary>
    /// The ears go first because the face covers their inner part. The left ear spans x 77 to 95
    /// and the face begins near 84, so about 7 units stay visible.
    /// </summary>
    static void Head(Canvas c, Rgba skin)
    {
        // Ears, then the face with a light from the upper left.
        c.FillEllipse(Cx - HeadRx + 2, HeadY + 6, 9, 12, Shade(skin, 0.92f));
        c.FillEllipse(Cx + HeadRx - 2, HeadY + 6, 9, 12, Shade(skin, 0.92f));
        // The gradient's centre sits 14 units left of and 18 above the middle of the face,
        // lightening the skin there by 5% and darkening it by 7% towards the far side.
        c.FillEllipse(Cx, HeadY, HeadRx, HeadRy, new RadialGradient(new Vector2(Cx - 14, HeadY - 18), 70, (0, Shade(skin, 1.05f)), (1, Shade(skin, 0.93f))));
    }

    enum Eyes { Dots, Closed, Wink }

    /// <summary>
    /// Draws on top of the head, so call it after Head. Smile scales only the mouth's vertical
    /// radius: 1.2 deepens it from 11 to 13.2 units and 0.8 flattens it to 8.8. Without a lip
    /// colour the mouth is drawn in Ink.
    /// </summary>
    static void Face(Canvas c, Eyes eyes = Eyes.Dots, bool cheeks = true, Rgba? lips = null, float smile = 1f)
    {
        // The eye line, y 116. Glasses works out the same height on its own, so change both or the
        // lenses leave the eyes.
        const float ey = HeadY + 4;
        switch (eyes)
        {
            case Eyes.Dots:
                c.FillEllipse(Cx - 17, ey, 5, 6, Ink);
                c.FillEllipse(Cx + 17, ey, 5, 6, Ink);
                // Both highlights are shifted 1.5 units to the right of their eye's centre rather
                // than mirrored, so the two eyes seem to catch the same light.
                c.FillCircle(Cx - 15.5f, ey - 2, 1.6f, White);
                c.FillCircle(Cx + 18.5f, ey - 2, 1.6f, White);
                break;
            case Eyes.Closed:
                // The angles are a start and a sweep: 1.1π plus 0.8π ends at 1.9π, passing 1.5π,
                // which is the top because y grows downwards. The lid therefore bows upwards.
                c.Stroke(new Path().Arc(Cx - 17, ey + 2, 7, 6, MathF.PI * 1.1f, MathF.PI * 0.8f), 3.5f, Ink);
                c.Stroke(new Path().Arc(Cx + 17, ey + 2, 7, 6, MathF.PI * 1.1f, MathF.PI * 0.8f), 3.5f, Ink);
                break;
            // The left half of Dots with the right half of Closed; a change to either eye style
            // has to be repeated here.
            case Eyes.Wink:
                c.FillEllipse(Cx - 17, ey, 5, 6, Ink);
                c.FillCircle(Cx - 15.5f, ey - 2, 1.6f, White);
                c.Stroke(new Path().Arc(Cx + 17, ey + 2, 7, 6, MathF.PI * 1.1f, MathF.PI * 0.8f), 3.5f, Ink);
                break;
        }
        if (cheeks)
        {
            c.FillCircle(Cx - 27, HeadY + 22, 8, Rgba.FromBytes(240, 110, 110).WithAlpha(0.22f));
            c.FillCircle(Cx + 27, HeadY + 22, 8, Rgba.FromBytes(240, 110, 110).WithAlpha(0.22f));
        }
        // Sweeps from 0.18π to 0.82π, evenly about 0.5π, the lowest point, so the curve is a
        // smile. At smile 1 it bottoms out 29 units below HeadY.
        var mouth = new Path().Arc(Cx, HeadY + 18, 14, 11 * smile, MathF.PI * 0.18f, MathF.PI * 0.64f);
        c.Stroke(mouth, 4, lips ?? Ink);
    }

    /// <summary>
    /// Call after Face: the lens tint is translucent and is meant to lie over the eyes.
    /// </summary>
    static void Glasses(Canvas c, Rgba frame, bool round, float lensAlpha = 0.15f)
    {
        const float ey = HeadY + 4;
        foreach (var dx in new[] { -18f, 18f })
        {
            // A circle is placed by its centre but a rectangle by its corner, so the square lens
            // subtracts half of its 30 by 20 size to sit on the same centre.
            var lens = round ? new Path().AddCircle(Cx + dx, ey, 13) : new Path().AddRoundedRect(Cx + dx - 15, ey - 10, 30, 20, 5);
            c.Fill(lens, White.WithAlpha(lensAlpha));
            c.Stroke(lens, 3.2f, frame);
        }
        // The bridge and side arms are measured for round lenses, whose edges lie 5 and 31 units
        // from the centre line (18 minus and plus 13). Square lenses reach from 3 to 33, so there
        // the lines simply start inside the frame. The arms stop 2 units short of the head's edge,
        // at the ears.
        c.Line(Cx - 5, ey - 2, Cx + 5, ey - 2, 3, frame);
        c.Line(Cx - 31, ey - 3, Cx - HeadRx + 2, ey - 6, 3, frame);
        c.Line(Cx + 31, ey - 3, Cx + HeadRx - 2, ey - 6, 3, frame);
    }

    /// <summary>
    /// Part sets where the hairline peaks, as a share of HeadRx left of centre: 0.3 puts it at x
    /// 114.8, 0 on the centre line, and a negative value to the right (-0.2 gives 136.8).
    /// </summary>
    static void ShortHair(Canvas c, Rgba hair, float part = 0.3f)
    {
        // The first curve goes over the skull from left to right, and the other two return along
        // the hairline. Both ends lie 2 units outside the face so that no skin shows beside the
        // hair.
        var top = new Path()
            .MoveTo(Cx - HeadRx - 2, HeadY + 2)
            .CubicTo(Cx - HeadRx - 6, HeadY - 52, Cx + HeadRx + 6, HeadY - 62, Cx + HeadRx + 2, HeadY + 2)
            .CubicTo(Cx + HeadRx - 4, HeadY - 18, Cx + 10, HeadY - 30, Cx - HeadRx * part, HeadY - 28)
            .CubicTo(Cx - 26, HeadY - 22, Cx - HeadRx + 4, HeadY - 16, Cx - HeadRx - 2, HeadY + 2)
            .Close();
        c.Fill(top, hair);
    }

    /// <summary>
    /// A factor below 1 darkens and one above 1 lightens; alpha is kept. The clamp matters for
    /// light colours: a channel of 250/255 times 1.1 is about 1.08 and is held at 1.
    /// </summary>
    static Rgba Shade(Rgba c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    // ---- the fourteen personas ----

    // 1 The Legend: a star behind, slick hair, shades and a grin.
    static void Legend(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(255, 214, 102), Rgba.FromBytes(236, 128, 36));
        // Goes between the backdrop and the body, so the figure hides the middle of the star and
        // its points show around it.
        c.Fill(new Path().AddStar(Cx, HeadY - 4, 5, 104, 46), White.WithAlpha(0.28f));
        var skin = Skins[1];
        Body(c, Rgba.FromBytes(122, 58, 170), skin);
        c.Fill(new Path().MoveTo(Cx - 40, 186).LineTo(Cx, 240).LineTo(Cx + 40, 186).LineTo(Cx + 22, 180).LineTo(Cx, 206).LineTo(Cx - 22, 180).Close(), GoldC);
        Head(c, skin);
        Face(c, smile: 1.2f);
        ShortHair(c, Rgba.FromBytes(52, 36, 30), 0.1f);
        // A swept-up quiff in the same colour as the hair beneath, so the two shapes read as one;
        // change both colours together.
        c.Fill(new Path().MoveTo(Cx - 30, HeadY - 36).CubicTo(Cx - 6, HeadY - 74, Cx + 40, HeadY - 66, Cx + 46, HeadY - 30)
            .CubicTo(Cx + 20, HeadY - 50, Cx - 4, HeadY - 46, Cx - 30, HeadY - 36).Close(), Rgba.FromBytes(52, 36, 30));
        // The opaque lenses cover the eyes that Face has drawn. They end 2 units either side of
        // the centre line, and the short line below bridges that gap of 4.
        foreach (var dx in new[] { -18f, 18f })
            c.FillRoundedRect(Cx + dx - 16, HeadY - 6, 32, 18, 7, Rgba.FromBytes(30, 30, 40));
        c.FillRoundedRect(Cx - 30, HeadY - 3, 10, 4, 2, White.WithAlpha(0.5f));
        c.Line(Cx - 4, HeadY - 2, Cx + 4, HeadY - 2, 3.5f, Rgba.FromBytes(30, 30, 40));
    }

    // 2 Maharaja: saffron turban with a jewel and plume, curled moustache, gold coat.
    static void Maharaja(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(214, 54, 72), Rgba.FromBytes(110, 16, 40));
        var skin = Skins[2];
        Body(c, Rgba.FromBytes(234, 176, 60), skin);
        for (var i = 0; i < 3; i++) c.FillCircle(Cx, 206 + i * 18, 4, Rgba.FromBytes(140, 30, 40));
        Head(c, skin);
        Face(c);
        c.Stroke(new Path().MoveTo(Cx - 26, HeadY + 14).CubicTo(Cx - 18, HeadY + 22, Cx - 6, HeadY + 12, Cx, HeadY + 16)
            .CubicTo(Cx + 6, HeadY + 12, Cx + 18, HeadY + 22, Cx + 26, HeadY + 14), 5, Rgba.FromBytes(40, 26, 22));
        // Each side reaches 6 units past the face and the top peaks about 55 units above HeadY,
        // just over the crown of the head at 50, so this persona needs no hair.
        var turban = new Path()
            .MoveTo(Cx - HeadRx - 6, HeadY - 10)
            .CubicTo(Cx - HeadRx - 10, HeadY - 70, Cx + HeadRx + 10, HeadY - 70, Cx + HeadRx + 6, HeadY - 10)
            .CubicTo(Cx + 20, HeadY - 24, Cx - 20, HeadY - 24, Cx - HeadRx - 6, HeadY - 10)
            .Close();
        c.Fill(turban, new LinearGradient(new Vector2(0, HeadY - 70), new Vector2(0, HeadY - 10), (0, Rgba.FromBytes(255, 168, 50)), (1, Rgba.FromBytes(230, 110, 20))));
        // Three folds, each one 8 units further in at both ends and about 12 higher than the last,
        // following the narrowing turban.
        for (var i = 0; i < 3; i++)
            c.Stroke(new Path().MoveTo(Cx - HeadRx + i * 8, HeadY - 18 - i * 12).QuadTo(Cx, HeadY - 44 - i * 10, Cx + HeadRx - i * 8, HeadY - 20 - i * 12), 2.5f, Rgba.FromBytes(200, 90, 16));
        // The plume comes before the jewel so that the gold disc covers its root, which lies about
        // 7 units from the disc's centre, inside the radius of 10.
        c.Fill(new Path().MoveTo(Cx + 4, HeadY - 48).CubicTo(Cx + 10, HeadY - 84, Cx + 34, HeadY - 92, Cx + 40, HeadY - 86)
            .CubicTo(Cx + 26, HeadY - 76, Cx + 16, HeadY - 62, Cx + 4, HeadY - 48).Close(), White);
        c.FillCircle(Cx, HeadY - 42, 10, GoldC);
        c.FillCircle(Cx, HeadY - 42, 6, Rgba.FromBytes(30, 170, 110));
    }

    // 3 The Hitchhiker: red cap with a brim, backpack straps, freckles.
    static void Hitchhiker(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(130, 206, 240), Rgba.FromBytes(40, 128, 186));
        var skin = Skins[4];
        Body(c, Rgba.FromBytes(74, 150, 88), skin);
        c.FillRoundedRect(Cx - 62, 182, 18, 80, 7, Rgba.FromBytes(140, 90, 50));
        c.FillRoundedRect(Cx + 44, 182, 18, 80, 7, Rgba.FromBytes(140, 90, 50));
        Head(c, skin);
        // The hair goes under the cap. The cap stops 14 units above HeadY while the hair reaches 2
        // below it, so hair shows at the temples.
        ShortHair(c, Rgba.FromBytes(196, 110, 52));
        Face(c, Eyes.Wink);
        foreach (var (dx, dy) in new[] { (-28f, 14f), (-22f, 18f), (-32f, 20f), (28f, 14f), (22f, 18f), (32f, 20f) })
            c.FillCircle(Cx + dx, HeadY + dy, 1.8f, Rgba.FromBytes(190, 110, 70));
        var cap = new Path().MoveTo(Cx - HeadRx - 2, HeadY - 14)
            .CubicTo(Cx - HeadRx, HeadY - 66, Cx + HeadRx, HeadY - 66, Cx + HeadRx + 2, HeadY - 14).Close();
        c.Fill(cap, Rgba.FromBytes(214, 48, 48));
        // The brim is drawn after the cap and runs out to x 210, well past the face, so the cap
        // seems turned to the right.
        c.Fill(new Path().MoveTo(Cx - 10, HeadY - 18).CubicTo(Cx + 30, HeadY - 28, Cx + 70, HeadY - 22, Cx + 82, HeadY - 10)
            .CubicTo(Cx + 50, HeadY - 4, Cx + 20, HeadY - 8, Cx - 10, HeadY - 10).Close(), Rgba.FromBytes(170, 30, 36));
        c.FillCircle(Cx, HeadY - 55, 5, Rgba.FromBytes(170, 30, 36));
    }

    // 4 The Mughal: tall golden crown, full beard, maroon robe with a gold collar.
    static void Mughal(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(70, 190, 130), Rgba.FromBytes(14, 92, 64));
        var skin = Skins[1];
        Body(c, Rgba.FromBytes(134, 28, 52), skin);
        c.Stroke(new Path().MoveTo(Cx - 50, 190).QuadTo(Cx, 232, Cx + 50, 190), 8, GoldC);
        Head(c, skin);
        Face(c, cheeks: false);
        // The outline runs from ear to ear under the chin and back across the upper lip. It covers
        // the mouth that Face drew, whose lowest point is 29 units below HeadY, while the beard
        // fills 14 to about 45 there.
        var beard = new Path().MoveTo(Cx - HeadRx + 2, HeadY + 2)
            .CubicTo(Cx - HeadRx + 4, HeadY + 60, Cx + HeadRx - 4, HeadY + 60, Cx + HeadRx - 2, HeadY + 2)
            .CubicTo(Cx + 30, HeadY + 30, Cx + 14, HeadY + 12, Cx, HeadY + 14)
            .CubicTo(Cx - 14, HeadY + 12, Cx - 30, HeadY + 30, Cx - HeadRx + 2, HeadY + 2).Close();
        c.Fill(beard, Rgba.FromBytes(36, 28, 26));
        // Draws a mouth again on top of the beard, since the first one is now hidden.
        c.Stroke(new Path().Arc(Cx, HeadY + 24, 9, 5, MathF.PI * 0.1f, MathF.PI * 0.8f), 3.5f, Rgba.FromBytes(200, 90, 90));
        var crown = new Path().MoveTo(Cx - 40, HeadY - 24).LineTo(Cx - 34, HeadY - 62)
            .CubicTo(Cx - 22, HeadY - 80, Cx - 6, HeadY - 88, Cx, HeadY - 104)
            .CubicTo(Cx + 6, HeadY - 88, Cx + 22, HeadY - 80, Cx + 34, HeadY - 62)
            .LineTo(Cx + 40, HeadY - 24).Close();
        // The two gradient points differ only in x, so the shading runs across the crown, with the
        // bright band at 40%, x 120.
        c.Fill(crown, new LinearGradient(new Vector2(Cx - 40, 0), new Vector2(Cx + 40, 0), (0, Rgba.FromBytes(200, 140, 30)), (0.4f, Rgba.FromBytes(255, 220, 110)), (1, Rgba.FromBytes(190, 130, 30))));
        // The band is drawn after the crown to hide its cut lower edge, which falls inside the
        // band's height.
        c.FillRoundedRect(Cx - 44, HeadY - 32, 88, 14, 5, Rgba.FromBytes(200, 140, 30));
        c.FillCircle(Cx, HeadY - 58, 8, Rgba.FromBytes(210, 30, 60));
        c.FillCircle(Cx - 22, HeadY - 25, 4, Rgba.FromBytes(30, 160, 110));
        c.FillCircle(Cx + 22, HeadY - 25, 4, Rgba.FromBytes(30, 160, 110));
    }

    // 5 The Accountant: green eyeshade, round glasses, tidy hair, pencil.
    static void Accountant(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(196, 226, 200), Rgba.FromBytes(106, 150, 126));
        var skin = Skins[0];
        Body(c, Rgba.FromBytes(236, 236, 230), skin);
        c.Fill(new Path().MoveTo(Cx - 12, 184).LineTo(Cx + 12, 184).LineTo(Cx + 6, 196).LineTo(Cx - 6, 196).Close(), Rgba.FromBytes(60, 80, 140));
        c.Fill(new Path().MoveTo(Cx - 6, 196).LineTo(Cx + 6, 196).LineTo(Cx + 9, 250).LineTo(Cx, 262).LineTo(Cx - 9, 250).Close(), Rgba.FromBytes(60, 80, 140));
        // Shirt pocket with two pens.
        c.FillRoundedRect(Cx + 36, 198, 7, 22, 2, Rgba.FromBytes(40, 90, 200));
        c.FillRoundedRect(Cx + 46, 202, 7, 18, 2, Rgba.FromBytes(220, 50, 50));
        // The pocket follows the pens so that it covers their lower parts: the pens start at y 198
        // and 202 and the pocket at 212, leaving 14 and 10 units showing.
        var pocket = new Path().MoveTo(Cx + 32, 212).LineTo(Cx + 58, 212).LineTo(Cx + 58, 236).QuadTo(Cx + 45, 242, Cx + 32, 236).Close();
        c.Fill(pocket, Rgba.FromBytes(226, 226, 220));
        c.Stroke(pocket, 1.5f, Rgba.FromBytes(190, 190, 184), LineCap.Round, LineJoin.Round);
        Head(c, skin);
        ShortHair(c, Rgba.FromBytes(96, 70, 50), 0.5f);
        Face(c);
        Glasses(c, Rgba.FromBytes(60, 50, 46), round: true);
        var visor = new Path().MoveTo(Cx - HeadRx - 6, HeadY - 22)
            .CubicTo(Cx - 20, HeadY - 46, Cx + 20, HeadY - 46, Cx + HeadRx + 6, HeadY - 22)
            .CubicTo(Cx + 20, HeadY - 12, Cx - 20, HeadY - 12, Cx - HeadRx - 6, HeadY - 22).Close();
        c.Fill(visor, Rgba.FromBytes(40, 170, 110).WithAlpha(0.9f));
        // Retraces the visor's lower edge in the opposite direction, with the same points as
        // above; if the visor's curve moves, move this with it.
        c.Stroke(new Path().MoveTo(Cx - HeadRx - 6, HeadY - 22).CubicTo(Cx - 20, HeadY - 12, Cx + 20, HeadY - 12, Cx + HeadRx + 6, HeadY - 22), 3, Rgba.FromBytes(20, 110, 70));
        // The pencil is drawn around its own origin, placed at (176, 104) and tilted by 0.5
        // radians. Restore brings back the size scaling from Sized, which any step added
        // afterwards relies on.
        c.Save();
        c.Translate(Cx + HeadRx + 4, HeadY - 8);
        c.Rotate(0.5f);
        c.FillRoundedRect(-4, -22, 8, 40, 2, Rgba.FromBytes(250, 200, 50));
        c.Fill(new Path().MoveTo(-4, 18).LineTo(4, 18).LineTo(0, 28).Close(), Rgba.FromBytes(230, 190, 150));
        c.Restore();
    }

    // 6 The Banker: top hat, moustache, dark suit with a red tie.
    static void Banker(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(90, 120, 190), Rgba.FromBytes(24, 40, 96));
        var skin = Skins[0];
        Body(c, Rgba.FromBytes(40, 40, 52), skin);
        c.Fill(new Path().MoveTo(Cx - 26, 178).LineTo(Cx, 240).LineTo(Cx + 26, 178).Close(), White);
        c.Fill(new Path().MoveTo(Cx - 7, 186).LineTo(Cx + 7, 186).LineTo(Cx + 10, 230).LineTo(Cx, 242).LineTo(Cx - 10, 230).Close(), Rgba.FromBytes(200, 30, 44));
        Head(c, skin);
        Face(c, cheeks: false);
        c.Fill(new Path().MoveTo(Cx - 24, HeadY + 18).CubicTo(Cx - 16, HeadY + 6, Cx - 4, HeadY + 8, Cx, HeadY + 12)
            .CubicTo(Cx + 4, HeadY + 8, Cx + 16, HeadY + 6, Cx + 24, HeadY + 18)
            .CubicTo(Cx + 12, HeadY + 16, Cx + 4, HeadY + 18, Cx, HeadY + 16)
            .CubicTo(Cx - 4, HeadY + 18, Cx - 12, HeadY + 16, Cx - 24, HeadY + 18).Close(), Rgba.FromBytes(150, 150, 160));
        // The brim comes before the hat's tall part, which then hides the back of it; the front 9
        // units stay visible below.
        c.FillEllipse(Cx, HeadY - 34, 66, 11, Rgba.FromBytes(26, 26, 32));
        c.FillRoundedRect(Cx - 38, HeadY - 104, 76, 72, 6, Rgba.FromBytes(30, 30, 38));
        c.FillRect(Cx - 38, HeadY - 52, 76, 12, Rgba.FromBytes(170, 30, 44));
        c.FillRoundedRect(Cx - 30, HeadY - 98, 10, 40, 4, White.WithAlpha(0.12f));
    }

    // 7 The Professor: mortarboard with a tassel, grey side hair, square glasses, bow tie.
    static void Professor(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(220, 170, 110), Rgba.FromBytes(130, 80, 44));
        var skin = Skins[4];
        Body(c, Rgba.FromBytes(120, 90, 70), skin);
        c.Fill(new Path().MoveTo(Cx, 188).LineTo(Cx - 22, 176).LineTo(Cx - 22, 200).Close(), Rgba.FromBytes(40, 100, 170));
        c.Fill(new Path().MoveTo(Cx, 188).LineTo(Cx + 22, 176).LineTo(Cx + 22, 200).Close(), Rgba.FromBytes(40, 100, 170));
        c.FillCircle(Cx, 188, 5, Rgba.FromBytes(30, 80, 140));
        Head(c, skin);
        var grey = Rgba.FromBytes(214, 214, 220);
        // Drawn after Head on purpose: these tufts are larger than the ears and cover them.
        c.FillEllipse(Cx - HeadRx + 2, HeadY - 4, 14, 22, grey);
        c.FillEllipse(Cx + HeadRx - 2, HeadY - 4, 14, 22, grey);
        Face(c);
        c.Fill(new Path().MoveTo(Cx - 20, HeadY + 30).QuadTo(Cx, HeadY + 60, Cx + 20, HeadY + 30).QuadTo(Cx, HeadY + 38, Cx - 20, HeadY + 30).Close(), grey);
        Glasses(c, Rgba.FromBytes(50, 40, 40), round: false);
        var board = new Path().MoveTo(Cx, HeadY - 84).LineTo(Cx + 70, HeadY - 62).LineTo(Cx, HeadY - 40).LineTo(Cx - 70, HeadY - 62).Close();
        // The skullcap is filled before the board, although the board's path is built first, so
        // that the board lies on top of it.
        c.Fill(new Path().MoveTo(Cx - 38, HeadY - 56).LineTo(Cx + 38, HeadY - 56).LineTo(Cx + 36, HeadY - 30).QuadTo(Cx, HeadY - 20, Cx - 36, HeadY - 30).Close(), Rgba.FromBytes(30, 30, 36));
        c.Fill(board, Rgba.FromBytes(40, 40, 48));
        c.FillCircle(Cx, HeadY - 62, 4, GoldC);
        c.Stroke(new Path().MoveTo(Cx, HeadY - 62).LineTo(Cx + 48, HeadY - 56).LineTo(Cx + 50, HeadY - 22), 3, GoldC, LineCap.Round, LineJoin.Round);
        c.FillRoundedRect(Cx + 45, HeadY - 28, 10, 16, 3, GoldC);
    }

    // 8 The Nurse: white cap with a red cross, bun, teal scrubs.
    static void Nurse(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(150, 226, 222), Rgba.FromBytes(40, 150, 160));
        var skin = Skins[3];
        Body(c, Rgba.FromBytes(60, 180, 176), skin);
        c.Fill(new Path().MoveTo(Cx - 24, 176).LineTo(Cx, 210).LineTo(Cx + 24, 176).LineTo(Cx + 14, 176).LineTo(Cx, 196).LineTo(Cx - 14, 176).Close(), Rgba.FromBytes(30, 130, 130));
        var hair = Rgba.FromBytes(40, 26, 22);
        // The bun goes behind the head, and the cap later hides most of it: it reaches up to y 38
        // and the cap to 46, so a strip 8 units high remains.
        c.FillCircle(Cx, HeadY - 52, 22, hair);
        Head(c, skin);
        ShortHair(c, hair, 0.0f);
        Face(c);
        var cap = new Path().MoveTo(Cx - 34, HeadY - 36).LineTo(Cx - 26, HeadY - 66).LineTo(Cx + 26, HeadY - 66).LineTo(Cx + 34, HeadY - 36)
            .QuadTo(Cx, HeadY - 44, Cx - 34, HeadY - 36).Close();
        c.Fill(cap, White);
        c.Stroke(cap, 2, Rgba.FromBytes(200, 210, 214), LineCap.Round, LineJoin.Round);
        // The two bars of the cross share a centre 53 units above HeadY: 42 to 64 for the upright,
        // 49 to 57 for the crossbar. Move them together.
        c.FillRect(Cx - 4, HeadY - 64, 8, 22, Rgba.FromBytes(224, 40, 50));
        c.FillRect(Cx - 11, HeadY - 57, 22, 8, Rgba.FromBytes(224, 40, 50));
    }

    // 9 The Pirate: red spotted bandana, eye patch, gold hoop, striped shirt.
    static void Pirate(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(80, 110, 140), Rgba.FromBytes(20, 34, 56));
        var skin = Skins[2];
        Body(c, White, skin);
        // The stripes are drawn on a second canvas with the same pixel size and transform, so they
        // line up with the portrait and can be trimmed without touching what is already painted.
        var shirt = new Canvas(c.Width, c.Height) { Transform = c.Transform };
        // Four stripes, at y 180, 200, 220 and 240, each 10 high; the white shirt shows in the
        // gaps of 10.
        for (var y = 180; y < Size; y += 20) shirt.FillRect(0, y, Size, 10, Rgba.FromBytes(200, 40, 50));
        // The silhouette goes through the same transform as the stripes so that both are in
        // pixels. BodyShape must have the width given to Body above, here the default in both, or
        // the stripes would miss the shirt's edge.
        var stripes = PictureOps.KeepInside(shirt.Target, BodyShape().Transformed(c.Transform));
        c.DrawPicture(stripes, 0, 0);
        Head(c, skin);
        Face(c, cheeks: false);
        // Scatters stubble by formula, so the dots fall in the same places each time. The
        // horizontal radius cycles through 18, 24 and 30 and the vertical alternates between 4 and
        // 8: dot 4 has angle 3.6 and radii 24 and 4, which puts it near (106.5, 144.2).
        for (var i = 0; i < 14; i++)
        {
            var a = i * 0.9f;
            c.FillCircle(Cx + (18 + i % 3 * 6) * MathF.Cos(a), HeadY + 34 + (4 + i % 2 * 4) * MathF.Sin(a), 1.5f, Rgba.FromBytes(90, 60, 50).WithAlpha(0.6f));
        }
        // The strap and patch come before the bandana, which hides the strap's upper end. The
        // patch is centred on the right eye and is larger than it, so the eye drawn by Face
        // disappears.
        c.Line(Cx - HeadRx + 2, HeadY - 16, Cx + HeadRx - 6, HeadY + 18, 4, Ink);
        c.FillEllipse(Cx + 17, HeadY + 4, 12, 11, Ink);
        var band = new Path().MoveTo(Cx - HeadRx - 4, HeadY - 12)
            .CubicTo(Cx - HeadRx - 6, HeadY - 66, Cx + HeadRx + 6, HeadY - 66, Cx + HeadRx + 4, HeadY - 12)
            .CubicTo(Cx + 20, HeadY - 26, Cx - 20, HeadY - 26, Cx - HeadRx - 4, HeadY - 12).Close();
        c.Fill(band, Rgba.FromBytes(206, 36, 44));
        c.Fill(new Path().MoveTo(Cx + HeadRx, HeadY - 20).LineTo(Cx + HeadRx + 26, HeadY - 4).LineTo(Cx + HeadRx + 14, HeadY + 8).Close(), Rgba.FromBytes(176, 26, 36));
        foreach (var (dx, dy) in new[] { (-24f, -38f), (0f, -46f), (24f, -38f), (-12f, -28f), (12f, -28f) })
            c.FillCircle(Cx + dx, HeadY + dy, 3.5f, White);
        c.Stroke(new Path().AddCircle(Cx - HeadRx + 1, HeadY + 22, 7), 3, GoldC);
    }

    // 10 The Advocate: curled white wig, black gown, white bands.
    static void Advocate(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(176, 70, 90), Rgba.FromBytes(84, 20, 40));
        var skin = Skins[1];
        Body(c, Rgba.FromBytes(30, 30, 36), skin);
        c.FillRoundedRect(Cx - 13, 182, 11, 34, 3, White);
        c.FillRoundedRect(Cx + 2, 182, 11, 34, 3, White);
        var wig = Rgba.FromBytes(236, 234, 228);
        var wigShade = Rgba.FromBytes(200, 198, 192);
        // These darker side curls go behind the head, which covers their inner parts; the lighter
        // curls on top follow once the face is done.
        for (var row = 0; row < 3; row++)
        {
            c.FillCircle(Cx - HeadRx - 2, HeadY - 6 + row * 20, 13, wigShade);
            c.FillCircle(Cx + HeadRx + 2, HeadY - 6 + row * 20, 13, wigShade);
        }
        Head(c, skin);
        Face(c, cheeks: false, smile: 0.8f);
        // Seven curls make six steps of π/6, half a turn from the left temple over the top to the
        // right. Curl 3, at 1.5π, is the highest, centred 56 units above HeadY.
        for (var i = 0; i < 7; i++)
        {
            var a = MathF.PI + i * MathF.PI / 6;
            c.FillCircle(Cx + (HeadRx - 4) * MathF.Cos(a), HeadY - 14 + (HeadRy - 8) * MathF.Sin(a), 15, wig);
        }
        // Fills the space between the arc of curls and the brow, where the scalp would otherwise
        // show.
        c.FillEllipse(Cx, HeadY - 40, 34, 16, wig);
    }

    // 11 The Hostess: hair bun with a flower, pearls, magenta dress.
    static void Hostess(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(255, 182, 206), Rgba.FromBytes(210, 80, 130));
        var skin = Skins[0];
        var hair = Rgba.FromBytes(120, 60, 30);
        // The hair behind is drawn before the body and head so that it only frames them; later it
        // would cover the face.
        c.FillEllipse(Cx, HeadY + 20, HeadRx + 14, HeadRy + 16, hair);
        Body(c, Rgba.FromBytes(190, 30, 110), skin, 90);
        // Eleven pearls spread evenly about π/2, the lowest point, so the string hangs. The middle
        // one is at y 194 and the end ones, 0.8 radians away, near y 188.5.
        for (var i = -5; i <= 5; i++)
        {
            var a = MathF.PI / 2 + i * 0.16f;
            c.FillCircle(Cx + 30 * MathF.Cos(a), 176 + 18 * MathF.Sin(a), 4, Rgba.FromBytes(250, 246, 236));
        }
        Head(c, skin);
        c.FillCircle(Cx + 16, HeadY - 58, 22, hair);
        ShortHair(c, hair, -0.2f);
        Face(c, lips: Rgba.FromBytes(210, 40, 80));
        // Five petals, 72 degrees apart on a circle of radius 8; the orange centre is painted last
        // to cover where they meet.
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5;
            c.FillCircle(Cx + 34 + 8 * MathF.Cos(a), HeadY - 58 + 8 * MathF.Sin(a), 7, Rgba.FromBytes(255, 240, 120));
        }
        c.FillCircle(Cx + 34, HeadY - 58, 5, Rgba.FromBytes(240, 140, 40));
        c.FillCircle(Cx - HeadRx + 1, HeadY + 22, 4.5f, Rgba.FromBytes(250, 246, 236));
        c.FillCircle(Cx + HeadRx - 1, HeadY + 22, 4.5f, Rgba.FromBytes(250, 246, 236));
    }

    // 12 The CEO: side-parted hair, dark suit, blue tie, a confident smile.
    static void Ceo(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(150, 170, 190), Rgba.FromBytes(50, 62, 80));
        var skin = Skins[3];
        Body(c, Rgba.FromBytes(44, 52, 70), skin);
        c.Fill(new Path().MoveTo(Cx - 22, 178).LineTo(Cx, 236).LineTo(Cx + 22, 178).Close(), White);
        c.Fill(new Path().MoveTo(Cx - 6, 186).LineTo(Cx + 6, 186).LineTo(Cx + 10, 232).LineTo(Cx, 244).LineTo(Cx - 10, 232).Close(), Rgba.FromBytes(40, 110, 210));
        // The lapels come after the shirt and tie so that they overlap the shirt's slanted edges
        // and narrow the opening.
        c.Fill(new Path().MoveTo(Cx - 22, 178).LineTo(Cx - 40, 190).LineTo(Cx - 8, 250).Close(), Rgba.FromBytes(60, 70, 92));
        c.Fill(new Path().MoveTo(Cx + 22, 178).LineTo(Cx + 40, 190).LineTo(Cx + 8, 250).Close(), Rgba.FromBytes(60, 70, 92));
        Head(c, skin);
        var hair = Rgba.FromBytes(24, 20, 20);
        ShortHair(c, hair, 0.55f);
        c.Fill(new Path().MoveTo(Cx - 20, HeadY - 30).CubicTo(Cx + 4, HeadY - 60, Cx + 44, HeadY - 52, Cx + HeadRx + 2, HeadY - 10)
            .CubicTo(Cx + 30, HeadY - 36, Cx + 4, HeadY - 40, Cx - 20, HeadY - 30).Close(), hair);
        Face(c, smile: 0.9f);
        c.FillRoundedRect(Cx + 36, 214, 14, 6, 2, White);
    }

    // 13 The DJ: big headphones, eyes shut to the beat, neon rings behind.
    static void Dj(Canvas c)
    {
        Backdrop(c, Rgba.FromBytes(140, 80, 220), Rgba.FromBytes(36, 16, 90));
        // The rings are centred on the head, not on the canvas, and come before the body so that
        // they stay behind the figure.
        foreach (var r in new[] { 70f, 92f, 114f })
            c.Stroke(new Path().AddCircle(Cx, HeadY, r), 3, Rgba.FromBytes(60, 240, 220).WithAlpha(0.28f));
        var skin = Skins[3];
        Body(c, Rgba.FromBytes(30, 30, 40), skin);
        c.Line(Cx - 14, 186, Cx - 18, 230, 3, White.WithAlpha(0.8f));
        c.Line(Cx + 14, 186, Cx + 18, 230, 3, White.WithAlpha(0.8f));
        Head(c, skin);
        var hair = Rgba.FromBytes(20, 20, 26);
        ShortHair(c, hair, 0.0f);
        Face(c, Eyes.Closed, smile: 1.2f);
        var cyan = Rgba.FromBytes(60, 230, 220);
        // The band sweeps from 1.05π to 1.95π over the top of the head. Its flat ends fall inside
        // the area of the ear cups, which are drawn next and hide them.
        c.Stroke(new Path().Arc(Cx, HeadY + 2, HeadRx + 10, HeadRy + 14, MathF.PI * 1.05f, MathF.PI * 0.9f), 9, Rgba.FromBytes(50, 50, 62), LineCap.Butt);
        // The factor mirrors the cup's centre, while the subtracted 13 is half its width and is
        // not mirrored: the left cup starts at x 65 and the right one at 165.
        foreach (var side in new[] { -1f, 1f })
        {
            c.FillRoundedRect(Cx + side * (HeadRx + 6) - 13, HeadY - 12, 26, 40, 11, Rgba.FromBytes(50, 50, 62));
            c.FillRoundedRect(Cx + side * (HeadRx + 6) - 8, HeadY - 6, 16, 28, 7, cyan);
        }
    }

    // 14 The Influencer: big wavy hair, a heart bubble and sparkles.
    static void Influencer(Canvas c)
    {
        // Paints its own background because Backdrop only makes a radial one. The ring on the next
        // step repeats Backdrop's, so change the two together.
        c.Fill(new Path().AddRect(0, 0, Size, Size), new LinearGradient(new Vector2(0, 0), new Vector2(Size, Size),
            (0, Rgba.FromBytes(255, 170, 60)), (1, Rgba.FromBytes(220, 50, 140))));
        c.Stroke(new Path().AddCircle(Cx, Cx, 118), 6, White.WithAlpha(0.12f));
        var skin = Skins[2];
        var hair = Rgba.FromBytes(60, 30, 26);
        var back = new Path();
        // Nine circles in eight equal steps from 0.9π to 2.1π, slightly more than the upper half
        // turn, so the waves come down past the temples.
        for (var i = 0; i < 9; i++)
        {
            var a = MathF.PI * 0.9f + i * MathF.PI * 1.2f / 8;
            back.AddCircle(Cx + 52 * MathF.Cos(a), HeadY + 4 + 56 * MathF.Sin(a), 24);
        }
        back.AddCircle(Cx - 50, HeadY + 46, 24).AddCircle(Cx + 50, HeadY + 46, 24);
        // The circles overlap within a single path, and the union rule fills them as one solid
        // shape. It is drawn before the body and head so that it stays behind them.
        c.Fill(back, hair, FillRule.Union);
        Body(c, Rgba.FromBytes(40, 190, 180), skin);
        Head(c, skin);
        c.Fill(new Path().MoveTo(Cx - HeadRx - 2, HeadY).CubicTo(Cx - HeadRx, HeadY - 60, Cx + HeadRx + 4, HeadY - 66, Cx + HeadRx + 4, HeadY - 4)
            .CubicTo(Cx + 20, HeadY - 30, Cx - 10, HeadY - 36, Cx - HeadRx - 2, HeadY).Close(), hair);
        Face(c, Eyes.Wink, lips: Rgba.FromBytes(220, 60, 100), smile: 1.2f);
        // The bubble's far edge is about 128 units from the canvas centre, so it just fits the
        // round crop; moving it outwards or enlarging it would cut it off.
        const float bx = Cx + 74, by = 58;
        c.FillCircle(bx, by, 26, White);
        c.Fill(new Path().MoveTo(bx - 18, by + 14).LineTo(bx - 30, by + 34).LineTo(bx - 4, by + 24).Close(), White);
        CardFaces.Pip(c, SuitShapes.Heart, bx, by + 1, 30, Rgba.FromBytes(236, 50, 100), false);
        // An inner radius of 0.3 times the outer one gives the four-pointed stars their thin rays:
        // 3 against 10 for the largest.
        foreach (var (sx, sy, r) in new[] { (46f, 60f, 10f), (30f, 100f, 6f), (210f, 130f, 7f) })
            c.Fill(new Path().AddStar(sx, sy, 4, r, r * 0.3f), White.WithAlpha(0.85f));
    }
}
