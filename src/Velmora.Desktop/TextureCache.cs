using Raylib_cs;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// GPU textures for pictures, keyed by the picture itself and its version: a picture whose pixels
/// change (its version goes up) is uploaded again. Textures carry mipmaps with trilinear filtering,
/// so a 260 px card face stays crisp drawn 70 px wide. Textures not drawn for a while are freed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    /// <summary>Frames a texture may go undrawn before it is freed (about ten seconds at 60 fps).</summary>
    const long KeepFrames = 600;

    readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    long frame;

    public int Count => entries.Count;

    public Texture2D Get(Picture picture)
    {
        if (entries.TryGetValue(picture, out var entry))
        {
            if (entry.Version != picture.Version)
            {
                if (entry.Texture.Width == picture.Width && entry.Texture.Height == picture.Height)
                {
                    Raylib.UpdateTexture(entry.Texture, PixelsToUpload(picture));
                    Raylib.GenTextureMipmaps(ref entry.Texture);
                    Raylib.SetTextureFilter(entry.Texture, TextureFilter.Trilinear);
                }
                else
                {
                    Raylib.UnloadTexture(entry.Texture);
                    entry.Texture = Upload(picture);
                }
                entry.Version = picture.Version;
            }
            entry.LastUsed = frame;
            return entry.Texture;
        }
        entry = new Entry { Texture = Upload(picture), Version = picture.Version, LastUsed = frame };
        entries[picture] = entry;
        return entry.Texture;
    }

    /// <summary>Called once a frame: frees the textures of pictures that have not been drawn lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        List<Picture>? stale = null;
        foreach (var (picture, entry) in entries)
            if (frame - entry.LastUsed > KeepFrames) (stale ??= []).Add(picture);
        if (stale == null) return;
        foreach (var picture in stale)
        {
            Raylib.UnloadTexture(entries[picture].Texture);
            entries.Remove(picture);
        }
    }

    static unsafe Texture2D Upload(Picture picture)
    {
        var pixels = PixelsToUpload(picture);
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>
    /// A copy of the pixels in which fully transparent pixels take the colour of their visible
    /// neighbours (alpha stays 0). Filtering and mipmaps blend colours across edges; without this, the
    /// transparent black around rounded corners and discs would show as a dark fringe.
    /// </summary>
    internal static byte[] Prepare(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        var px = (byte[])picture.Pixels.Clone();
        Bleed(px, w, h);
        return px;
    }

    /// <summary>Pictures whose own pixels were made ready ahead of time (by version), so they upload as they are.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Picture, int> readied = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Gives a picture the soft edges <see cref="Prepare"/> would, in its own pixels and on any thread:
    /// only fully transparent pixels change, and only in colour, so the picture looks the same wherever
    /// else it is used. Its upload then needs neither the work nor a copy.
    /// </summary>
    public static void PrepareInPlace(Picture picture)
    {
        var version = picture.Version;
        Bleed(picture.Pixels, picture.Width, picture.Height);
        readied[picture] = version;
    }

    static byte[] PixelsToUpload(Picture picture) =>
        readied.TryGetValue(picture, out var version) && version == picture.Version ? picture.Pixels : Prepare(picture);

    static void Bleed(byte[] px, int w, int h)
    {
        var filled = new bool[w * h];
        var any = false;
        var anyClear = false;
        for (var i = 0; i < w * h; i++)
        {
            filled[i] = px[i * 4 + 3] != 0;
            any |= filled[i];
            anyClear |= !filled[i];
        }
        if (!any || !anyClear) return;
        var next = new List<int>();
        for (var pass = 0; pass < 8; pass++)
        {
            next.Clear();
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                if (filled[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    var j = ny * w + nx;
                    if (!filled[j]) continue;
                    r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                }
                if (n == 0) continue;
                px[i * 4] = (byte)(r / n);
                px[i * 4 + 1] = (byte)(g / n);
                px[i * 4 + 2] = (byte)(b / n);
                next.Add(i);
            }
            if (next.Count == 0) break;
            foreach (var i in next) filled[i] = true;
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
    }
}
