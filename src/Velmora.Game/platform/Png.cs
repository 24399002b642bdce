/*
 * Converts between RGBA pixel pictures and PNG bytes. Encoding filters each row, compresses the
 * rows into one IDAT chunk and frames the chunks with their CRCs. Both decoding entries start from
 * the same chunk reader, which checks the framing and header and joins the compressed data. The
 * full decode then inflates everything into one buffer and walks it image by image, while the
 * scaled decode inflates row by row and keeps only running sums for the target row. Both undo the
 * row filter before expanding samples to RGBA, and each row needs the restored row above it. The
 * static fields are lookup data set at type initialisation, so calls share no working buffers.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Game.Platform;

/// <summary>
/// PNG encoding (RGBA, 8 bits) and decoding (grey, grey+alpha, RGB, RGBA and palette pictures at
/// every bit depth, transparency chunks, interlaced or not). Decoding never throws: a file that is
/// cut short, damaged (bad CRC, bad deflate data) or outside the limits gives none.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Largest picture accepted when decoding, in pixels (guards against crafted headers).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    // Adam7 passes: first column, first row, column step, row step.
    static readonly (int x, int y, int dx, int dy)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// The length test comes first because slicing eight bytes from a shorter span would throw.
    /// </summary>
    public static bool HasSignature(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    public static byte[] Encode(Picture picture)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], picture.Height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The compressor writes its last block and checksum when it is disposed, so this block
        // must close before the bytes in raw are taken for the IDAT chunk.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = picture.Width * 4;
            // Holds the unfiltered row above. It starts as zeros, which is what the format
            // prescribes above the first row, and the decoder starts the same way.
            var prev = new byte[stride];
            var best = new byte[stride + 1];
            var trial = new byte[stride + 1];
            for (var y = 0; y < picture.Height; y++)
            {
                // Each row takes the filter whose output looks smallest (least sum of signed bytes).
                var row = picture.Pixels.AsSpan(y * stride, stride);
                var bestScore = long.MaxValue;
                for (byte f = 0; f <= 4; f++)
                {
                    trial[0] = f;
                    var score = Filter(f, row, prev, trial.AsSpan(1));
                    // Swapping the buffers keeps the winner without copying; the loser is
                    // overwritten by the next trial. The strict comparison means that on a tie the
                    // lower filter number stays, and the first trial is always taken because the
                    // score starts at the maximum.
                    if (score < bestScore) { bestScore = score; (best, trial) = (trial, best); }
                }
                // The winning buffer already has its filter number in byte 0, followed by the
                // filtered row, which is the layout the decoder reads back.
                z.Write(best);
                row.CopyTo(prev);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the filtered row into the given span and returns its score. The predictor works on
    /// the unfiltered neighbours, since those are what the decoder will have restored when it
    /// reaches the same byte.
    /// </summary>
    static long Filter(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, Span<byte> into)
    {
        const int bpp = 4;
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            // a is the same channel of the pixel to the left, b the byte above and c the byte
            // above a. Neighbours outside the picture count as 0.
            int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            var predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                _ => Paeth(a, b, c),
            };
            // The cast wraps modulo 256, and the wrapping addition in Unfilter undoes it. A byte
            // of 5 with predictor 250 gives -245, stored as 11; decoding adds 250 + 11 = 261,
            // which wraps to 5.
            var v = (byte)(row[i] - predictor);
            into[i] = v;
            // Read as signed, 255 counts as 1, so small differences either way score low. The
            // widening to int matters: Math.Abs on an sbyte of -128 would throw.
            score += Math.Abs((int)(sbyte)v);
        }
        return score;
    }

    /// <summary>
    /// Picks whichever neighbour lies nearest to a + b - c, with ties going to a, then b. Encoder
    /// and decoder must agree exactly, so the order of the tests is part of the format. With a=10,
    /// b=20, c=12 the estimate is 18, the distances are 8, 2 and 6, and b is taken.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Decodes a PNG, or returns none when the bytes are not a whole, sound PNG within the limits.</summary>
    public static Picture? Decode(byte[] bytes)
    {
        try
        {
            return DecodeOrNull(bytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            // Damaged deflate data surfaces as an exception from the inflater.
            return null;
        }
    }

    sealed class Header
    {
        public int Width, Height, Depth, Colour;
        public bool Interlaced;
        /// <summary>
        /// A palette pixel (3) is a single index, hence one channel. The default arm stands for
        /// colour type 6 only, because ReadHeader refuses types other than 0, 2, 3, 4 and 6.
        /// </summary>
        public int Channels => Colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int BitsPerPixel => Channels * Depth;
        /// <summary>
        /// Rounds up to whole bytes, since each row starts on a byte boundary: 10 pixels of 1 bit
        /// take (10 + 7) / 8 = 2 bytes. The filter byte before each row is not included.
        /// </summary>
        public long RowBytes(int pixels) => ((long)pixels * BitsPerPixel + 7) / 8;
    }

    /// <summary>
    /// What ReadChunks hands to both decoders. Idat is still compressed and its position is at the
    /// end after writing, so a reader has to rewind it first.
    /// </summary>
    sealed record Chunks(Header Header, byte[]? Palette, byte[]? Transparency, MemoryStream Idat);

    /// <summary>The chunks of a whole, sound PNG (CRCs checked, IHDR first, IEND last), or none.</summary>
    static Chunks? ReadChunks(byte[] bytes)
    {
        if (bytes == null || !HasSignature(bytes)) return null;
        var pos = 8;
        Header? h = null;
        byte[]? palette = null;
        byte[]? transparency = null;
        // One zlib stream may be split over several IDAT chunks at any byte, so their data is
        // joined in file order before inflating.
        var idat = new MemoryStream();
        var ended = false;
        while (!ended)
        {
            // A chunk is at least 12 bytes: a length, a type and a CRC of 4 bytes each, around its
            // data.
            if (pos + 12 > bytes.Length) return null;                         // cut short before IEND
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            // A length above the int range reads as negative and is refused here. The sum is done
            // in long so that a huge length cannot wrap around and pass as being inside the file.
            if (length < 0 || pos + 12 + (long)length > bytes.Length) return null;
            var type = bytes.AsSpan(pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + length));
            // The CRC covers the type and the data but not the length field. It is checked before
            // the chunk's content is used.
            if (Crc(bytes.AsSpan(pos + 4, 4 + length)) != crc) return null;
            pos += 12 + length;
            if (h == null && !type.SequenceEqual("IHDR"u8)) return null;       // IHDR comes first
            // Chunk types not named in this chain are skipped once their CRC has matched.
            if (type.SequenceEqual("IHDR"u8))
            {
                if (h != null) return null;
                h = ReadHeader(data);
                if (h == null) return null;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // A palette is a run of 3-byte RGB entries, from 1 to 256 of them.
                if (length % 3 != 0 || length == 0 || length > 256 * 3) return null;
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
        }
        // The header cannot be null here: the loop only ends at IEND, and a first chunk other than
        // IHDR has already returned.
        if (h!.Colour == 3 && palette == null) return null;
        return new Chunks(h, palette, transparency, idat);
    }

    static Picture? DecodeOrNull(byte[] bytes)
    {
        if (ReadChunks(bytes) is not var (h, palette, transparency, idat)) return null;
        var expected = RawLength(h);
        var raw = Inflate(idat, expected);
        if (raw == null) return null;

        var pixels = new byte[(long)h.Width * h.Height * 4];
        // Position in raw, passed by reference so that each interlace pass continues where the one
        // before it stopped.
        var offset = 0L;
        if (!h.Interlaced)
        {
            if (!DecodeImage(h, raw, ref offset, h.Width, h.Height, pixels, 0, 0, 1, 1, palette, transparency)) return null;
        }
        else
        {
            foreach (var (px, py, dx, dy) in Passes)
            {
                // Columns of this pass that fall inside the picture, rounded up. For the pass
                // starting at column 4 with step 8, width 5 gives (5 - 4 + 7) / 8 = 1 and width 4
                // gives 0.
                var pw = (h.Width - px + dx - 1) / dx;
                var ph = (h.Height - py + dy - 1) / dy;
                // An empty pass has no bytes at all in the data, not even filter bytes, so it must
                // be skipped without moving the offset. RawLength skips the same passes.
                if (pw <= 0 || ph <= 0) continue;
                if (!DecodeImage(h, raw, ref offset, pw, ph, pixels, px, py, dx, dy, palette, transparency)) return null;
            }
        }
        return new Picture(h.Width, h.Height, pixels);
    }

    /// <summary>The size a picture of <paramref name="width"/>×<paramref name="height"/> takes when it must fit
    /// in a square of <paramref name="maxSide"/> (never larger than it is).</summary>
    public static (int width, int height) FitSize(int width, int height, int maxSide)
    {
        if (width <= maxSide && height <= maxSide) return (width, height);
        var scale = (double)maxSide / Math.Max(width, height);
        // One scale for both sides keeps the proportions: 1000×600 into 128 gives 128×77. The
        // floor of 1 keeps thin pictures alive, as 2000×3 would otherwise round to a height of 0.
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>
    /// Decodes a PNG straight to the size it is shown at: it fits in a square of <paramref name="maxSide"/>
    /// pixels (a smaller picture keeps its size). A picture that is not interlaced is decoded a row at a
    /// time and averaged down as it goes, so a large picture never needs its full size in memory.
    /// Returns none for what <see cref="Decode"/> refuses.
    /// </summary>
    public static Picture? DecodeScaled(byte[] bytes, int maxSide)
    {
        try
        {
            if (ReadChunks(bytes) is not var (h, palette, trns, idat)) return null;
            var (tw, th) = FitSize(h.Width, h.Height, maxSide);
            // Interlaced rows arrive spread over the passes, so they cannot be averaged from top
            // to bottom as they come. Such a picture is decoded whole and scaled after, and one
            // that already fits needs no averaging.
            if (h.Interlaced || (tw == h.Width && th == h.Height))
            {
                var full = DecodeOrNull(bytes);
                return full == null || (tw == full.Width && th == full.Height) ? full : Scale(full, tw, th);
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var stride = (int)h.RowBytes(h.Width);
            var bpp = Math.Max(1, h.BitsPerPixel / 8);
            byte[] prev = new byte[stride], cur = new byte[stride], rgba = new byte[h.Width * 4];
            var target = new byte[tw * th * 4];
            var sums = new long[tw * 4];
            var counts = new int[tw];
            var column = new int[h.Width];
            // Maps each source column to its target column. Width 5 onto 2 gives 0, 0, 0, 1, 1.
            // The target is never wider than the source here, so each target column receives at
            // least one source column.
            for (var x = 0; x < h.Width; x++) column[x] = (int)((long)x * tw / h.Width);
            var filter = new byte[1];
            var ty = 0;
            for (var y = 0; y < h.Height; y++)
            {
                // Each row is one filter byte followed by the filtered line. Data that ends early
                // refuses the whole picture.
                if (!ReadExactly(z, filter) || !ReadExactly(z, cur)) return null;
                if (!Unfilter(filter[0], cur, prev, bpp)) return null;
                for (var x = 0; x < h.Width; x++)
                    if (!WritePixel(h, cur, x, rgba, x * 4, palette, trns)) return null;
                var rowTarget = (int)((long)y * th / h.Height);
                // The target is no taller than the source, so this index rises by at most one per
                // row and no target row is passed over. A change means the sums for the previous
                // target row are complete.
                if (rowTarget != ty)
                {
                    Flush(target, ty, tw, sums, counts);
                    ty = rowTarget;
                }
                for (var x = 0; x < h.Width; x++)
                {
                    var t = column[x];
                    var a = rgba[x * 4 + 3];
                    // Colours weighted by their alpha, so transparent pixels do not darken the edges.
                    sums[t * 4] += rgba[x * 4] * a;
                    sums[t * 4 + 1] += rgba[x * 4 + 1] * a;
                    sums[t * 4 + 2] += rgba[x * 4 + 2] * a;
                    sums[t * 4 + 3] += a;
                    counts[t]++;
                }
                (prev, cur) = (cur, prev);
            }
            // The loop writes a target row only when the next one begins, so the last one is
            // written here.
            Flush(target, ty, tw, sums, counts);
            return new Picture(tw, th, target);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    static bool ReadExactly(Stream s, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            // A decompressing stream may return fewer bytes than asked for, so reading goes on
            // until the buffer is full or the data ends.
            var n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    /// <summary>
    /// Turns the sums of one target row into pixels and clears them for the next. Colour is divided
    /// by the summed alpha, alpha by the pixel count: an opaque red pixel averaged with a fully
    /// transparent one gives red 65025 / 255 = 255 and alpha 255 / 2 = 127.
    /// </summary>
    static void Flush(byte[] target, int ty, int tw, long[] sums, int[] counts)
    {
        for (var t = 0; t < tw; t++)
        {
            var o = (ty * tw + t) * 4;
            var alpha = sums[t * 4 + 3];
            // Where all the pixels were transparent there is no weight to divide by, so the target
            // keeps its initial zeros.
            if (counts[t] > 0 && alpha > 0)
            {
                target[o] = (byte)(sums[t * 4] / alpha);
                target[o + 1] = (byte)(sums[t * 4 + 1] / alpha);
                target[o + 2] = (byte)(sums[t * 4 + 2] / alpha);
                target[o + 3] = (byte)(alpha / counts[t]);
            }
        }
        Array.Clear(sums);
        Array.Clear(counts);
    }

    /// <summary>A picture averaged down to <paramref name="tw"/>×<paramref name="th"/>.</summary>
    public static Picture Scale(Picture source, int tw, int th)
    {
        // Uses the same mapping and alpha weighting as the row-by-row path in DecodeScaled, so the
        // two should be changed together.
        var target = new byte[tw * th * 4];
        var sums = new long[tw * 4];
        var counts = new int[tw];
        var ty = 0;
        for (var y = 0; y < source.Height; y++)
        {
            var rowTarget = (int)((long)y * th / source.Height);
            if (rowTarget != ty)
            {
                Flush(target, ty, tw, sums, counts);
                ty = rowTarget;
            }
            for (var x = 0; x < source.Width; x++)
            {
                var t = (int)((long)x * tw / source.Width);
                var i = (y * source.Width + x) * 4;
                var a = source.Pixels[i + 3];
                sums[t * 4] += source.Pixels[i] * a;
                sums[t * 4 + 1] += source.Pixels[i + 1] * a;
                sums[t * 4 + 2] += source.Pixels[i + 2] * a;
                sums[t * 4 + 3] += a;
                counts[t]++;
            }
        }
        Flush(target, ty, tw, sums, counts);
        return new Picture(tw, th, target);
    }

    static Header? ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13) return null;
        var h = new Header
        {
            Width = BinaryPrimitives.ReadInt32BigEndian(data),
            Height = BinaryPrimitives.ReadInt32BigEndian(data[4..]),
            Depth = data[8],
            Colour = data[9],
        };
        // The product is taken in long so that it cannot overflow before the comparison. 4096×4096
        // is exactly the limit and is accepted.
        if (h.Width <= 0 || h.Height <= 0 || (long)h.Width * h.Height > MaxPixels) return null;
        // Only the pairs of colour type and depth that PNG defines pass, and the later switches on
        // Colour and Depth rely on that.
        var depthOk = h.Colour switch
        {
            0 => h.Depth is 1 or 2 or 4 or 8 or 16,
            3 => h.Depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => h.Depth is 8 or 16,
            _ => false,
        };
        // Compression and filter method have only the value 0 in PNG; the interlace byte is 0 for
        // none or 1 for Adam7.
        if (!depthOk || data[10] != 0 || data[11] != 0 || data[12] > 1) return null;
        h.Interlaced = data[12] == 1;
        return h;
    }

    /// <summary>
    /// Size of the inflated data, counting one filter byte per row: 10×4 pixels of 8-bit RGBA take
    /// (40 + 1) × 4 = 164. It must match what DecodeImage consumes, pass by pass.
    /// </summary>
    static long RawLength(Header h)
    {
        if (!h.Interlaced) return (h.RowBytes(h.Width) + 1) * h.Height;
        var total = 0L;
        foreach (var (px, py, dx, dy) in Passes)
        {
            var pw = (h.Width - px + dx - 1) / dx;
            var ph = (h.Height - py + dy - 1) / dy;
            if (pw > 0 && ph > 0) total += (h.RowBytes(pw) + 1) * ph;
        }
        return total;
    }

    /// <summary>
    /// Inflates exactly <paramref name="expected"/> bytes, growing the buffer only as data actually
    /// arrives, so a header that promises a huge picture over a little data costs little.
    /// </summary>
    static byte[]? Inflate(MemoryStream idat, long expected)
    {
        if (expected > Array.MaxLength) return null;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true);
        var buffer = new byte[(int)Math.Min(expected, 64 * 1024)];
        var read = 0;
        while (read < expected)
        {
            // Doubles the buffer but stops at the expected size, so the array returned has exactly
            // that length. For 200000 bytes the sizes are 65536, 131072 and 200000.
            if (read == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(expected, (long)buffer.Length * 2));
            var n = z.Read(buffer, read, buffer.Length - read);
            if (n == 0) return null;
            read += n;
        }
        return buffer;
    }

    /// <summary>Unfilters one (sub)image of <paramref name="w"/>×<paramref name="hgt"/> and writes its pixels on the grid given.</summary>
    static bool DecodeImage(Header h, byte[] raw, ref long offset, int w, int hgt, byte[] pixels, int x0, int y0, int dx, int dy, byte[]? palette, byte[]? trns)
    {
        var stride = (int)h.RowBytes(w);
        // Filters work on whole bytes, so pixels smaller than a byte use a distance of 1.
        var bpp = Math.Max(1, h.BitsPerPixel / 8);
        // Made anew for each call because every interlace pass is filtered as a picture of its
        // own, with zeros above its first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var row = 0; row < hgt; row++)
        {
            var filter = raw[offset];
            Array.Copy(raw, offset + 1, cur, 0, stride);
            offset += stride + 1;
            if (!Unfilter(filter, cur, prev, bpp)) return false;
            // Places the row on the full picture's grid. In the pass starting at (4, 0) with steps
            // of 8, row 1 and column 2 land at y = 8 and x = 4 + 16 = 20.
            var y = y0 + row * dy;
            for (var col = 0; col < w; col++)
                if (!WritePixel(h, cur, col, pixels, ((long)y * h.Width + x0 + col * dx) * 4, palette, trns)) return false;
            (prev, cur) = (cur, prev);
        }
        return true;
    }

    /// <summary>
    /// Expands one pixel of an unfiltered line to RGBA at byte offset o. It returns false only for
    /// a palette index beyond the palette, which makes the callers refuse the picture.
    /// </summary>
    static bool WritePixel(Header h, byte[] line, int col, byte[] pixels, long o, byte[]? palette, byte[]? trns)
    {
        byte r, g, b, a = 255;
        switch (h.Colour)
        {
            case 0:
            {
                // Samples below 8 bits are packed from the high bits down. At depth 2, column 5 is
                // in byte 5 × 2 / 8 = 1, shifted right by 8 - 2 - 2 = 4 and masked with 3.
                var v = Sample(line, col, h.Depth);
                r = g = b = ToByte(v, h.Depth);
                // The transparent grey is compared before the sample is reduced to 8 bits;
                // otherwise 16-bit greys that share a high byte would all turn transparent.
                if (trns is { Length: >= 2 } && v == BinaryPrimitives.ReadUInt16BigEndian(trns)) a = 0;
                break;
            }
            case 3:
            {
                var p = Sample(line, col, h.Depth);
                // Tests the last byte of the entry: with 4 entries (12 bytes), index 3 ends at
                // byte 11 and passes, while index 4 would end at 14 and is refused.
                if (p * 3 + 2 >= palette!.Length) return false;
                r = palette[p * 3]; g = palette[p * 3 + 1]; b = palette[p * 3 + 2];
                // The transparency chunk may be shorter than the palette; the entries it does not
                // reach stay opaque.
                if (trns != null && p < trns.Length) a = trns[p];
                break;
            }
            case 4:
                r = g = b = ToByte(Sample(line, col * 2, h.Depth), h.Depth);
                a = ToByte(Sample(line, col * 2 + 1, h.Depth), h.Depth);
                break;
            case 2:
            {
                int vr = Sample(line, col * 3, h.Depth), vg = Sample(line, col * 3 + 1, h.Depth), vb = Sample(line, col * 3 + 2, h.Depth);
                r = ToByte(vr, h.Depth); g = ToByte(vg, h.Depth); b = ToByte(vb, h.Depth);
                // All three channels must match at full precision for the pixel to become
                // transparent.
                if (trns is { Length: >= 6 } && vr == BinaryPrimitives.ReadUInt16BigEndian(trns) &&
                    vg == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) && vb == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4))) a = 0;
                break;
            }
            default:
                r = ToByte(Sample(line, col * 4, h.Depth), h.Depth);
                g = ToByte(Sample(line, col * 4 + 1, h.Depth), h.Depth);
                b = ToByte(Sample(line, col * 4 + 2, h.Depth), h.Depth);
                a = ToByte(Sample(line, col * 4 + 3, h.Depth), h.Depth);
                break;
        }
        pixels[o] = r; pixels[o + 1] = g; pixels[o + 2] = b; pixels[o + 3] = a;
        return true;
    }

    /// <summary>The <paramref name="index"/>-th sample of a line at the given bit depth, at full precision.</summary>
    static int Sample(byte[] line, int index, int depth) => depth switch
    {
        8 => line[index],
        16 => (line[index * 2] << 8) | line[index * 2 + 1],
        _ => (line[index * depth / 8] >> (8 - depth - index * depth % 8)) & ((1 << depth) - 1),
    };

    /// <summary>
    /// Scales so that the largest sample becomes 255: at depth 2, the value 2 gives 2 × 255 / 3 =
    /// 170 and 3 gives 255. For 16 bits the high byte is kept.
    /// </summary>
    static byte ToByte(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// Restores a row in place, from left to right, because each byte may depend on the one already
    /// restored bpp bytes before it. prev must hold the restored row above, which is why the
    /// callers swap the two buffers after each row. An unknown filter number gives false.
    /// </summary>
    static bool Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            // Starts at bpp because the first pixel has no left neighbour and is stored unchanged.
            case 1: for (var i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return true;
            case 2: for (var i = 0; i < cur.Length; i++) cur[i] += prev[i]; return true;
            case 3:
                for (var i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) / 2);
                return true;
            case 4:
                for (var i = 0; i < cur.Length; i++)
                    cur[i] += (byte)Paeth(i >= bpp ? cur[i - bpp] : 0, prev[i], i >= bpp ? prev[i - bpp] : 0);
                return true;
            default: return false;
        }
    }

    static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        // Type and data are put in one array because the CRC runs over both, while the length
        // written before them counts the data alone.
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        output.Write(word);
    }

    /// <summary>
    /// Standard CRC-32, one table lookup per byte, with the register starting at all ones and
    /// inverted at the end. Reading and writing share it, so a change here would make existing
    /// files fail their check.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Runs the eight single-bit steps for one byte value in advance. Bits leave at the low
            // end, which is why the polynomial is in its reflected form and Crc shifts right.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
