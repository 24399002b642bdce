using System.Runtime.CompilerServices;

namespace Velmora.Game.Platform;

/// <summary>
/// Every downloaded picture of one app (friends, seats, lobby rows, the own picture): one download per
/// address and size, a few downloads at a time, each picture decoded off the main thread straight to
/// the size it is drawn at, and all of them kept within one memory budget (the least recently asked
/// for go first). A caller waits on the <see cref="PictureLoad"/> it is given, like on a request.
/// </summary>
public sealed class PictureStore
{
    static readonly ConditionalWeakTable<Engine, PictureStore> all = new();

    /// <summary>The store of <paramref name="engine"/>'s app (made on first use).</summary>
    public static PictureStore For(Engine engine) => all.GetValue(engine, e => new PictureStore(e));

    /// <summary>Bytes of decoded pixels kept for all pictures together.</summary>
    public const long DefaultBudgetBytes = 24L << 20;

    /// <summary>Downloads (with their decoding) under way at once.</summary>
    public const int MaxInFlight = 3;

    /// <summary>Largest side of a picture in a row of a list (friends, lobby, search results).</summary>
    public const int RowSide = 128;

    /// <summary>Largest side of a seat's picture at the table.</summary>
    public const int SeatSide = 256;

    /// <summary>Largest side of the own picture (the home screen and the picture form show it large).</summary>
    public const int LargeSide = 512;

    readonly Engine engine;
    readonly Dictionary<(string url, int side), Entry> entries = [];
    readonly Queue<Entry> waiting = new();
    long tick;
    int inFlight;

    PictureStore(Engine engine) => this.engine = engine;

    public long BudgetBytes { get; set; } = DefaultBudgetBytes;

    /// <summary>Bytes of decoded pixels held now.</summary>
    public long HeldBytes { get; private set; }

    /// <summary>Downloads started since the app began (each address and size once while it is kept).</summary>
    public int Downloads { get; private set; }

    public int InFlight => inFlight;

    sealed class Entry(string url, int side)
    {
        public readonly string Url = url;
        public readonly int Side = side;
        public Picture? Picture;
        public bool Done;
        public string Error = "";
        public long LastUse;
        public readonly List<PictureLoad> Loads = [];
    }

    /// <summary>
    /// The picture at <paramref name="url"/>, fitting a square of <paramref name="maxSide"/> pixels. A kept
    /// picture is given at once; one already on its way is shared; otherwise it is queued for download.
    /// </summary>
    public PictureLoad Load(string url, int maxSide)
    {
        var key = (url, maxSide);
        if (!entries.TryGetValue(key, out var entry))
        {
            entry = new Entry(url, maxSide);
            entries[key] = entry;
            waiting.Enqueue(entry);
        }
        entry.LastUse = ++tick;
        var load = new PictureLoad(url);
        if (entry.Done) load.Finish(entry.Picture, entry.Error);
        else entry.Loads.Add(load);
        Pump();
        return load;
    }

    /// <summary>The kept picture of <paramref name="url"/> at that size, if it is here already (nothing is downloaded).</summary>
    public Picture? Peek(string url, int maxSide)
    {
        if (!entries.TryGetValue((url, maxSide), out var entry) || !entry.Done) return null;
        entry.LastUse = ++tick;
        return entry.Picture;
    }

    void Pump()
    {
        while (inFlight < MaxInFlight && waiting.Count > 0)
        {
            var entry = waiting.Dequeue();
            // Nobody waits any more (every load was given up): not downloaded.
            entry.Loads.RemoveAll(l => l.Abandoned);
            if (entry.Loads.Count == 0)
            {
                entries.Remove((entry.Url, entry.Side));
                continue;
            }
            inFlight++;
            Downloads++;
            Net.ServerClient.For(engine).GetPicture(entry.Url, r => Downloaded(entry, r));
        }
    }

    void Downloaded(Entry entry, WebRequest request)
    {
        if (request.Failed)
        {
            Finish(entry, null, request.Error);
            return;
        }
        // Decoding counts as outside work in flight, so a virtual clock waits for it as for a reply.
        var bytes = request.Bytes;
        var side = entry.Side;
        request.Release();
        engine.BeginRequest();
        Task.Run(() =>
        {
            Picture? picture = null;
            try { picture = Png.DecodeScaled(bytes, side); }
            finally
            {
                engine.Post(() =>
                {
                    engine.EndRequest();
                    Finish(entry, picture, picture == null ? "not a PNG picture" : "");
                });
            }
        });
    }

    void Finish(Entry entry, Picture? picture, string error)
    {
        inFlight--;
        entry.Done = true;
        if (picture != null)
        {
            entry.Picture = picture;
            HeldBytes += picture.Pixels.Length;
        }
        else
        {
            entry.Error = error;
            // A failure is not kept: the next ask tries again.
            entries.Remove((entry.Url, entry.Side));
        }
        foreach (var load in entry.Loads) load.Finish(picture, error);
        entry.Loads.Clear();
        Trim();
        Pump();
    }

    /// <summary>Once over the budget, lets go of the least recently asked-for pictures down to three
    /// quarters of it (so that the sorting is seldom done).</summary>
    void Trim()
    {
        if (HeldBytes <= BudgetBytes) return;
        foreach (var entry in entries.Values.Where(e => e.Picture != null).OrderBy(e => e.LastUse).ToList())
        {
            if (HeldBytes <= BudgetBytes * 3 / 4) break;
            HeldBytes -= entry.Picture!.Pixels.Length;
            entries.Remove((entry.Url, entry.Side));
        }
    }
}

/// <summary>A picture on its way from the <see cref="PictureStore"/>: wait on it, then read
/// <see cref="Picture"/> (none when it could not be had, with <see cref="Error"/> saying why).</summary>
public sealed class PictureLoad(string url) : IWait
{
    public string Url { get; } = url;
    public bool IsDone { get; private set; }
    public Picture? Picture { get; private set; }
    public string Error { get; private set; } = "";
    public bool KeepWaiting => !IsDone && !Abandoned;

    /// <summary>The one who asked no longer wants it (a row scrolled away); if nobody else does, it is not downloaded.</summary>
    public bool Abandoned { get; private set; }

    public void Abandon() => Abandoned = true;

    internal void Finish(Picture? picture, string error)
    {
        Picture = picture;
        Error = error;
        IsDone = true;
    }
}
