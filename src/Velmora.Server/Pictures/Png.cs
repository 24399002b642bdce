/*
 * Works in two directions over one chunk layout: length, type, body and checksum. Validate walks
 * an upload chunk by chunk, gathers the compressed image data, then has CheckImageData inflate it
 * and compare its size with what the header implies. EncodeRgba goes the other way, adding filter
 * bytes, compressing the rows and framing them through WriteChunk. Both directions use the same
 * signature and checksum table, which are filled once and then only read, so calls do not affect
 * each other.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Server.Pictures;

/// <summary>
/// Checks that an upload is a whole, well-formed PNG (signature, chunk order, checksums, header
/// values, and image data that inflates to exactly the size the header promises), and writes the
/// server's own generated pictures.
/// </summary>
public static class Png
{
    public const int MaxSide = 4096;
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Returns null for a good PNG, otherwise the reason in plain words.</summary>
    public static string? Validate(ReadOnlySpan<byte> data)
    {
        // The smallest length that passes, 33 bytes, is the signature (8) plus an IHDR chunk: 12
        // bytes of framing and a 13-byte body.
        if (data.Length < Signature.Length + 12 + 13 || !data[..8].SequenceEqual(Signature))
            return "The picture is not a PNG image.";
        var pos = 8;
        var first = true;
        var sawIdat = false;
        var idatEnded = false;
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        var idat = new MemoryStream();
        // Each round moves pos on by at least 12 bytes, so the loop ends in one of the returns.
        while (true)
        {
            if (pos + 12 > data.Length) return "The PNG image is cut short.";
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The sum is done in long, so a huge declared length cannot wrap round and pass; after
            // this check the casts to int and the slices below stay in range.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) return "The PNG image is cut short.";
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body, but not the length field.
            if (Crc(data.Slice(pos + 4, 4 + (int)length)) != crc) return "The PNG image is damaged (checksum mismatch).";
            foreach (var c in type) if (c is < (byte)'A' or > (byte)'z' or > (byte)'Z' and < (byte)'a') return "The PNG image is damaged.";
            var name = System.Text.Encoding.ASCII.GetString(type);
            // Moved on before the chunk is handled, so at IEND pos must equal the data length.
            pos += 12 + (int)length;
            if (first)
            {
                if (name != "IHDR" || length != 13) return "The PNG image has no valid header.";
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
                // Sizes are read as signed, so a value above int.MaxValue turns negative and is
                // refused here too.
                if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
                    return $"The picture must be between 1 and {MaxSide} pixels on each side.";
                if (!ValidDepth(colorType, bitDepth) || body[10] != 0 || body[11] != 0 || interlace > 1)
                    return "The PNG image has an invalid header.";
                first = false;
                continue;
            }
            switch (name)
            {
                case "IHDR": return "The PNG image has two headers.";
                case "IDAT":
                    if (idatEnded) return "The PNG image data is not in one piece.";
                    sawIdat = true;
                    idat.Write(body);
                    continue;
                case "IEND":
                    if (!sawIdat) return "The PNG image has no image data.";
                    if (pos != data.Length) return "The PNG image has data after its end.";
                    return CheckImageData(idat, width, height, bitDepth, colorType, interlace);
                case "PLTE" when sawIdat: return "The PNG image is damaged.";
                default:
                    // Any other chunk after image data closes the run: IDAT, tEXt, IDAT is refused
                    // at the second IDAT.
                    if (sawIdat) idatEnded = true;
                    // An unknown critical chunk (upper-case first letter) cannot be shown safely.
                    if (char.IsUpper(name[0]) && name is not "PLTE") return "The PNG image uses an unsupported feature.";
                    continue;
            }
        }
    }

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Relies on Validate having checked the colour type, so the fallback of four channels stands
    /// for type 6 only. Returns null when the sizes agree.
    /// </summary>
    private static string? CheckImageData(MemoryStream idat, int width, int height, int depth, int colorType, int interlace)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long expected = 0;
        if (interlace == 0) expected = RowsSize(width, height, channels, depth);
        else
        {
            int[] x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (var p = 0; p < 7; p++)
            {
                // Rounds up to count the columns a pass holds. In the second pass (start 4, step
                // 8) a width of 5 gives (5 - 4 + 7) / 8 = 1, and a width of 4 gives 0; an empty
                // pass adds nothing, not even filter bytes.
                var w = (width - x0[p] + dx[p] - 1) / dx[p];
                var h = (height - y0[p] + dy[p] - 1) / dy[p];
                if (w > 0 && h > 0) expected += RowsSize(w, h, channels, depth);
            }
        }
        // Writing left the position at the end; without the rewind nothing would be inflated.
        idat.Position = 0;
        try
        {
            using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
            var buffer = new byte[81920];
            long total = 0;
            int read;
            // Reads at most one byte past the promised size, so a small upload cannot expand without bound.
            while ((read = inflate.Read(buffer, 0, (int)Math.Min(buffer.Length, expected + 1 - total))) > 0)
            {
                total += read;
                if (total > expected) return "The PNG image data is larger than its header says.";
            }
            return total == expected ? null : "The PNG image data is incomplete.";
        }
        catch (InvalidDataException)
        {
            return "The PNG image data is damaged.";
        }
    }

    /// <summary>
    /// Each row is one filter byte plus its pixels rounded up to whole bytes: 10 one-bit grey
    /// pixels take 1 + 17 / 8 = 3 bytes.
    /// </summary>
    private static long RowsSize(long width, long height, int channels, int depth) => height * (1 + (width * channels * depth + 7) / 8);

    /// <summary>Encodes 8-bit RGBA pixels (row by row, 4 bytes each) as a PNG.</summary>
    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var raw = new byte[height * (1 + width * 4)];
        // Pixels go in one byte after each row's start; the byte skipped stays 0, which means the
        // row is unfiltered.
        for (var y = 0; y < height; y++)
            rgba.Slice(y * width * 4, width * 4).CopyTo(raw.AsSpan(y * (1 + width * 4) + 1));
        var compressed = new MemoryStream();
        // The stream must be disposed before compressed is read, since that flushes the last block
        // and the trailer; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, colour type 6 (RGBA); the remaining zeros mean standard
        // compression and filtering, without interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        output.Write(word);
        // Type and body are joined in one array because the checksum runs over both.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed.AsSpan(4));
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        output.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // One step per bit, lowest first: 128 shifts down to 1 in seven steps, and the eighth
            // makes entry 128 equal 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
