using System.Collections.Concurrent;
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The game's own code-drawn pictures (avatars, the default profile picture) drawn afresh at the size they
/// are shown when that is larger than the picture, so an enlarged avatar stays sharp instead of being
/// stretched. Each size is drawn once, on another thread; until it is ready the picture is shown as it is.
/// Sizes go up in steps, and only the most recently used few are kept.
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
        if (!GeneratedArt.DrawnAtAnySize(path) || need <= Math.Max(picture.Width, picture.Height) * 1.05f) return picture;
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
