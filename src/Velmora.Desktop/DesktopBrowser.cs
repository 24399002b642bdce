using System.Diagnostics;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>Opens web pages with xdg-open, the address passed as one argument (no shell sees it). Without
/// a browser the address goes to the clipboard, and the returned line says so.</summary>
internal sealed class DesktopBrowser(Log log) : ISystemBrowser
{
    public string Open(string url)
    {
        if (!WebAddress.IsWeb(url))
        {
            log.Error("Browser: not a web address, not opened");
            return WebAddress.NotWeb;
        }
        var uri = new Uri(url);
        var opener = DesktopProcesses.Find("xdg-open");
        if (opener != null)
        {
            try
            {
                using var p = Process.Start(DesktopProcesses.Info(opener, [uri.ToString()], readOutput: false));
                return "";
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                log.Error($"xdg-open failed: {ex.Message}");
            }
        }
        else log.Info("No xdg-open on this machine: the address goes to the clipboard");
        Raylib_cs.Raylib.SetClipboardText(uri.ToString());
        return "No web browser found. The address is on the clipboard: " + uri;
    }
}
