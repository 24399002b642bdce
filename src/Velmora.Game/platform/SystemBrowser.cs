namespace Velmora.Game.Platform;

/// <summary>Opens a web address in the user's browser.</summary>
public interface ISystemBrowser
{
    /// <summary>Opens the page; returns "" when a browser took it, otherwise a line for the screen saying
    /// what happened instead (not a web address; on the desktop without a browser, the address went to
    /// the clipboard).</summary>
    string Open(string url);
}

public static class WebAddress
{
    /// <summary>Only plain web addresses are opened: no files, no other schemes, no options in disguise.</summary>
    public static bool IsWeb(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);

    public const string NotWeb = "That page cannot be opened.";
}

/// <summary>Remembers the addresses it was asked to open (the headless browser).</summary>
public sealed class RecordingBrowser : ISystemBrowser
{
    public List<string> Opened { get; } = [];

    public string Open(string url)
    {
        if (!WebAddress.IsWeb(url)) return WebAddress.NotWeb;
        Opened.Add(url);
        return "";
    }
}
