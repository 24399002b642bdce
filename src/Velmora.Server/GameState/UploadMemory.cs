using System.Collections.Concurrent;
using Velmora.Server.Storage;

namespace Velmora.Server.GameState;

/// <summary>
/// The host's last upload per table that is stored in full (a hash of it), so that its word-for-word
/// repeats, most uploads, are answered without the database. An upload stored through another process
/// sharing the database can change what this one stored (the round, the winning bidder, the seats'
/// places): that process signals the table, and this memory forgets it. While the signals cannot reach
/// this process, nothing is remembered or answered from memory.
/// </summary>
public sealed class UploadMemory
{
    /// <summary>The signal topic: an upload changed the stored table (sent to the other processes).</summary>
    public const string Topic = "upload";
    private const int MaxRemembered = 100_000;
    private const int Stripes = 1024;

    private readonly ClusterSignals signals;
    private readonly ConcurrentDictionary<int, Entry> last = new();
    // Moved on by every forget of a table in the stripe: an upload whose write began before one is not remembered.
    private readonly long[] stamps = new long[Stripes];

    private readonly record struct Entry(string Key, UInt128 Fingerprint);

    public UploadMemory(ClusterSignals signals)
    {
        this.signals = signals;
        signals.On(Topic, Forget);
    }

    /// <summary>Taken before an upload's write, and given to <see cref="Remember"/> after it.</summary>
    public long Stamp(int table) => Volatile.Read(ref stamps[table & (Stripes - 1)]);

    /// <summary>True when the game's stored table holds exactly this upload.</summary>
    public bool IsRepeat(int table, string key, UInt128 fingerprint) =>
        signals.Live && last.TryGetValue(table, out var e) && e.Fingerprint == fingerprint && e.Key == key;

    public void Remember(int table, string key, UInt128 fingerprint, long stamp)
    {
        if (!signals.Live || Stamp(table) != stamp) return;
        if (!last.ContainsKey(table) && last.Count >= MaxRemembered) last.Clear();
        var entry = new Entry(key, fingerprint);
        last[table] = entry;
        // A forget that came in meanwhile wins.
        if (Stamp(table) != stamp) last.TryRemove(KeyValuePair.Create(table, entry));
    }

    private void Forget(long table)
    {
        if (table == ClusterSignals.Everything)
        {
            for (var i = 0; i < Stripes; i++) Interlocked.Increment(ref stamps[i]);
            last.Clear();
            return;
        }
        Interlocked.Increment(ref stamps[(int)table & (Stripes - 1)]);
        last.TryRemove((int)table, out _);
    }
}
