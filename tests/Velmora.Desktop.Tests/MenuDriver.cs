using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Diagnostics;
using System.Text;

namespace Velmora.Desktop.Tests;

/// <summary>One named element as the window last reported it (--report-ui): kind, text, rectangle in window pixels.</summary>
public sealed record UiElement(string Name, string Kind, string Text, float Left, float Top, float W, float H)
{
    public Placement Placement => new(Left + W / 2, Top + H / 2, W, H);

    /// <summary>The control the element belongs to (a button with its label and icons, a row of a list).</summary>
    public int Control { get; init; }

    /// <summary>A panel in front that takes the clicks lies over the whole element (a dialog's shade over the page).</summary>
    public bool Covered { get; init; }
}

/// <summary>
/// Drives the real window's menu the way a person does: the window reports its shown elements
/// (--report-ui) and real xdotool clicks and typing do the rest. Screenshots are taken on SIGUSR1
/// (--screenshot-on-signal).
/// </summary>
public sealed class MenuDriver : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(40);

    readonly XDisplay display;
    readonly string shotPath;
    string? window;

    MenuDriver(XDisplay display, DesktopApp app, string shotPath)
    {
        this.display = display;
        App = app;
        this.shotPath = shotPath;
    }

    public DesktopApp App { get; }

    public static MenuDriver Start(XDisplay display, string dataDir, string serverUrl, params string[] extra)
    {
        var shot = Path.Combine(dataDir, "menu-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        var args = new List<string> { "--report-ui", "--verbose", "--server", serverUrl, "--screenshot-on-signal", shot };
        args.AddRange(extra);
        return new MenuDriver(display, DesktopApp.Start(display, dataDir, [.. args]), shot);
    }

    string Window => window ??= Tools.WindowId(display);

    /// <summary>The elements of the latest "ui" line, in drawing order (none before the first).</summary>
    public List<UiElement> Latest()
    {
        var line = App.Lines.LastOrDefault(l => l.StartsWith("ui ", StringComparison.Ordinal));
        if (line == null) return [];
        using var doc = JsonDocument.Parse(line[3..]);
        return doc.RootElement.GetProperty("elements").EnumerateArray().Select(e =>
        {
            var r = e.GetProperty("rect");
            return new UiElement(e.GetProperty("name").GetString()!, e.GetProperty("kind").GetString()!, e.GetProperty("text").GetString()!,
                r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle())
            {
                Control = e.TryGetProperty("control", out var c) ? c.GetInt32() : 0,
                Covered = e.TryGetProperty("covered", out var hidden) && hidden.GetBoolean(),
            };
        }).ToList();
    }

    /// <summary>Waits until an element of that name is shown (and passes <paramref name="test"/>).</summary>
    public UiElement WaitFor(string name, Func<UiElement, bool>? test = null, TimeSpan? timeout = null)
    {
        var end = DateTime.UtcNow + (timeout ?? Timeout);
        while (true)
        {
            var found = Latest().FirstOrDefault(e => e.Name == name && (test == null || test(e)));
            if (found != null) return found;
            if (DateTime.UtcNow > end) throw new TimeoutException($"{name} was not shown as expected.\nLast screen: {string.Join(", ", Latest().Select(e => e.Name + "=" + e.Text))}\n{App.Output}");
            if (App.HasExited) throw new InvalidOperationException("The window exited.\n" + App.Output);
            Thread.Sleep(100);
        }
    }

    public UiElement WaitForText(string name, string text) => WaitFor(name, e => e.Text == text);

    /// <summary>Waits until nothing of that name is shown.</summary>
    public void WaitForGone(string name)
    {
        var end = DateTime.UtcNow + Timeout;
        while (Latest().Any(e => e.Name == name))
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"{name} is still shown.\n{App.Output}");
            Thread.Sleep(100);
        }
    }

    public void Click(string name)
    {
        var e = WaitFor(name);
        Tools.Click(display, Window, e.Left + e.W / 2, e.Top + e.H / 2);
        Thread.Sleep(150);
    }

    /// <summary>Clicks the middle of an element found before (rows repeat their names).</summary>
    public void Click(UiElement e)
    {
        Tools.Click(display, Window, e.Left + e.W / 2, e.Top + e.H / 2);
        Thread.Sleep(150);
    }

    /// <summary>Rests the pointer over the middle of an element.</summary>
    public void Hover(UiElement e)
    {
        Tools.Move(display, Window, e.Left + e.W / 2, e.Top + e.H / 2);
        Thread.Sleep(300);
    }

    /// <summary>Types through the real keyboard into whatever field has the keyboard.</summary>
    public void TypeKeys(string text)
    {
        Tools.Xdotool(display, "type", "--delay", "40", text);
        Thread.Sleep(150);
    }

    /// <summary>Clicks the field, then types into it.</summary>
    public void Type(string name, string text)
    {
        Click(name);
        TypeKeys(text);
    }

    public void Key(string key)
    {
        Tools.Xdotool(display, "key", key);
        Thread.Sleep(150);
    }

    /// <summary>A PNG of the window as it is now.</summary>
    public Velmora.Game.Platform.Picture Screenshot()
    {
        var before = App.Lines.Count(l => l.Contains("Screenshot saved", StringComparison.Ordinal));
        _ = kill(App.Pid, 10);
        App.WaitForLine(_ => App.Lines.Count(l => l.Contains("Screenshot saved", StringComparison.Ordinal)) > before, TimeSpan.FromSeconds(20), "screenshot");
        return Velmora.Game.Platform.Png.Decode(File.ReadAllBytes(shotPath)) ?? throw new InvalidOperationException("The screenshot is not a PNG.");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Closes the window as a desktop session would and waits for it.</summary>
    public void Close()
    {
        App.Terminate();
        Assert.True(App.WaitForExit(TimeSpan.FromSeconds(30)), "The window did not close.\n" + App.Output);
    }

    public void Dispose() => App.Dispose();
}

/// <summary>The real game server as a process of its own, on a free loopback port, with its own SQLite folder.</summary>
public sealed class GameServer : IAsyncDisposable
{
    readonly Process process;
    readonly string dataDir;
    readonly StringBuilder output = new();

    GameServer(Process process, string dataDir, string baseUrl)
    {
        this.process = process;
        this.dataDir = dataDir;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>The server's data folder (its database and its outbox of e-mails).</summary>
    public string DataDir => dataDir;

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>The server's build beside this one: src/Velmora.Server/bin/CONFIG/TFM/Velmora.Server.dll.</summary>
    static string ServerDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var config = here.Parent!.Name;
        for (var d = here; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmora.slnx")))
                return Path.Combine(d.FullName, "src", "Velmora.Server", "bin", config, tfm, "Velmora.Server.dll");
        throw new FileNotFoundException("The repository root (Velmora.slnx) was not found above " + here.FullName);
    }

    public static async Task<GameServer> StartAsync(params string[] extra)
    {
        var dll = ServerDll();
        if (!File.Exists(dll)) throw new FileNotFoundException("The game server is not built.", dll);
        var dir = Directory.CreateTempSubdirectory("velmora-window-server-").FullName;
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var info = new ProcessStartInfo(Tools.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", dll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dir }.Concat(extra)) info.ArgumentList.Add(a);
        var server = new GameServer(Process.Start(info)!, dir, $"http://127.0.0.1:{port}/");
        server.process.OutputDataReceived += (_, e) => { lock (server.output) server.output.AppendLine(e.Data); };
        server.process.ErrorDataReceived += (_, e) => { lock (server.output) server.output.AppendLine(e.Data); };
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (server.process.HasExited) throw new InvalidOperationException("The server process ended: " + server.Output);
            try
            {
                if (await http.GetStringAsync("health") == "ok") return server;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        await server.DisposeAsync();
        throw new TimeoutException("The server did not start: " + server.Output);
    }

    bool stopped;

    /// <summary>Stops the server (a test may stop it before the end; disposing again does nothing).</summary>
    public async ValueTask DisposeAsync()
    {
        if (stopped) return;
        stopped = true;
        Tools.Stop(process);
        process.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        await Task.CompletedTask;
    }
}
