using System.Buffers.Binary;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class PngTests
{
    static Picture Sample(int w, int h)
    {
        var p = new Picture(w, h);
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
        var pos = 8;
        while (pos + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (length < 0 || pos + 12 + (long)length > png.Length) return;
            if (at < pos + 12 + length)
            {
                var c = 0xFFFFFFFFu;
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

        var random = new Random(1234);
        for (var round = 0; round < 3000; round++)
        {
            var bytes = (byte[])good.Clone();
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                var at = random.Next(8, bytes.Length);
                bytes[at] = (byte)random.Next(256);
                FixCrc(bytes, at);
            }
            var decoded = Png.Decode(bytes); // must not throw
            if (decoded != null) Assert.Equal(decoded.Width * decoded.Height * 4, decoded.Pixels.Length);
        }
    }
}
