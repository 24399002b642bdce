/*
 * Builds UI elements in code by attaching parts to a new Element and returning it for further
 * changes. Rect is the base step: it creates the element and adds it to the parent, and Panel,
 * Label, Image and Field call it before setting their own parts. Button stacks Panel and Label.
 * Anchored makes no element, only the rectangle that a caller passes to these builders.
 */
using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>Small builders for UI elements, so scene layouts read as a list of what is on screen.</summary>
public static class Ui
{
    public static readonly Rgba PanelColour = new(0.08f, 0.12f, 0.16f, 0.94f);
    public static readonly Rgba ButtonColour = new(0.17f, 0.33f, 0.45f, 1f);
    public static readonly Rgba ButtonLightColour = new(0.93f, 0.94f, 0.9f, 1f);

    /// <summary>
    /// Takes no parent and adds the element to nothing here, so placing it is left to the caller.
    /// </summary>
    public static Element Canvas(string name, float depth)
    {
        var e = new Element(name) { Canvas = new CanvasPart { Depth = depth } };
        return e;
    }

    public static Element Rect(Element parent, string name, UiRect rect, string? tag = null)
    {
        var e = new Element(name, tag) { Rect = rect };
        parent.Add(e);
        return e;
    }

    /// <summary>
    /// A null colour means PanelColour, because a static readonly value cannot be a default
    /// argument.
    /// </summary>
    public static Element Panel(Element parent, string name, UiRect rect, Rgba? colour = null, float radius = 18)
    {
        var e = Rect(parent, name, rect);
        e.Image = new ImagePart { Color = colour ?? PanelColour, CornerRadius = radius };
        return e;
    }

    public static Element Label(Element parent, string name, UiRect rect, string text, float size, Rgba? colour = null, TextAlign align = TextAlign.Center)
    {
        var e = Rect(parent, name, rect);
        e.Text = new TextPart { Content = text, Size = size, Color = colour ?? Template.whiteColor(), Align = align };
        return e;
    }

    /// <summary>A button with a rounded background and its label as first child.</summary>
    public static Element Button(Element parent, string name, UiRect rect, string label, Action onClick, float size = 26, Rgba? colour = null, Rgba? labelColour = null)
    {
        var e = Panel(parent, name, rect, colour ?? ButtonColour, 14);
        e.Button = new ButtonPart { OnClick = onClick };
        // The label stretches over the whole button and is named after it, so "Play" gets a child
        // "PlayLabel". Code that looks the label up by name depends on that suffix.
        Label(e, name + "Label", UiRect.Stretch(), label, size, labelColour ?? Template.whiteColor());
        return e;
    }

    /// <summary>
    /// A null picture still gets an ImagePart, so one can be assigned later without building the
    /// part.
    /// </summary>
    public static Element Image(Element parent, string name, UiRect rect, Picture? picture, Rgba? colour = null)
    {
        var e = Rect(parent, name, rect);
        e.Image = new ImagePart { Picture = picture, Color = colour ?? Rgba.White, PreserveAspect = true };
        return e;
    }

    /// <summary>A one-line text field on a rounded white ground; <paramref name="password"/> shows dots.</summary>
    public static Element Field(Element parent, string name, UiRect rect, string placeholder, bool password = false, int limit = 256, float size = 24)
    {
        var e = Rect(parent, name, rect);
        // The text colour is nearly black because the ground set below is white.
        e.Field = new TextFieldPart { Placeholder = placeholder, Password = password, CharacterLimit = limit, FontSize = size, TextColor = new Rgba(0.08f, 0.1f, 0.12f) };
        e.Image = new ImagePart { Color = Rgba.White, CornerRadius = 10 };
        return e;
    }

    /// <summary>
    /// Both anchors are the same point, so w and h go in as the size itself: w 200 and h 60 give
    /// SizeDelta (200, 60).
    /// </summary>
    public static UiRect Anchored(float anchorX, float anchorY, float x, float y, float w, float h, float pivotX = 0.5f, float pivotY = 0.5f) => new()
    {
        AnchorMin = new Vector2(anchorX, anchorY),
        AnchorMax = new Vector2(anchorX, anchorY),
        Pivot = new Vector2(pivotX, pivotY),
        AnchoredPosition = new Vector2(x, y),
        SizeDelta = new Vector2(w, h),
    };
}
