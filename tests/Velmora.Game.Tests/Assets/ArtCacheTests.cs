using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Platform;
using Velmora.Sim;

namespace Velmora.Game.Tests.Assets;

/// <summary>Generated art made once: shared by the simulator's tables, kept on disk for the window.</summary>
public class ArtCacheTests
{
    [Fact]
    public void EveryTableOfTheSimulatorShowsTheSamePictureObjects()
    {
        var first = new Simulator(4, 1);
        var second = new Simulator(5, 2);
        Assert.Same(first.Engine.Services.Resources, second.Engine.Services.Resources);
        Assert.Same(ArtCache.Shared.Load("Images/Playing Cards/ace_of_spades"), second.Engine.Services.Resources.Load("Images/Playing Cards/ace_of_spades"));
    }

    [Fact]
    public void ASavedCacheGivesBackEveryPictureAsDrawnAndABrokenOneIsRefused()
    {
        using var folder = new TempFolder();
        ArtCache.MakeAndSave(ArtCache.Shared, folder.Path);
        var file = ArtCache.FileIn(folder.Path);
        Assert.True(File.Exists(file));
        Assert.Single(Directory.GetFiles(folder.Path)); // no temporary file left behind

        var warm = new Resources();
        Assert.True(ArtCache.TryLoad(warm, folder.Path));
        foreach (var path in GeneratedArt.Paths())
        {
            var drawn = ArtCache.Shared.Load(path)!;
            var loaded = warm.Load(path)!;
            Assert.Equal(path, loaded.Path);
            Assert.Equal((drawn.Width, drawn.Height), (loaded.Width, loaded.Height));
            Assert.True(drawn.Pixels.AsSpan().SequenceEqual(loaded.Pixels), path);
        }

        // Cut short, or written by a build that draws differently: not used, and nothing taken from it.
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        var cold = new Resources();
        Assert.False(ArtCache.TryLoad(cold, folder.Path));
        File.WriteAllBytes(file, [.. bytes[..20], (byte)'x', .. bytes[21..]]);
        Assert.False(ArtCache.TryLoad(cold, folder.Path));
        // The right size, with flipped bytes in the pixels (the middle) or in the checksum (the end).
        foreach (var at in new[] { bytes.Length / 2, bytes.Length - 1 })
        {
            var flipped = (byte[])bytes.Clone();
            flipped[at] ^= 0x5a;
            File.WriteAllBytes(file, flipped);
            Assert.False(ArtCache.TryLoad(cold, folder.Path), "flipped at " + at);
        }
        Assert.False(ArtCache.TryLoad(cold, System.IO.Path.Combine(folder.Path, "missing")));
        Assert.NotNull(cold.Load("Images/Playing Cards/ace_of_spades")); // drawn as usual
    }

    [Fact]
    public void ANewCacheReplacesTheFilesOfEarlierBuilds()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder["art-0123456789abcdef.bin"], "an older build's pictures");
        File.WriteAllText(folder["notes.txt"], "not ours");
        ArtCache.MakeAndSave(ArtCache.Shared, folder.Path);
        Assert.Equal([System.IO.Path.GetFileName(ArtCache.FileIn(folder.Path)), "notes.txt"],
            Directory.GetFiles(folder.Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
