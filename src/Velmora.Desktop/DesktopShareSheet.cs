using Raylib_cs;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>The desktop's share sheet: the text goes to the clipboard, and the returned line says so.</summary>
internal sealed class DesktopShareSheet(Log log) : IShareSheet
{
    public string Share(string subject, string title, string text)
    {
        Raylib.SetClipboardText(text);
        log.Info($"Share \"{subject}\": copied to the clipboard");
        return "Copied to the clipboard: paste it into a message to a friend.";
    }
}
