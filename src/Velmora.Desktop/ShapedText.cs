using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// Text that the window's raylib fonts cannot draw well: other scripts, emoji, combining marks and
/// right-to-left runs. Each grapheme goes to the first font that has all its characters (the window's
/// own face first, then fallback fonts from the machine's font packages, tried by script), runs of one
/// font and one direction are shaped by HarfBuzz (joining, marks, ligatures), right-to-left runs are put
/// in visual order, and the run is drawn by Skia into a picture that the renderer shows like any other.
/// Glyphs are thus made on demand, for the characters present only.
/// </summary>
internal sealed class ShapedText : IDisposable
{
    /// <summary>Where the Debian font packages put their files.</summary>
    public static readonly string[] FontFolders = ["/usr/share/fonts/truetype/noto", "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/opentype/noto", "/usr/share/fonts/truetype"];

    sealed class Face(string path, SKTypeface typeface) : IDisposable
    {
        public readonly string Path = path;
        public readonly SKTypeface Typeface = typeface;
        public readonly SKShaper Shaper = new(typeface);
        public readonly bool IsEmoji = path.Contains("Emoji", StringComparison.OrdinalIgnoreCase);
        public bool Has(string cluster)
        {
            var glyphs = Typeface.GetGlyphs(cluster);
            foreach (var g in glyphs) if (g == 0) return false;
            return glyphs.Length > 0;
        }
        public void Dispose()
        {
            Shaper.Dispose();
            Typeface.Dispose();
        }
    }

    readonly HashSet<int> plain;
    readonly Log log;
    readonly Face?[] primary = new Face?[2];
    readonly Dictionary<string, Face?> opened = [];
    readonly Dictionary<(string cluster, bool bold), Face?> chosen = [];
    readonly float emHeight;   // the primary face's ascent + descent, in ems
    readonly float ascent;     // its ascent, in ems
    List<string>? others;

    public ShapedText(string? regular, string? bold, IEnumerable<int> plainCodepoints, Log log)
    {
        plain = [.. plainCodepoints];
        this.log = log;
        primary[0] = Open(regular);
        primary[1] = Open(bold) ?? primary[0];
        var metricsFace = primary[0]?.Typeface ?? SKTypeface.Default;
        using var font = new SKFont(metricsFace, 1);
        var m = font.Metrics;
        ascent = m.Ascent < 0 ? -m.Ascent : 0.9f;
        emHeight = MathF.Max(0.5f, ascent + MathF.Abs(m.Descent));
    }

    /// <summary>Whether the text has a character outside what the raylib fonts were loaded with.</summary>
    public bool Needs(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!plain.Contains(rune.Value) && rune.Value != '\n') return true;
        return false;
    }

    /// <summary>A run of one font and direction; <paramref name="Start"/> is where its text begins in the whole text.</summary>
    readonly record struct Segment(Face Face, string Text, bool RightToLeft, int Start = 0);

    /// <summary>The runs of <paramref name="text"/> from the left as drawn: font file and text (for tests).</summary>
    internal IEnumerable<(string font, string text)> Runs(string text, bool bold = false) =>
        Segments(text, bold).Select(s => (System.IO.Path.GetFileName(s.Face.Path), s.Text));

    /// <summary>A shaped run: its glyphs, their places, where it starts from the left, and for each glyph its
    /// left and right edge (from the left of the whole text) and the offset in the whole text of the
    /// character it starts from.</summary>
    sealed record ShapedRun(Face Face, ushort[] Glyphs, SKPoint[] Points, float X, float Width, bool RightToLeft, int Start, int Length,
        float[] Lefts, float[] Rights, int[] Clusters);

    sealed record Shaped(List<ShapedRun> Runs, float Width, float Size);

    readonly Dictionary<(string, bool, float), Shaped> shapedCache = [];
    readonly Dictionary<(string, bool, float, uint), Picture> pictures = [];
    readonly LinkedList<(string, bool, float, uint)> pictureOrder = new();

    /// <summary>The size of the Skia font for a raylib font of <paramref name="pixels"/> (raylib sizes a font
    /// by ascent plus descent, Skia by the em).</summary>
    float SkiaSize(float pixels) => pixels / emHeight;

    public float Measure(string text, bool bold, float pixels) => Shape(text, bold, pixels).Width;

    Shaped Shape(string text, bool bold, float pixels)
    {
        var key = (text, bold, pixels);
        if (shapedCache.TryGetValue(key, out var done)) return done;
        if (shapedCache.Count > 4096) shapedCache.Clear();
        var size = SkiaSize(pixels);
        var segments = Segments(text, bold);
        var runs = new List<ShapedRun>();
        var x = 0f;
        foreach (var segment in segments)
        {
            using var font = new SKFont(segment.Face.Typeface, size);
            // The text goes in as UTF-16, so each glyph's cluster is an offset into the string itself.
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(segment.Text);
            buffer.GuessSegmentProperties();
            var result = segment.Face.Shaper.Shape(buffer, 0, 0, font);
            var n = result.Codepoints.Length;
            var glyphs = new ushort[n];
            var lefts = new float[n];
            var rights = new float[n];
            var clusters = new int[n];
            for (var i = 0; i < n; i++)
            {
                glyphs[i] = (ushort)result.Codepoints[i];
                lefts[i] = x + result.Points[i].X;
                rights[i] = x + (i + 1 < n ? result.Points[i + 1].X : result.Width);
                clusters[i] = segment.Start + (int)result.Clusters[i];
            }
            runs.Add(new ShapedRun(segment.Face, glyphs, result.Points, x, result.Width, segment.RightToLeft, segment.Start, segment.Text.Length, lefts, rights, clusters));
            x += result.Width;
        }
        return shapedCache[key] = new Shaped(runs, x, size);
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> of <paramref name="text"/> stands, in pixels
    /// from the left of the drawn text: at the edge of the shaped glyphs between the character before it
    /// and the one after it in the order typed. The caret belongs to the run of the character before it
    /// (after typing a right-to-left word its caret is at the word's left end); at the start of the text,
    /// to the run of the first character.
    /// </summary>
    public float CaretX(string text, bool bold, float pixels, int index)
    {
        var shaped = Shape(text, bold, pixels);
        if (shaped.Runs.Count == 0) return 0;
        if (index <= 0)
        {
            var first = shaped.Runs.Where(r => r.Length > 0).MinBy(r => r.Start);
            return first == null ? 0 : first.RightToLeft ? first.X + first.Width : first.X;
        }
        // The run holding the character just before the caret (or the nearest one before it, when that
        // character could not be drawn and belongs to none).
        var before = index - 1;
        var run = shaped.Runs.Where(r => r.Start <= before).MaxBy(r => r.Start)!;
        if (run == null) return 0;
        // The edge of the glyphs of the characters after the caret that face the caret: for a left-to-right
        // run their leftmost edge, for a right-to-left run their rightmost; with none, the run's far end.
        var found = false;
        var edge = run.RightToLeft ? float.MinValue : float.MaxValue;
        for (var g = 0; g < run.Glyphs.Length; g++)
        {
            if (run.Clusters[g] < index) continue;
            found = true;
            edge = run.RightToLeft ? MathF.Max(edge, run.Rights[g]) : MathF.Min(edge, run.Lefts[g]);
        }
        if (!found) return run.RightToLeft ? run.X : run.X + run.Width;
        return edge;
    }

    /// <summary>The run drawn in <paramref name="color"/> as a picture <see cref="Height"/> pixels high, its
    /// baseline where the raylib fonts put theirs.</summary>
    public Picture? Render(string text, bool bold, float pixels, Rgba color)
    {
        var rgba = ((uint)(color.r * 255) << 24) | ((uint)(color.g * 255) << 16) | ((uint)(color.b * 255) << 8);
        var key = (text, bold, pixels, rgba);
        if (pictures.TryGetValue(key, out var kept)) return kept;
        var shaped = Shape(text, bold, pixels);
        var width = (int)MathF.Ceiling(shaped.Width) + 2;
        var height = Height(pixels);
        if (width <= 2 || height <= 0 || (long)width * height > 8_000_000) return null;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = new SKColor((byte)(color.r * 255), (byte)(color.g * 255), (byte)(color.b * 255)) })
        {
            canvas.Clear(SKColors.Transparent);
            var baseline = ascent * shaped.Size + (height - pixels) / 2f;
            foreach (var (face, glyphs, points, x) in shaped.Runs.Select(r => (r.Face, r.Glyphs, r.Points, r.X)))
            {
                if (glyphs.Length == 0) continue;
                using var font = new SKFont(face.Typeface, shaped.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(glyphs, font, points);
                using var blob = builder.Build();
                if (blob != null) canvas.DrawText(blob, 1 + x, baseline, paint);
            }
        }
        var picture = new Picture(width, height, bitmap.Bytes);
        pictures[key] = picture;
        pictureOrder.AddLast(key);
        while (pictureOrder.Count > 256)
        {
            pictures.Remove(pictureOrder.First!.Value);
            pictureOrder.RemoveFirst();
        }
        return picture;
    }

    /// <summary>Height of a rendered run of a font of <paramref name="pixels"/>: room above and below for
    /// marks and emoji that reach past the font's own height.</summary>
    public static int Height(float pixels) => (int)MathF.Ceiling(pixels * 1.4f);

    // ---- segments -----------------------------------------------------------------------------

    /// <summary>
    /// The text cut into runs of one font and one direction, in the order they are drawn from the left.
    /// Directions follow the usual rules in small: letters are strong; spaces, digits and punctuation
    /// between two runs of one direction take it, and otherwise the paragraph's (that of its first
    /// strong letter); runs are then put in visual order level by level.
    /// </summary>
    List<Segment> Segments(string text, bool bold)
    {
        var clusters = new List<(string text, bool? strong, bool emoji)>();
        var offsets = new List<int>();
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var c = (string)e.Current;
            var emoji = IsEmojiCluster(c);
            clusters.Add((c, emoji ? null : Direction(c), emoji));
            offsets.Add(e.ElementIndex);
        }
        var paragraphRtl = clusters.FirstOrDefault(c => c.strong != null).strong ?? false;
        var rtl = new bool[clusters.Count];
        for (var i = 0; i < clusters.Count; i++)
        {
            if (clusters[i].strong is { } d) { rtl[i] = d; continue; }
            bool? before = null, after = null;
            for (var j = i - 1; j >= 0 && before == null; j--) before = clusters[j].strong;
            for (var j = i + 1; j < clusters.Count && after == null; j++) after = clusters[j].strong;
            rtl[i] = before != null && before == after ? before.Value : paragraphRtl;
        }
        var segments = new List<Segment>();
        var sb = new StringBuilder();
        Face? face = null;
        var runRtl = false;
        var start = 0;
        for (var i = 0; i < clusters.Count; i++)
        {
            var (cluster, strong, emoji) = clusters[i];
            // Spaces and punctuation stay in the font of the run they are in when it has them (not an
            // emoji font's, whose spaces are as wide as an emoji); emoji always go to an emoji font.
            var neutral = strong == null && !emoji;
            var clusterFace = neutral && face is { IsEmoji: false } && rtl[i] == runRtl && face.Has(cluster) ? face : FaceFor(cluster, bold);
            if (clusterFace == null) continue; // nothing on this machine can draw it
            if (face != null && (clusterFace != face || rtl[i] != runRtl) && sb.Length > 0)
            {
                segments.Add(new Segment(face, sb.ToString(), runRtl, start));
                sb.Clear();
            }
            // A character no font draws is left out: the run's offsets then start again after it.
            if (sb.Length == 0) start = offsets[i];
            else if (start + sb.Length != offsets[i])
            {
                segments.Add(new Segment(face!, sb.ToString(), runRtl, start));
                sb.Clear();
                start = offsets[i];
            }
            face = clusterFace;
            runRtl = rtl[i];
            sb.Append(cluster);
        }
        if (face != null && sb.Length > 0) segments.Add(new Segment(face, sb.ToString(), runRtl, start));
        // Levels: a left-to-right paragraph has its runs at 0 and right-to-left ones at 1; a right-to-left
        // paragraph has them at 1 and left-to-right ones at 2. From the highest level down to 1, every
        // stretch at that level or above is reversed.
        var levels = segments.Select(g => paragraphRtl ? (g.RightToLeft ? 1 : 2) : (g.RightToLeft ? 1 : 0)).ToArray();
        for (var level = 2; level >= 1; level--)
            for (var i = 0; i < segments.Count;)
            {
                if (levels[i] < level) { i++; continue; }
                var j = i;
                while (j < segments.Count && levels[j] >= level) j++;
                segments.Reverse(i, j - i);
                Array.Reverse(levels, i, j - i);
                i = j;
            }
        return segments;
    }

    /// <summary>True for a right-to-left letter, false for another letter, none for the rest (spaces, digits,
    /// punctuation, marks, symbols), which take the direction of the run they are in.</summary>
    static bool? Direction(string cluster)
    {
        var rune = Rune.GetRuneAt(cluster, 0);
        if (IsRightToLeft(rune.Value)) return true;
        return Rune.IsLetter(rune) ? false : null;
    }

    static bool IsRightToLeft(int c) =>
        c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    // Pictographs of their own, or any character asked to show as emoji (U+FE0F); the card suits and
    // other symbols of the window's own face stay text.
    static bool IsEmoji(int c) => c is >= 0x1F000 and <= 0x1FAFF or 0xFE0F;

    static bool IsEmojiCluster(string cluster)
    {
        foreach (var rune in cluster.EnumerateRunes())
            if (IsEmoji(rune.Value)) return true;
        return false;
    }

    Face? FaceFor(string cluster, bool bold)
    {
        if (chosen.TryGetValue((cluster, bold), out var known)) return known;
        var first = Rune.GetRuneAt(cluster, 0).Value;
        Face? found = null;
        var emoji = IsEmojiCluster(cluster);
        foreach (var path in Candidates(first, bold, emoji))
        {
            var face = path == null ? primary[bold ? 1 : 0] : Open(path);
            if (face != null && face.Has(cluster))
            {
                found = face;
                break;
            }
        }
        if (found == null)
            foreach (var path in Others())
                if (Open(path) is { } face && face.Has(cluster))
                {
                    found = face;
                    break;
                }
        if (found == null) log.Info($"No font on this machine draws U+{first:X4}");
        if (chosen.Count > 20_000) chosen.Clear();
        return chosen[(cluster, bold)] = found;
    }

    /// <summary>The fonts to try for a grapheme, best first (none stands for the window's own face).</summary>
    static IEnumerable<string?> Candidates(int c, bool bold, bool emoji)
    {
        var weight = bold ? "Bold" : "Regular";
        if (emoji) yield return "NotoColorEmoji.ttf";
        if (c is >= 0x0600 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF) yield return $"NotoSansArabic-{weight}.ttf";
        if (c is >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F) yield return $"NotoSansHebrew-{weight}.ttf";
        yield return null;
        yield return $"NotoSans-{weight}.ttf";
        if (!emoji) yield return "NotoColorEmoji.ttf";
    }

    /// <summary>Every other font file of the font packages (regular weights), looked at only when the
    /// usual ones lack a character.</summary>
    IEnumerable<string> Others()
    {
        others ??= FontFolders.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*-Regular.ttf", SearchOption.AllDirectories))
            .Distinct().Order(StringComparer.Ordinal).ToList();
        return others;
    }

    Face? Open(string? path)
    {
        if (path == null) return null;
        if (!System.IO.Path.IsPathRooted(path))
        {
            var found = FontFolders.Select(d => System.IO.Path.Combine(d, path)).FirstOrDefault(File.Exists);
            if (found == null) return null;
            path = found;
        }
        if (opened.TryGetValue(path, out var face)) return face;
        try
        {
            var typeface = File.Exists(path) ? SKTypeface.FromFile(path) : null;
            face = typeface == null ? null : new Face(path, typeface);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException)
        {
            log.Info($"Font {path} not usable: {ex.Message}");
            face = null;
        }
        return opened[path] = face;
    }

    public void Dispose()
    {
        foreach (var face in opened.Values) face?.Dispose();
        opened.Clear();
    }
}
