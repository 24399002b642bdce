namespace Velmora.Game.Platform;

/// <summary>An RGBA picture in memory (8 bits a channel, rows from the top).</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The resource path this picture was loaded from, if any (the window caches textures by it).</summary>
    public string? Path { get; init; }

    /// <summary>Bumped whenever the pixels change, so the window knows to upload them again.</summary>
    public int Version { get; private set; }

    public void Touch() => Version++;

    public static Picture? DecodePng(byte[] bytes) => Png.Decode(bytes);

    public byte[] EncodePng() => Png.Encode(this);
}
