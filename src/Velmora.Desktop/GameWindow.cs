using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The game's window: a resizable raylib window that ticks the engine once a frame with the real clock,
/// feeds it the mouse and keyboard, and draws its element tree. It owns the window's services (fonts,
/// sound, shake) and nothing of the game.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Ultimate Velmora";

    /// <summary>The smallest window the game lays out for.</summary>
    public const int MinWidth = 900, MinHeight = 700;

    readonly DesktopOptions options;
    readonly Log log;
    readonly Renderer renderer;
    readonly WindowInput input = new();
    readonly Dictionary<string, string> located = new(StringComparer.Ordinal);
    volatile bool closeRequested;
    volatile bool screenshotRequested;
    bool disposed;

    GameWindow(DesktopOptions options, Log log, Fonts fonts, WindowSound sound)
    {
        this.options = options;
        this.log = log;
        Fonts = fonts;
        Sound = sound;
        renderer = new Renderer(fonts, log);
    }

    public Fonts Fonts { get; }
    public WindowSound Sound { get; }
    public WindowShake Shake { get; } = new();

    /// <summary>Opens the window (and the audio device, when there is one); none when no window can be opened.</summary>
    public static GameWindow? Open(DesktopOptions options, Log log, Func<string, byte[]?> soundClips)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            log.Error($"The window could not be opened (DISPLAY is {(string.IsNullOrEmpty(display) ? "not set" : display)}).");
            return null;
        }
        // Below this the table's seats and texts grow too small to read.
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself (Pace): raylib's own frame wait ends in a busy loop.
        Raylib.SetTargetFPS(0);
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        log.Info($"Window: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, display {rate} Hz");
        var fonts = Fonts.Load(options.FontPath, log);
        var sound = new WindowSound(log, soundClips);
        return new GameWindow(options, log, fonts, sound) { frameSeconds = 1.0 / (rate is >= 30 and <= 240 ? rate : 60) };
    }

    /// <summary>
    /// A small window of its own that says why the game does not start (a person who started it from a
    /// menu sees no terminal): the message and an OK button; it closes on OK, Enter, Escape, the window's
    /// close button, or by itself after <paramref name="seconds"/>. Nothing happens without a display.
    /// </summary>
    public static void ShowNotice(string message, string? fontPath, double seconds = 10)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(560, 220, Title + ": cannot start");
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(30);
            using var log = new Log();
            using var fonts = Fonts.Load(fontPath, log);
            const float size = 20;
            var font = fonts.Regular.For(size);
            var spacing = fonts.Regular.Spacing(size);
            var lines = TextLayout.Build([new TextPart.Span(message, false)], 500, (t, _) => Raylib.MeasureTextEx(font, t, size, spacing).X + spacing);
            var ok = new Rectangle(220, 160, 120, 42);
            var until = Raylib.GetTime() + seconds;
            while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until)
            {
                var mouse = Raylib.GetMousePosition();
                var over = Raylib.CheckCollisionPointRec(mouse, ok);
                if ((over && Raylib.IsMouseButtonReleased(MouseButton.Left)) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(26, 36, 46, 255));
                var y = 24f;
                foreach (var line in lines)
                {
                    var x = 30f;
                    foreach (var run in line.Runs)
                    {
                        Raylib.DrawTextEx(font, run.Text, new Vector2(x, y), size, spacing, new Color(241, 250, 238, 255));
                        x += run.Width;
                    }
                    y += size * 1.25f;
                }
                Raylib.DrawRectangleRounded(ok, 0.3f, 8, over ? new Color(2, 170, 134, 255) : new Color(2, 195, 154, 255));
                var w = Raylib.MeasureTextEx(font, "OK", 22, spacing).X;
                Raylib.DrawTextEx(fonts.Regular.For(22), "OK", new Vector2(ok.X + (ok.Width - w) / 2, ok.Y + 10), 22, spacing, new Color(255, 255, 255, 255));
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Asks the loop to end after the current frame (safe from any thread).</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Tells the engine the size of the picture it is drawn into (render pixels).</summary>
    public static void UpdateScreen(Engine engine)
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return; // minimised: keep the last size
        engine.Screen.Width = w;
        engine.Screen.Height = h;
    }

    /// <summary>Runs frames until the window is closed (or the frames of --frames are done). Returns the exit code.</summary>
    public int Run(Engine engine)
    {
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; RequestClose(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; RequestClose(); });
        // SIGUSR1 (10 on Linux) asks for a picture of the next frame.
        using var shot = options.SignalScreenshotPath != null
            ? PosixSignalRegistration.Create((PosixSignal)10, c => { c.Cancel = true; screenshotRequested = true; })
            : null;
        var exitCode = 0;
        long frames = 0;
        var commands = new System.Collections.Concurrent.ConcurrentQueue<string>();
        if (options.StdinCommands) StartCommandReader(commands);
        Element? hovered = null;
        var hoverAt = new Vector2(float.NaN, float.NaN);
        using var frameTimes = options.FrameTimesPath != null ? new StreamWriter(options.FrameTimesPath) { AutoFlush = true } : null;
        var lastShown = 0.0;
        input.Clock = frameClock;
        // The window draws only when the picture would change (input, timers, animations, replies all
        // show up as a change of what is drawn), at most at the display's rate; at rest it only polls.
        long? drawnSignature = null;
        var lastDraw = 0.0;
        var next = Raylib.GetTime();
        Element? focusedWas = null;
        long iterations = 0;
        var focusedAt = 0.0;
        var wasFocused = true;
        // Input arriving while a frame is being made is taken between its steps (see SampleIfDue).
        engine.BetweenSteps = () => SampleIfDue(engine);
        renderer.BetweenElements = () =>
        {
            if (options.SlowDrawMs > 0) Thread.Sleep(options.SlowDrawMs);
            SampleIfDue(engine);
        };
        while (!closeRequested && !engine.QuitRequested && !Raylib.WindowShouldClose())
        {
            var workFrom = frameClock.Elapsed.TotalMilliseconds;
            UpdateScreen(engine);
            engine.Tick(engine.Clock.NextFrameTime());
            // A slow tick must not swallow a short click or key: the input is sampled again before drawing.
            Sample(engine);

            // The hover shade needs a hit test (a walk of the whole draw order): only when the pointer
            // moved or pressed, and a few times a second for what moves under a still pointer.
            if (input.Pointer != hoverAt || input.PressedButton != null || ++iterations % 8 == 0)
            {
                hoverAt = input.Pointer;
                hovered = Raylib.IsCursorOnScreen() ? WindowInput.ButtonAt(engine.Input, input.Pointer) : null;
            }
            var now = Raylib.GetTime();
            if (engine.Input.Focused != focusedWas)
            {
                focusedWas = engine.Input.Focused;
                focusedAt = now;
            }
            // The pointer (window pixels from the top) shows the whole of a cut name under it.
            Vector2? pointer = Raylib.IsCursorOnScreen() ? new Vector2(input.Pointer.X, engine.Screen.Height - input.Pointer.Y) : null;
            // The caret blinks only in a focused field: anywhere else its phase must not make the picture differ.
            var caret = engine.Input.Focused?.Field == null || CaretVisible(now, Math.Max(input.LastEdit, focusedAt));
            var frame = new FrameState(hovered, input.PressedButton, caret, Shake.Offset(), pointer);
            var windowFocused = Raylib.IsWindowFocused();
            var must = options.Frames > 0 || options.SlowDrawMs > 0 || screenshotRequested || !commands.IsEmpty || windowFocused != wasFocused
                || now - lastDraw > RedrawAtLeastEvery;
            wasFocused = windowFocused;
            var signature = renderer.Signature(engine, frame);
            if (!must && signature == drawnSignature)
            {
                Pace(engine, ref next);
                continue;
            }
            drawnSignature = signature;
            lastDraw = now;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Renderer.TableGreen);
            renderer.Draw(engine, frame);
            frames++;
            var last = options.Frames > 0 && frames >= options.Frames;
            if (last && options.ScreenshotPath != null)
            {
                Rlgl.DrawRenderBatchActive();
                if (!SaveScreenshot(options.ScreenshotPath)) exitCode = 1;
            }
            if (screenshotRequested && options.SignalScreenshotPath != null)
            {
                screenshotRequested = false;
                Rlgl.DrawRenderBatchActive();
                SaveScreenshot(options.SignalScreenshotPath);
            }
            while (commands.TryDequeue(out var command)) RunCommand(command);
            if (options.ShotsDirectory != null && TableReport.Moment(engine) is { } moment && shotsTaken.Add(moment))
            {
                Rlgl.DrawRenderBatchActive();
                var file = Path.Combine(options.ShotsDirectory, moment + ".png");
                if (SaveScreenshot(file)) Console.WriteLine($"shot {moment} {Path.GetFullPath(file)}");
            }
            Raylib.EndDrawing();
            // EndDrawing has polled the window's events: read them before anything polls again.
            input.Poll(engine);
            ReportLocations(engine);
            if (options.ReportTable) tableReport.Report(engine, renderer, WindowScale(engine));
            if (options.ReportUi) uiReport.Report(engine, renderer, WindowScale(engine));
            if (frameTimes != null)
            {
                // Per drawn frame: the time since the last one, the work of this one (its tick, drawing and
                // showing), and the time from the first input taken since the last frame until this one was
                // shown ("-" when none came): what a person feels while scrolling or clicking.
                var shown = frameClock.Elapsed.TotalMilliseconds;
                var felt = input.FirstEventAt is { } at ? Ms(shown - at) : "-";
                frameTimes.WriteLine($"{Ms(shown - lastShown)} {Ms(shown - workFrom)} {felt}");
                lastShown = shown;
            }
            input.FirstEventAt = null;
            if (last) break;
            Pace(engine, ref next);
        }
        log.Info("Window closed");
        return exitCode;
    }

    /// <summary>A still picture is drawn again now and then all the same (a desktop without a compositor may have lost it).</summary>
    const double RedrawAtLeastEvery = 5.0;

    /// <summary>The caret blinks for a while after the last edit or focus change, then stays lit, so a
    /// field left alone does not keep the window drawing.</summary>
    static bool CaretVisible(double now, double since)
    {
        var t = now - since;
        return t > 10 || t % 1.06 < 0.53;
    }

    double frameSeconds = 1.0 / 60;

    /// <summary>Sleeps until the next frame of the display's rate (never a busy wait).</summary>
    void Pace(Engine engine, ref double next)
    {
        next += frameSeconds;
        var now = Raylib.GetTime();
        if (next < now - frameSeconds) next = now; // fell behind: do not catch up with a burst
        var wait = next - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        Sample(engine);
    }

    /// <summary>Takes the window's events now and hands them to the engine (every poll is read at once,
    /// since the next poll forgets what this one saw).</summary>
    void Sample(Engine engine)
    {
        Raylib.PollInputEvents();
        input.Poll(engine);
        sampledAt = frameClock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Raylib keeps only the state of a mouse button as of its last poll, so a click pressed and
    /// released between two polls would be lost: while a frame is being made, the events are taken again
    /// whenever a few milliseconds have passed since the last time.</summary>
    void SampleIfDue(Engine engine)
    {
        if (frameClock.Elapsed.TotalMilliseconds - sampledAt >= SampleEveryMs) Sample(engine);
    }

    const double SampleEveryMs = 4;
    double sampledAt;
    readonly System.Diagnostics.Stopwatch frameClock = System.Diagnostics.Stopwatch.StartNew();

    static string Ms(double ms) => ms.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Prints "locate NAME X Y W H" (centre and size, window pixels, origin top-left) for each
    /// element of --locate whose place on screen changed, or "locate NAME none" when it is not shown.</summary>
    void ReportLocations(Engine engine)
    {
        if (options.Locate.Count == 0) return;
        var k = WindowScale(engine);
        foreach (var name in options.Locate)
        {
            var r = renderer.Locate(engine, name);
            var line = r is { } rect
                ? FormattableString.Invariant($"locate {name} {MathF.Round(rect.Centre.X * k.X)} {MathF.Round(rect.Centre.Y * k.Y)} {MathF.Round(rect.W * k.X)} {MathF.Round(rect.H * k.Y)}")
                : $"locate {name} none";
            if (located.TryGetValue(name, out var previous) && previous == line) continue;
            located[name] = line;
            Console.WriteLine(line);
        }
    }

    /// <summary>Render pixels to window pixels (they differ on high-DPI screens).</summary>
    static Vector2 WindowScale(Engine engine)
    {
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var render = new Vector2(engine.Screen.Width, engine.Screen.Height);
        return new Vector2(render.X > 0 ? window.X / render.X : 1, render.Y > 0 ? window.Y / render.Y : 1);
    }

    readonly TableReport tableReport = new();
    readonly UiReport uiReport = new();

    /// <summary>Reads standard input on a thread of its own; the commands run between frames.</summary>
    static void StartCommandReader(System.Collections.Concurrent.ConcurrentQueue<string> commands)
    {
        var reader = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line) commands.Enqueue(line.Trim());
            }
            catch (IOException) { }
        }) { IsBackground = true, Name = "stdin commands" };
        reader.Start();
    }

    /// <summary>"screenshot FILE": saves what this frame drew (called before the frame is shown).</summary>
    void RunCommand(string command)
    {
        if (command.StartsWith("screenshot ", StringComparison.Ordinal))
        {
            var path = command["screenshot ".Length..].Trim();
            Rlgl.DrawRenderBatchActive();
            var saved = path.Length > 0 && SaveScreenshot(path);
            Console.WriteLine($"screenshot {path} {(saved ? "saved" : "failed")}");
        }
        else if (command.Length > 0) log.Error($"Unknown command on standard input: {command}");
    }

    readonly HashSet<string> shotsTaken = new(StringComparer.Ordinal);

    /// <summary>Saves what has been drawn this frame as a PNG (call before the frame is shown).</summary>
    unsafe bool SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                log.Error("Screenshot failed: the window's pixels could not be read.");
                return false;
            }
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
            for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            var png = new Picture(image.Width, image.Height, bytes).EncodePng();
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, png);
            log.Info($"Screenshot saved to {full} ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Error($"Screenshot could not be saved to {path}: {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        renderer.Dispose();
        Fonts.Dispose();
        Sound.Dispose();
        Raylib.CloseWindow();
    }
}
