using System.Collections.Concurrent;

namespace Velmora.Server.Storage;

/// <summary>
/// Short messages between the server processes that share a database ("the table 12 changed",
/// "the sign-ins of user 7 changed", "user 7 has a push message"), so that what one process keeps in
/// memory is dropped everywhere once another process changes it. A process hears its own signals
/// at once (after the commit); PostgreSQL carries them to the others (LISTEN/NOTIFY). When the link
/// to the others is down, <see cref="Live"/> is false and the caches that depend on it stand aside;
/// every handler hears <see cref="Everything"/> when it comes back, since signals may have been lost.
/// </summary>
public sealed class ClusterSignals
{
    /// <summary>The id a handler receives when it must forget everything it keeps.</summary>
    public const long Everything = -1;

    private readonly ConcurrentDictionary<string, List<Action<long>>> handlers = new(StringComparer.Ordinal);

    /// <summary>This process's mark on the signals it sends, so it does not act on them twice.</summary>
    public string Sender { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>True while every process's signals reach this one (always, with a single process).</summary>
    public bool Live { get; set; } = true;

    public void On(string topic, Action<long> handler)
    {
        var list = handlers.GetOrAdd(topic, _ => []);
        lock (list) list.Add(handler);
    }

    /// <summary>Runs this process's handlers of the topic.</summary>
    public void Dispatch(string topic, long id)
    {
        if (!handlers.TryGetValue(topic, out var list)) return;
        Action<long>[] copy;
        lock (list) copy = [.. list];
        foreach (var handler in copy) handler(id);
    }

    /// <summary>Every handler forgets everything.</summary>
    public void Reset()
    {
        foreach (var topic in handlers.Keys) Dispatch(topic, Everything);
    }

    /// <summary>Reads a signal of another process ("sender|topic|id"); false when it is this process's own or unreadable.</summary>
    public bool TryRead(string payload, out string topic, out long id)
    {
        topic = "";
        id = 0;
        var parts = payload.Split('|');
        if (parts.Length != 3 || parts[0] == Sender) return false;
        topic = parts[1];
        return long.TryParse(parts[2], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out id);
    }

    public string Payload(string topic, long id) => FormattableString.Invariant($"{Sender}|{topic}|{id}");
}
