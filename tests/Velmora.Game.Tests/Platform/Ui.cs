using System.Numerics;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

/// <summary>Builds UI trees for tests and reads back where things landed.</summary>
static class Ui
{
    public static (Engine engine, Element canvas) Canvas(float screenWidth = 1280, float screenHeight = 800, float depth = 100)
    {
        var engine = new Engine();
        engine.Screen.Width = screenWidth;
        engine.Screen.Height = screenHeight;
        Element? canvas = null;
        engine.LoadScene("MenuScene", s =>
        {
            canvas = s.CreateRoot("Canvas");
            canvas.Canvas = new CanvasPart { Depth = depth };
        });
        return (engine, canvas!);
    }

    public static Element Add(this Element parent, string name, UiRect rect, Action<Element>? setup = null)
    {
        var e = new Element(name) { Rect = rect };
        setup?.Invoke(e);
        parent.Add(e);
        return e;
    }

    public static Element Button(this Element parent, string name, UiRect rect, Action onClick) =>
        parent.Add(name, rect, e =>
        {
            e.Image = new ImagePart();
            e.Button = new ButtonPart { OnClick = onClick };
        });

    public static Element Panel(this Element parent, string name, UiRect rect) =>
        parent.Add(name, rect, e => e.Image = new ImagePart());

    /// <summary>The element's rectangle in screen pixels (origin bottom-left): x0, y0, x1, y1.</summary>
    public static (float x0, float y0, float x1, float y1) ScreenBox(Engine engine, Element e)
    {
        var c = e.GetWorldCorners();
        var bl = engine.Camera.WorldToScreenPoint(c[0]);
        var tr = engine.Camera.WorldToScreenPoint(c[2]);
        return (Round(bl.X), Round(bl.Y), Round(tr.X), Round(tr.Y));
    }

    /// <summary>Screen pixel of a point given in canvas pixels from the screen's centre (canvas scale 1).</summary>
    public static Vector2 At(Engine engine, float x, float y) => new(engine.Screen.Width / 2 + x, engine.Screen.Height / 2 + y);

    static float Round(float v) => MathF.Round(v * 1000) / 1000;
}
