/*
 * Tests the PNG encoder and decoder against each other and against damaged input. Generated
 * pictures go through EncodePng and must come back pixel for pixel from Png.Decode, or at a
 * reduced size with the right colours from Png.DecodeScaled. For damage, bytes of a good file are
 * overwritten and the chunk checksum is repaired, so that the fault reaches the code behind the
 * checksum test.
 */
using System.Buffers.Binary;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class PngTests
{
    static Picture Sample(int w, int h)
    {
        var p = new Picture(w, h);
        // The cast wraps modulo 256, so neighbouring bytes differ: byte 9 is 279 + 1 = 280, stored
        // as 24. Alpha varies too, so colour must survive in transparent pixels.
        for (var i = 0; i < p.Pixels.Length; i++) p.Pixels[i] = (byte)(i * 31 + i / 7);
        return p;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(70, 100)]
    [InlineData(3, 257)]
    public void Encoded_pictures_decode_to_the_same_pixels(int w, int h)
    {
        var picture = Sample(w, h);
        var decoded = Png.Decode(picture.EncodePng());

        Assert.NotNull(decoded);
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        Assert.Equal(picture.Pixels, decoded.Pixels);
    }

    /// <summary>Replaces the CRC of the chunk that holds byte <paramref name="at"/>, so a damaged
    /// chunk still gets past the checksum and reaches the decoder proper.</summary>
    static void FixCrc(byte[] png, int at)
    {
        // Chunks start after the 8-byte PNG signature. Each has 12 bytes besides its data: length,
        // type and CRC, 4 bytes apiece.
        var pos = 8;
        while (pos + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The damaged byte may be in a length field, so a negative or overlong length ends the
            // walk. The long cast keeps a huge length from overflowing the sum.
            if (length < 0 || pos + 12 + (long)length > png.Length) return;
            if (at < pos + 12 + length)
            {
                var c = 0xFFFFFFFFu;
                // The CRC covers the type and the data but not the length, hence the start at pos
                // + 4 and the size 4 + length.
                foreach (var b in png.AsSpan(pos + 4, 4 + length))
                {
                    c ^= b;
                    for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }
                BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + length), c ^ 0xFFFFFFFFu);
                return;
            }
            pos += 12 + length;
        }
    }

    [Fact]
    public void Damaged_or_foreign_bytes_decode_to_none_and_never_throw()
    {
        Assert.Null(Png.Decode([]));
        Assert.Null(Png.Decode("<html>not found</html>"u8.ToArray()));
        var good = Sample(9, 5).EncodePng();
        Assert.Null(Png.Decode(good[..(good.Length / 2)]));

        // The fixed seed makes each run try the same damage, so a failure can be repeated.
        var random = new Random(1234);
        for (var round = 0; round < 3000; round++)
        {
            var bytes = (byte[])good.Clone();
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                // Starting at 8 spares the signature, since damage there would be refused before
                // any chunk is read.
                var at = random.Next(8, bytes.Length);
                bytes[at] = (byte)random.Next(256);
                FixCrc(bytes, at);
            }
            var decoded = Png.Decode(bytes); // must not throw
            // Some damage still gives a readable picture. Its buffer must then match its stated
            // size at four bytes a pixel.
            if (decoded != null) Assert.Equal(decoded.Width * decoded.Height * 4, decoded.Pixels.Length);
        }
    }

    /// <summary>Four quadrants: red, green / blue, half-transparent white.</summary>
    static Picture Quadrants(int w, int h)
    {
        var p = new Picture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                (byte r, byte g, byte b, byte a) c = (x < w / 2, y < h / 2) switch
                {
                    (true, true) => (255, 0, 0, 255),
                    (false, true) => (0, 255, 0, 255),
                    (true, false) => (0, 0, 255, 255),
                    _ => (255, 255, 255, 128),
                };
                (p.Pixels[o], p.Pixels[o + 1], p.Pixels[o + 2], p.Pixels[o + 3]) = c;
            }
        return p;
    }

    [Theory]
    [InlineData(1000, 500, 128, 128, 64)]   // wide: fits the square by its width
    [InlineData(300, 900, 90, 30, 90)]      // tall
    [InlineData(100, 60, 128, 100, 60)]     // already small: kept as it is
    public void A_picture_decodes_straight_to_the_size_it_is_shown_at(int w, int h, int side, int tw, int th)
    {
        var png = Quadrants(w, h).EncodePng();

        var scaled = Png.DecodeScaled(png, side);

        Assert.NotNull(scaled);
        Assert.Equal((tw, th), (scaled.Width, scaled.Height));
        // The offset uses the expected width tw, so the size has to be checked first.
        byte[] At(int x, int y) => scaled.Pixels.AsSpan((y * tw + x) * 4, 4).ToArray();
        // The samples sit in the middle of each quadrant, for example (32, 16) in a 128 by 64
        // result, away from the borders where scaling may mix colours.
        Assert.Equal([255, 0, 0, 255], At(tw / 4, th / 4));
        Assert.Equal([0, 255, 0, 255], At(tw * 3 / 4, th / 4));
        Assert.Equal([0, 0, 255, 255], At(tw / 4, th * 3 / 4));
        // White must stay 255 at alpha 128, so scaling may not darken the colour of
        // half-transparent pixels.
        Assert.Equal([255, 255, 255, 128], At(tw * 3 / 4, th * 3 / 4));
        // Damaged or cut short: none, as with a full decode.
        Assert.Null(Png.DecodeScaled(png[..(png.Length / 2)], side));
        Assert.Null(Png.DecodeScaled([1, 2, 3], side));
    }
}
