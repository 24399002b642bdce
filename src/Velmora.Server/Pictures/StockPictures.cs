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
    private const int Size = 128;

    private static readonly (byte R, byte G, byte B)[] Palette =
    [
        (69, 123, 157), (230, 57, 70), (42, 157, 143), (233, 196, 106), (244, 162, 97), (38, 70, 83), (131, 56, 236),
        (255, 0, 110), (58, 134, 255), (6, 214, 160), (17, 138, 178), (239, 71, 111), (255, 183, 3), (2, 48, 71),
    ];

    public static string FileName(int number) => $"avatar{number}.png";

    public static string PathOf(int number) => $"{Folder}/{FileName(number)}";

    /// <summary>Writes any missing stock picture into DATA/pictures/profile_pictures.</summary>
    public static void EnsureWritten(string dataDir)
    {
        var folder = Path.Combine(dataDir, "pictures", "profile_pictures");
        Directory.CreateDirectory(folder);
        for (var n = 1; n <= Count; n++)
        {
            var file = Path.Combine(folder, FileName(n));
            if (File.Exists(file)) continue;
            var temp = file + ".tmp" + Environment.ProcessId;
            File.WriteAllBytes(temp, Draw(n));
            File.Move(temp, file, overwrite: true);
        }
    }

    public static byte[] Draw(int number)
    {
        var (r, g, b) = Palette[(number - 1) % Palette.Length];
        var pixels = new byte[Size * Size * 4];
        var c = Size / 2.0;
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var i = (y * Size + x) * 4;
            double dx = x + 0.5 - c, dy = y + 0.5 - c;
            var dist = Math.Sqrt(dx * dx + dy * dy);
            // Disc with a soft edge; outside it stays transparent.
            var alpha = Math.Clamp(c - dist, 0, 1);
            // Shade from top to bottom, and a pattern of rings that differs per avatar.
            var shade = 0.75 + 0.25 * (1 - y / (double)Size);
            if (((int)(dist / (4 + number % 5))) % 2 == 0) shade *= 0.92;
            double pr = r * shade, pg = g * shade, pb = b * shade;
            // The figure: a head and shoulders in a light tone.
            var head = Math.Sqrt(dx * dx + (dy + 14) * (dy + 14)) < 22;
            var shoulders = dy > 14 && Math.Sqrt(dx * dx / 1.6 + (dy - 52) * (dy - 52)) < 40;
            if (head || shoulders) { pr = 245; pg = 240; pb = 230; }
            pixels[i] = (byte)Math.Clamp(pr, 0, 255);
            pixels[i + 1] = (byte)Math.Clamp(pg, 0, 255);
            pixels[i + 2] = (byte)Math.Clamp(pb, 0, 255);
            pixels[i + 3] = (byte)(alpha * 255);
        }
        return PictureNormaliser.EncodeRgba(Size, Size, pixels);
    }
}
