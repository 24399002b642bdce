using System.Numerics;
using Velmora.Game.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>The window's pure pieces: pointer coordinates, the shake, and texture edge preparation.</summary>
public class WindowPartsTests
{
    [Theory]
    [InlineData(0, 0, 1280, 800, 1280, 800, 0, 800)]        // top-left of the window is the router's top
    [InlineData(0, 800, 1280, 800, 1280, 800, 0, 0)]        // bottom-left is the router's origin
    [InlineData(1145, 762, 1280, 800, 1280, 800, 1145, 38)]
    [InlineData(100, 100, 640, 400, 1280, 800, 200, 600)]   // high-DPI: render pixels are twice the window's
    public void Pointer_positions_flip_to_a_bottom_left_origin_in_render_pixels(
        float x, float y, float ww, float wh, float rw, float rh, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), WindowInput.ToRouter(new Vector2(x, y), new Vector2(ww, wh), new Vector2(rw, rh)));
    }

    [Fact]
    public void The_shake_moves_the_picture_briefly_then_stops()
    {
        Assert.NotEqual(Vector2.Zero, WindowShake.OffsetAt(0.03));
        Assert.True(WindowShake.OffsetAt(0.03).Length() > WindowShake.OffsetAt(0.22).Length());
        Assert.Equal(Vector2.Zero, WindowShake.OffsetAt(WindowShake.Duration));
        Assert.Equal(Vector2.Zero, WindowShake.OffsetAt(-1));
    }

    [Fact]
    public void Transparent_pixels_take_their_neighbours_colour_but_stay_transparent()
    {
        // A red pixel in the middle of a clear 5×5 picture.
        var picture = new Picture(5, 5);
        var centre = (2 * 5 + 2) * 4;
        picture.Pixels[centre] = 200;
        picture.Pixels[centre + 3] = 255;

        var prepared = TextureCache.Prepare(picture);

        for (var i = 0; i < 25; i++)
        {
            Assert.Equal(200, prepared[i * 4]);
            Assert.Equal(i * 4 == centre ? 255 : 0, prepared[i * 4 + 3]);
        }
        Assert.Equal(0, picture.Pixels[0]); // the picture itself is untouched
    }
}
