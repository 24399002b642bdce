using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>
/// Generated art made once: once per process for headless tables (<see cref="Shared"/>), and once per
/// install for the window, which keeps every picture in one file in the user's cache folder. The file
/// is named by a hash of the generators' version, so a build that draws differently never reads the
/// pictures of another; it ends with a checksum of its pictures, so a file whose bytes have changed on
/// disk is not believed. Anything unreadable or changed is simply drawn again (and saved anew).
/// </summary>
public static class ArtCache
{
    /// <summary>Raise when a generator draws differently (the build's own identity is part of the key too).</summary>
    public const int GeneratorVersion = 1;

    // The second format: a SHA-256 of every picture (path, size, pixels) closes the file.
    const string Magic = "VELMORA-ART-2";

    static void Hash(IncrementalHash hash, string path, int width, int height, byte[] pixels)
    {
        hash.AppendData(Encoding.UTF8.GetBytes(path));
        Span<byte> size = stackalloc byte[8];
        BitConverter.TryWriteBytes(size, width);
        BitConverter.TryWriteBytes(size[4..], height);
        hash.AppendData(size);
        hash.AppendData(pixels);
    }

    static readonly Lazy<Resources> shared = new(() =>
    {
        var resources = new Resources();
        foreach (var path in GeneratedArt.Paths()) resources.Load(path);
        return resources;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One read-only set of every generated picture, made on first use, for every table of this process.</summary>
    public static Resources Shared => shared.Value;

    /// <summary>Hash of the generators' version and of this build of the game.</summary>
    public static string Key()
    {
        var module = typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId;
        var text = $"{GeneratorVersion}|{module:N}|{string.Join('\n', GeneratedArt.Paths())}";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
    }

    /// <summary>The user's cache folder for the game ($XDG_CACHE_HOME/velmora, else ~/.cache/velmora).</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return System.IO.Path.Combine(root, "velmora");
    }

    public static string FileIn(string folder) => System.IO.Path.Combine(folder, "art-" + Key() + ".bin");

    /// <summary>
    /// Gives <paramref name="resources"/> every generated picture from the cache file in
    /// <paramref name="folder"/>. Returns false when there is no usable file (nothing is adopted then).
    /// </summary>
    public static bool TryLoad(Resources resources, string folder, Log? log = null)
    {
        var file = FileIn(folder);
        if (!File.Exists(file)) return false;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var reader = new BinaryReader(stream, Encoding.UTF8);
            if (reader.ReadString() != Magic || reader.ReadString() != Key()) return false;
            var count = reader.ReadInt32();
            if (count < 0 || count > 10_000) return false;
            var pictures = new List<Picture>(count);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            for (var i = 0; i < count; i++)
            {
                var path = reader.ReadString();
                int width = reader.ReadInt32(), height = reader.ReadInt32();
                if (width <= 0 || height <= 0 || (long)width * height > 16_000_000) return false;
                if ((long)width * height * 4 > stream.Length - stream.Position) return false; // cut short
                var pixels = reader.ReadBytes(width * height * 4);
                if (pixels.Length != width * height * 4) return false;
                Hash(hash, path, width, height, pixels);
                pictures.Add(new Picture(width, height, pixels) { Path = path });
            }
            var stored = reader.ReadBytes(32);
            if (!CryptographicOperations.FixedTimeEquals(stored, hash.GetHashAndReset()) || stream.Position != stream.Length)
            {
                log?.Info("Art cache does not match its checksum, drawing again");
                return false;
            }
            resources.Adopt(pictures);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException)
        {
            log?.Info("Art cache unreadable, drawing again: " + ex.Message);
            return false;
        }
    }

    /// <summary>Draws every generated picture in <paramref name="resources"/> and writes the cache file (old ones go).</summary>
    public static void MakeAndSave(Resources resources, string folder, Log? log = null)
    {
        var pictures = new List<Picture>();
        foreach (var path in GeneratedArt.Paths())
            if (resources.Load(path) is { } picture) pictures.Add(picture);
        try
        {
            Directory.CreateDirectory(folder);
            var file = FileIn(folder);
            var temp = file + "." + Environment.ProcessId + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var writer = new BinaryWriter(stream, Encoding.UTF8))
            {
                writer.Write(Magic);
                writer.Write(Key());
                writer.Write(pictures.Count);
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                foreach (var p in pictures)
                {
                    writer.Write(p.Path!);
                    writer.Write(p.Width);
                    writer.Write(p.Height);
                    writer.Write(p.Pixels);
                    Hash(hash, p.Path!, p.Width, p.Height, p.Pixels);
                }
                writer.Write(hash.GetHashAndReset());
            }
            File.Move(temp, file, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(folder, "art-*.bin"))
                if (old != file) File.Delete(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Info("Art cache not written: " + ex.Message);
            try { File.Delete(FileIn(folder) + "." + Environment.ProcessId + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The window's start: the pictures from the cache when it is warm (before the first frame);
    /// otherwise drawn on a worker thread and saved for the next start.
    /// </summary>
    public static void Warm(Resources resources, string folder, Log? log = null)
    {
        if (TryLoad(resources, folder, log)) return;
        _ = Task.Run(() => MakeAndSave(resources, folder, log));
    }
}
