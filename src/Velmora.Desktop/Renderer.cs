using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>What the window knows about the pointer and the clock for one frame; none of it is game state.</summary>
internal readonly record struct FrameState(
    Element? HoveredButton,
    Element? PressedButton,
    bool CaretVisible,
    Vector2 Shake,
    Vector2? Pointer = null);

/// <summary>
/// Draws the element tree: world objects through the orthographic camera (centred on the origin, y up),
/// canvases at their depth in the same world space (the canvas root maps canvas pixels to world units),
/// back to front as <see cref="DrawOrder"/> gives them. It reads the tree and keeps nothing but caches of
/// textures and text layouts.
/// </summary>
internal sealed class Renderer : IDisposable
{
    /// <summary>The table's cloth: the colour behind everything.</summary>
    public static readonly Color TableGreen = new(20, 90, 58, 255);

    const float LineSpacing = 1.18f;

    readonly Fonts fonts;
    readonly ShapedText shaped;
    readonly Shapes shapes = new();
    readonly TextureCache textures = new();
    readonly SizedArt sized = new();
    readonly Dictionary<LayoutKey, List<TextLayout.Line>> layouts = [];

    Engine engine = null!;
    FrameState state;
    ScreenRect? scissor;

    readonly record struct LayoutKey(string Content, bool Rich, float Size, float MaxWidth, int MaxLines = 0, float ClipWidth = 0);

    /// <summary>Layouts whose text was cut to fit (an ellipsis): the whole text shows beside the pointer over it.</summary>
    readonly HashSet<LayoutKey> cut = [];
    (string text, ScreenRect at)? tooltip;

    public Renderer(Fonts fonts, Log log)
    {
        this.fonts = fonts;
        shaped = new ShapedText(fonts.Regular.Path, fonts.BoldIsOwnFace ? fonts.Bold.Path : null, Fonts.Codepoints(), log);
    }

    public int TextureCount => textures.Count;

    /// <summary>Called before each element is drawn (the window takes its input events there when due).</summary>
    public Action? BetweenElements { get; set; }

    public void Draw(Engine engine, FrameState state)
    {
        this.engine = engine;
        this.state = state;
        scissor = null;
        tooltip = null;
        var order = DrawOrder.BackToFront(engine);
        foreach (var e in order)
        {
            BetweenElements?.Invoke();
            var opacity = e.EffectiveOpacity;
            if (opacity <= 0.001f) continue;
            if (e.Image == null && e.Text == null && e.Slider == null && e.Field == null && e.Particles is not { Playing: true }) continue;
            var clip = ClipFor(e);
            if (clip is { IsEmpty: true }) continue;
            SetScissor(clip);
            var rect = RectOf(e);
            // Cards waiting off the table (in other seats' hands, or collected) are not drawn at all:
            // no draw call, and no texture until one is shown.
            if (e.Particles is not { Playing: true } && OffScreen(rect)) continue;
            var scale = PixelsPerUnit(e);
            if (e.Image != null) DrawImage(e, e.Image, rect, opacity, scale);
            if (e.Slider != null) DrawSlider(e.Slider, rect, opacity);
            if (e.Field != null) DrawField(e, e.Field, rect, opacity, scale, clip);
            if (e.Text != null) DrawText(e.Text, rect, opacity, scale.Y);
            if (e.Particles is { Playing: true } particles) DrawFireworks(e, particles, rect, opacity);
        }
        SetScissor(null);
        if (tooltip is { } tip) DrawTooltip(tip.text);
        textures.EndFrame();
        if (layouts.Count > 4096)
        {
            layouts.Clear();
            cut.Clear();
        }
    }

    /// <summary>
    /// A digest of everything <see cref="Draw"/> would put on screen this frame: the drawn elements in
    /// order with their places, opacity, colours, texts, pictures (and their versions), fields and
    /// sliders, plus the pointer's shades and the caret. Equal digests mean an identical picture, so
    /// the window need not draw again. Effects that move by themselves (fireworks) never compare equal.
    /// </summary>
    public long Signature(Engine engine, FrameState state)
    {
        this.engine = engine;
        this.state = state;
        var h = new HashCode();
        h.Add(engine.Screen.Width);
        h.Add(engine.Screen.Height);
        h.Add(state);
        h.Add(engine.Input.Focused);
        h.Add(sized.Version);
        foreach (var e in DrawOrder.BackToFront(engine))
        {
            var opacity = e.EffectiveOpacity;
            if (opacity <= 0.001f) continue;
            if (e.Image == null && e.Text == null && e.Slider == null && e.Field == null && e.Particles is not { Playing: true }) continue;
            if (e.Particles is { Playing: true }) return unchecked(Environment.TickCount64 * 7919 + frameCounter++);
            var rect = RectOf(e);
            if (OffScreen(rect)) continue;
            h.Add(RuntimeHelpers.GetHashCode(e));
            h.Add(rect);
            h.Add(opacity);
            h.Add(e.WorldScale);
            if (e.Button is { } button) h.Add(button.Interactable);
            if (e.Image is { } image)
            {
                h.Add(image.Color);
                h.Add(image.CornerRadius);
                h.Add(image.PreserveAspect);
                if (image.Picture is { } picture)
                {
                    h.Add(RuntimeHelpers.GetHashCode(picture));
                    h.Add(picture.Version);
                }
            }
            if (e.Text is { } text)
            {
                h.Add(text.Content);
                h.Add(text.Size);
                h.Add(text.Color);
                h.Add(text.Align);
                h.Add(text.Wrap);
                h.Add(text.Rich);
                h.Add(text.MaxLines);
                h.Add(text.MinPixelSize);
            }
            if (e.Field is { } field)
            {
                h.Add(field.Shown);
                h.Add(field.Caret);
                h.Add(field.SelectionAnchor);
                h.Add(field.Placeholder);
                h.Add(field.AtLimit);
            }
            if (e.Slider is { } slider) h.Add(slider.Value);
            if (ClipFor(e) is { } clip) h.Add(clip);
        }
        return h.ToHashCode();
    }

    long frameCounter;

    // ---- geometry -----------------------------------------------------------------------------

    bool OffScreen(ScreenRect r) => r.Right < 0 || r.Bottom < 0 || r.X > engine.Screen.Width || r.Y > engine.Screen.Height;

    /// <summary>World point to window pixel (origin top-left, y down), shaken when the window shakes.</summary>
    Vector2 ToScreen(Vector3 world)
    {
        var p = engine.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X + state.Shake.X, engine.Screen.Height - p.Y + state.Shake.Y);
    }

    /// <summary>The element's rectangle on screen.</summary>
    ScreenRect RectOf(Element e)
    {
        var c = e.GetWorldCorners();
        return ScreenRect.FromPoints(ToScreen(c[0]), ToScreen(c[2]));
    }

    /// <summary>Window pixels per local unit of the element (signed: a negative scale mirrors).</summary>
    Vector2 PixelsPerUnit(Element e)
    {
        var s = e.WorldScale;
        var u = engine.Camera.WorldUnitsPerPixel;
        return new Vector2(s.X / u, s.Y / u);
    }

    ScreenRect? ClipFor(Element e)
    {
        ScreenRect? clip = null;
        for (var p = e.Parent; p != null; p = p.Parent)
        {
            if (!p.Clip) continue;
            var r = RectOf(p);
            clip = clip?.Intersect(r) ?? r;
        }
        return clip;
    }

    void SetScissor(ScreenRect? clip)
    {
        if (clip == scissor) return;
        if (scissor != null) Raylib.EndScissorMode();
        scissor = clip;
        if (clip is { } c)
        {
            int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
            int x1 = (int)MathF.Ceiling(c.Right), y1 = (int)MathF.Ceiling(c.Bottom);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>Where an element is on screen, for --locate: its rectangle, or its collision box when it has no size.
    /// Window pixels, origin top-left.</summary>
    public ScreenRect? Locate(Engine engine, string name) => engine.Find(name) is { } e ? Locate(engine, e) : null;

    /// <summary>Where an element is drawn (its collision box for world objects without a rectangle), or none when hidden.</summary>
    public ScreenRect? Locate(Engine engine, Element e)
    {
        this.engine = engine;
        state = default;
        if (e.IsDestroyed || e.EffectiveOpacity <= 0.001f) return null;
        var r = e.Collider != null && !e.IsUi ? default : RectOf(e);
        if (r.IsEmpty && e.Collider != null)
        {
            var s = e.WorldScale;
            var centre = e.WorldPosition + new Vector3(e.Collider.Offset.X * s.X, e.Collider.Offset.Y * s.Y, 0);
            var half = new Vector3(e.ColliderWorldSize / 2, 0);
            r = ScreenRect.FromPoints(ToScreen(centre - half), ToScreen(centre + half));
        }
        return r;
    }

    // ---- parts --------------------------------------------------------------------------------

    static Color ToColor(Rgba c, float opacity = 1, float shade = 1)
    {
        var (r, g, b, a) = new Rgba(c.r * shade, c.g * shade, c.b * shade, c.a * opacity).ToBytes();
        return new Color(r, g, b, a);
    }

    void DrawImage(Element e, ImagePart image, ScreenRect r, float opacity, Vector2 scale)
    {
        var shade = 1f;
        if (e.Button is { } button)
        {
            if (!button.Interactable) { shade = 0.78f; opacity *= 0.5f; }
            else if (state.PressedButton == e && state.HoveredButton == e) shade = 0.76f;
            else if (state.HoveredButton == e) shade = 0.9f;
        }
        if (image.Color.a * opacity < 0.002f || r.IsEmpty) return;
        var color = ToColor(image.Color, opacity, shade);
        if (image.Picture is { } shown)
        {
            // The game's own avatars are drawn afresh at the size shown when that is larger than they are.
            var picture = sized.For(shown, r.W, r.H);
            var texture = textures.Get(picture);
            var dest = r;
            if (image.PreserveAspect)
            {
                var aspect = (float)picture.Width / picture.Height;
                var w = MathF.Min(r.W, r.H * aspect);
                var h = w / aspect;
                dest = new ScreenRect(r.X + (r.W - w) / 2, r.Y + (r.H - h) / 2, w, h);
            }
            var source = new Rectangle(0, 0, scale.X < 0 ? -picture.Width : picture.Width, scale.Y < 0 ? -picture.Height : picture.Height);
            Raylib.DrawTexturePro(texture, source, dest.ToRaylib(), Vector2.Zero, 0, color);
        }
        else RoundedRect(r, image.CornerRadius * MathF.Abs(scale.X), color);
    }

    void RoundedRect(ScreenRect r, float radius, Color color) => shapes.RoundedRect(r, radius, color);

    void DrawSlider(SliderPart slider, ScreenRect r, float opacity)
    {
        if (r.IsEmpty) return;
        var cy = r.Y + r.H / 2;
        var trackH = Math.Clamp(r.H * 0.32f, 3f, r.H);
        var track = new ScreenRect(r.X, cy - trackH / 2, r.W, trackH);
        RoundedRect(track, trackH / 2, ToColor(slider.TrackColor, opacity));
        var x = r.X + r.W * slider.Value;
        if (x - r.X >= 1) RoundedRect(track with { W = x - r.X }, trackH / 2, ToColor(slider.FillColor, opacity));
        var radius = Math.Clamp(r.H * 0.5f, 5f, 40f);
        shapes.Circle(new Vector2(x, cy + 1), radius + 1, ToColor(new Rgba(0, 0, 0, 0.3f), opacity));
        shapes.Circle(new Vector2(x, cy), radius, ToColor(slider.HandleColor, opacity));
    }

    void DrawField(Element e, TextFieldPart field, ScreenRect r, float opacity, Vector2 scale, ScreenRect? clip)
    {
        if (r.IsEmpty) return;
        if (e.Image == null) RoundedRect(r, MathF.Min(r.H * 0.18f, 10f), ToColor(field.BackColor, opacity));
        var fs = MathF.Round(field.FontSize * MathF.Abs(scale.Y) * 4) / 4;
        if (fs < 2) return;
        if (field.Multiline)
        {
            DrawMultilineField(e, field, r, opacity, fs, clip);
            return;
        }
        var pad = Math.Clamp(r.H * 0.22f, 4f, 16f);
        var inner = r.Inset(pad, 0);
        var font = fonts.Regular.For(fs);
        var spacing = fonts.Regular.Spacing(fs);
        var shown = field.Shown;
        var caret = Math.Clamp(field.Caret, 0, shown.Length);
        // Typed text of other scripts or with emoji is shaped like any other text (its caret is placed by
        // the width of what comes before it in the order typed).
        var complex = shaped.Needs(shown);
        // Text of other scripts is shaped and may run right to left: a caret or selection edge stands at the
        // shaped glyphs' boundary (of the text as drawn, without the characters it leaves out).
        var drawn = complex ? DisplayText.Clean(shown) : shown;
        float At(int i) => complex ? shaped.CaretX(drawn, false, fs, DisplayText.Clean(shown[..i]).Length)
            : i == 0 ? 0 : Raylib.MeasureTextEx(font, shown[..i], fs, spacing).X + spacing;
        var caretX = At(caret);
        var scroll = MathF.Max(0, caretX - inner.W + 2);
        var x = MathF.Round(inner.X - scroll);
        var y = MathF.Round(r.Y + (r.H - fs) / 2);
        SetScissor(clip?.Intersect(inner) ?? inner);
        if (field.HasSelection && engine.Input.Focused == e)
        {
            var (start, length) = field.Selection;
            var a = At(start);
            var b = At(start + length);
            var (x0, x1) = (MathF.Min(a, b), MathF.Max(a, b));
            Raylib.DrawRectangleRec(new Rectangle(x + x0, y - fs * 0.08f, MathF.Max(1, x1 - x0), fs * 1.16f), ToColor(new Rgba(0.35f, 0.6f, 1f, 0.45f), opacity));
        }
        if (shown.Length == 0)
        {
            if (field.Placeholder.Length > 0)
                Raylib.DrawTextEx(font, field.Placeholder, new Vector2(x, y), fs, spacing, ToColor(field.TextColor, opacity * 0.45f));
        }
        else if (complex) DrawShaped(drawn, false, fs, new Vector2(x, y), field.TextColor, opacity);
        else Raylib.DrawTextEx(font, shown, new Vector2(x, y), fs, spacing, ToColor(field.TextColor, opacity));
        if (engine.Input.Focused == e && state.CaretVisible)
            Raylib.DrawRectangleRec(new Rectangle(x + caretX, y, MathF.Max(1, MathF.Round(fs / 14)), fs), ToColor(field.TextColor, opacity));
        SetScissor(clip);
        if (field.AtLimit)
        {
            // A full field says so under itself, so a cut-off text is never a surprise.
            var note = $"At most {field.CharacterLimit} characters";
            var ns = MathF.Max(8, MathF.Round(fs * 0.55f));
            var noteFont = fonts.Regular.For(ns);
            var w = Raylib.MeasureTextEx(noteFont, note, ns, fonts.Regular.Spacing(ns)).X;
            Raylib.DrawTextEx(noteFont, note, new Vector2(MathF.Round(r.Right - w), MathF.Round(r.Bottom + ns * 0.25f)), ns, fonts.Regular.Spacing(ns), ToColor(new Rgba(1f, 0.55f, 0.45f), opacity));
        }
    }

    /// <summary>A field of several lines: the text wraps at the field's width, from the top, and scrolls
    /// so that the caret's line stays in view.</summary>
    void DrawMultilineField(Element e, TextFieldPart field, ScreenRect r, float opacity, float fs, ScreenRect? clip)
    {
        var pad = MathF.Max(6, fs * 0.45f);
        var inner = r.Inset(pad, pad * 0.7f);
        var face = fonts.Regular;
        var lineH = fs * LineSpacing;
        var text = field.Shown;
        List<TextLayout.Line> Lay(string t) => TextLayout.Build([new TextPart.Span(t, false)], MathF.Max(1, inner.W), (s, _) => Measure(face, s, fs));
        var lines = text.Length == 0 ? [] : Lay(text);
        var caret = Math.Clamp(field.Caret, 0, text.Length);
        var before = caret == 0 ? [] : Lay(text[..caret]);
        var caretLine = Math.Max(0, before.Count - 1);
        var caretX = before.Count == 0 ? 0 : before[^1].Width;
        if (caret > 0 && text[caret - 1] == '\n')
        {
            caretLine = before.Count;
            caretX = 0;
        }
        var visible = Math.Max(1, (int)MathF.Floor(inner.H / lineH));
        var first = Math.Max(0, caretLine - visible + 1);
        SetScissor(clip?.Intersect(r) ?? r);
        var color = ToColor(field.TextColor, opacity);
        var all = field.HasSelection && field.Selection.length == text.Length && engine.Input.Focused == e;
        if (lines.Count == 0 && field.Placeholder.Length > 0)
            Raylib.DrawTextEx(face.For(fs), field.Placeholder, new Vector2(MathF.Round(inner.X), MathF.Round(inner.Y)), fs, face.Spacing(fs), ToColor(field.TextColor, opacity * 0.45f));
        for (var i = first; i < lines.Count && i < first + visible; i++)
        {
            var y = MathF.Round(inner.Y + (i - first) * lineH);
            if (all) Raylib.DrawRectangleRec(new Rectangle(inner.X, y - fs * 0.08f, MathF.Max(1, lines[i].Width), fs * 1.16f), ToColor(new Rgba(0.35f, 0.6f, 1f, 0.45f), opacity));
            var x = inner.X;
            foreach (var run in lines[i].Runs)
            {
                Raylib.DrawTextEx(face.For(fs), run.Text, new Vector2(MathF.Round(x), y), fs, face.Spacing(fs), color);
                x += run.Width;
            }
        }
        if (engine.Input.Focused == e && state.CaretVisible)
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(inner.X + caretX), MathF.Round(inner.Y + (caretLine - first) * lineH), MathF.Max(1, MathF.Round(fs / 14)), fs), color);
        SetScissor(clip);
    }

    void DrawText(TextPart text, ScreenRect r, float opacity, float scaleY)
    {
        if (text.Content.Length == 0 || text.Color.a * opacity < 0.002f) return;
        var fs = MathF.Round(text.Size * MathF.Abs(scaleY) * 4) / 4;
        if (fs < 2) return;
        if (text.MinPixelSize > 0) fs = MathF.Max(fs, text.MinPixelSize);
        fs = MathF.Min(fs, 400);
        var maxWidth = text.Wrap && r.W >= 1 ? MathF.Ceiling(r.W) : float.PositiveInfinity;
        var clipWidth = text.MaxLines > 0 ? MathF.Ceiling(r.W) : 0;
        var key = new LayoutKey(text.Content, text.Rich, fs, maxWidth, text.MaxLines, clipWidth);
        if (!layouts.TryGetValue(key, out var lines))
        {
            // What people typed is shown without control characters (a NUL would end the text early).
            var spans = text.Spans().Select(s => new TextPart.Span(DisplayText.Clean(s.Text), s.Bold)).ToList();
            lines = TextLayout.Build(spans, maxWidth, (s, bold) => MeasureRun(s, bold, fs));
            if (text.MaxLines > 0)
            {
                var whole = lines;
                lines = Clipped(lines, text.MaxLines, clipWidth, fs);
                if (lines.Count != whole.Count || lines.Zip(whole).Any(p => !ReferenceEquals(p.First, p.Second))) cut.Add(key);
            }
            layouts[key] = lines;
        }
        if (state.Pointer is { } pointer && cut.Contains(key) && pointer.X >= r.X && pointer.X <= r.Right && pointer.Y >= r.Y && pointer.Y <= r.Bottom)
            tooltip = (text.PlainText, r);
        var color = ToColor(text.Color, opacity);
        var lineH = fs * LineSpacing;
        var y = r.Y + (r.H - lines.Count * lineH) / 2 + (lineH - fs) / 2;
        var fauxBold = !fonts.BoldIsOwnFace;
        foreach (var line in lines)
        {
            var x = text.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - line.Width,
                _ => r.X + (r.W - line.Width) / 2,
            };
            x = MathF.Round(x);
            foreach (var run in line.Runs)
            {
                var face = fonts.Face(run.Bold);
                var font = face.For(fs);
                var spacing = face.Spacing(fs);
                var at = new Vector2(x, MathF.Round(y));
                if (shaped.Needs(run.Text)) DrawShaped(run.Text, run.Bold, fs, at, text.Color, opacity);
                else
                {
                    Raylib.DrawTextEx(font, run.Text, at, fs, spacing, color);
                    if (run.Bold && fauxBold) Raylib.DrawTextEx(font, run.Text, at + new Vector2(MathF.Max(1, fs / 24), 0), fs, spacing, color);
                }
                x += run.Width;
            }
            y += lineH;
        }
    }

    /// <summary>Width of a run as it is drawn: shaped when the raylib fonts cannot draw it.</summary>
    float MeasureRun(string s, bool bold, float fs) => shaped.Needs(s) ? shaped.Measure(s, bold, fs) : Measure(fonts.Face(bold), s, fs);

    /// <summary>A run of other scripts, emoji or marks: shaped and drawn into a picture (in its colour, so
    /// emoji keep theirs), centred on the line as raylib's glyphs are.</summary>
    void DrawShaped(string text, bool bold, float fs, Vector2 at, Rgba color, float opacity)
    {
        if (shaped.Render(text, bold, fs, color) is not { } picture) return;
        var texture = textures.Get(picture);
        var top = at.Y - (picture.Height - fs) / 2f;
        Raylib.DrawTextureV(texture, new Vector2(at.X - 1, MathF.Round(top)), new Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(color.a * opacity * 255, 0, 255)));
    }

    /// <summary>The whole of a cut text in a small box beside the pointer, kept inside the window.</summary>
    void DrawTooltip(string text)
    {
        if (state.Pointer is not { } p) return;
        var fs = MathF.Round(MathF.Max(14, MathF.Min(engine.Screen.Width, engine.Screen.Height) / 40f));
        var face = fonts.Regular;
        var maxW = MathF.Min(engine.Screen.Width * 0.6f, 900);
        var lines = TextLayout.Build([new TextPart.Span(text.Replace('\n', ' '), false)], maxW, (s, _) => Measure(face, s, fs));
        var w = lines.Max(l => l.Width) + fs;
        var h = lines.Count * fs * LineSpacing + fs * 0.6f;
        var x = Math.Clamp(p.X + 12, 0, MathF.Max(0, engine.Screen.Width - w));
        var y = p.Y + 22 + h > engine.Screen.Height ? p.Y - 8 - h : p.Y + 22;
        RoundedRect(new ScreenRect(x, y, w, h), fs * 0.3f, new Color(12, 16, 20, 240));
        var ty = y + fs * 0.3f;
        foreach (var line in lines)
        {
            var tx = x + fs * 0.5f;
            foreach (var run in line.Runs)
            {
                Raylib.DrawTextEx(face.For(fs), run.Text, new Vector2(MathF.Round(tx), MathF.Round(ty)), fs, face.Spacing(fs), new Color(241, 250, 238, 255));
                tx += run.Width;
            }
            ty += fs * LineSpacing;
        }
    }

    /// <summary>At most <paramref name="maxLines"/> lines, each within <paramref name="width"/>; a line
    /// that is cut, or the last kept line when more follow, ends in an ellipsis.</summary>
    List<TextLayout.Line> Clipped(List<TextLayout.Line> lines, int maxLines, float width, float fs)
    {
        var kept = new List<TextLayout.Line>(Math.Min(lines.Count, maxLines));
        for (var i = 0; i < lines.Count && i < maxLines; i++)
        {
            var line = lines[i];
            var more = i == maxLines - 1 && lines.Count > maxLines;
            if (!more && line.Width <= width + 0.5f) { kept.Add(line); continue; }
            var bold = line.Runs.Count > 0 && line.Runs.All(r => r.Bold);
            var face = fonts.Face(bold);
            var all = string.Concat(line.Runs.Select(r => r.Text)).TrimEnd();
            // The longest start of the line that still fits with the ellipsis after it.
            int lo = 0, hi = all.Length;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (Measure(face, all[..mid].TrimEnd() + "\u2026", fs) <= width) lo = mid;
                else hi = mid - 1;
            }
            if (lo > 0 && char.IsHighSurrogate(all[lo - 1])) lo--;
            var shown = all[..lo].TrimEnd() + "\u2026";
            var w = Measure(face, shown, fs);
            kept.Add(new TextLayout.Line([new TextLayout.Run(shown, bold, w)], w));
        }
        return kept;
    }

    /// <summary>Width of a run as it is drawn; runs drawn one after another keep the spacing between them.</summary>
    static float Measure(FontFace face, string s, float fs)
    {
        var spacing = face.Spacing(fs);
        return Raylib.MeasureTextEx(face.For(fs), s, fs, spacing).X + spacing;
    }

    // ---- fireworks ----------------------------------------------------------------------------

    const float BurstEvery = 0.55f;
    const float BurstLife = 1.5f;
    const int SparksPerBurst = 56;

    /// <summary>
    /// Bursts of sparks over the element's rectangle while its effect plays. Each burst is worked out
    /// from the time since the effect started and a seed, so nothing is kept between frames.
    /// </summary>
    void DrawFireworks(Element e, ParticlePart part, ScreenRect r, float opacity)
    {
        var t = (float)(engine.Time - part.StartedAt);
        if (t < 0) return;
        var area = r.W * r.H < 2500 ? new ScreenRect(r.Centre.X - 250, r.Centre.Y - 180, 500, 360) : r;
        var pxScale = MathF.Max(0.5f, MathF.Min(area.W, area.H) / 500f);
        var seed = (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(e);
        var first = Math.Max(0, (int)MathF.Floor((t - BurstLife) / BurstEvery) + 1);
        var last = (int)MathF.Floor(t / BurstEvery);
        for (var b = first; b <= last; b++)
        {
            var age = t - b * BurstEvery;
            if (age < 0 || age > BurstLife) continue;
            var rng = new Spark(seed ^ (uint)(b * 2654435761u));
            var origin = new Vector2(area.X + area.W * (0.2f + 0.6f * rng.Next()), area.Y + area.H * (0.15f + 0.45f * rng.Next()));
            var hue = rng.Next();
            var baseColor = Mix(part.Color, Hue(hue), 0.55f);
            var fade = 1 - age / BurstLife;
            if (age < 0.12f)
                shapes.Circle(origin, (10 + 60 * age) * pxScale, ToColor(new Rgba(1, 1, 0.9f, 0.6f * (1 - age / 0.12f)), opacity));
            for (var i = 0; i < SparksPerBurst; i++)
            {
                var angle = MathF.Tau * (i + 0.6f * rng.Next()) / SparksPerBurst;
                var speed = (140 + 160 * rng.Next()) * pxScale;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                Vector2 At(float a) => origin + dir * speed * a * (1 - 0.3f * a) + new Vector2(0, 110 * pxScale * a * a);
                var pos = At(age);
                var tint = i % 5 == 0 ? new Rgba(1, 1, 1) : baseColor;
                var size = (2.6f + 1.8f * rng.Next()) * pxScale * (0.55f + 0.45f * fade);
                shapes.Circle(At(MathF.Max(0, age - 0.08f)), size * 0.7f, ToColor(tint.WithAlpha(0.35f * fade), opacity));
                shapes.Circle(pos, size, ToColor(tint.WithAlpha(fade), opacity));
            }
        }
    }

    static Rgba Mix(Rgba a, Rgba b, float k) => new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, 1);

    static Rgba Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Rgba(r, g, b);
    }

    /// <summary>A small deterministic random sequence (xorshift) for the sparks of one burst.</summary>
    struct Spark(uint seed)
    {
        uint s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            return (s & 0xFFFFFF) / (float)0x1000000;
        }
    }

    public void Dispose()
    {
        textures.Dispose();
        shapes.Dispose();
        shaped.Dispose();
        layouts.Clear();
    }
}
