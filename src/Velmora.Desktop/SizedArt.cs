using System.Collections.Concurrent;
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// Pictures shown larger than they are: the game's own code-drawn pictures (avatars, the default profile
/// picture) are drawn afresh at the size shown, so an enlarged avatar stays sharp instead of being
/// stretched; small pictures from elsewhere are enlarged with a cubic filter. Each size is made once, on
/// another thread; until it is ready the picture is shown as it is. Sizes go up in steps, and only the most
/// recently used few drawings are kept (an enlarged copy lives as long as its picture).
/// </summary>
internal sealed class SizedArt
{
    /// <summary>Sides are rounded up to a multiple of this, so a window being resized does not draw every size.</summary>
    const int Step = 64;

    /// <summary>Pictures kept at once (a 1024 px one holds 4 MB).</summary>
    const int Keep = 24;

    readonly ConcurrentDictionary<(string path, int side), Picture> ready = new();
    readonly HashSet<(string path, int side)> asked = [];
    readonly LinkedList<(string path, int side)> used = new();
    int version;

    /// <summary>Goes up each time a newly drawn picture is ready (the window then draws again).</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>The picture to draw into a rectangle of <paramref name="width"/> × <paramref name="height"/>
    /// pixels: a sharper drawing of the same art when one is (or will soon be) ready, else the picture itself.</summary>
    public Picture For(Picture picture, float width, float height)
    {
        var path = picture.Path;
        var need = MathF.Max(width, height);
        if (!GeneratedArt.DrawnAtAnySize(path)) return Enlarged(picture, need);
        if (need <= Math.Max(picture.Width, picture.Height) * 1.05f) return picture;
        var side = Math.Min(Avatars.MaxSide, (int)MathF.Ceiling(need / Step) * Step);
        if (side <= Math.Max(picture.Width, picture.Height)) return picture;
        var key = (path!, side);
        if (ready.TryGetValue(key, out var sharp))
        {
            Touch(key);
            return sharp;
        }
        if (asked.Add(key))
            Task.Run(() =>
            {
                if (GeneratedArt.AtSize(key.Item1, key.side) is not { } drawn) return;
                TextureCache.PrepareInPlace(drawn);
                ready[key] = drawn;
                Interlocked.Increment(ref version);
            });
        return picture;
    }

    /// <summary>A small picture from elsewhere (a server's stock picture, a small photo) shown much larger than
    /// it is: a copy enlarged with a cubic filter, made once per size on another thread, so it is shown smooth
    /// rather than as stretched pixels. Larger pictures, or ones shown near their size, are drawn as they are.</summary>
    Picture Enlarged(Picture picture, float need)
    {
        var own = Math.Max(picture.Width, picture.Height);
        if (own > MaxEnlarged || need < own * 1.3f) return picture;
        var side = Math.Min(Avatars.MaxSide, (int)MathF.Ceiling(need / Step) * Step);
        var entry = enlarged.GetOrCreateValue(picture);
        lock (entry)
        {
            if (entry.Version == picture.Version && entry.Side == side) return entry.Result ?? picture;
            (entry.Version, entry.Side, entry.Result) = (picture.Version, side, null);
        }
        var (version, pixels, w, h) = (picture.Version, (byte[])picture.Pixels.Clone(), picture.Width, picture.Height);
        Task.Run(() =>
        {
            var made = Enlarge(pixels, w, h, side / (float)Math.Max(w, h));
            if (made == null) return;
            TextureCache.PrepareInPlace(made);
            lock (entry)
                if (entry.Version == version && entry.Side == side) entry.Result = made;
            Interlocked.Increment(ref this.version);
        });
        return picture;
    }

    /// <summary>Pictures with a side above this are large enough as they are.</summary>
    const int MaxEnlarged = 512;

    sealed class Enlargement
    {
        public int Version = -1, Side;
        public Picture? Result;
    }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Picture, Enlargement> enlarged = new();

    static Picture? Enlarge(byte[] pixels, int w, int h, float k)
    {
        var info = new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        using var source = new SkiaSharp.SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, source.GetPixels(), pixels.Length);
        var target = info.WithSize(Math.Max(1, (int)MathF.Round(w * k)), Math.Max(1, (int)MathF.Round(h * k)));
        using var large = source.Resize(target, new SkiaSharp.SKSamplingOptions(SkiaSharp.SKCubicResampler.Mitchell));
        if (large == null || large.Bytes.Length != target.Width * target.Height * 4) return null;
        return new Picture(target.Width, target.Height, large.Bytes);
    }

    void Touch((string, int) key)
    {
        used.Remove(key);
        used.AddLast(key);
        while (used.Count > Keep)
        {
            var old = used.First!.Value;
            used.RemoveFirst();
            ready.TryRemove(old, out _);
            asked.Remove(old);
        }
    }
}
