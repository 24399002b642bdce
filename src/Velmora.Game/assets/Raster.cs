/*
 * Draws anti-aliased vector shapes in software onto the RGBA bytes of a Picture. A Path stores
 * contours in user space; Canvas flattens them through its Transform, turns strokes into
 * overlapping polygons, scan-converts the polygons into a coverage Mask and blends a Paint through
 * that mask. Paint is sampled in user space by mapping pixel centres back through the inverse
 * transform. Pixels hold straight alpha, so blending divides by the resulting alpha where the
 * target is translucent. Masks hold pooled buffers and must be disposed after compositing.
 * PictureOps adds scaling, clipping and contact sheets on top.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>How overlapping contours of one fill decide what is inside.</summary>
public enum FillRule
{
    /// <summary>Inside where the winding number is not zero (a reversed inner contour cuts a hole).</summary>
    NonZero,
    /// <summary>Inside where a ray crosses an odd number of edges (every inner contour cuts a hole).</summary>
    EvenOdd,
    /// <summary>Every contour adds to the shape, whatever its direction.</summary>
    Union,
}

public enum LineCap { Butt, Round, Square }

public enum LineJoin { Round, Miter, Bevel }

/// <summary>
/// A vector outline: contours of straight, quadratic and cubic segments. Curves are kept exact and
/// only flattened when drawn, after the canvas transform, so they stay smooth at any scale.
/// </summary>
public sealed class Path
{
    enum Kind : byte { Line, Quad, Cubic }

    /// <summary>
    /// A segment stores no start point; it begins where the previous one ended. Line uses A as its
    /// end, Quad uses A as control and B as end, Cubic uses A and B as controls and C as end. The
    /// other points are ignored.
    /// </summary>
    readonly record struct Segment(Kind Kind, Vector2 A, Vector2 B, Vector2 C);

    sealed class Contour(Vector2 start)
    {
        public Vector2 Start = start;
        public readonly List<Segment> Segments = [];
        public bool Closed;
        public Vector2 End => Segments.Count == 0 ? Start : Segments[^1].Kind switch
        {
            Kind.Line => Segments[^1].A,
            Kind.Quad => Segments[^1].B,
            _ => Segments[^1].C,
        };
    }

    readonly List<Contour> contours = [];

    /// <summary>
    /// Throws when there is no contour or the last one is closed, so drawing on after Close needs a
    /// new MoveTo.
    /// </summary>
    Contour Current => contours.Count > 0 && !contours[^1].Closed ? contours[^1] : throw new InvalidOperationException("Start a contour with MoveTo first.");

    public bool IsEmpty => contours.Count == 0;

    public Path MoveTo(float x, float y) { contours.Add(new Contour(new Vector2(x, y))); return this; }

    public Path LineTo(float x, float y) { Current.Segments.Add(new Segment(Kind.Line, new(x, y), default, default)); return this; }

    public Path QuadTo(float cx, float cy, float x, float y)
    {
        Current.Segments.Add(new Segment(Kind.Quad, new(cx, cy), new(x, y), default));
        return this;
    }

    public Path CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        Current.Segments.Add(new Segment(Kind.Cubic, new(c1x, c1y), new(c2x, c2y), new(x, y)));
        return this;
    }

    /// <summary>
    /// Sets a flag on the last contour without adding a segment, and does nothing on an empty path.
    /// Fills join the last point to the first either way; the flag matters to strokes, which then
    /// draw the closing segment and a join in place of caps.
    /// </summary>
    public Path Close()
    {
        if (contours.Count > 0) contours[^1].Closed = true;
        return this;
    }

    /// <summary>
    /// An elliptical arc from <paramref name="start"/> sweeping <paramref name="sweep"/> radians
    /// (positive turns from +x towards +y, clockwise on screen). Continues the open contour with a
    /// straight line to the arc's start, or begins a new contour.
    /// </summary>
    public Path Arc(float cx, float cy, float rx, float ry, float start, float sweep)
    {
        var p0 = new Vector2(cx + rx * MathF.Cos(start), cy + ry * MathF.Sin(start));
        if (contours.Count > 0 && !contours[^1].Closed) LineTo(p0.X, p0.Y);
        else MoveTo(p0.X, p0.Y);
        // One cubic per quarter turn. The small subtraction absorbs rounding, so a full turn gives
        // 4 pieces and not 5; a zero sweep still gives 1.
        var pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 2) - 1e-4f));
        var step = sweep / pieces;
        // Control-point distance, as a share of the radius, that makes a cubic follow the arc: for
        // a quarter turn 4/3 × tan(22.5°) ≈ 0.552. It takes the sign of the sweep, so backward
        // arcs work with the same formulas.
        var k = 4f / 3f * MathF.Tan(step / 4);
        var a = start;
        for (var i = 0; i < pieces; i++)
        {
            var b = a + step;
            float ca = MathF.Cos(a), sa = MathF.Sin(a), cb = MathF.Cos(b), sb = MathF.Sin(b);
            CubicTo(cx + rx * (ca - k * sa), cy + ry * (sa + k * ca),
                    cx + rx * (cb + k * sb), cy + ry * (sb - k * cb),
                    cx + rx * cb, cy + ry * sb);
            a = b;
        }
        return this;
    }

    /// <summary>
    /// Arc continues an open contour, so close the previous one first if the ellipse is to stand
    /// alone.
    /// </summary>
    public Path AddEllipse(float cx, float cy, float rx, float ry) => Arc(cx, cy, rx, ry, 0, MathF.Tau).Close();

    public Path AddCircle(float cx, float cy, float r) => AddEllipse(cx, cy, r, r);

    public Path AddRect(float x, float y, float w, float h) =>
        MoveTo(x, y).LineTo(x + w, y).LineTo(x + w, y + h).LineTo(x, y + h).Close();

    public Path AddRoundedRect(float x, float y, float w, float h, float r)
    {
        // Half the shorter side is the largest radius whose corners still fit: 100 by 40 with r =
        // 30 gets 20. A negative width or height makes Math.Clamp throw, because its upper bound
        // falls below 0.
        r = Math.Clamp(r, 0, Math.Min(w, h) / 2);
        if (r <= 0) return AddRect(x, y, w, h);
        MoveTo(x + r, y);
        LineTo(x + w - r, y);
        Arc(x + w - r, y + r, r, r, -MathF.PI / 2, MathF.PI / 2);
        LineTo(x + w, y + h - r);
        Arc(x + w - r, y + h - r, r, r, 0, MathF.PI / 2);
        LineTo(x + r, y + h);
        Arc(x + r, y + h - r, r, r, MathF.PI / 2, MathF.PI / 2);
        LineTo(x, y + r);
        Arc(x + r, y + r, r, r, MathF.PI, MathF.PI / 2);
        return Close();
    }

    public Path AddPolygon(ReadOnlySpan<Vector2> points, bool close = true)
    {
        if (points.Length == 0) return this;
        MoveTo(points[0].X, points[0].Y);
        for (var i = 1; i < points.Length; i++) LineTo(points[i].X, points[i].Y);
        return close ? Close() : this;
    }

    /// <summary>A regular star or polygon: <paramref name="points"/> tips alternating between the two radii.</summary>
    public Path AddStar(float cx, float cy, int points, float outer, float inner, float rotation = -MathF.PI / 2)
    {
        // Outer and inner corners alternate, π / points apart: 5 tips give 10 corners at 36°
        // steps, the first pointing up with the default rotation. Equal radii give a regular
        // polygon with twice as many sides as points.
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = rotation + i * MathF.PI / points;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) MoveTo(x, y); else LineTo(x, y);
        }
        return Close();
    }

    /// <summary>Appends every contour of <paramref name="other"/>, mapped through <paramref name="m"/>.</summary>
    public Path Append(Path other, Matrix3x2 m)
    {
        // The other path must not be this one: adding to the list being enumerated would throw.
        // Transforming the control points is enough, since Bézier curves keep their form under an
        // affine map. If the last copied contour is open, later LineTo calls continue it.
        foreach (var c in other.contours)
        {
            var copy = new Contour(Vector2.Transform(c.Start, m)) { Closed = c.Closed };
            foreach (var s in c.Segments)
                copy.Segments.Add(new Segment(s.Kind, Vector2.Transform(s.A, m), Vector2.Transform(s.B, m), Vector2.Transform(s.C, m)));
            contours.Add(copy);
        }
        return this;
    }

    public Path Append(Path other) => Append(other, Matrix3x2.Identity);

    public Path Transformed(Matrix3x2 m) => new Path().Append(this, m);

    /// <summary>The contours as polylines in device space, curves cut finely enough to deviate at most <paramref name="tolerance"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal List<(List<Vector2> points, bool closed)> Flatten(Matrix3x2 m, float tolerance)
    {
        var result = new List<(List<Vector2>, bool)>(contours.Count);
        foreach (var c in contours)
        {
            var pts = new List<Vector2> { Vector2.Transform(c.Start, m) };
            foreach (var s in c.Segments)
            {
                var p0 = pts[^1];
                switch (s.Kind)
                {
                    case Kind.Line:
                        pts.Add(Vector2.Transform(s.A, m));
                        break;
                    case Kind.Quad:
                    {
                        var p1 = Vector2.Transform(s.A, m);
                        var p2 = Vector2.Transform(s.B, m);
                        // The second difference measures how far the curve bends; n equal steps
                        // leave an error of about dd / (4n²). With a tolerance of 0.03, dd = 10
                        // gives √83.3 ≈ 9.1, so 10 pieces. dd = 0 gives 1 piece, and above 256 the
                        // cap wins over the tolerance.
                        var dd = (p0 - 2 * p1 + p2).Length();
                        var n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd / (4 * tolerance))), 1, 256);
                        for (var i = 1; i <= n; i++)
                        {
                            var t = (float)i / n; var u = 1 - t;
                            pts.Add(u * u * p0 + 2 * u * t * p1 + t * t * p2);
                        }
                        break;
                    }
                    case Kind.Cubic:
                    {
                        var p1 = Vector2.Transform(s.A, m);
                        var p2 = Vector2.Transform(s.B, m);
                        var p3 = Vector2.Transform(s.C, m);
                        var dd = MathF.Max((p0 - 2 * p1 + p2).Length(), (p1 - 2 * p2 + p3).Length());
                        var n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(3 * dd / (4 * tolerance))), 1, 256);
                        for (var i = 1; i <= n; i++)
                        {
                            var t = (float)i / n; var u = 1 - t;
                            pts.Add(u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3);
                        }
                        break;
                    }
                }
            }
            result.Add((pts, c.Closed));
        }
        return result;
    }
}

/// <summary>What a fill is painted with, given in the user space of the fill's transform.</summary>
public abstract class Paint
{
    internal virtual bool IsSolid => false;

    public abstract Rgba At(Vector2 p);

    /// <summary>Colours at <paramref name="start"/>, start + step, start + 2 step … (one per pixel of a row).</summary>
    public virtual void Row(Vector2 start, Vector2 step, Span<Rgba> into)
    {
        for (var i = 0; i < into.Length; i++) into[i] = At(start + step * i);
    }

    public static implicit operator Paint(Rgba colour) => new SolidPaint(colour);
}

public sealed class SolidPaint(Rgba colour) : Paint
{
    public Rgba Colour { get; } = colour;
    internal override bool IsSolid => true;
    public override Rgba At(Vector2 p) => Colour;
}

/// <summary>Colour stops from 0 to 1, interpolated linearly and held beyond the ends.</summary>
public abstract class GradientPaint : Paint
{
    readonly (float at, Rgba colour)[] stops;

    protected GradientPaint((float at, Rgba colour)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        // The sort works on a copy and keeps the given order of stops that share a position, so
        // two stops at one position make a hard edge from the first colour to the second.
        this.stops = [.. stops.OrderBy(s => s.at)];
    }

    const int TableSize = 1024;
    Rgba[]? table;

    /// <summary>The colour at <paramref name="t"/> (0..1), from a table of 1024 steps made on first use.</summary>
    protected Rgba Sample(float t)
    {
        table ??= BuildTable();
        // Rounds to the nearest entry: t = 0.5 gives 512. Values outside 0 to 1 give an index
        // beyond the table, and the clamp holds them at the end colours.
        var i = (int)(t * (TableSize - 1) + 0.5f);
        return table[i < 0 ? 0 : i >= TableSize ? TableSize - 1 : i];
    }

    Rgba[] BuildTable()
    {
        var t = new Rgba[TableSize];
        for (var i = 0; i < TableSize; i++) t[i] = Exact(i / (float)(TableSize - 1));
        return t;
    }

    Rgba Exact(float t)
    {
        // Finds the first stop at or after t and mixes it with the one before. With stops at 0.2
        // and 0.6, t = 0.3 gives k = 0.25, a quarter of the way to the second colour.
        if (t <= stops[0].at) return stops[0].colour;
        for (var i = 1; i < stops.Length; i++)
        {
            if (t > stops[i].at) continue;
            var (a, ca) = stops[i - 1];
            var (b, cb) = stops[i];
            var k = b > a ? (t - a) / (b - a) : 1;
            return ca + (cb - ca) * k;
        }
        return stops[^1].colour;
    }
}

public sealed class LinearGradient(Vector2 from, Vector2 to, params (float at, Rgba colour)[] stops) : GradientPaint(stops)
{
    /// <summary>
    /// The direction divided by its squared length, so a dot product gives 0 at the start point and
    /// 1 at the end point. From (0, 0) to (100, 0) the axis is (0.01, 0), and x = 25 gives 0.25. If
    /// both points coincide the axis is zero and the whole fill takes the colour at 0.
    /// </summary>
    readonly Vector2 axis = (to - from) / MathF.Max(1e-6f, (to - from).LengthSquared());

    public override Rgba At(Vector2 p) => Sample(Vector2.Dot(p - from, axis));

    public override void Row(Vector2 start, Vector2 step, Span<Rgba> into)
    {
        var t = Vector2.Dot(start - from, axis);
        var dt = Vector2.Dot(step, axis);
        for (var i = 0; i < into.Length; i++, t += dt) into[i] = Sample(t);
    }
}

public sealed class RadialGradient(Vector2 centre, float radius, params (float at, Rgba colour)[] stops) : GradientPaint(stops)
{
    public override Rgba At(Vector2 p) => Sample(Vector2.Distance(p, centre) / MathF.Max(1e-6f, radius));
}

/// <summary>A paint computed per pixel (textures, noise).</summary>
public sealed class FuncPaint(Func<Vector2, Rgba> colourAt) : Paint
{
    public override Rgba At(Vector2 p) => colourAt(p);
}

/// <summary>Per-pixel coverage (0..1) over a rectangle of the canvas, in a pooled buffer (give it back with Dispose).</summary>
internal sealed class Mask : IDisposable
{
    public readonly int X, Y, Width, Height;
    /// <summary>
    /// Stored row by row, indexed (y - Y) * Width + (x - X). A rented array can be longer than
    /// Width * Height, so its Length must not be used as the size.
    /// </summary>
    public float[] Alpha;

    public Mask(int x, int y, int width, int height)
    {
        X = x; Y = y; Width = width; Height = height;
        Alpha = System.Buffers.ArrayPool<float>.Shared.Rent(width * height);
        // Rented arrays keep their old contents, and Rasterize leaves rows without coverage
        // unwritten.
        Array.Clear(Alpha, 0, width * height);
    }

    public void Dispose()
    {
        System.Buffers.ArrayPool<float>.Shared.Return(Alpha);
        // Drops the reference, so later use of this mask cannot write into a buffer that has been
        // rented again.
        Alpha = [];
    }

    /// <summary>Three box passes each way: close to a Gaussian of the given radius.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blur(float radius)
    {
        // Box radius for one pass: a blur of 10 gives 6, so each box is 13 pixels wide and three
        // passes spread coverage by up to 18 pixels. The minimum of 1 means that even a blur of 0
        // softens a little.
        var r = Math.Max(1, (int)MathF.Round(radius / 1.7f));
        var tmp = new float[Math.Max(Width, Height)];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var row = 0; row < Height; row++) BoxLine(Alpha, row * Width, 1, Width, r, tmp);
            for (var col = 0; col < Width; col++) BoxLine(Alpha, col, Width, Height, r, tmp);
        }
    }

    static void BoxLine(float[] data, int start, int step, int count, int r, float[] tmp)
    {
        // Running sum over 2r + 1 cells, so the cost per cell does not grow with r. Cells past
        // either end count as 0 while the divisor stays the same, so coverage fades at the mask's
        // border; this is why a shadow's mask is padded.
        var sum = 0f;
        var norm = 1f / (2 * r + 1);
        for (var i = 0; i <= Math.Min(r, count - 1); i++) sum += data[start + i * step];
        for (var i = 0; i < count; i++)
        {
            // Written to tmp first, because the sum still has to subtract original values of cells
            // already passed.
            tmp[i] = sum * norm;
            var add = i + r + 1;
            var drop = i - r;
            if (add < count) sum += data[start + add * step];
            if (drop >= 0) sum -= data[start + drop * step];
        }
        for (int i = 0, o = start; i < count; i++, o += step) data[o] = tmp[i];
    }
}

/// <summary>
/// Anti-aliased drawing onto a <see cref="Picture"/>. Shapes are scan-converted with 16 sample
/// lines per pixel row and exact horizontal coverage, then blended source-over onto the pixels
/// (straight alpha, as PNG keeps them).
/// </summary>
public sealed class Canvas
{
    const int SubSamples = 16;
    const float Tolerance = 0.03f;

    readonly Stack<(Matrix3x2 transform, float opacity)> saved = new();

    public Canvas(Picture target) => Target = target;

    public Canvas(int width, int height) : this(new Picture(width, height)) { }

    public Picture Target { get; }
    public int Width => Target.Width;
    public int Height => Target.Height;

    /// <summary>Maps user coordinates to pixels (row-vector convention: p' = p × Transform).</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Multiplies the alpha of everything drawn.</summary>
    public float Opacity { get; set; } = 1f;

    public void Save() => saved.Push((Transform, Opacity));

    public void Restore() => (Transform, Opacity) = saved.Pop();

    /// <summary>
    /// The new matrix goes on the left, so it acts on points before the existing transform. After
    /// Translate(10, 0) and Scale(2), the point (3, 0) is first scaled to 6 and then moved to 16.
    /// </summary>
    public void Translate(float x, float y) => Transform = Matrix3x2.CreateTranslation(x, y) * Transform;

    public void Scale(float sx, float sy) => Transform = Matrix3x2.CreateScale(sx, sy) * Transform;

    public void Scale(float s) => Scale(s, s);

    /// <summary>Rotates about the user-space origin; positive angles turn clockwise on screen.</summary>
    public void Rotate(float radians) => Transform = Matrix3x2.CreateRotation(radians) * Transform;

    public void Clear(Rgba colour)
    {
        var (r, g, b, a) = colour.ToBytes();
        var px = Target.Pixels;
        for (var i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        Target.Touch();
    }

    public void Fill(Path path, Paint paint, FillRule rule = FillRule.NonZero)
    {
        var polys = path.Flatten(Transform, Tolerance);
        using var mask = Rasterize(polys, rule, 0);
        if (mask != null) Composite(mask, paint);
    }

    public void Stroke(Path path, float width, Paint paint, LineCap cap = LineCap.Round, LineJoin join = LineJoin.Round, float miterLimit = 4f)
    {
        // The outline is a pile of overlapping pieces wound in different directions; under NonZero
        // opposite ones could cancel and leave gaps, so Union is used. One mask for the whole
        // stroke also keeps a translucent paint from building up where pieces overlap.
        using var mask = Rasterize(StrokeOutline(path, width, cap, join, miterLimit), FillRule.Union, 0);
        if (mask != null) Composite(mask, paint);
    }

    /// <summary>A soft shadow of the filled <paramref name="path"/>, moved by the offset (in pixels) and blurred.</summary>
    public void Shadow(Path path, Rgba colour, float blur, float dx = 0, float dy = 0)
    {
        // The offset is multiplied on the right, so it applies after Transform and stays in pixels
        // at any scale. Blur is in pixels as well.
        var polys = path.Flatten(Transform * Matrix3x2.CreateTranslation(dx, dy), Tolerance);
        // Room for the blur to spread, and for parts of the shape just off the canvas to blur back
        // into view: a blur of 10 gives 22 pixels, more than the 18 the three passes can reach.
        var pad = (int)MathF.Ceiling(blur * 2) + 2;
        // Union also fills holes cut by reversed inner contours, so the shadow is that of the
        // solid outline.
        using var mask = Rasterize(polys, FillRule.Union, pad);
        if (mask == null) return;
        mask.Blur(blur);
        Composite(mask, colour);
    }

    public void FillRect(float x, float y, float w, float h, Paint paint) => Fill(new Path().AddRect(x, y, w, h), paint);

    public void FillRoundedRect(float x, float y, float w, float h, float r, Paint paint) => Fill(new Path().AddRoundedRect(x, y, w, h, r), paint);

    public void FillCircle(float cx, float cy, float r, Paint paint) => Fill(new Path().AddCircle(cx, cy, r), paint);

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint) => Fill(new Path().AddEllipse(cx, cy, rx, ry), paint);

    public void Line(float x0, float y0, float x1, float y1, float width, Paint paint, LineCap cap = LineCap.Round) =>
        Stroke(new Path().MoveTo(x0, y0).LineTo(x1, y1), width, paint, cap);

    /// <summary>Draws <paramref name="source"/> with its top-left at (x, y) in pixels, unscaled.</summary>
    public void DrawPicture(Picture source, int x, int y, float opacity = 1f)
    {
        var src = source.Pixels;
        var dst = Target.Pixels;
        // Starting at -y or -x skips source rows and columns off the top or left: at x = -10 the
        // first column read is 10. Transform is not applied here; Opacity is.
        for (var sy = Math.Max(0, -y); sy < source.Height && sy + y < Height; sy++)
        {
            for (var sx = Math.Max(0, -x); sx < source.Width && sx + x < Width; sx++)
            {
                var s = (sy * source.Width + sx) * 4;
                var a = src[s + 3] / 255f * opacity * Opacity;
                if (a <= 0) continue;
                Blend(dst, ((sy + y) * Width + sx + x) * 4, src[s] / 255f, src[s + 1] / 255f, src[s + 2] / 255f, a);
            }
        }
        Target.Touch();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    List<(List<Vector2>, bool)> StrokeOutline(Path path, float width, LineCap cap, LineJoin join, float miterLimit)
    {
        var m = Transform;
        // The square root of the determinant is the mean scale, so an uneven transform does not
        // distort the line width: width 3 under Scale(2, 8) gives 1.5 × 4 = 6 in each direction. A
        // zero width or a collapsed transform draws nothing.
        var hw = width * 0.5f * MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        var result = new List<(List<Vector2>, bool)>();
        if (hw <= 0) return result;
        var roundSegments = Math.Clamp((int)MathF.Ceiling(MathF.Tau * hw / 1.2f), 8, 96);
        foreach (var (raw, closed) in path.Flatten(m, Tolerance))
        {
            var pts = new List<Vector2>(raw.Count);
            // Points closer than a thousandth of a pixel are dropped, because normalising a
            // zero-length segment further on would give NaN.
            foreach (var p in raw)
                if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-6f) pts.Add(p);
            if (closed && pts.Count > 2 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-6f) pts.RemoveAt(pts.Count - 1);
            // A contour shrunk to one point becomes a dot: round, square along the axes, or
            // nothing for Butt.
            if (pts.Count == 1)
            {
                if (cap == LineCap.Round) result.Add((Circle(pts[0], hw, roundSegments), true));
                else if (cap == LineCap.Square) result.Add((Quad(pts[0] - new Vector2(hw, 0), pts[0] + new Vector2(hw, 0), new Vector2(0, hw)), true));
                continue;
            }
            var n = pts.Count;
            var segCount = closed ? n : n - 1;
            for (var i = 0; i < segCount; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % n];
                var d = Vector2.Normalize(b - a);
                if (!closed && cap == LineCap.Square)
                {
                    if (i == 0) a -= d * hw;
                    if (i == segCount - 1) b += d * hw;
                }
                result.Add((Quad(a, b, new Vector2(-d.Y, d.X) * hw), true));
            }
            var first = closed ? 0 : 1;
            var last = closed ? n - 1 : n - 2;
            for (var i = first; i <= last; i++)
            {
                var p = pts[i];
                var d1 = Vector2.Normalize(p - pts[(i - 1 + n) % n]);
                var d2 = Vector2.Normalize(pts[(i + 1) % n] - p);
                AddJoin(result, p, d1, d2, hw, join, miterLimit, roundSegments);
            }
            if (!closed && cap == LineCap.Round)
            {
                result.Add((Circle(pts[0], hw, roundSegments), true));
                result.Add((Circle(pts[^1], hw, roundSegments), true));
            }
        }
        return result;
    }

    /// <summary>
    /// Fills the wedge left open on the outer side of a corner; on the inner side the two segment
    /// rectangles already overlap. A turn of less than about 1.8° adds nothing.
    /// </summary>
    static void AddJoin(List<(List<Vector2>, bool)> into, Vector2 p, Vector2 d1, Vector2 d2, float hw, LineJoin join, float miterLimit, int roundSegments)
    {
        var n1 = new Vector2(-d1.Y, d1.X) * hw;
        var n2 = new Vector2(-d2.Y, d2.X) * hw;
        var cross = d1.X * d2.Y - d1.Y * d2.X;
        var dot = Vector2.Dot(d1, d2);
        if (dot > 0.9995f) return;                                   // straight on: the segments already meet
        // With y pointing down, going right (1, 0) and then down (0, 1) gives cross = 1 and side =
        // -1, so o1 lies above p and o2 to its right: the outer corner at the top right.
        var side = cross > 0 ? -1f : 1f;                             // the outer side of the turn
        var o1 = p + n1 * side;
        var o2 = p + n2 * side;
        if (join == LineJoin.Round)
        {
            var turn = MathF.Acos(Math.Clamp(dot, -1, 1));
            // The gap between the arc and its chord. At 0.05 pixels or less the pie is skipped and
            // the plain triangle at the end is used: hw = 2 with a 20° turn gives 0.03.
            if (hw * (1 - MathF.Cos(turn / 2)) > 0.05f)
            {
                var steps = Math.Max(2, (int)MathF.Ceiling(roundSegments * turn / MathF.Tau));
                var a0 = MathF.Atan2(o1.Y - p.Y, o1.X - p.X);
                var a1 = MathF.Atan2(o2.Y - p.Y, o2.X - p.X);
                // The angles jump at ±180°, so the sweep is brought back to the short way round:
                // from 170° to -170° is -340°, which becomes 20°.
                var sweep = a1 - a0;
                while (sweep > MathF.PI) sweep -= MathF.Tau;
                while (sweep < -MathF.PI) sweep += MathF.Tau;
                var pie = new List<Vector2>(steps + 2) { p };
                for (var i = 0; i <= steps; i++)
                {
                    var a = a0 + sweep * i / steps;
                    pie.Add(p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * hw);
                }
                into.Add((pie, true));
                return;
            }
        }
        if (join == LineJoin.Miter)
        {
            var bis = Vector2.Normalize(n1 + n2) * side;
            // The cosine of half the turn; the tip lies hw / cosHalf from p. A right angle gives 1
            // / 0.707 ≈ 1.41, and a limit of 4 admits turns up to about 151°. When the line
            // doubles back, cosHalf is near zero or NaN, the test fails and the bevel is used.
            var cosHalf = Vector2.Dot(bis, n1 * side) / hw;
            if (cosHalf > 1e-3f && 1 / cosHalf <= miterLimit)
            {
                into.Add(([p, o1, p + bis * (hw / cosHalf), o2], true));
                return;
            }
        }
        into.Add(([p, o1, o2], true));
    }

    static List<Vector2> Quad(Vector2 a, Vector2 b, Vector2 n) => [a + n, b + n, b - n, a - n];

    static List<Vector2> Circle(Vector2 c, float r, int segments)
    {
        var pts = new List<Vector2>(segments);
        for (var i = 0; i < segments; i++)
        {
            var t = MathF.Tau * i / segments;
            pts.Add(c + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
        }
        return pts;
    }

    /// <summary>
    /// A non-horizontal edge stored top down: Y0 &lt; Y1, X0 is the crossing at Y0 and Dxdy the
    /// shift in x per unit of y. Dir keeps the original direction, +1 for downwards and -1 for
    /// upwards, flipped under Union when the contour's area is negative.
    /// </summary>
    struct Edge
    {
        public float X0, Y0, Y1, Dxdy;
        public int Dir;
    }

    /// <summary>Scan-converts device-space polygons into a coverage mask clipped to the canvas (grown by <paramref name="pad"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Mask? Rasterize(List<(List<Vector2> points, bool closed)> polys, FillRule rule, int pad)
    {
        var edges = new List<Edge>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (pts, _) in polys)
        {
            if (pts.Count < 3) continue;
            var sign = 1;
            if (rule == FillRule.Union)
            {
                var area = 0f;
                for (var i = 0; i < pts.Count; i++)
                {
                    var a = pts[i]; var b = pts[(i + 1) % pts.Count];
                    area += a.X * b.Y - b.X * a.Y;
                }
                // The sign of the area tells which way the contour runs; multiplying by it makes
                // simple contours wind alike, so where they overlap they add up and do not cancel.
                sign = area < 0 ? -1 : 1;
            }
            for (var i = 0; i < pts.Count; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Count];
                if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) continue;
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
                // A horizontal edge crosses no sample line and would divide by zero in the slope,
                // but its points have already counted towards the bounds.
                if (a.Y == b.Y || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) continue;
                var dir = a.Y < b.Y ? sign : -sign;
                if (a.Y > b.Y) (a, b) = (b, a);
                edges.Add(new Edge { X0 = a.X, Y0 = a.Y, Y1 = b.Y, Dxdy = (b.X - a.X) / (b.Y - a.Y), Dir = dir });
            }
        }
        if (edges.Count == 0) return null;
        var x0 = Math.Max(-pad, (int)MathF.Floor(minX) - pad);
        var y0 = Math.Max(-pad, (int)MathF.Floor(minY) - pad);
        var x1 = Math.Min(Width + pad, (int)MathF.Ceiling(maxX) + 1 + pad);
        var y1 = Math.Min(Height + pad, (int)MathF.Ceiling(maxY) + 1 + pad);
        if (x1 <= x0 || y1 <= y0) return null;
        var mask = new Mask(x0, y0, x1 - x0, y1 - y0);
        edges.Sort((a, b) => a.Y0.CompareTo(b.Y0));

        var w = mask.Width;
        // partial holds coverage that belongs to one pixel; delta holds changes that a running sum
        // carries to the right. A span may end at w exactly, so index w must exist.
        var partial = new float[w + 2];
        var delta = new float[w + 2];
        // Active edges stay ordered by their crossing from one sample line to the next, so
        // re-sorting them is nearly linear even when hundreds are active.
        var active = new Edge[16];
        var ax = new float[16];
        var activeCount = 0;
        var xs = new float[16];
        var dirs = new int[16];
        var next = 0;
        for (var row = y0; row < y1; row++)
        {
            // Takes in edges that start above the end of this row. The order by Y0 lets next move
            // forward without going back; edges that ended above the row are dropped again in the
            // compaction that follows.
            while (next < edges.Count && edges[next].Y0 < row + 1)
            {
                if (activeCount == active.Length) { Array.Resize(ref active, activeCount * 2); Array.Resize(ref ax, activeCount * 2); }
                ax[activeCount] = float.MaxValue;
                active[activeCount++] = edges[next++];
            }
            var kept = 0;
            for (var i = 0; i < activeCount; i++)
                if (active[i].Y1 > row) { active[kept] = active[i]; ax[kept] = ax[i]; kept++; }
            activeCount = kept;
            if (activeCount == 0)
            {
                if (next >= edges.Count) break;
                continue;
            }
            if (xs.Length < activeCount) { xs = new float[active.Length]; dirs = new int[active.Length]; }
            // Sample lines for this row: all of them where an edge starts or ends inside the row or
            // runs shallow; where every edge crosses the whole row steeply, a few lines already give
            // the coverage to within 1/32 of a pixel.
            var samples = 1;
            for (var i = 0; i < activeCount; i++)
            {
                ref var e = ref active[i];
                if (e.Y0 > row || e.Y1 < row + 1) { samples = SubSamples; break; }
                // Slope decides the count: an edge moving 0.25 pixels per row needs 4 lines, a
                // vertical one needs 1.
                samples = Math.Max(samples, Math.Min(SubSamples, (int)MathF.Ceiling(MathF.Abs(e.Dxdy) * SubSamples)));
            }
            var weight = 1f / samples;
            Array.Clear(partial);
            Array.Clear(delta);
            var any = false;
            for (var s = 0; s < samples; s++)
            {
                var sy = row + (s + 0.5f) / samples;
                for (var i = 0; i < activeCount; i++)
                {
                    var x = active[i].X0 + (sy - active[i].Y0) * active[i].Dxdy;
                    var j = i;
                    // Insertion sort in which ax and active must move together, since later steps
                    // pair them by index.
                    if (j > 0 && ax[j - 1] > x)
                    {
                        var e = active[i];
                        while (j > 0 && ax[j - 1] > x) { ax[j] = ax[j - 1]; active[j] = active[j - 1]; j--; }
                        active[j] = e;
                    }
                    ax[j] = x;
                }
                var count = 0;
                for (var i = 0; i < activeCount; i++)
                {
                    // The lower end is excluded, so where one edge ends and the next begins at a
                    // shared vertex they count once, and the winding number stays right.
                    if (sy < active[i].Y0 || sy >= active[i].Y1) continue;
                    xs[count] = ax[i];
                    dirs[count++] = active[i].Dir;
                }
                var winding = 0;
                for (var i = 0; i + 1 < count; i++)
                {
                    // For two nested contours in the same direction NonZero sees 1, 2, 1, 0 and
                    // fills through the middle; EvenOdd counts 1, 2, 3, 4 and leaves the middle
                    // empty.
                    winding += rule == FillRule.EvenOdd ? 1 : dirs[i];
                    var inside = rule == FillRule.EvenOdd ? (winding & 1) != 0 : winding != 0;
                    if (!inside) continue;
                    // Clamping comes after the winding update, so an edge left of the mask still
                    // counts for the pixels to its right.
                    var a = Math.Clamp(xs[i] - x0, 0, w);
                    var b = Math.Clamp(xs[i + 1] - x0, 0, w);
                    if (b <= a) continue;
                    any = true;
                    var ia = (int)a; var ib = (int)b;
                    if (ia == ib) partial[ia] += (b - a) * weight;
                    else
                    {
                        // With weight 1, a span from 2.25 to 5.5 adds 0.75 to pixel 2, starts a
                        // run at 3, ends it at 5 and adds 0.5 to pixel 5: 3.25 pixels in all. A
                        // span of any length costs four writes.
                        partial[ia] += (ia + 1 - a) * weight;
                        delta[ia + 1] += weight;
                        delta[ib] -= weight;
                        partial[ib] += (b - ib) * weight;
                    }
                }
            }
            if (!any) continue;
            var run = 0f;
            var o = (row - y0) * w;
            for (var i = 0; i < w; i++)
            {
                run += delta[i];
                var c = run + partial[i];
                mask.Alpha[o + i] = c >= 1 ? 1 : c <= 0 ? 0 : c;
            }
        }
        return mask;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Composite(Mask mask, Paint paint)
    {
        var px = Target.Pixels;
        var words = MemoryMarshal.Cast<byte, uint>(px.AsSpan());
        var solid = paint as SolidPaint;
        var xStart = Math.Max(0, mask.X);
        var xEnd = Math.Min(Width, mask.X + mask.Width);
        if (xEnd <= xStart) return;
        var alpha = mask.Alpha;
        var opacity = Opacity;
        var width = Width;
        if (solid != null)
        {
            var sc = solid.Colour;
            var (sr, sg, sb, _) = sc.ToBytes();
            // The word's byte order depends on the machine; both forms put R, G, B, 255 in memory.
            var solidWord = BitConverter.IsLittleEndian
                ? sr | (uint)sg << 8 | (uint)sb << 16 | 0xFF000000u
                : (uint)sr << 24 | (uint)sg << 16 | (uint)sb << 8 | 0xFFu;
            var opaque = sc.a >= 1f && opacity >= 1f;
            var ca = Math.Clamp(sc.a, 0, 1) * opacity;
            var fixedAlpha = ca * 65536f;
            for (var my = 0; my < mask.Height; my++)
            {
                var y = mask.Y + my;
                if (y < 0 || y >= Height) continue;
                // Shifted by mask.X so that alpha[row + x] takes a canvas x: with mask.X = -22, x
                // = 0 reads cell 22 of the row.
                var row = my * mask.Width - mask.X;
                var x = xStart;
                while (x < xEnd)
                {
                    var cov = alpha[row + x];
                    if (cov <= 1f / 1024) { x++; continue; }
                    var o = (y * width + x) * 4;
                    // Sums of weights may fall just short of 1 through rounding, hence 0.999 as
                    // full coverage.
                    if (opaque && cov >= 0.999f)
                    {
                        var run = x + 1;
                        while (run < xEnd && alpha[row + run] >= 0.999f) run++;
                        words.Slice(y * width + x, run - x).Fill(solidWord);
                        x = run;
                        continue;
                    }
                    if (px[o + 3] == 255)
                    {
                        // A solid colour over an opaque pixel: integer mixing with the colour's bytes.
                        var k = (int)(cov * fixedAlpha + 0.5f);
                        // 65536 stands for full alpha and 32768 rounds: from 100 towards 200 at
                        // half coverage the shifted sum is 50.5, cut to 50, giving 150. The
                        // target's alpha stays at 255.
                        px[o] = (byte)(px[o] + (((sr - px[o]) * k + 32768) >> 16));
                        px[o + 1] = (byte)(px[o + 1] + (((sg - px[o + 1]) * k + 32768) >> 16));
                        px[o + 2] = (byte)(px[o + 2] + (((sb - px[o + 2]) * k + 32768) >> 16));
                    }
                    else Blend(px, o, sc.r, sc.g, sc.b, ca * cov);
                    x++;
                }
            }
        }
        else
        {
            Matrix3x2.Invert(Transform, out var inverse);
            // The move in user space for one pixel to the right, which lets Row step along without
            // transforming each pixel.
            var step = new Vector2(inverse.M11, inverse.M12);
            var colours = System.Buffers.ArrayPool<Rgba>.Shared.Rent(xEnd - xStart);
            var span = colours.AsSpan(0, xEnd - xStart);
            for (var my = 0; my < mask.Height; my++)
            {
                var y = mask.Y + my;
                if (y < 0 || y >= Height) continue;
                var row = my * mask.Width - mask.X;
                var first = xStart;
                while (first < xEnd && alpha[row + first] <= 1f / 1024) first++;
                if (first == xEnd) continue;
                // The search from the right needs no bound, as the pixel at first is known to be
                // covered.
                var last = xEnd - 1;
                while (alpha[row + last] <= 1f / 1024) last--;
                var colourRow = span[..(last - first + 1)];
                paint.Row(Vector2.Transform(new Vector2(first + 0.5f, y + 0.5f), inverse), step, colourRow);
                for (var x = first; x <= last; x++)
                {
                    var cov = alpha[row + x];
                    if (cov <= 1f / 1024) continue;
                    var c = colourRow[x - first];
                    var a = Math.Clamp(c.a, 0, 1) * cov * opacity;
                    if (a > 0) Blend(px, (y * width + x) * 4, c.r, c.g, c.b, a);
                }
            }
            System.Buffers.ArrayPool<Rgba>.Shared.Return(colours);
        }
        Target.Touch();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Blend(byte[] px, int o, float r, float g, float b, float a)
    {
        var dstA = px[o + 3];
        if (dstA == 255)
        {
            // Onto an opaque pixel: a plain mix in fixed point.
            var k = (int)(a * 65536f + 0.5f);
            px[o] = Mix(px[o], r, k);
            px[o + 1] = Mix(px[o + 1], g, k);
            px[o + 2] = Mix(px[o + 2], b, k);
            return;
        }
        r = Math.Clamp(r, 0, 1); g = Math.Clamp(g, 0, 1); b = Math.Clamp(b, 0, 1);
        if (dstA == 0)
        {
            px[o] = ToByte(r); px[o + 1] = ToByte(g); px[o + 2] = ToByte(b); px[o + 3] = ToByte(a);
            return;
        }
        const float inv = 1f / 255;
        var da = dstA * inv;
        // Source-over with straight alpha: colours are weighted by alpha and divided by outA.
        // White at 0.5 over black with alpha byte 128 gives outA ≈ 0.75 and a colour of about
        // 0.67, byte 170. dstA is at least 1 here, so outA is not zero.
        var outA = a + da * (1 - a);
        var keep = da * (1 - a);
        var norm = 1 / outA;
        px[o] = ToByte((r * a + px[o] * inv * keep) * norm);
        px[o + 1] = ToByte((g * a + px[o + 1] * inv * keep) * norm);
        px[o + 2] = ToByte((b * a + px[o + 2] * inv * keep) * norm);
        px[o + 3] = ToByte(outA);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte Mix(byte dst, float src, int k)
    {
        var s = (int)(Math.Clamp(src, 0, 1) * 255f + 0.5f);
        return (byte)(dst + (((s - dst) * k + 32768) >> 16));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>Helpers over whole pictures.</summary>
public static class PictureOps
{
    /// <summary>A box-filtered (area-averaged) copy at the new size, averaging in premultiplied alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Picture Resize(Picture source, int width, int height)
    {
        var result = new Picture(width, height);
        var src = source.Pixels;
        var dst = result.Pixels;
        // Source pixels per target pixel. From width 5 to 2 it is 2.5: target 0 takes columns 0
        // and 1 whole and half of column 2, target 1 the rest.
        var sx = (double)source.Width / width;
        var sy = (double)source.Height / height;
        for (var y = 0; y < height; y++)
        {
            double fy0 = y * sy, fy1 = (y + 1) * sy;
            for (var x = 0; x < width; x++)
            {
                double fx0 = x * sx, fx1 = (x + 1) * sx;
                double r = 0, g = 0, b = 0, a = 0, area = 0;
                for (var py = (int)fy0; py < Math.Min(source.Height, (int)Math.Ceiling(fy1)); py++)
                {
                    var wy = Math.Min(fy1, py + 1) - Math.Max(fy0, py);
                    for (var px = (int)fx0; px < Math.Min(source.Width, (int)Math.Ceiling(fx1)); px++)
                    {
                        var wgt = wy * (Math.Min(fx1, px + 1) - Math.Max(fx0, px));
                        var o = (py * source.Width + px) * 4;
                        // Weighting colour by alpha keeps the hidden colour of transparent pixels
                        // out of the average; dividing by a later undoes the weighting.
                        var pa = src[o + 3] / 255.0 * wgt;
                        r += src[o] * pa; g += src[o + 1] * pa; b += src[o + 2] * pa; a += pa;
                        area += wgt;
                    }
                }
                var d = (y * width + x) * 4;
                if (a > 0)
                {
                    dst[d] = (byte)Math.Clamp(Math.Round(r / a), 0, 255);
                    dst[d + 1] = (byte)Math.Clamp(Math.Round(g / a), 0, 255);
                    dst[d + 2] = (byte)Math.Clamp(Math.Round(b / a), 0, 255);
                }
                dst[d + 3] = (byte)Math.Clamp(Math.Round(a / Math.Max(area, 1e-9) * 255), 0, 255);
            }
        }
        return result;
    }

    /// <summary>Keeps only the parts of <paramref name="layer"/> inside <paramref name="shape"/> (given in pixels); returns the layer.</summary>
    public static Picture KeepInside(Picture layer, Path shape)
    {
        var m = new Canvas(layer.Width, layer.Height);
        m.Fill(shape, Rgba.White);
        var a = m.Target.Pixels;
        var p = layer.Pixels;
        // Scales alpha in place and leaves the colours: 200 under coverage 128 becomes 100. The
        // layer passed in is changed, not copied.
        for (var i = 3; i < p.Length; i += 4) p[i] = (byte)(p[i] * a[i] / 255);
        layer.Touch();
        return layer;
    }

    /// <summary>Lays pictures out in a grid on a background, each scaled to fit its cell (for looking over art).</summary>
    public static Picture ContactSheet(IReadOnlyList<Picture> pictures, int columns, int cellWidth, int cellHeight, int gap, Rgba background)
    {
        // Rounds up: 5 pictures in 4 columns take 2 rows. An empty list still gets one row;
        // columns must be at least 1.
        var rows = Math.Max(1, (pictures.Count + columns - 1) / columns);
        var sheet = new Canvas(columns * (cellWidth + gap) + gap, rows * (cellHeight + gap) + gap);
        sheet.Clear(background);
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            // The smaller ratio fits both sides and may also enlarge: 200 by 100 in a 50 by 50
            // cell gives 50 by 25, placed 12 pixels down in the cell.
            var k = Math.Min((double)cellWidth / p.Width, (double)cellHeight / p.Height);
            var w = Math.Max(1, (int)Math.Round(p.Width * k));
            var h = Math.Max(1, (int)Math.Round(p.Height * k));
            var small = w == p.Width && h == p.Height ? p : Resize(p, w, h);
            var cx = gap + i % columns * (cellWidth + gap) + (cellWidth - w) / 2;
            var cy = gap + i / columns * (cellHeight + gap) + (cellHeight - h) / 2;
            sheet.DrawPicture(small, cx, cy);
        }
        return sheet.Target;
    }
}
