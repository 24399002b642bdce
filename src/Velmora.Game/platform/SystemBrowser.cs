using System.Diagnostics;

namespace Velmora.Game.Platform;

/// <summary>Opens a web address in the desktop's browser.</summary>
public interface ISystemBrowser
{
    /// <summary>Opens <paramref name="url"/> when it is an absolute http or https address; returns whether it was handed on.</summary>
    bool Open(string url);
}

public static class WebAddress
{
    /// <summary>Only plain web addresses are opened: no files, no other schemes, no options in disguise.</summary>
    public static bool IsWeb(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
}

/// <summary>The desktop's browser through xdg-open, started with an argument list (no shell sees the address).</summary>
public sealed class XdgOpenBrowser(Log log) : ISystemBrowser
{
    public bool Open(string url)
    {
        if (!WebAddress.IsWeb(url))
        {
            log.Error("Browser: not a web address, not opened");
            return false;
        }
        try
        {
            var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(new Uri(url).AbsoluteUri);
            using var process = Process.Start(info);
            if (process == null) return false;
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            log.Info("Browser: opened " + url);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Browser: xdg-open could not be started: {ex.Message}");
            return false;
        }
    }
}

/// <summary>Remembers the addresses it was asked to open (the headless browser).</summary>
public sealed class RecordingBrowser : ISystemBrowser
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        if (!WebAddress.IsWeb(url)) return false;
        Opened.Add(url);
        return true;
    }
}
