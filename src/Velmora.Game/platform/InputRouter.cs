using System.Numerics;

namespace Velmora.Game.Platform;

/// <summary>A behaviour that is told when a press and a release both landed on its element's collision box.</summary>
public interface ITapHandler
{
    void OnTap();
}

public enum EditKey { Backspace, Delete, Left, Right, Home, End, Enter, Tab, BackTab, SelectAll, Cut, Up, Down, Space }

/// <summary>
/// A behaviour of a screen that answers the arrow keys and Enter while its element is shown: Up and
/// Down always reach it (text fields are one line), Left, Right, Enter, Home, End and Space only while no text field has
/// the keyboard. Returns whether it used the key.
/// </summary>
public interface IKeyHandler
{
    bool OnKey(EditKey key);
}

/// <summary>
/// Turns pointer and keyboard events (screen pixels, origin bottom-left) into button clicks, slider
/// drags, text-field typing and taps on cards. The window feeds it; tests can too.
/// </summary>
public sealed class InputRouter(Engine engine)
{
    Element? pressed;
    Element? dragging;

    /// <summary>The text field that receives typing, if any.</summary>
    public Element? Focused { get; private set; }

    /// <summary>What the Escape key (the platform's back action) does on the screen now shown.</summary>
    public Action? OnBack { get; set; }

    public void Back() => OnBack?.Invoke();

    /// <summary>Gives a text field the keyboard, its caret at the end (none to take it away).</summary>
    public void Focus(Element? field)
    {
        Focused = field?.Field != null ? field : null;
        if (Focused?.Field is { } f)
        {
            f.Caret = f.Text.Length;
            f.ClearSelection();
        }
    }

    /// <summary>The element that would take a press at this point: a button, slider, field, collider
    /// or any other picture that blocks what lies behind it.</summary>
    public Element? HitTest(float px, float py)
    {
        var world = engine.Camera.ScreenToWorldPoint(px, py);
        var order = DrawOrder.BackToFront(engine);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (e.EffectiveOpacity <= 0.001f || !e.EffectiveInput) continue;
            if (e.IsUi)
            {
                var target = e.Button != null || e.Slider != null || e.Field != null || e.Image != null;
                if (target && DrawOrder.Contains(e, world)) return e;
            }
            else if (e.Collider != null && DrawOrder.ColliderContains(e, world)) return e;
        }
        return null;
    }

    /// <summary>How long after a click that changed what lies under the pointer a press on another button at
    /// that place is ignored: the second half of a double click does not click through to the next screen.</summary>
    public static readonly TimeSpan ClickGuard = TimeSpan.FromMilliseconds(250);

    /// <summary>Real time in stopwatch ticks (a test may set its own).</summary>
    internal Func<long> Now = System.Diagnostics.Stopwatch.GetTimestamp;

    Element? lastClicked;
    Vector2 lastClickAt;
    long lastClickTime;

    /// <summary>Whether a press on <paramref name="button"/> is the second half of a double click after a
    /// click that opened or closed a screen: soon, at the same place, and the clicked button is no longer
    /// what lies there.</summary>
    bool Guarded(Element? button, float px, float py)
    {
        if (lastClicked == null || button == null || button == lastClicked) return false;
        if (Vector2.Distance(lastClickAt, new Vector2(px, py)) > 12) return false;
        if (System.Diagnostics.Stopwatch.GetElapsedTime(lastClickTime, Now()) > ClickGuard) return false;
        return Up(HitTest(lastClickAt.X, lastClickAt.Y), e => e.Button != null) != lastClicked;
    }

    public void PointerDown(float px, float py)
    {
        var hit = HitTest(px, py);
        if (Guarded(Up(hit, e => e.Button != null), px, py))
        {
            pressed = null;
            return;
        }
        pressed = hit;
        var field = Up(hit, e => e.Field != null);
        if (field != Focused)
        {
            Focused = field;
            if (field?.Field is { } f)
            {
                f.Caret = f.Text.Length;
                f.ClearSelection();
            }
        }
        var slider = Up(hit, e => e.Slider != null);
        if (slider != null)
        {
            dragging = slider;
            DragTo(slider, px, py);
        }
    }

    public void PointerMove(float px, float py)
    {
        if (dragging != null) DragTo(dragging, px, py);
    }

    public void PointerUp(float px, float py)
    {
        var hit = HitTest(px, py);
        var down = pressed;
        pressed = null;
        if (dragging != null)
        {
            DragTo(dragging, px, py);
            dragging = null;
            return;
        }
        if (down == null || hit == null) return;
        var button = Up(down, e => e.Button != null);
        if (button != null)
        {
            if (Up(hit, e => e.Button != null) == button && button.Button!.Interactable)
            {
                lastClicked = button;
                lastClickAt = new Vector2(px, py);
                lastClickTime = Now();
                button.Button.OnClick?.Invoke();
            }
            return;
        }
        if (down.Collider != null && hit == down)
            foreach (var b in down.Behaviours)
                if (b is ITapHandler tap && !b.IsDestroyed) tap.OnTap();
    }

    /// <summary>Scrolls the scroll area under the pointer: its first child (the content) moves.</summary>
    public void Scroll(float px, float py, float pixels)
    {
        var area = ScrollAreaAt(px, py);
        if (area == null || area.Children.Count == 0) return;
        var content = area.Children[0];
        if (content.Rect == null) return;
        var overflow = Math.Max(0, content.Size.Y - area.Size.Y);
        var y = Math.Clamp(content.Rect.AnchoredPosition.Y - pixels, 0, overflow);
        content.Rect.AnchoredPosition = new Vector2(content.Rect.AnchoredPosition.X, y);
    }

    public void TypeText(string text)
    {
        if (Focused?.Field is { } f && Focused.EffectiveInput && !Focused.IsDestroyed) f.Insert(text);
    }

    public void Paste(string text)
    {
        text = text.Replace("\r", "");
        TypeText(Focused?.Field is { Multiline: true } ? text : text.Replace("\n", " "));
    }

    public void Key(EditKey key)
    {
        if (key is EditKey.Tab or EditKey.BackTab)
        {
            FocusNext(key == EditKey.BackTab);
            return;
        }
        var typing = Focused?.Field != null && Focused.EffectiveInput && !Focused.IsDestroyed;
        if ((key is EditKey.Up or EditKey.Down || (!typing && key is EditKey.Left or EditKey.Right or EditKey.Enter or EditKey.Home or EditKey.End or EditKey.Space)) && KeyToScreen(key)) return;
        if (!typing || Focused?.Field is not { } f) return;
        switch (key)
        {
            case EditKey.Backspace: f.Backspace(); break;
            case EditKey.Delete: f.Delete(); break;
            case EditKey.Left: f.MoveCaret(-1); break;
            case EditKey.Right: f.MoveCaret(1); break;
            case EditKey.Home: f.ClearSelection(); f.Caret = 0; break;
            case EditKey.End: f.ClearSelection(); f.Caret = f.Text.Length; break;
            case EditKey.SelectAll: f.SelectAll(); break;
            case EditKey.Cut: f.DeleteSelection(); break;
            case EditKey.Enter:
                if (f.Multiline) f.Insert("\n");
                else f.OnSubmit?.Invoke(f.Text);
                break;
        }
    }

    public void Unfocus() => Focused = null;

    /// <summary>Offers a key to the shown screens that take keys (the first that uses it has it).</summary>
    bool KeyToScreen(EditKey key)
    {
        foreach (var handler in engine.FindBehaviours<IKeyHandler>())
            if (handler is Behaviour { Element: { } e } && !e.IsDestroyed && e.EffectiveOpacity > 0.001f && e.EffectiveInput && handler.OnKey(key))
                return true;
        return false;
    }

    /// <summary>Moves the keyboard to the next (or previous) shown field, in reading order: top to bottom, then left to right.</summary>
    public void FocusNext(bool backwards = false)
    {
        var fields = new List<(Element e, System.Numerics.Vector3 at)>();
        foreach (var scene in engine.Scenes)
            foreach (var e in scene.AllElements())
                if (e.Field != null && !e.IsDestroyed && e.EffectiveOpacity > 0.001f && e.EffectiveInput)
                    fields.Add((e, e.GetWorldCorners()[1]));
        if (fields.Count == 0) return;
        var tolerance = engine.Camera.WorldUnitsPerPixel * 4;
        fields.Sort((a, b) => MathF.Abs(a.at.Y - b.at.Y) > tolerance ? b.at.Y.CompareTo(a.at.Y) : a.at.X.CompareTo(b.at.X));
        var at = fields.FindIndex(f => f.e == Focused);
        var next = at < 0 ? (backwards ? fields.Count - 1 : 0) : (at + (backwards ? -1 : 1) + fields.Count) % fields.Count;
        Focus(fields[next].e);
    }

    /// <summary>Told of every file dropped onto the window (its full path).</summary>
    public event Action<string>? FileDropped;

    public void DropFile(string path) => FileDropped?.Invoke(path);

    void DragTo(Element slider, float px, float py)
    {
        var world = engine.Camera.ScreenToWorldPoint(px, py);
        var c = slider.GetWorldCorners();
        var width = c[2].X - c[0].X;
        if (width <= 0) return;
        slider.Slider!.Value = (world.X - c[0].X) / width;
    }

    /// <summary>The clipped list under the point: the one holding what is hit there, or else the topmost
    /// one in front of it that contains the point (the pointer may rest on a gap between two rows, where
    /// nothing of the list itself takes input, and the wheel must still scroll it).</summary>
    Element? ScrollAreaAt(float px, float py)
    {
        var hit = HitTest(px, py);
        if (Up(hit, e => e.Clip && e.IsUi) is { } holding) return holding;
        var world = engine.Camera.ScreenToWorldPoint(px, py);
        var order = DrawOrder.BackToFront(engine);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (e == hit) break;
            if (e.Clip && e.IsUi && e.EffectiveOpacity > 0.001f && e.EffectiveInput && DrawOrder.Contains(e, world)) return e;
        }
        return null;
    }

    static Element? Up(Element? e, Func<Element, bool> test)
    {
        for (; e != null; e = e.Parent) if (test(e)) return e;
        return null;
    }
}
