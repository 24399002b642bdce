using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// Feeds the window's mouse and keyboard to the engine's <see cref="InputRouter"/>. Raylib reports the
/// pointer in window coordinates with y down; the router takes render pixels with the origin at the
/// bottom-left. Events are posted to the engine's main-thread queue, so they are handled inside the
/// next <see cref="Engine.Tick"/> like everything else the game does.
/// </summary>
internal sealed class WindowInput
{
    /// <summary>Pixels scrolled per notch of the mouse wheel.</summary>
    public const float ScrollStep = 40f;

    static readonly (KeyboardKey key, EditKey edit)[] RepeatingKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace),
        (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left),
        (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Up, EditKey.Up),
        (KeyboardKey.Down, EditKey.Down),
    ];

    static readonly (KeyboardKey key, EditKey edit)[] SingleKeys =
    [
        (KeyboardKey.Home, EditKey.Home),
        (KeyboardKey.End, EditKey.End),
        (KeyboardKey.Enter, EditKey.Enter),
        (KeyboardKey.Space, EditKey.Space),
        (KeyboardKey.KpEnter, EditKey.Enter),
    ];

    Vector2? lastPointer;
    long polls, ctrlPressedAt = -10;
    readonly StringBuilder typed = new();

    /// <summary>The pointer in router coordinates (render pixels, origin bottom-left).</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>The button element under the press while the left button is held.</summary>
    public Element? PressedButton { get; private set; }

    /// <summary>Real time of the last key that edits text: the caret stays lit while typing.</summary>
    public double LastEdit { get; private set; }

    /// <summary>The window's clock (milliseconds), for <see cref="FirstEventAt"/>.</summary>
    public System.Diagnostics.Stopwatch? Clock { get; set; }

    /// <summary>When the first wheel, button or key event came since this was last cleared (a pointer that
    /// only moves asks for no change, so it does not count).</summary>
    public double? FirstEventAt { get; set; }

    void Seen() => FirstEventAt ??= Clock?.Elapsed.TotalMilliseconds;

    /// <summary>Converts a raylib window position (y down) to router coordinates (render pixels, y up).</summary>
    public static Vector2 ToRouter(Vector2 window, Vector2 windowSize, Vector2 renderSize)
    {
        var sx = windowSize.X > 0 ? renderSize.X / windowSize.X : 1;
        var sy = windowSize.Y > 0 ? renderSize.Y / windowSize.Y : 1;
        return new Vector2(window.X * sx, renderSize.Y - window.Y * sy);
    }

    public void Poll(Engine engine)
    {
        var router = engine.Input;
        var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var renderSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var p = ToRouter(Raylib.GetMousePosition(), windowSize, renderSize);
        Pointer = p;

        if (lastPointer != p)
        {
            lastPointer = p;
            engine.Post(() => router.PointerMove(p.X, p.Y));
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            PressedButton = ButtonAt(router, p);
            Seen();
            engine.Post(() => router.PointerDown(p.X, p.Y));
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            PressedButton = null;
            Seen();
            engine.Post(() => router.PointerUp(p.X, p.Y));
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            Seen();
            engine.Post(() => router.Scroll(p.X, p.Y, wheel * ScrollStep));
        }

        if (Raylib.IsFileDropped()) PostDroppedFiles(engine);

        polls++;
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!ctrl && c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF) && c != 0x7F) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0)
        {
            Seen();
            var text = typed.ToString();
            engine.Post(() => router.TypeText(text));
            LastEdit = Raylib.GetTime();
        }
        // Presses come from raylib's queue, so a key tapped and released within one frame still counts;
        // held keys repeat through the repeat flag.
        // A Control pressed earlier in this poll's queue, or in the poll before, counts as held even when it
        // was already let go: a short Ctrl+A may fall inside one poll or straddle two.
        if (ctrlPressedAt >= polls - 1) ctrl = true;
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            Seen();
            var key = (KeyboardKey)k;
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl)
            {
                ctrl = true;
                ctrlPressedAt = polls;
            }
            if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            if (key == KeyboardKey.Escape)
            {
                engine.Post(router.Back);
                continue;
            }
            if (ctrl && key == KeyboardKey.A)
            {
                Edit(engine, EditKey.SelectAll);
                continue;
            }
            if (ctrl && key is KeyboardKey.C or KeyboardKey.X)
            {
                // Read on this (the main) thread between ticks: the selection is what is on screen now.
                var selected = router.Focused?.Field?.SelectedText ?? "";
                if (selected.Length > 0)
                {
                    Raylib.SetClipboardText(selected);
                    if (key == KeyboardKey.X) Edit(engine, EditKey.Cut);
                }
                continue;
            }
            if ((ctrl && key == KeyboardKey.V) || (shift && key == KeyboardKey.Insert))
            {
                var clip = Raylib.GetClipboardText_() ?? "";
                if (clip.Length > 0)
                {
                    engine.Post(() => router.Paste(clip));
                    LastEdit = Raylib.GetTime();
                }
                continue;
            }
            if (key == KeyboardKey.Tab)
            {
                Edit(engine, shift ? EditKey.BackTab : EditKey.Tab);
                continue;
            }
            foreach (var (k2, edit) in RepeatingKeys)
                if (k2 == key) Edit(engine, edit);
            foreach (var (k2, edit) in SingleKeys)
                if (k2 == key) Edit(engine, edit);
        }
        foreach (var (key, edit) in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(key)) Edit(engine, edit);
    }

    /// <summary>Hands every file dropped onto the window to the router (its full path).</summary>
    static unsafe void PostDroppedFiles(Engine engine)
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) engine.Post(() => engine.Input.DropFile(path));
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    void Edit(Engine engine, EditKey key)
    {
        var router = engine.Input;
        engine.Post(() => router.Key(key));
        LastEdit = Raylib.GetTime();
    }

    /// <summary>The button under the pointer, for the hover shade.</summary>
    public static Element? ButtonAt(InputRouter router, Vector2 p)
    {
        for (var e = router.HitTest(p.X, p.Y); e != null; e = e.Parent)
            if (e.Button != null) return e;
        return null;
    }
}
