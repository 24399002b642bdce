using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>Pictures shown larger than they are: the game's own art drawn afresh at that size, small
/// pictures from elsewhere enlarged smoothly; nothing changes for a picture shown at about its size.</summary>
public class SizedArtTests
{
    /// <summary>Asks until a picture other than the one given comes back (it is made on another thread).</summary>
    static Picture Settled(SizedArt art, Picture picture, float side)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            var shown = art.For(picture, side, side);
            if (!ReferenceEquals(shown, picture)) return shown;
            Thread.Sleep(20);
        }
        return picture;
    }

    [Fact]
    public void An_avatar_shown_large_is_drawn_at_that_size_and_a_small_photo_is_enlarged_smoothly()
    {
        var art = new SizedArt();
        var avatar = new Resources().Load(GeneratedArt.AvatarFolder + "avatar3")!;
        Assert.Same(avatar, art.For(avatar, 250, 250));
        var sharp = Settled(art, avatar, 450);
        Assert.Equal((512, 512, avatar.Path), (sharp.Width, sharp.Height, sharp.Path));
        Assert.True(art.Version > 0);

        // A 64 px picture, black left of its diagonal and white right of it.
        var pixels = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
        {
            var i = (y * 64 + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = (byte)(x > y ? 255 : 0);
            pixels[i + 3] = 255;
        }
        var photo = new Picture(64, 64, pixels);
        Assert.Same(photo, art.For(photo, 70, 70));
        var smooth = Settled(art, photo, 256);
        Assert.Equal((256, 256), (smooth.Width, smooth.Height));
        // Along the edge the enlarged copy has in-between greys, not only the source's two colours.
        var greys = 0;
        for (var x = 0; x < 256; x++)
        {
            var v = smooth.Pixels[(128 * 256 + x) * 4];
            if (v is > 40 and < 215) greys++;
        }
        Assert.InRange(greys, 2, 20);
    }
}
