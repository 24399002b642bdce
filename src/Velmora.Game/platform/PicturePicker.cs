namespace Velmora.Game.Platform;

/// <summary>
/// The gallery picker: asks the user for one picture file. <paramref name="picked"/> is called on the
/// main thread with the file's path, or with none when the user cancelled (or no dialog exists).
/// </summary>
public interface IPicturePicker
{
    /// <summary>Whether a dialog of the desktop's own can be opened (the menu offers a browse button only then).</summary>
    bool HasDialog { get; }

    void PickImage(Engine engine, string title, string typeFilter, Action<string?> picked);
}

/// <summary>The headless picker: answers every request with the next queued path (none when the queue is empty).</summary>
public sealed class QueuedPicturePicker : IPicturePicker
{
    public Queue<string?> Answers { get; } = new();
    public List<(string title, string filter)> Requests { get; } = [];
    public bool HasDialog => true;

    public void PickImage(Engine engine, string title, string typeFilter, Action<string?> picked)
    {
        Requests.Add((title, typeFilter));
        var answer = Answers.Count > 0 ? Answers.Dequeue() : null;
        engine.Post(() => picked(answer));
    }
}
