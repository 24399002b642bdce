/*
 * Validates a web address, finds the opener on PATH and starts it without waiting; refusals and
 * the expected start failures are logged, not returned.
 */
using System.Diagnostics;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>Opens web pages with xdg-open, the address passed as one argument (no shell sees it).</summary>
internal sealed class DesktopBrowser(Log log) : ISystemBrowser
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Error($"Not opening \"{url}\": only http and https pages are opened.");
            return;
        }
        var opener = DesktopProcesses.Find("xdg-open");
        if (opener == null)
        {
            log.Error($"No xdg-open on this machine; open {uri} by hand.");
            return;
        }
        try
        {
            // Disposing frees only the handle: xdg-open keeps running, and its exit code goes
            // unread.
            using var p = Process.Start(DesktopProcesses.Info(opener, [uri.ToString()], readOutput: false));
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"xdg-open failed: {ex.Message}");
        }
    }
}
