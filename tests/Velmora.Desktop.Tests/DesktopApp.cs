using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A private X display for one window test: an Xvfb server of its own (1280×800), so window tests that
/// run side by side never share a screen or a pointer. Falls back to $DISPLAY when Xvfb is not installed.
/// </summary>
public sealed class XDisplay : IDisposable
{
    readonly Process? server;

    XDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    public string Name { get; }

    public static XDisplay Start(int width = 1280, int height = 800)
    {
        var xvfb = Tools.Find("Xvfb");
        if (xvfb == null)
        {
            var shared = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(shared)) return new XDisplay(shared, null);
            throw new InvalidOperationException("The window tests need Xvfb (apt-get install xvfb; ./scripts/test installs it) or a DISPLAY.");
        }
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: Xvfb picks a free display number and writes it to stdout once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, CultureInfo.InvariantCulture, out var number))
        {
            Tools.Stop(process);
            lock (errors) throw new InvalidOperationException($"Xvfb did not report a display: {errors}");
        }
        return new XDisplay(":" + number, process);
    }

    public void Dispose()
    {
        if (server != null) Tools.Stop(server);
    }
}

/// <summary>The real Velmora.Desktop, run as a child process from the test's output folder.</summary>
public sealed class DesktopApp : IDisposable
{
    readonly Process process;
    readonly List<string> lines = [];
    readonly StringBuilder errors = new();
    readonly object gate = new();

    DesktopApp(Process process) => this.process = process;

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll");

    /// <summary>Starts the window on <paramref name="display"/> with its profiles kept in <paramref name="dataDir"/>.</summary>
    public static DesktopApp Start(XDisplay display, string dataDir, params string[] args)
    {
        if (!File.Exists(DllPath)) throw new FileNotFoundException("Velmora.Desktop.dll is not beside the tests; build the solution first.", DllPath);
        var info = new ProcessStartInfo(Tools.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        info.ArgumentList.Add(DllPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["XDG_DATA_HOME"] = dataDir;
        var app = new DesktopApp(new Process { StartInfo = info });
        app.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (app.gate)
            {
                app.lines.Add(e.Data);
                Monitor.PulseAll(app.gate);
            }
        };
        app.process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (app.gate) app.errors.AppendLine(e.Data);
        };
        app.process.Start();
        app.process.BeginOutputReadLine();
        app.process.BeginErrorReadLine();
        return app;
    }

    public int Pid => process.Id;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>Everything the app printed so far, for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (gate) return $"stdout:\n{string.Join('\n', lines)}\nstderr:\n{errors}";
        }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>Waits for a line of stdout that matches; fails with the output so far when none comes in time.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        DateTime? exitGrace = null;
        lock (gate)
        {
            var seen = 0;
            while (true)
            {
                for (; seen < lines.Count; seen++)
                    if (match(lines[seen])) return lines[seen];
                var now = DateTime.UtcNow;
                if (now >= deadline) throw new TimeoutException($"No {what} within {timeout.TotalSeconds} s.\n{Output}");
                if (process.HasExited)
                {
                    // The last lines may still be on their way from the pipe.
                    exitGrace ??= now + TimeSpan.FromSeconds(1);
                    if (now >= exitGrace) throw new InvalidOperationException($"The app exited ({process.ExitCode}) before {what}.\n{Output}");
                }
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(100));
            }
        }
    }

    /// <summary>The latest "locate NAME X Y W H" line for the element (waiting for the first one).</summary>
    public Placement WaitForPlacement(string name, TimeSpan timeout)
    {
        WaitForLine(l => l.StartsWith($"locate {name} ", StringComparison.Ordinal) && !l.EndsWith(" none", StringComparison.Ordinal), timeout, $"placement of {name}");
        return LastPlacement(name) ?? throw new InvalidOperationException($"{name} was never placed.\n{Output}");
    }

    public Placement? LastPlacement(string name)
    {
        var line = Lines.LastOrDefault(l => l.StartsWith($"locate {name} ", StringComparison.Ordinal));
        if (line == null || line.EndsWith(" none", StringComparison.Ordinal)) return null;
        var p = line.Split(' ');
        float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return new Placement(F(2), F(3), F(4), F(5));
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // drains the output readers
        return true;
    }

    /// <summary>Sends one command line to a window started with --stdin-commands.</summary>
    public void Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
    }

    /// <summary>Asks the window to close the way a desktop session would (SIGTERM).</summary>
    public void Terminate()
    {
        if (!process.HasExited) _ = kill(process.Id, 15);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        Tools.Stop(process);
        process.Dispose();
    }
}

/// <summary>An element's place on screen: centre and size in window pixels, origin top-left.</summary>
public readonly record struct Placement(float X, float Y, float W, float H)
{
    public float Left => X - W / 2;
    public float Top => Y - H / 2;
}

public static class Tools
{
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The dotnet host running these tests (so the app runs on the same runtime).</summary>
    public static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        return Find("dotnet") ?? "dotnet";
    }

    public static void Move(XDisplay display, string window, float x, float y)
    {
        Xdotool(display, "mousemove", "--window", window, ((int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(y)).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(50);
    }

    /// <summary>A click as a person makes it: move there, press, hold a moment, release (a press and release
    /// inside one frame would not be seen).</summary>
    public static void Click(XDisplay display, string window, float x, float y)
    {
        Move(display, window, x, y);
        Thread.Sleep(100);
        Xdotool(display, "mousedown", "1");
        Thread.Sleep(120);
        Xdotool(display, "mouseup", "1");
    }

    /// <summary>The window's X id on the display.</summary>
    public static string WindowId(XDisplay display) =>
        Xdotool(display, "search", "--sync", "--name", "^Ultimate Velmora$").Split('\n')[0].Trim();

    /// <summary>Runs xdotool on the display; fails with its error output when it fails.</summary>
    public static string Xdotool(XDisplay display, params string[] args)
    {
        var path = Find("xdotool") ?? throw new InvalidOperationException("The click test needs xdotool (apt-get install xdotool; ./scripts/test installs it).");
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            Stop(p);
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish.");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output.Result;
    }

    public static void Stop(Process process)
    {
        try
        {
            if (process.HasExited) return;
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // never started or already gone
        }
    }
}

/// <summary>A temporary folder removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = Directory.CreateTempSubdirectory("velmora-desktop-test-").FullName;
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
