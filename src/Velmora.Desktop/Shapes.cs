/*
 * Draws discs and rounded rectangles by scaling one texture that the constructor computes pixel by
 * pixel and uploads. Circle stretches the whole texture over its target, while RoundedRect sends
 * quarters of it through Corner and fills the rest with plain rectangles. The texture lives on the
 * graphics device, so the raylib window must be open before construction and still open at
 * Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>
/// Smooth circles and rounded rectangles, drawn from one white disc texture with mipmaps: its edge is
/// anti-aliased at every size, with or without multisampling. A rounded rectangle is nine pieces: four
/// quarter discs at the corners and three rectangles that do not overlap, so translucent colours stay even.
/// </summary>
internal sealed class Shapes : IDisposable
{
    const int DiscSize = 512;
    readonly Texture2D disc;

    public unsafe Shapes()
    {
        var pixels = new byte[DiscSize * DiscSize * 4];
        const float r = DiscSize / 2f;
        for (var y = 0; y < DiscSize; y++)
        for (var x = 0; x < DiscSize; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            // Coverage falls from 1 to 0 over one pixel around the radius: a pixel centre 255.5
            // from the middle gets 1, one at 256 gets 0.5, one at 256.5 gets 0.
            var coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            var o = (y * DiscSize + x) * 4;
            // Transparent pixels are white too, so filtering and mipmaps blend only alpha and the
            // tint gets no dark fringe.
            pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
            pixels[o + 3] = (byte)MathF.Round(coverage * 255);
        }
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = DiscSize, Height = DiscSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            disc = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref disc);
        Raylib.SetTextureFilter(disc, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(disc, TextureWrap.Clamp);
    }

    public void Circle(Vector2 centre, float radius, Color color)
    {
        if (radius <= 0 || color.A == 0) return;
        Raylib.DrawTexturePro(disc, new Rectangle(0, 0, DiscSize, DiscSize),
            new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), Vector2.Zero, 0, color);
    }

    public void RoundedRect(ScreenRect r, float radius, Color color)
    {
        if (r.IsEmpty || color.A == 0) return;
        // Corners can't be larger than half the shorter side: a 100 by 40 rectangle with radius 30
        // gets 20, which makes y1 equal y2, so the side strips below are skipped.
        radius = MathF.Min(radius, MathF.Min(r.W, r.H) / 2);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(r.ToRaylib(), color);
            return;
        }
        const float h = DiscSize / 2f;
        var x0 = r.X; var x1 = r.X + radius; var x2 = r.Right - radius; var x3 = r.Right;
        var y0 = r.Y; var y1 = r.Y + radius; var y2 = r.Bottom - radius; var y3 = r.Bottom;
        Corner(new Rectangle(0, 0, h, h), x0, y0, radius, color);
        Corner(new Rectangle(h, 0, h, h), x2, y0, radius, color);
        Corner(new Rectangle(0, h, h, h), x0, y2, radius, color);
        Corner(new Rectangle(h, h, h, h), x2, y2, radius, color);
        if (x2 > x1) Raylib.DrawRectangleRec(new Rectangle(x1, y0, x2 - x1, y3 - y0), color);
        if (y2 > y1)
        {
            Raylib.DrawRectangleRec(new Rectangle(x0, y1, x1 - x0, y2 - y1), color);
            Raylib.DrawRectangleRec(new Rectangle(x2, y1, x3 - x2, y2 - y1), color);
        }
    }

    void Corner(Rectangle source, float x, float y, float radius, Color color) =>
        Raylib.DrawTexturePro(disc, source, new Rectangle(x, y, radius, radius), Vector2.Zero, 0, color);

    public void Dispose() => Raylib.UnloadTexture(disc);
}
