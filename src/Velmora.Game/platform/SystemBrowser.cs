namespace Velmora.Game.Platform;

/// <summary>Opens a web address in the user's browser.</summary>
public interface ISystemBrowser
{
    /// <summary>Opens the page; returns "" when a browser took it, otherwise a line for the screen saying
    /// where the address went instead (the clipboard, on the desktop).</summary>
    string Open(string url);
}

/// <summary>The headless browser: remembers the addresses it was asked to open.</summary>
public sealed class RecordingBrowser : ISystemBrowser
{
    public List<string> Opened { get; } = [];

    public string Open(string url)
    {
        Opened.Add(url);
        return "";
    }
}
