namespace Velmora.Game.Platform;

/// <summary>The platform's share sheet. Returns a line that tells the user what happened (shown on screen).</summary>
public interface IShareSheet
{
    string Share(string subject, string title, string text);
}

/// <summary>The headless share sheet: remembers what was shared.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<(string subject, string title, string text)> Shared { get; } = [];

    public string Share(string subject, string title, string text)
    {
        Shared.Add((subject, title, text));
        return "Shared.";
    }
}
