/*
 * Tests the PNG decoder against files written by Fixture, and the encoder by a round trip.
 * Fixture.Build packs and filters the samples, compresses them, lists the chunks, lets Tamper
 * change that list and only then calls Assemble, which adds lengths and CRCs. A tampered chunk
 * therefore still has a matching checksum, and the decoder has to reject its content; Flip and
 * SetWord damage the finished bytes instead. Valid files must give the exact expected RGBA, and
 * broken ones null, not an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Assets;

public class PngTests
{
    /// <summary>
    /// Writes PNG files the long way, straight from the file format: samples packed per colour type
    /// and bit depth, rows filtered with a chosen filter, optional Adam7 interlacing.
    /// </summary>
    sealed class Fixture
    {
        /// <summary>
        /// Colour is the PNG colour type: 0 grey, 2 RGB, 3 palette, 4 grey with alpha, 6 RGBA.
        /// Depth is the number of bits per sample, not per pixel.
        /// </summary>
        public required int Width, Height, Colour, Depth;
        public bool Interlaced;
        /// <summary>
        /// Returns one value per channel. Below 8 bits a value must fit in Depth bits, because
        /// WriteImage does not mask it and extra bits would spill into neighbouring samples.
        /// </summary>
        public Func<int, int, int[]> Samples = (_, _) => [];   // the raw samples of pixel (x, y)
        /// <summary>
        /// By default the rows cycle through filters 0 to 4, so five rows use them all. With
        /// interlacing the row number starts again at 0 in each pass.
        /// </summary>
        public Func<int, int> FilterOfRow = row => row % 5;
        public byte[]? Palette, Transparency;
        /// <summary>
        /// Runs before lengths and CRCs are written, so changes made here never cause a checksum
        /// error by themselves.
        /// </summary>
        public Action<List<(string type, byte[] data)>>? Tamper;

        int Channels => Colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public byte[] Build()
        {
            var raw = new MemoryStream();
            if (!Interlaced) WriteImage(raw, Width, Height, (x, y) => (x, y));
            else
            {
                // The seven Adam7 passes, each as first column, first row, column step and row
                // step.
                foreach (var (px, py, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
                {
                    // Rounds up to count the columns a pass touches: width 13, start 4 and step 8
                    // give (13 - 4 + 7) / 8 = 2, columns 4 and 12.
                    var w = (Width - px + dx - 1) / dx;
                    var h = (Height - py + dy - 1) / dy;
                    // An empty pass adds nothing to the data, not even filter bytes.
                    if (w > 0 && h > 0) WriteImage(raw, w, h, (x, y) => (px + x * dx, py + y * dy));
                }
            }
            var z = new MemoryStream();
            // Disposing the ZLibStream writes out the end of the compressed data, so it must
            // happen before z is read; the true keeps z open.
            using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, true)) deflate.Write(raw.ToArray());
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, Width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
            // Bytes 10 and 11, the compression and filter methods, stay 0, the only value the
            // format defines.
            header[8] = (byte)Depth; header[9] = (byte)Colour; header[12] = (byte)(Interlaced ? 1 : 0);
            var chunks = new List<(string, byte[])> { ("IHDR", header) };
            // The format wants the palette before the transparency, and both before the image
            // data.
            if (Palette != null) chunks.Add(("PLTE", Palette));
            if (Transparency != null) chunks.Add(("tRNS", Transparency));
            var zipped = z.ToArray();
            var half = zipped.Length / 2;                       // two IDAT chunks, as writers often make
            chunks.Add(("IDAT", zipped[..half]));
            // The cut falls anywhere in the compressed stream, so a decoder has to join the chunks
            // before inflating.
            chunks.Add(("IDAT", zipped[half..]));
            chunks.Add(("IEND", []));
            Tamper?.Invoke(chunks);
            return Assemble(chunks);
        }

        /// <summary>
        /// Writes one image or one interlace pass; at turns a position within the pass into the
        /// pixel of the full picture.
        /// </summary>
        void WriteImage(Stream raw, int w, int h, Func<int, int, (int x, int y)> at)
        {
            // Each row fills whole bytes: 13 pixels of 1 bit need (13 + 7) / 8 = 2.
            var stride = (w * Channels * Depth + 7) / 8;
            // The distance back to the byte that filters treat as the left neighbour. It is at
            // least 1, even when several pixels share a byte.
            var bpp = Math.Max(1, Channels * Depth / 8);
            // The row above the first one counts as zeros, and each pass starts afresh.
            var prev = new byte[stride];
            for (var y = 0; y < h; y++)
            {
                var line = new byte[stride];
                var bit = 0;
                for (var x = 0; x < w; x++)
                {
                    var (sx, sy) = at(x, y);
                    foreach (var s in Samples(sx, sy))
                    {
                        // 16-bit samples go high byte first. Smaller ones fill a byte from its
                        // high end: at depth 2 the second sample has bit = 2 and is shifted left
                        // by 8 - 2 - 2 = 4.
                        if (Depth == 16) { line[bit / 8] = (byte)(s >> 8); line[bit / 8 + 1] = (byte)s; }
                        else line[bit / 8] |= (byte)(s << (8 - Depth - bit % 8));
                        bit += Depth;
                    }
                }
                var f = FilterOfRow(y);
                raw.WriteByte((byte)f);
                for (var i = 0; i < stride; i++)
                {
                    // Left, above and above-left, taken from the unfiltered bytes; positions
                    // outside the image count as 0.
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    var p = a + b - c;
                    // Picks the neighbour closest to a + b - c, with ties going to a, then b. For
                    // a = 10, b = 20, c = 10 the estimate is 20, so b wins.
                    var paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                    // An unknown filter number predicts 0, so such a row is stored plainly and
                    // only its filter byte is wrong.
                    var predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => paeth, _ => 0 };
                    // The cast wraps modulo 256: 3 - 5 is stored as 254, and adding 5 back gives 3
                    // again.
                    raw.WriteByte((byte)(line[i] - predicted));
                }
                prev = line;
            }
        }
    }

    /// <summary>
    /// Writes the chunks just as given, without checking order or content, so that broken sequences
    /// can be built.
    /// </summary>
    static byte[] Assemble(IEnumerable<(string type, byte[] data)> chunks)
    {
        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        foreach (var (type, data) in chunks) WriteChunk(file, type, data);
        return file.ToArray();
    }

    /// <summary>
    /// A chunk takes 12 bytes besides its data: length, type and CRC. The 13-byte header thus fills
    /// 25 bytes, a number the damage offsets below use.
    /// </summary>
    static void WriteChunk(Stream file, string type, byte[] data, bool goodCrc = true)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        // The CRC covers type and data but not the length, so a changed length leaves the checksum
        // itself untouched.
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(body) ^ (goodCrc ? 0u : 1u));
        file.Write(word);
    }

    static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones or zero, so the polynomial is applied
            // only when the bit shifted out is 1.
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    static (byte, byte, byte, byte) Px(Picture p, int x, int y)
    {
        var o = (y * p.Width + x) * 4;
        return (p.Pixels[o], p.Pixels[o + 1], p.Pixels[o + 2], p.Pixels[o + 3]);
    }

    // Test pictures: deterministic patterns with the expected RGBA of each pixel.
    static int Pattern(int x, int y, int salt, int max) => (x * 7 + y * 13 + salt * 5 + x * y) % (max + 1);

    /// <summary>
    /// Fifteen kinds, each plain and interlaced, make 30 cases. The test reads colour type, depth
    /// and transparency out of the name.
    /// </summary>
    public static TheoryData<string, bool> Kinds()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "grey1", "grey2", "grey4", "grey8", "grey16-trns", "rgb8-trns", "rgb16", "greyalpha8", "greyalpha16", "palette1", "palette2", "palette4", "palette8-trns", "rgba8", "rgba16" })
        foreach (var interlaced in new[] { false, true })
            data.Add(kind, interlaced);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DecodesEveryColourTypeDepthFilterAndInterlacing(string kind, bool interlaced)
    {
        // Neither side is a multiple of 8, so interlace passes end unevenly and rows of 1-bit
        // samples need padding. Eleven rows run through the five filters twice.
        const int w = 13, h = 11;
        var depth = int.Parse(new string(kind.SkipWhile(c => !char.IsDigit(c)).TakeWhile(char.IsDigit).ToArray()));
        var max = (1 << depth) - 1;
        // Stretches small depths to 0..255, so value 1 at depth 2 becomes 1 * 255 / 3 = 85. At 16
        // bits only the high byte is kept.
        byte Scale(int v) => (byte)(depth == 16 ? v >> 8 : v * 255 / max);
        var palette = Enumerable.Range(0, 1 << Math.Min(depth, 8)).SelectMany(i => new[] { (byte)(i * 37), (byte)(255 - i * 11), (byte)(i * 101) }).ToArray();
        // Five alphas, 0 to 240, for a palette of 256: entries past the end of the list must come
        // out opaque.
        var trnsPalette = Enumerable.Range(0, 5).Select(i => (byte)(i * 60)).ToArray();
        // The longer prefixes must be tested first, because "greyalpha" also starts with "grey"
        // and "rgba" with "rgb".
        var colour = kind switch
        {
            _ when kind.StartsWith("greyalpha") => 4,
            _ when kind.StartsWith("grey") => 0,
            _ when kind.StartsWith("rgba") => 6,
            _ when kind.StartsWith("rgb") => 2,
            _ => 3,
        };
        int[] Samples(int x, int y) => colour switch
        {
            0 => [Pattern(x, y, 0, max)],
            4 => [Pattern(x, y, 0, max), Pattern(x, y, 1, max)],
            2 => [Pattern(x, y, 0, max), Pattern(x, y, 1, max), Pattern(x, y, 2, max)],
            6 => [Pattern(x, y, 0, max), Pattern(x, y, 1, max), Pattern(x, y, 2, max), Pattern(x, y, 3, max)],
            _ => [Pattern(x, y, 0, max)],
        };
        // The transparent colour key: the samples of pixel (2, 3).
        var key = Samples(2, 3);
        // A colour key takes two bytes per channel at any depth. The samples of pixel (2, 3) are
        // 59, 64 and 69, so the RGB key is 0, 59, 0, 64, 0, 69.
        byte[]? trns = kind switch
        {
            "grey16-trns" => [(byte)(key[0] >> 8), (byte)key[0]],
            "rgb8-trns" => [0, (byte)key[0], 0, (byte)key[1], 0, (byte)key[2]],
            "palette8-trns" => trnsPalette,
            _ => null,
        };
        var file = new Fixture
        {
            Width = w, Height = h, Colour = colour, Depth = depth, Interlaced = interlaced, Samples = Samples,
            Palette = colour == 3 ? palette : null, Transparency = trns,
        }.Build();

        var p = Png.Decode(file);
        Assert.NotNull(p);
        Assert.Equal((w, h), (p.Width, p.Height));
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var s = Samples(x, y);
            // The key is compared with the raw samples, before scaling. In the 16-bit grey case 59
            // and 60 both scale to 0, yet only 59 is transparent.
            var expected = colour switch
            {
                0 => (Scale(s[0]), Scale(s[0]), Scale(s[0]), (byte)(trns != null && s[0] == key[0] ? 0 : 255)),
                4 => (Scale(s[0]), Scale(s[0]), Scale(s[0]), Scale(s[1])),
                2 => (Scale(s[0]), Scale(s[1]), Scale(s[2]), (byte)(trns != null && s.SequenceEqual(key) ? 0 : 255)),
                6 => (Scale(s[0]), Scale(s[1]), Scale(s[2]), Scale(s[3])),
                _ => (palette[s[0] * 3], palette[s[0] * 3 + 1], palette[s[0] * 3 + 2], trns != null && s[0] < trns.Length ? trns[s[0]] : (byte)255),
            };
            Assert.Equal(expected, Px(p, x, y));
        }
    }

    [Fact]
    public void EncodedPicturesComeBackExactly()
    {
        var resources = new Resources();
        var noise = new Picture(37, 23);
        var rng = new Random(5);
        // Fills alpha with noise as well, so colour bytes under clear or half-clear pixels must
        // survive the round trip. The fixed seed keeps it repeatable.
        rng.NextBytes(noise.Pixels);
        var pictures = new[]
        {
            resources.Load("Images/Playing Cards/queen_of_spades")!,        // transparent corners, gradients
            resources.Load("Images/UserImage/avatar9")!,
            resources.Load("Images/UI/nowifi")!,
            noise,
            new Picture(1, 1),
        };
        foreach (var p in pictures)
        {
            var bytes = p.EncodePng();
            Assert.True(Png.HasSignature(bytes));
            var back = Picture.DecodePng(bytes);
            Assert.NotNull(back);
            Assert.Equal((p.Width, p.Height), (back.Width, back.Height));
            Assert.Equal(p.Pixels, back.Pixels);
        }
    }

    /// <summary>
    /// An untampered file has the chunks IHDR, IDAT, IDAT, IEND in that order; the faults below
    /// rely on these positions.
    /// </summary>
    static Fixture Small(Action<List<(string type, byte[] data)>>? tamper = null, int width = 6, int height = 5) => new()
    {
        Width = width, Height = height, Colour = 6, Depth = 8,
        Samples = (x, y) => [x * 40, y * 50, 90, 255],
        Tamper = tamper,
    };

    /// <summary>
    /// Gives a valid zlib stream for any bytes, so a test can make the amount of row data wrong
    /// without damaging the compression.
    /// </summary>
    static byte[] Rezip(byte[] raw)
    {
        var z = new MemoryStream();
        using (var d = new ZLibStream(z, CompressionLevel.Fastest, true)) d.Write(raw);
        return z.ToArray();
    }

    /// <summary>
    /// Puts a single chunk in place of both data chunks, just before the last chunk, which must
    /// still be IEND.
    /// </summary>
    static void ReplaceIdat(List<(string type, byte[] data)> chunks, byte[] data)
    {
        chunks.RemoveAll(c => c.type == "IDAT");
        chunks.Insert(chunks.Count - 1, ("IDAT", data));
    }

    /// <summary>
    /// Edits a copy of the header data and expects IHDR at index 0. The CRC is computed later, so
    /// the decoder must refuse the value itself.
    /// </summary>
    static void SetHeader(List<(string type, byte[] data)> chunks, Action<byte[]> change)
    {
        var header = chunks[0].data.ToArray();
        change(header);
        chunks[0] = ("IHDR", header);
    }

    /// <summary>
    /// Each name must have an arm in the switch of BrokenFilesGiveNone; one without an arm throws
    /// there.
    /// </summary>
    public static TheoryData<string> Broken() =>
    [
        "empty", "signature only", "wrong signature", "bad header crc", "bad data crc", "bad deflate data",
        "deflate data too short", "no IEND", "header not first", "two headers", "header too short",
        "zero width", "negative height", "beyond the pixel limit", "bad depth for RGB", "unknown colour type",
        "unknown interlace", "unknown filter", "palette picture without palette", "palette index outside palette",
        "chunk length past the end", "negative chunk length",
    ];

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFilesGiveNone(string fault)
    {
        // Offsets into a finished file: 8 + 8 + 13 = 29 is where the header's CRC starts, after
        // signature, length, type and data. The closing IEND takes 12 bytes, so Length - 13 is the
        // end of the CRC before it. 8 + 25 = 33 is the length word of the first IDAT. The side of
        // 100,000 gives 10 billion pixels, more than a 32-bit int holds.
        var file = fault switch
        {
            "empty" => [],
            "signature only" => [137, 80, 78, 71, 13, 10, 26, 10],
            "wrong signature" => Small().Build().Select((b, i) => i == 1 ? (byte)'Q' : b).ToArray(),
            "bad header crc" => Flip(Small().Build(), 8 + 8 + 13),             // last CRC byte of IHDR
            "bad data crc" => Small().Build() is var f ? Flip(f, f.Length - 13) : [],     // last CRC byte of the last IDAT
            "bad deflate data" => Small(c => ReplaceIdat(c, [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x12, 0x34])).Build(),
            "deflate data too short" => Small(c => ReplaceIdat(c, Rezip(new byte[10]))).Build(),
            "no IEND" => Small(c => c.RemoveAt(c.Count - 1)).Build(),
            "header not first" => Small(c => (c[0], c[1]) = (c[1], c[0])).Build(),
            "two headers" => Small(c => c.Insert(1, c[0])).Build(),
            "header too short" => Small(c => c[0] = ("IHDR", c[0].data[..12])).Build(),
            "zero width" => Small(c => SetHeader(c, h => BinaryPrimitives.WriteInt32BigEndian(h, 0))).Build(),
            "negative height" => Small(c => SetHeader(c, h => BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), -5))).Build(),
            "beyond the pixel limit" => Small(c => SetHeader(c, h => { BinaryPrimitives.WriteInt32BigEndian(h, 100_000); BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), 100_000); })).Build(),
            "bad depth for RGB" => Small(c => SetHeader(c, h => { h[8] = 4; h[9] = 2; })).Build(),
            "unknown colour type" => Small(c => SetHeader(c, h => h[9] = 5)).Build(),
            "unknown interlace" => Small(c => SetHeader(c, h => h[12] = 2)).Build(),
            "unknown filter" => new Fixture { Width = 4, Height = 3, Colour = 0, Depth = 8, Samples = (x, _) => [x], FilterOfRow = r => r == 1 ? 5 : 0 }.Build(),
            "palette picture without palette" => new Fixture { Width = 4, Height = 3, Colour = 3, Depth = 8, Samples = (_, _) => [0] }.Build(),
            "palette index outside palette" => new Fixture { Width = 4, Height = 3, Colour = 3, Depth = 8, Samples = (x, _) => [x], Palette = [1, 2, 3, 4, 5, 6] }.Build(),
            "chunk length past the end" => Small().Build() is var g ? SetWord(g, 8 + 25, 1_000_000) : [],
            "negative chunk length" => Small().Build() is var n ? SetWord(n, 8 + 25, -4) : [],
            _ => throw new ArgumentException(fault),
        };
        Assert.Null(Png.Decode(file));
    }

    static byte[] Flip(byte[] file, int at)
    {
        var copy = file.ToArray();
        // Inverting one bit always changes the byte, whatever it held.
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>Overwrites the big-endian word at <paramref name="at"/> (for chunk lengths).</summary>
    static byte[] SetWord(byte[] file, int at, int value)
    {
        var copy = file.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(at), value);
        return copy;
    }

    [Fact]
    public void EveryTruncationGivesNone()
    {
        var file = Small(width: 9, height: 7).Build();
        // Shows that the whole file decodes; otherwise the loop could pass because of some other
        // fault.
        Assert.NotNull(Png.Decode(file));
        // Goes up to one byte short of the full file, so even a cut inside the CRC of IEND must
        // give null.
        for (var length = 0; length < file.Length; length++)
            Assert.Null(Png.Decode(file[..length]));
    }

    [Fact]
    public void AHugeHeaderOverLittleDataAllocatesLittle()
    {
        // 4000 × 4000 RGBA is within the pixel limit, but the data holds only a few rows.
        var file = Small(c =>
        {
            SetHeader(c, h => { BinaryPrimitives.WriteInt32BigEndian(h, 4000); BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), 4000); });
            // Three rows of one filter byte and 16000 colour bytes make 48,003 bytes, while the
            // header promises 64 million bytes of pixels.
            ReplaceIdat(c, Rezip(new byte[3 * (4000 * 4 + 1)]));
        }).Build();
        // The first call may allocate for one-time set-up, which must not count in the
        // measurement.
        Png.Decode(file);                                                     // warm up
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Png.Decode(file));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2_000_000, "allocated for the promised size, not the data");
    }

    [Fact]
    public void RandomDamageNeverThrows()
    {
        var rng = new Random(1234);
        var good = Small(width: 12, height: 9).Build();
        // Adds interlacing, a palette and 2-bit samples to the damaged paths. Twelve palette bytes
        // are four entries, enough for the indices 0 to 3.
        var interlaced = new Fixture { Width = 10, Height = 7, Colour = 3, Depth = 2, Interlaced = true, Samples = (x, y) => [(x + y) % 4], Palette = new byte[12] }.Build();
        foreach (var original in new[] { good, interlaced })
        {
            for (var round = 0; round < 1500; round++)
            {
                var copy = original.ToArray();
                var damage = rng.Next(1, 4);
                // One to three bytes are overwritten, from index 8 on, so the signature stays
                // whole and the damage reaches the chunk parsing. A new byte may equal the old
                // one, so a file can remain valid.
                for (var k = 0; k < damage; k++) copy[rng.Next(8, copy.Length)] = (byte)rng.Next(256);
                var p = Png.Decode(copy);                                     // none, or a picture; never an exception
                // A picture that is returned must still have four bytes for each pixel of its
                // stated size.
                if (p != null) Assert.Equal(p.Width * p.Height * 4, p.Pixels.Length);
            }
        }
    }
}
