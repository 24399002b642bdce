using SkiaSharp;
using Velmora.Server.Api;

namespace Velmora.Server.Pictures;

/// <summary>
/// Decodes uploaded pictures with SkiaSharp and encodes them anew as PNG. The size in the header
/// is checked against a pixel budget before any pixel is decoded, and only a few decodes run at
/// once, so a small file that claims a huge picture costs the server nothing.
/// </summary>
public static class PictureNormaliser
{
    public const int MaxSide = 512;
    /// <summary>Largest picture decoded at all: 4096 × 4096 pixels (64 MB while it is decoded).</summary>
    public const long PixelBudget = 4096L * 4096;

    private static readonly SemaphoreSlim Decoders = new(2);

    public static async Task<byte[]> NormaliseAsync(byte[] upload)
    {
        await Decoders.WaitAsync();
        try { return Normalise(upload); }
        finally { Decoders.Release(); }
    }

    public static byte[] Normalise(byte[] upload)
    {
        using var data = SKData.CreateCopy(upload);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Png) throw new ApiRefusal("The picture must be a PNG image.");
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0) throw new ApiRefusal("The picture is not a valid PNG image.");
        if ((long)width * height > PixelBudget) throw new ApiRefusal("The picture is too large (at most 4096 × 4096 pixels).");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var decoded = new SKBitmap(info);
        var result = codec.GetPixels(info, decoded.GetPixels());
        // Any flaw in the data (a broken filter byte, palette or checksum, missing rows) refuses the upload.
        if (result != SKCodecResult.Success) throw new ApiRefusal("The picture is not a valid PNG image.");
        var scale = Math.Min(1.0, (double)MaxSide / Math.Max(width, height));
        using var fitted = scale < 1
            ? decoded.Resize(new SKImageInfo(Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)), SKColorType.Rgba8888, SKAlphaType.Unpremul),
                new SKSamplingOptions(SKCubicResampler.Mitchell))
            : null;
        return Encode(fitted ?? decoded);
    }

    public static byte[] Encode(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("The picture could not be encoded.");
        return png.ToArray();
    }

    /// <summary>A PNG of straight (not premultiplied) RGBA pixels, row by row.</summary>
    public static byte[] EncodeRgba(int width, int height, byte[] rgba)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        return Encode(bitmap);
    }
}
