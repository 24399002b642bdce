/*
 * Describes a rectangle by its top-left corner and size, and derives edges, centre and overlap
 * from those four numbers; the helpers return new values.
 */
using System.Numerics;

namespace Velmora.Desktop;

/// <summary>A rectangle in window pixels, origin top-left, y down (raylib's drawing space).</summary>
public readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
    public bool IsEmpty => W <= 0 || H <= 0;

    /// <summary>
    /// The corners may come in any order: (5, 8) and (2, 3) give X 2, Y 3, W 3, H 5.
    /// </summary>
    public static ScreenRect FromPoints(Vector2 a, Vector2 b)
    {
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
        float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    public ScreenRect Intersect(ScreenRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        // Without the clamp, rectangles that lie apart would get negative sides; with it they give
        // zero and IsEmpty holds.
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public ScreenRect Inset(float dx, float dy) => new(X + dx, Y + dy, MathF.Max(0, W - 2 * dx), MathF.Max(0, H - 2 * dy));

    public Raylib_cs.Rectangle ToRaylib() => new(X, Y, W, H);
}
