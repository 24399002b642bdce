using System.Diagnostics;
using Raylib_cs;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// One font face rasterised at a ladder of pixel sizes. Text is drawn with the smallest size at or above
/// the wanted one, so glyphs are only ever scaled down a little and stay crisp.
/// </summary>
internal sealed class FontFace : IDisposable
{
    static readonly int[] Ladder = [12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 200];

    readonly string? path;
    readonly int[] codepoints;
    readonly Dictionary<int, Font> loaded = [];
    readonly Log log;

    public FontFace(string? path, int[] codepoints, Log log)
    {
        this.path = path;
        this.codepoints = codepoints;
        this.log = log;
    }

    /// <summary>False when this face is raylib's small built-in font (no TTF was found).</summary>
    public bool IsTrueType => path != null;

    /// <summary>From this size on only <see cref="LargeSet"/> is loaded.</summary>
    public const int LargeSize = 40;

    int[]? large;

    /// <summary>Printable ASCII and Latin-1, general punctuation, the minus sign and the suits.</summary>
    int[] LargeSet(int[] all) => large ??= all.Where(c => c <= 0xFF || c is >= 0x2010 and <= 0x2027 || c == 0x2212 || c is >= 0x2660 and <= 0x2667).ToArray();

    public string? Path => path;

    /// <summary>Extra space between characters: none for a TTF, a tenth of the size for the built-in font.</summary>
    public float Spacing(float pixelSize) => path == null ? pixelSize / 10f : 0f;

    public Font For(float pixelSize)
    {
        if (path == null) return Raylib.GetFontDefault();
        var size = Ladder[^1];
        foreach (var s in Ladder)
            if (s >= pixelSize - 0.01f) { size = s; break; }
        if (loaded.TryGetValue(size, out var font)) return font;
        // Large sizes are titles, buttons and suit symbols: they get the smaller set of characters,
        // which keeps their glyph images and atlases (the biggest of all) to half the size.
        var set = size >= LargeSize ? LargeSet(codepoints) : codepoints;
        font = Raylib.LoadFontEx(path, size, set, set.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            log.Error($"Font {path} could not be loaded at {size} px; using the built-in font.");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[size] = font;
        return font;
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault();
        foreach (var font in loaded.Values)
            if (font.Texture.Id != builtIn.Texture.Id) Raylib.UnloadFont(font);
        loaded.Clear();
    }
}

/// <summary>The regular and bold faces the window draws text with, found on the system or named by a setting.</summary>
internal sealed class Fonts : IDisposable
{
    public const string DefaultRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DefaultBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    static readonly string[] RegularCandidates =
        [DefaultRegular, "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/local/share/fonts/DejaVuSans.ttf"];
    static readonly string[] BoldCandidates =
        [DefaultBold, "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/local/share/fonts/DejaVuSans-Bold.ttf"];

    Fonts(FontFace regular, FontFace bold, bool boldIsOwnFace)
    {
        Regular = regular;
        Bold = bold;
        BoldIsOwnFace = boldIsOwnFace;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    /// <summary>False when no bold face was found: bold runs are then drawn twice, a pixel apart.</summary>
    public bool BoldIsOwnFace { get; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Every character the game shows: ASCII, Latin-1 and Latin Extended-A (player names), typographic
    /// punctuation (… • – “ ”), the suit symbols ♠ ♦ ♣ ♥ and a few marks (★ ✓ ✗ ● arrows).</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.AddRange([0x20AC, 0x2122, 0x2212, 0xFFFD]);
        Range(0x2190, 0x2193);
        list.AddRange([0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CB, 0x25CF, 0x2605, 0x2606]);
        Range(0x2660, 0x2667);
        Range(0x2713, 0x2717);
        return list.ToArray();
    }

    public static Fonts Load(string? requested, Log log)
    {
        var (regular, bold) = Discover(requested, log);
        var codepoints = Codepoints();
        if (regular == null)
        {
            log.Error("No TrueType font with the suit symbols \u2660 \u2666 \u2663 \u2665 was found (looked for DejaVu Sans; " +
                      "install fonts-dejavu-core or pass --font PATH). Text is drawn with the built-in font.");
            var builtIn = new FontFace(null, codepoints, log);
            return new Fonts(builtIn, builtIn, false);
        }
        log.Info(bold != null ? $"Font: {regular} (bold: {bold})" : $"Font: {regular} (no bold face found; bold text is drawn heavier)");
        var regularFace = new FontFace(regular, codepoints, log);
        var boldFace = bold != null ? new FontFace(bold, codepoints, log) : regularFace;
        return new Fonts(regularFace, boldFace, bold != null);
    }

    static (string? regular, string? bold) Discover(string? requested, Log log)
    {
        if (requested != null)
        {
            if (File.Exists(requested))
            {
                var full = System.IO.Path.GetFullPath(requested);
                return (full, BoldSibling(full));
            }
            log.Error($"Font {requested} does not exist; looking for DejaVu Sans instead.");
        }
        var regular = RegularCandidates.FirstOrDefault(File.Exists) ?? FontConfig("DejaVu Sans:style=Book");
        var bold = BoldCandidates.FirstOrDefault(File.Exists) ?? FontConfig("DejaVu Sans:style=Bold");
        return (regular, regular == null ? null : bold);
    }

    /// <summary>"Name.ttf" → "Name-Bold.ttf" (or "NameBold.ttf", "Name-bold.ttf") beside it, when one exists.</summary>
    static string? BoldSibling(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path) ?? ".";
        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        var ext = System.IO.Path.GetExtension(path);
        foreach (var suffix in new[] { "-Bold", "Bold", "-bold", "_Bold", "_bold" })
        {
            var candidate = System.IO.Path.Combine(dir, stem + suffix + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Asks fontconfig for a file of the DejaVu Sans family; none when fontconfig is missing or
    /// only offers another family (which may lack the suit symbols).</summary>
    static string? FontConfig(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{family}|%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            var parts = output.Result.Split('|', 2);
            if (parts.Length != 2 || !parts[0].Contains("DejaVu Sans", StringComparison.OrdinalIgnoreCase)) return null;
            var file = parts[1].Trim();
            return File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        Regular.Dispose();
        if (Bold != Regular) Bold.Dispose();
    }
}
