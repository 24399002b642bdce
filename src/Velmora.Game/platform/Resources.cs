using System.Collections.Concurrent;

namespace Velmora.Game.Platform;

/// <summary>
/// Pictures by resource path ("Images/Playing Cards/ace_of_spades"). A path is made once, by the
/// generator registered for its folder, and then shared. Look-ups of a path already made take no
/// lock, so one set can serve tables on several threads.
/// </summary>
public sealed class Resources
{
    // Each path is made once; different paths may be made at the same time on different threads, so
    // a picture the first frame needs never waits behind one that is only being made ahead of time.
    readonly ConcurrentDictionary<string, Lazy<Picture?>> cache = new(StringComparer.Ordinal);
    readonly List<(string prefix, Func<string, Picture?> make)> generators = [];

    public Resources()
    {
        Assets.GeneratedArt.Register(this);
    }

    /// <summary>Registers a maker for every path that starts with <paramref name="prefix"/> (before any picture is loaded).</summary>
    public void Register(string prefix, Func<string, Picture?> make) => generators.Add((prefix, make));

    /// <summary>Takes pictures made elsewhere (a cache on disk) as the pictures of their paths.</summary>
    public void Adopt(IEnumerable<Picture> pictures)
    {
        foreach (var picture in pictures)
            if (picture.Path is { } path) cache.TryAdd(path, new Lazy<Picture?>(picture));
    }

    /// <summary>The picture at <paramref name="path"/>, or none when no such resource exists.</summary>
    public Picture? Load(string path) =>
        cache.GetOrAdd(path, p => new Lazy<Picture?>(() => Make(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    Picture? Make(string path)
    {
        foreach (var (prefix, make) in generators)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var made = make(path[prefix.Length..]);
            if (made != null) return made;
        }
        return null;
    }
}
