using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.Server.Ads;

/// <summary>One house ad: its picture in the ads folder and the web page a click opens.</summary>
public sealed record Creative(string Id, string Image, string Target);

/// <summary>A creative's picture as served: its bytes, its entity tag and the file's time.</summary>
public sealed record AdPicture(byte[] Bytes, string ETag, DateTime Stamp);

/// <summary>
/// The creatives the operator put in the data directory's <c>ads/</c> folder, listed by
/// <c>ads/creatives.json</c> (<c>[{"image":"spring.png","target":"https://…"}]</c>). The list is
/// read again whenever the file changes. Entries with a picture name that is not a plain PNG file
/// name in that folder, a missing or oversized picture, or a target that is not a web address are
/// left out and logged. Creatives are handed out in turn.
/// </summary>
public sealed partial class AdCatalogue(string dataDir, ILogger log)
{
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    public const string ListName = "creatives.json";

    private readonly Lock gate = new();
    private IReadOnlyList<Creative> creatives = [];
    private DateTime readStamp = DateTime.MinValue;
    private long readLength = -1;
    private int turn = -1;

    public string Folder { get; } = Path.Combine(dataDir, "ads");

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}\\.png$")]
    private static partial Regex PictureName();

    public IReadOnlyList<Creative> Current()
    {
        var list = Path.Combine(Folder, ListName);
        var info = new FileInfo(list);
        lock (gate)
        {
            var stamp = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
            var length = info.Exists ? info.Length : -1;
            if (stamp == readStamp && length == readLength) return creatives;
            readStamp = stamp;
            readLength = length;
            creatives = info.Exists ? Read(list) : [];
            return creatives;
        }
    }

    /// <summary>The next creative in turn, or none when there is none.</summary>
    public Creative? Next()
    {
        var all = Current();
        if (all.Count == 0) return null;
        var n = Interlocked.Increment(ref turn) & int.MaxValue;
        return all[n % all.Count];
    }

    public Creative? Find(string id) => Current().FirstOrDefault(c => c.Id == id);

    /// <summary>A listed creative's picture; none for any other name.</summary>
    public async Task<AdPicture?> PictureAsync(string image)
    {
        var creative = Current().FirstOrDefault(c => c.Image == image);
        if (creative is null) return null;
        var file = new FileInfo(Path.Combine(Folder, creative.Image));
        if (!file.Exists) return null;
        // Kept in memory until the file changes: a picture is read from disk once, not per request.
        if (pictures.TryGetValue(image, out var kept) && kept.Stamp == file.LastWriteTimeUtc && kept.Bytes.Length == file.Length) return kept;
        byte[] bytes;
        try { bytes = await File.ReadAllBytesAsync(file.FullName); }
        catch (IOException) { return null; }
        var picture = new AdPicture(bytes, "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..32] + "\"", file.LastWriteTimeUtc);
        pictures[image] = picture;
        return picture;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, AdPicture> pictures = new(StringComparer.Ordinal);

    private IReadOnlyList<Creative> Read(string list)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(list));
            root = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.LogError("Ads: {List} is not readable: {Error}", list, e.Message);
            return [];
        }
        if (root.ValueKind != JsonValueKind.Array)
        {
            log.LogError("Ads: {List} must hold a list of creatives", list);
            return [];
        }
        var found = new List<Creative>();
        var index = 0;
        foreach (var entry in root.EnumerateArray())
        {
            index++;
            string? image = null, target = null;
            if (entry.ValueKind == JsonValueKind.Object)
            {
                if (entry.TryGetProperty("image", out var i) && i.ValueKind == JsonValueKind.String) image = i.GetString();
                if (entry.TryGetProperty("target", out var t) && t.ValueKind == JsonValueKind.String) target = t.GetString();
            }
            var problem = Check(image, target);
            if (problem is not null)
            {
                log.LogWarning("Ads: creative {Index} of {List} left out: {Problem}", index, ListName, problem);
                continue;
            }
            if (found.Any(c => c.Image == image)) continue;
            found.Add(new Creative(Path.GetFileNameWithoutExtension(image!), image!, target!));
        }
        log.LogInformation("Ads: {Count} creatives in {Folder}", found.Count, Folder);
        return found;
    }

    private string? Check(string? image, string? target)
    {
        if (image is null || !PictureName().IsMatch(image)) return "the picture must be a plain .png file name in the ads folder";
        if (!Uri.TryCreate(target, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || target!.Length > 2000)
            return "the target must be an http or https address";
        var file = new FileInfo(Path.Combine(Folder, image));
        if (!file.Exists) return $"{image} is not in the ads folder";
        if (file.Length > MaxPictureBytes) return $"{image} is larger than {MaxPictureBytes / (1024 * 1024)} MB";
        Span<byte> head = stackalloc byte[8];
        try
        {
            using var stream = file.OpenRead();
            if (stream.Read(head) != 8 || !head.SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 })) return $"{image} is not a PNG picture";
        }
        catch (IOException e) { return e.Message; }
        return null;
    }
}
