using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// With --report-ui the window prints "ui {json}" whenever the shown screen changes: every shown UI
/// element with a kind (button, field, text, image, toggle, slider), its text (a password field's as
/// dots) and its rectangle [left, top, width, height] in window pixels from the top-left corner. A
/// program that drives the window with the real mouse and keyboard reads it to know where to click.
/// </summary>
sealed class UiReport
{
    string last = "";

    public void Report(Engine engine, Renderer renderer, Vector2 windowScale)
    {
        var line = Describe(engine, renderer, windowScale);
        if (line == last) return;
        last = line;
        Console.WriteLine("ui " + line);
    }

    internal static string Describe(Engine engine, Renderer renderer, Vector2 k)
    {
        var json = new StringBuilder(4096);
        json.Append("{\"elements\":[");
        var first = true;
        var order = DrawOrder.BackToFront(engine);
        // Pictures and panels that take clicks, to tell what lies wholly under one drawn later (the page
        // under a dialog's shade, which can be neither clicked nor properly seen).
        var shownRects = new List<(Element e, ScreenRect r, int at)>();
        var covers = new List<(Element e, ScreenRect r, int at)>();
        for (var i = 0; i < order.Count; i++)
        {
            var e = order[i];
            if (!e.IsUi || e.Canvas != null || e.EffectiveOpacity <= 0.001f) continue;
            if (e.Image != null && e.EffectiveInput && renderer.Locate(engine, e) is { W: >= 1, H: >= 1 } cover)
                covers.Add((e, cover, i));
            var kind = Kind(e);
            if (kind == null) continue;
            if (renderer.Locate(engine, e) is not { } r || r.W < 1 || r.H < 1) continue;
            if (Clipped(engine, renderer, e, r) is not { } shown) continue;
            shownRects.Add((e, shown, i));
        }
        foreach (var (e, shown, at) in shownRects)
        {
            if (!first) json.Append(',');
            first = false;
            json.Append("{\"name\":").Append(Quote(e.Name))
                .Append(",\"control\":").Append(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Control(e)))
                .Append(",\"covered\":").Append(Covered(e, shown, at, covers) ? "true" : "false")
                .Append(",\"kind\":\"").Append(Kind(e))
                .Append("\",\"text\":").Append(Quote(Text(e)))
                .Append(",\"rect\":[")
                .Append(N(shown.X * k.X)).Append(',').Append(N(shown.Y * k.Y)).Append(',')
                .Append(N(shown.W * k.X)).Append(',').Append(N(shown.H * k.Y)).Append("]}");
        }
        json.Append("]}");
        return json.ToString();
    }

    /// <summary>Whether a panel that takes clicks, drawn later and not one of the element's own ancestors, lies over all of it.</summary>
    static bool Covered(Element e, ScreenRect r, int at, List<(Element e, ScreenRect r, int at)> covers)
    {
        foreach (var (panel, c, drawn) in covers)
        {
            if (drawn <= at || c.X > r.X + 0.5f || c.Y > r.Y + 0.5f || c.Right < r.Right - 0.5f || c.Bottom < r.Bottom - 0.5f) continue;
            var ancestor = false;
            for (var p = e.Parent; p != null && !ancestor; p = p.Parent) ancestor = p == panel;
            if (!ancestor) return true;
        }
        return false;
    }

    /// <summary>The control an element is part of: its outermost button or field (a row that is a
    /// button, a bell with its badge), or the row of a list it sits in; otherwise the element itself.</summary>
    static Element Control(Element e)
    {
        Element? control = null;
        for (var p = e; p != null; p = p.Parent)
        {
            if (p.Button != null || p.Field != null) control = p;
            if (p.Parent?.Layout != null) return p;
        }
        return control ?? e;
    }

    static string? Kind(Element e)
    {
        if (e.Field != null) return "field";
        if (e.Slider != null) return "slider";
        if (e.Button != null) return "button";
        // A button's own label is reported as the button's text.
        if (e.Text != null) return e.Parent?.Button != null || e.Text.Content.Length == 0 ? null : "text";
        if (e.Image?.Picture != null) return "image";
        return null;
    }

    static string Text(Element e)
    {
        if (e.Field != null) return e.Field.Shown;
        if (e.Button != null)
        {
            foreach (var c in e.Children)
                if (c.Text != null) return c.Text.PlainText;
            return "";
        }
        return e.Text?.PlainText ?? "";
    }

    /// <summary>The part of the rectangle inside every scroll area round it, or none when nothing of it shows.</summary>
    static ScreenRect? Clipped(Engine engine, Renderer renderer, Element e, ScreenRect r)
    {
        var shown = r;
        for (var p = e.Parent; p != null; p = p.Parent)
        {
            if (!p.Clip) continue;
            if (renderer.Locate(engine, p) is not { } area) return null;
            shown = shown.Intersect(area);
            if (shown.IsEmpty || shown.W < 1 || shown.H < 1) return null;
        }
        return shown;
    }

    static string N(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
