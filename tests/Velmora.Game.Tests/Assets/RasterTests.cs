/*
 * Checks the software rasteriser by drawing small shapes on a Canvas and reading back the bytes of
 * its Target picture. Single pixels are read through Px, and whole shapes are measured through
 * AlphaSum, which turns coverage into an area that geometry can predict. Every test builds its own
 * canvases, so no state passes between them. Expected values come from hand-worked geometry or
 * blending arithmetic, with tolerances where edges are smoothed.
 */
using System.Numerics;
using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Path = Velmora.Game.Assets.Path;

namespace Velmora.Game.Tests.Assets;

public class RasterTests
{
    /// <summary>
    /// Pixels lie row by row, four bytes each in the order r, g, b, a. On a picture 20 wide, (4, 4)
    /// starts at byte (4 * 20 + 4) * 4 = 336. An x past the width is not caught here; it reads from
    /// the next row.
    /// </summary>
    static (byte r, byte g, byte b, byte a) Px(Picture p, int x, int y)
    {
        var o = (y * p.Width + x) * 4;
        return (p.Pixels[o], p.Pixels[o + 1], p.Pixels[o + 2], p.Pixels[o + 3]);
    }

    /// <summary>
    /// Adds up alpha as fractions of 255, starting at byte 3 and stepping 4. A fully covered pixel
    /// adds 1, so for one opaque shape the result is its area in pixels. Overlapping shapes do not
    /// add up this way.
    /// </summary>
    static double AlphaSum(Picture p)
    {
        var sum = 0.0;
        for (var i = 3; i < p.Pixels.Length; i += 4) sum += p.Pixels[i] / 255.0;
        return sum;
    }

    [Fact]
    public void RectangleCoversWholePixelsExactlyAndHalfPixelsByHalf()
    {
        var c = new Canvas(20, 20);
        // Spans x 4 to 12.5 and y 4 to 10. Columns 4 to 11 are therefore full, column 12 is half
        // covered (about 127), and row 10 is untouched.
        c.FillRect(4, 4, 8.5f, 6, Rgba.FromBytes(10, 200, 30));
        Assert.Equal((10, 200, 30, 255), Px(c.Target, 4, 4));
        Assert.Equal((10, 200, 30, 255), Px(c.Target, 11, 9));
        Assert.Equal(0, Px(c.Target, 3, 4).a);
        Assert.Equal(0, Px(c.Target, 4, 10).a);
        Assert.InRange(Px(c.Target, 12, 6).a, 120, 136);
        // The whole-number last argument means decimal places here, so 51 has to match to one
        // decimal.
        Assert.Equal(8.5 * 6, AlphaSum(c.Target), 1);
    }

    [Theory]
    [InlineData(40f, 50f, 50f)]
    [InlineData(7.3f, 20.4f, 19.7f)]
    [InlineData(2.5f, 10.5f, 10.5f)]
    public void CircleCoverageMatchesItsArea(float r, float cx, float cy)
    {
        var c = new Canvas(100, 100);
        c.FillCircle(cx, cy, r, Rgba.White);
        // The last argument is a double and so a tolerance: half a percent of the area plus 0.25.
        // For r = 40 that is about 25 in 5027. For r = 2.5 it is about 0.35 in 19.6, where the
        // fixed part matters more.
        Assert.Equal(Math.PI * r * r, AlphaSum(c.Target), Math.PI * r * r * 0.005 + 0.25);
        // Smooth edge: some pixels are partly covered.
        Assert.Contains(c.Target.Pixels.Where((_, i) => i % 4 == 3), a => a is > 20 and < 235);
    }

    [Fact]
    public void FillRulesTreatANestedContourDifferently()
    {
        // Outer and inner squares drawn the same way round; a third case reverses the inner one.
        Path Squares(bool reverseInner)
        {
            // The outer square spans 10 to 50 and the inner one 20 to 40, so (15, 15) lies in the
            // outer only and (30, 30) in both.
            var p = new Path().AddRect(10, 10, 40, 40);
            if (!reverseInner) return p.AddRect(20, 20, 20, 20);
            return p.AddPolygon([new(20, 20), new(20, 40), new(40, 40), new(40, 20)]);
        }
        // Drawn the same way round, the squares give the middle a winding of 2, which NonZero
        // fills; reversed, it is 0 and leaves a hole. EvenOdd counts two crossings either way and
        // leaves the hole in both cases. Union has to fill the middle even when the inner square
        // is reversed.
        foreach (var (rule, reverse, holeFilled) in new[]
                 {
                     (FillRule.NonZero, false, true), (FillRule.NonZero, true, false),
                     (FillRule.EvenOdd, false, false), (FillRule.EvenOdd, true, false),
                     (FillRule.Union, true, true),
                 })
        {
            var c = new Canvas(60, 60);
            c.Fill(Squares(reverse), Rgba.Black, rule);
            Assert.Equal(255, Px(c.Target, 15, 15).a);
            Assert.Equal(holeFilled ? 255 : 0, Px(c.Target, 30, 30).a);
        }
    }

    [Fact]
    public void StrokesHaveTheirWidthAndCaps()
    {
        var c = new Canvas(60, 30);
        c.Line(10, 15, 50, 15, 4, Rgba.Black, LineCap.Butt);
        // Summing one pixel column across the middle of the line measures its width, well away
        // from the ends.
        var column = Enumerable.Range(0, 30).Sum(y => Px(c.Target, 30, y).a / 255.0);
        Assert.Equal(4, column, 1);
        // A butt cap stops at x = 10, so pixel 8 must stay empty; a cap reaching out by half the
        // width would cover it.
        Assert.Equal(0, Px(c.Target, 8, 15).a);
        Assert.Equal(40 * 4, AlphaSum(c.Target), 1);

        var round = new Canvas(60, 30);
        round.Line(10, 15, 50, 15, 4, Rgba.Black);
        // No cap is passed here, and the expected area shows that the default is round: two half
        // discs of radius 2 add a full disc, 4π or about 12.6, to the 160 of the body.
        Assert.Equal(40 * 4 + Math.PI * 4, AlphaSum(round.Target), 1.5);
    }

    [Fact]
    public void ThickPolylineJoinsLeaveNoNotches()
    {
        // A right-angle corner with mitre, round and bevel joins: the inside of the bend is solid in
        // each, and only the mitre fills the outer square corner.
        foreach (var (join, cornerFilled) in new[] { (LineJoin.Miter, true), (LineJoin.Round, false), (LineJoin.Bevel, false) })
        {
            var c = new Canvas(60, 60);
            // The arms cover y 25 to 35 and x 25 to 35. Pixel (27, 33) lies where both overlap, so
            // it would show a gap if they cancelled out. Pixel (34, 25) is more than 5.6 from the
            // joint at (30, 30), beyond the round join's radius of 5 and outside the bevel's
            // diagonal.
            c.Stroke(new Path().MoveTo(10, 30).LineTo(30, 30).LineTo(30, 50), 10, Rgba.Black, LineCap.Butt, join);
            Assert.Equal(255, Px(c.Target, 30, 30).a);
            Assert.Equal(255, Px(c.Target, 27, 33).a);
            Assert.Equal(cornerFilled ? 255 : 0, Px(c.Target, 34, 25).a);
        }
    }

    [Fact]
    public void BlendingIsSourceOverOnStraightAlpha()
    {
        var c = new Canvas(4, 1);
        c.FillRect(0, 0, 2, 1, Rgba.FromBytes(0, 0, 255));
        c.FillRect(0, 0, 4, 1, new Rgba(1, 0, 0, 0.5f));
        var (r0, g0, b0, a0) = Px(c.Target, 0, 0);                  // half red over opaque blue
        Assert.Equal((0, 255), (g0, a0));
        Assert.InRange(r0, 127, 128);
        Assert.InRange(b0, 127, 128);
        Assert.Equal((255, 0, 0, 128), Px(c.Target, 3, 0));         // half red over nothing
        // Alpha becomes 0.5 + 0.5 * 0.5 = 0.75, or about 191. Colour is weighted by alpha and
        // divided back: red is 0.25 / 0.75, about 85, and green 0.5 / 0.75, about 170. Leaving out
        // the division would give about 64 and 128.
        c.FillRect(2, 0, 1, 1, new Rgba(0, 1, 0, 0.5f));
        var (r, g, b, a) = Px(c.Target, 2, 0);                      // half green over half red
        Assert.InRange(a, 190, 192);
        Assert.InRange(r, 83, 87);
        Assert.InRange(g, 168, 172);
        Assert.Equal(0, b);
    }

    [Fact]
    public void GradientsRunBetweenTheirStopsInUserSpace()
    {
        var c = new Canvas(101, 4);
        c.Save();
        // Pixel centres sit at x + 0.5, so this shift puts the centre of pixel 50 at exactly 50 in
        // user space, halfway along the gradient. It also shows that the stops move with the
        // transform.
        c.Translate(0.5f, 0);
        c.FillRect(0, 0, 100, 4, new LinearGradient(new Vector2(0, 0), new Vector2(100, 0), (0, Rgba.Black), (1, Rgba.White)));
        c.Restore();
        Assert.InRange(Px(c.Target, 1, 1).r, 0, 6);
        Assert.InRange(Px(c.Target, 50, 1).r, 122, 134);
        Assert.InRange(Px(c.Target, 99, 1).r, 249, 255);

        var r = new Canvas(40, 40);
        r.FillRect(0, 0, 40, 40, new RadialGradient(new Vector2(20, 20), 20, (0, Rgba.White), (1, Rgba.Black)));
        Assert.True(Px(r.Target, 20, 20).r > 240);
        // The centre of pixel (1, 1) is about 26 from the middle, past the radius of 20, so the
        // last stop's colour must carry on beyond the end.
        Assert.True(Px(r.Target, 1, 1).r < 5);
    }

    [Fact]
    public void TransformsMoveScaleAndTurnShapes()
    {
        var c = new Canvas(50, 50);
        // The call made last acts on the shape first. The 5 by 2 rectangle is scaled to 10 by 4,
        // turned half round to x -10..0 and y -4..0, then moved by 40. Reordering these calls
        // would change where it lands.
        c.Translate(40, 40);
        c.Rotate(MathF.PI);
        c.Scale(2);
        c.FillRect(0, 0, 5, 2, Rgba.Black);         // lands on x 30..40, y 36..40
        Assert.Equal(255, Px(c.Target, 31, 37).a);
        Assert.Equal(255, Px(c.Target, 39, 39).a);
        Assert.Equal(0, Px(c.Target, 41, 39).a);
        Assert.Equal(0, Px(c.Target, 31, 34).a);
        Assert.Equal(40, AlphaSum(c.Target), 0.5);
    }

    [Fact]
    public void ShapesOutsideTheCanvasAreClippedAndNothingBreaks()
    {
        var c = new Canvas(10, 10);
        // The circle reaches only to -30 and adds nothing. Of the 10 by 10 square that follows,
        // just the 5 by 5 part on the canvas counts, which gives the 25 below; the degenerate and
        // empty paths must add nothing.
        c.FillCircle(-50, -50, 20, Rgba.Black);
        c.FillRect(-5, -5, 10, 10, Rgba.Black);
        c.Fill(new Path().MoveTo(3, 3).LineTo(3, 3).Close(), Rgba.Black);   // degenerate
        c.Fill(new Path(), Rgba.Black);
        Assert.Equal(25, AlphaSum(c.Target), 0.1);
    }

    [Fact]
    public void ShadowsAreSoftAndKeepTheirWeight()
    {
        var c = new Canvas(80, 80);
        c.Shadow(new Path().AddRect(30, 30, 20, 20), Rgba.Black, 4, 2, 2);
        // Blurring spreads the alpha without losing it, so the total stays near the square's 20 *
        // 20. The canvas leaves room around the shadow, since alpha falling outside would be lost
        // from the sum.
        Assert.Equal(400, AlphaSum(c.Target), 400 * 0.05);
        // The square is shifted by 2 to span 32 to 52, so this pixel sits on its left edge and
        // (42, 42) at its middle.
        Assert.InRange(Px(c.Target, 32, 42).a, 60, 200);            // the edge is blurred
        Assert.True(Px(c.Target, 42, 42).a > 230);
    }

    [Fact]
    public void ResizeAveragesAreasInPremultipliedAlpha()
    {
        var p = new Picture(2, 2);
        // This canvas paints straight into p, which is why p can be resized below without reading
        // big.Target.
        var big = new Canvas(p);
        big.FillRect(0, 0, 1, 1, Rgba.FromBytes(255, 0, 0));
        big.FillRect(1, 1, 1, 1, Rgba.FromBytes(0, 0, 255));
        var small = PictureOps.Resize(p, 1, 1);
        // Two of the four pixels are opaque, so alpha averages to one half. Premultiplied red is
        // 255 / 4, about 64, and dividing by that alpha gives 128. Averaging straight colours
        // would leave 64, darkened by the empty pixels.
        Assert.Equal((128, 0, 128, 128), Px(small, 0, 0));
    }
}
