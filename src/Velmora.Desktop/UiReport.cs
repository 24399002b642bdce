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
        foreach (var e in DrawOrder.BackToFront(engine))
        {
            if (!e.IsUi || e.Canvas != null || e.EffectiveOpacity <= 0.001f) continue;
            var kind = Kind(e);
            if (kind == null) continue;
            if (renderer.Locate(engine, e) is not { } r || r.W < 1 || r.H < 1) continue;
            if (Clipped(engine, renderer, e, r) is not { } shown) continue;
            if (!first) json.Append(',');
            first = false;
            json.Append("{\"name\":").Append(Quote(e.Name))
                .Append(",\"kind\":\"").Append(kind)
                .Append("\",\"text\":").Append(Quote(Text(e)))
                .Append(",\"rect\":[")
                .Append(N(shown.X * k.X)).Append(',').Append(N(shown.Y * k.Y)).Append(',')
                .Append(N(shown.W * k.X)).Append(',').Append(N(shown.H * k.Y)).Append("]}");
        }
        json.Append("]}");
        return json.ToString();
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
