using System.Numerics;

namespace Velmora.Game.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>Text drawn in the element's rectangle. Rich text supports &lt;b&gt;…&lt;/b&gt; spans.</summary>
public sealed class TextPart
{
    public string Content = "";
    public float Size = 24;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    public bool Rich = true;
    public bool Wrap = true;
    /// <summary>At most this many lines (0: any number); text that does not fit in them, or in the
    /// rectangle's width, ends in an ellipsis. Names are shown this way wherever they appear.</summary>
    public int MaxLines;
    /// <summary>The smallest size the text is drawn at, in window pixels (0: none): names stay readable
    /// on a small, crowded table.</summary>
    public float MinPixelSize;

    public readonly record struct Span(string Text, bool Bold);

    /// <summary>Splits the content into plain and bold runs; an unclosed &lt;b&gt; runs to the end.</summary>
    public IReadOnlyList<Span> Spans()
    {
        var spans = new List<Span>();
        if (!Rich || (Content.IndexOf('<') < 0 && Content.IndexOf('&') < 0))
        {
            spans.Add(new Span(Content, false));
            return spans;
        }
        var bold = false;
        var i = 0;
        var run = new System.Text.StringBuilder();
        while (i < Content.Length)
        {
            if (Content.AsSpan(i).StartsWith("<b>", StringComparison.OrdinalIgnoreCase) ||
                Content.AsSpan(i).StartsWith("</b>", StringComparison.OrdinalIgnoreCase))
            {
                var closing = Content[i + 1] == '/';
                if (run.Length > 0) { spans.Add(new Span(run.ToString(), bold)); run.Clear(); }
                bold = !closing;
                i += closing ? 4 : 3;
                continue;
            }
            // Text from outside (names) is escaped so that it cannot open or close a span.
            if (Content.AsSpan(i).StartsWith("&lt;", StringComparison.Ordinal)) { run.Append('<'); i += 4; continue; }
            if (Content.AsSpan(i).StartsWith("&amp;", StringComparison.Ordinal)) { run.Append('&'); i += 5; continue; }
            run.Append(Content[i]);
            i++;
        }
        if (run.Length > 0) spans.Add(new Span(run.ToString(), bold));
        return spans;
    }

    public string PlainText => string.Concat(Spans().Select(s => s.Text));

    /// <summary>Escapes outside text (a name from the server) for use inside rich text.</summary>
    public static string Escape(string text) => text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);
}

public enum ImageMode { Simple, Sliced }

/// <summary>A picture drawn over the element's rectangle, tinted by <see cref="Color"/>.</summary>
public sealed class ImagePart
{
    public Picture? Picture;
    public Rgba Color = Rgba.White;
    public ImageMode Mode = ImageMode.Simple;
    public bool PreserveAspect;
    /// <summary>Corner rounding in the element's local units (0 = square corners); used when there is no picture.</summary>
    public float CornerRadius;
}

/// <summary>A horizontal slider with a value from 0 (left) to 1 (right).</summary>
public sealed class SliderPart
{
    float value;
    public Rgba TrackColor = new(0.2f, 0.2f, 0.25f);
    public Rgba FillColor = new(0.35f, 0.65f, 0.55f);
    public Rgba HandleColor = Rgba.White;
    public Action<float>? OnChanged;

    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == this.value) return;
            this.value = v;
            OnChanged?.Invoke(v);
        }
    }
}

/// <summary>A one-line text entry. With <see cref="Password"/> the text is drawn as dots.</summary>
public sealed class TextFieldPart
{
    string text = "";
    public bool Password;
    public string Placeholder = "";
    public int CharacterLimit = 256;
    public int Caret;
    public float FontSize = 24;
    public Rgba TextColor = Rgba.Black;
    public Rgba BackColor = Rgba.White;
    public Action<string>? OnChanged;
    public Action<string>? OnSubmit;
    /// <summary>Several lines: Enter starts a new line (and does not submit), the text wraps in the field.</summary>
    public bool Multiline;

    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (v.Length > CharacterLimit) v = v[..CharacterLimit];
            Caret = Math.Clamp(Caret, 0, v.Length);
            if (v == text) return;
            text = v;
            if (Caret > text.Length) Caret = text.Length;
            OnChanged?.Invoke(text);
        }
    }

    /// <summary>What the field shows: the text, or one bullet per character for a password.</summary>
    public string Shown => Password ? new string('\u2022', text.Length) : text;

    /// <summary>The other end of the selection (the caret is one end), or −1 when nothing is selected.</summary>
    public int SelectionAnchor = -1;

    public bool HasSelection => SelectionAnchor >= 0 && SelectionAnchor != Caret;

    /// <summary>The selected span (start, length), empty when nothing is selected.</summary>
    public (int start, int length) Selection
    {
        get
        {
            if (!HasSelection) return (Math.Clamp(Caret, 0, text.Length), 0);
            var a = Math.Clamp(SelectionAnchor, 0, text.Length);
            var b = Math.Clamp(Caret, 0, text.Length);
            return (Math.Min(a, b), Math.Abs(a - b));
        }
    }

    /// <summary>The selected text; a password field never gives its text away.</summary>
    public string SelectedText => Password || !HasSelection ? "" : text.Substring(Selection.start, Selection.length);

    /// <summary>The field holds as many characters as it takes.</summary>
    public bool AtLimit => text.Length >= CharacterLimit;

    /// <summary>Selects the whole text; an empty field has nothing to select (no anchor is left behind
    /// for the next typing to stretch into a selection).</summary>
    public void SelectAll()
    {
        Caret = text.Length;
        SelectionAnchor = text.Length > 0 ? 0 : -1;
    }

    public void ClearSelection() => SelectionAnchor = -1;

    /// <summary>Removes the selected text; true when there was any.</summary>
    public bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var (start, length) = Selection;
        ClearSelection();
        Caret = start;
        Text = text.Remove(start, length);
        return true;
    }

    public void Insert(string s)
    {
        s = new string(s.Where(c => !char.IsControl(c) || (Multiline && c == '\n')).ToArray());
        if (s.Length == 0) return;
        if (!DeleteSelection()) ClearSelection();
        var room = CharacterLimit - text.Length;
        if (room <= 0) return;
        if (s.Length > room) s = s[..room];
        var at = Math.Clamp(Caret, 0, text.Length);
        Caret = at + s.Length;
        Text = text.Insert(at, s);
    }

    public void Backspace()
    {
        if (DeleteSelection()) return;
        ClearSelection();
        var at = Math.Clamp(Caret, 0, text.Length);
        if (at == 0) return;
        Caret = at - 1;
        Text = text.Remove(at - 1, 1);
    }

    public void Delete()
    {
        if (DeleteSelection()) return;
        ClearSelection();
        var at = Math.Clamp(Caret, 0, text.Length);
        if (at >= text.Length) return;
        Text = text.Remove(at, 1);
    }

    public void MoveCaret(int delta)
    {
        ClearSelection();
        Caret = Math.Clamp(Caret + delta, 0, text.Length);
    }
}

/// <summary>Makes the element clickable. The label, if any, is a child with a text part.</summary>
public sealed class ButtonPart
{
    public Action? OnClick;
    public bool Interactable = true;
}

/// <summary>A rectangle that receives taps on world objects (cards). Size is in local units.</summary>
public sealed class BoxCollider
{
    public Vector2 Size;
    public Vector2 Offset;
}

/// <summary>Stacks the element's children from the top, one under the other.</summary>
public sealed class LayoutGroup
{
    public float Spacing = 4;
    public float PaddingTop = 4;
    public float PaddingSide;
    /// <summary>Children take the content's width (less the side padding).</summary>
    public bool ChildControlWidth = true;
    /// <summary>The content grows to hold all its children (for scroll areas).</summary>
    public bool FitHeight = true;
}

/// <summary>
/// Root of a UI tree laid out in canvas pixels. The canvas scales its reference resolution to the
/// window and sits at depth <see cref="Depth"/> among the world objects (smaller is in front).
/// </summary>
public sealed class CanvasPart
{
    public Vector2 ReferenceResolution = new(1280, 800);
    public float Depth = 100;
    /// <summary>0 matches the width, 1 the height, between them a geometric blend.</summary>
    public float MatchWidthOrHeight = 0.5f;
}

/// <summary>A particle effect (fireworks); the window draws it while it plays.</summary>
public sealed class ParticlePart
{
    public bool Playing { get; private set; }
    public double StartedAt { get; private set; }
    public Rgba Color = new(1f, 0.85f, 0.3f);
    internal Engine? Engine;

    public void Play()
    {
        Playing = true;
        StartedAt = Engine?.Time ?? 0;
    }

    public void Stop() => Playing = false;
}

/// <summary>A named sound clip; playing it goes through the engine's sound service.</summary>
public sealed class SoundPart
{
    public string Clip = "";
    internal Engine? Engine;

    public void Play() => Engine?.Services.Sound.Play(Clip);
}

/// <summary>
/// Rectangle of a UI element in its parent's rectangle, in canvas pixels: anchors are fractions of
/// the parent's size, the pivot is a fraction of the element's own size.
/// </summary>
public sealed class UiRect
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    Vector2 sizeDelta = new(100, 100);

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (sizeDelta == value) return;
            sizeDelta = value;
            Element.LayoutChanged();
        }
    }

    public float Z;

    public static UiRect At(float x, float y, float w, float h, float anchorX = 0.5f, float anchorY = 0.5f) =>
        new() { AnchorMin = new(anchorX, anchorY), AnchorMax = new(anchorX, anchorY), AnchoredPosition = new(x, y), SizeDelta = new(w, h), Pivot = new(0.5f, 0.5f) };

    public static UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f), AnchoredPosition = new((left - right) / 2, (bottom - top) / 2), SizeDelta = new(-(left + right), -(top + bottom)) };
}
