using SkiaSharp;

namespace Velmora.Game.Platform;

/// <summary>
/// The gallery picker's loader: reads a picture file the user picked (JPEG or PNG of any size), refuses
/// files that are not pictures or are larger than <see cref="MaxFileBytes"/>, and scales the picture
/// down to at most <see cref="MaxSide"/> pixels a side.
/// </summary>
public static class GalleryPictures
{
    public const long MaxFileBytes = 20L * 1024 * 1024;
    public const int MaxSide = 512;

    public sealed record Result(Picture? Picture, string Error);

    /// <summary>
    /// <see cref="Load"/> off the main thread: decoding a large picture takes a moment. The work counts as
    /// outside work in flight, so a virtual clock waits for it as it waits for a reply.
    /// </summary>
    public static Task<Result> LoadInBackground(Engine engine, string path)
    {
        engine.BeginRequest();
        return Task.Run(() =>
        {
            try { return Load(path); }
            finally { engine.Post(engine.EndRequest); }
        });
    }

    public static Result Load(string? path)
    {
        path = Clean(path);
        if (path.Length == 0) return new(null, "Type or paste the picture's path first.");
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) return new(null, "There is no file at " + path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or UnauthorizedAccessException or PathTooLongException)
        {
            return new(null, "That is not a file path.");
        }
        if (info.Length > MaxFileBytes) return new(null, "That picture is larger than 20 MB. Please pick a smaller one.");
        try
        {
            using var data = SKData.Create(path);
            using var codec = data == null ? null : SKCodec.Create(data);
            if (codec == null) return new(null, "That file is not a picture. Please pick a JPEG or PNG.");
            var target = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var full = SKBitmap.Decode(codec, target);
            if (full == null) return new(null, "That picture could not be read. Please pick a JPEG or PNG.");
            var picture = Scale(full);
            return picture == null ? new(null, "That picture could not be read. Please pick a JPEG or PNG.") : new(picture, "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return new(null, "That file cannot be read: " + ex.Message);
        }
    }

    /// <summary>A typed or pasted path: blanks and quotes round it and a file:// prefix removed.</summary>
    public static string Clean(string? path)
    {
        var p = (path ?? "").Trim().Trim('"', '\'').Trim();
        if (p.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(p, UriKind.Absolute, out var uri)) p = uri.LocalPath;
        if (p.StartsWith("~/", StringComparison.Ordinal)) p = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), p[2..]);
        return p;
    }

    static Picture? Scale(SKBitmap full)
    {
        var k = Math.Min(1.0, (double)MaxSide / Math.Max(full.Width, full.Height));
        var w = Math.Max(1, (int)Math.Round(full.Width * k));
        var h = Math.Max(1, (int)Math.Round(full.Height * k));
        using var scaled = k < 1 ? full.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKCubicResampler.Mitchell)) : null;
        var source = scaled ?? full;
        if (source == null) return null;
        var bytes = source.Bytes;
        if (bytes.Length != source.Width * source.Height * 4) return null;
        return new Picture(source.Width, source.Height, bytes);
    }
}
