namespace Velmora.Game.Platform;

/// <summary>Opens a web address in the user's browser.</summary>
public interface ISystemBrowser
{
    void Open(string url);
}

/// <summary>The headless browser: remembers the addresses it was asked to open.</summary>
public sealed class RecordingBrowser : ISystemBrowser
{
    public List<string> Opened { get; } = [];
    public void Open(string url) => Opened.Add(url);
}
