namespace Velmora.Server.Pictures;

/// <summary>
/// The stock profile pictures under "pictures/profile_pictures/": fourteen avatars drawn here (a
/// figure on a coloured disc), one for each computer persona and offered to users as stock tiles.
/// Drawing is deterministic, so every server process produces the same files.
/// </summary>
public static class StockPictures
{
    public const string Folder = "pictures/profile_pictures";
    public const int Count = 14;
    /// <summary>Drawn at the largest side a picture may have, so a window shows it enlarged without steps.</summary>
    private const int Size = PictureNormaliser.MaxSide;

    /// <summary>The figure's measures are given on a 128-pixel grid and scaled to <see cref="Size"/>.</summary>
    private const double Unit = Size / 128.0;

    /// <summary>Samples per pixel along each side: edges of the figure and the rings are smoothed.</summary>
    private const int Samples = 3;

    private static readonly (byte R, byte G, byte B)[] Palette =
    [
        (69, 123, 157), (230, 57, 70), (42, 157, 143), (233, 196, 106), (244, 162, 97), (38, 70, 83), (131, 56, 236),
        (255, 0, 110), (58, 134, 255), (6, 214, 160), (17, 138, 178), (239, 71, 111), (255, 183, 3), (2, 48, 71),
    ];

    public static string FileName(int number) => $"avatar{number}.png";

    public static string PathOf(int number) => $"{Folder}/{FileName(number)}";

    /// <summary>Writes any missing stock picture into DATA/pictures/profile_pictures, and redraws one written
    /// at another size by an earlier version.</summary>
    public static void EnsureWritten(string dataDir)
    {
        var folder = Path.Combine(dataDir, "pictures", "profile_pictures");
        Directory.CreateDirectory(folder);
        for (var n = 1; n <= Count; n++)
        {
            var file = Path.Combine(folder, FileName(n));
            if (File.Exists(file) && WidthOf(file) == Size) continue;
            var temp = file + ".tmp" + Environment.ProcessId;
            File.WriteAllBytes(temp, Draw(n));
            File.Move(temp, file, overwrite: true);
        }
    }

    public static byte[] Draw(int number)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            double r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                var (pr, pg, pb, inside) = Sample(number, (x + (sx + 0.5) / Samples) / Unit, (y + (sy + 0.5) / Samples) / Unit);
                // Colour weighted by coverage, so the disc's rim does not darken.
                r += pr * inside; g += pg * inside; b += pb * inside; a += inside;
            }
            var i = (y * Size + x) * 4;
            if (a > 0)
            {
                pixels[i] = (byte)Math.Clamp(Math.Round(r / a), 0, 255);
                pixels[i + 1] = (byte)Math.Clamp(Math.Round(g / a), 0, 255);
                pixels[i + 2] = (byte)Math.Clamp(Math.Round(b / a), 0, 255);
            }
            pixels[i + 3] = (byte)Math.Clamp(Math.Round(a / (Samples * Samples) * 255), 0, 255);
        }
        return PictureNormaliser.EncodeRgba(Size, Size, pixels);
    }

    /// <summary>The avatar's colour at a point of the 128-unit grid, and whether the point is on the disc.</summary>
    private static (double R, double G, double B, double Inside) Sample(int number, double x, double y)
    {
        var (r, g, b) = Palette[(number - 1) % Palette.Length];
        const double c = 64;
        double dx = x - c, dy = y - c;
        var dist = Math.Sqrt(dx * dx + dy * dy);
        if (dist > c) return (0, 0, 0, 0);
        // Shade from top to bottom, and a pattern of rings that differs per avatar.
        var shade = 0.75 + 0.25 * (1 - y / 128);
        if (((int)(dist / (4 + number % 5))) % 2 == 0) shade *= 0.92;
        // The figure: a head and shoulders in a light tone.
        var head = Math.Sqrt(dx * dx + (dy + 14) * (dy + 14)) < 22;
        var shoulders = dy > 14 && Math.Sqrt(dx * dx / 1.6 + (dy - 52) * (dy - 52)) < 40;
        return head || shoulders ? (245, 240, 230, 1) : (r * shade, g * shade, b * shade, 1);
    }

    /// <summary>The width a PNG file's header gives (0 when it is not a PNG).</summary>
    private static int WidthOf(string file)
    {
        Span<byte> header = stackalloc byte[24];
        using var f = File.OpenRead(file);
        if (f.Read(header) < 24 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G') return 0;
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
    }
}
