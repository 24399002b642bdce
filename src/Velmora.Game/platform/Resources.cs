using System.Collections.Concurrent;

namespace Velmora.Game.Platform;

/// <summary>
/// Pictures by resource path ("Images/Playing Cards/ace_of_spades"). A path is made once, by the
/// generator registered for its folder, and then shared. Look-ups of a path already made take no
/// lock, so one set can serve tables on several threads.
/// </summary>
public sealed class Resources
{
    readonly ConcurrentDictionary<string, Picture?> cache = new(StringComparer.Ordinal);
    readonly List<(string prefix, Func<string, Picture?> make)> generators = [];
    readonly Lock gate = new();

    public Resources()
    {
        Assets.GeneratedArt.Register(this);
    }

    /// <summary>Registers a maker for every path that starts with <paramref name="prefix"/>.</summary>
    public void Register(string prefix, Func<string, Picture?> make)
    {
        lock (gate) generators.Add((prefix, make));
    }

    /// <summary>Takes pictures made elsewhere (a cache on disk) as the pictures of their paths.</summary>
    public void Adopt(IEnumerable<Picture> pictures)
    {
        foreach (var picture in pictures)
            if (picture.Path != null) cache.TryAdd(picture.Path, picture);
    }

    /// <summary>The picture at <paramref name="path"/>, or none when no such resource exists.</summary>
    public Picture? Load(string path)
    {
        if (cache.TryGetValue(path, out var known)) return known;
        lock (gate)
        {
            if (cache.TryGetValue(path, out known)) return known;
            Picture? made = null;
            foreach (var (prefix, make) in generators)
            {
                if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
                made = make(path[prefix.Length..]);
                if (made != null) break;
            }
            cache[path] = made;
            return made;
        }
    }
}
