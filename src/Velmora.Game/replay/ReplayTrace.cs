using System.Text.Json;

namespace Velmora.Game.Replay;

/// <summary>One thing that happened at the table, in the order of the trace.</summary>
public enum ReplayStepKind { Bid, Pass, Choice, Play }

/// <summary>
/// One step of a replayed game: a bid (seat, level), a pass (seat), the winning bidder's choice (seat,
/// power suit, called card as suit and value) or a card played (seat, suit, value).
/// </summary>
public readonly record struct ReplayStep(ReplayStepKind kind, int seat, int level = 0, int suit = -1, int value = -1, int powerSuit = -1, int line = 0);

/// <summary>How a game ended, as the table reported it.</summary>
public sealed record ReplayEnd(bool won, int bid, int partnersPoints, int otherPoints, int[] side, int[] scores);

/// <summary>One game of a trace: the deal, every step, and its end.</summary>
public sealed class ReplayGame
{
    public int number;
    public int players;
    public int dealer;
    /// <summary>Each seat's hand as dealt: pairs of suit and value.</summary>
    public (int suit, int value)[][] hands = [];
    public string[] names = [];
    /// <summary>Seats that an Expert computer player played.</summary>
    public int[] expert = [];
    public readonly List<ReplayStep> steps = [];
    /// <summary>Winner of each trick, by round (the trace's own record, checked against the rules).</summary>
    public readonly List<int> trickWinners = [];
    public ReplayEnd? end;
}

/// <summary>A trace that cannot be shown, with the reason a player reads on screen.</summary>
public sealed class ReplayTraceException(string message) : Exception(message);

/// <summary>
/// Reads a game trace (one JSON object a line: an optional table line, then deal, bids and passes,
/// the choice, plays, tricks and the end of each game). The whole file is read and checked before
/// anything is shown: a damaged line, a trace of a newer version or a file that is not a trace
/// is refused whole with a reason, never opened half-way. Games cut short by the end of the file or
/// by a table change (no end line) are left out.
/// </summary>
public static class ReplayTraceReader
{
    /// <summary>The newest trace version this build reads; a trace that says more is from a newer build.</summary>
    public const int Version = 1;

    /// <summary>The largest trace this reads (a simulator trace of thousands of games stays far below).</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    public const string NotATrace = "This file is not a game trace of Ultimate Velmora.";
    public const string NewerVersion = "This replay was written by a newer version of Ultimate Velmora. Update the game to watch it.";
    public const string NoGames = "This trace holds no finished game.";
    public const string HiddenHands = "This trace was written by a device that did not see every hand, so its games cannot be shown whole. Recent games on the home screen keeps the server's record of each online game, with every hand.";

    static readonly HashSet<string> Events = ["table", "deal", "bid", "pass", "choice", "play", "trick", "end", "abandoned"];

    public static List<ReplayGame> ReadFile(string path)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) throw new ReplayTraceException($"The file {path} does not exist.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayTraceException($"The file {path} cannot be opened: {ex.Message}");
        }
        if (info.Length > MaxBytes) throw new ReplayTraceException("This file is too large to be a game trace.");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayTraceException($"The file {path} cannot be read: {ex.Message}");
        }
        return Read(text);
    }

    /// <summary>Every finished game of the trace, checked; throws <see cref="ReplayTraceException"/> with the reason otherwise.</summary>
    public static List<ReplayGame> Read(string text)
    {
        var games = new List<ReplayGame>();
        ReplayGame? game = null;
        string[] names = [];
        var lineNo = 0;
        var sawEvent = false;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(line); }
            catch (JsonException)
            {
                throw sawEvent ? Damaged(lineNo) : new ReplayTraceException(NotATrace);
            }
            using (doc)
            {
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("ev", out var evp) || evp.ValueKind != JsonValueKind.String)
                    throw sawEvent ? Damaged(lineNo) : new ReplayTraceException(NotATrace);
                var ev = evp.GetString()!;
                if (o.TryGetProperty("version", out var vp) && (vp.ValueKind != JsonValueKind.Number || !vp.TryGetInt32(out var v) || v > Version))
                    throw new ReplayTraceException(NewerVersion);
                if (!Events.Contains(ev))
                {
                    // A well-formed line of a kind this build does not know comes from a newer build.
                    if (!sawEvent) throw new ReplayTraceException(NotATrace);
                    throw new ReplayTraceException(NewerVersion);
                }
                sawEvent = true;
                try
                {
                    switch (ev)
                    {
                        case "table":
                            game = null; // a game the old table did not finish is not shown
                            names = (o.TryGetProperty("personas", out var np) || o.TryGetProperty("names", out np)) && np.ValueKind == JsonValueKind.Array
                                ? np.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "").ToArray()
                                : [];
                            break;
                        case "abandoned":
                            game = null;
                            break;
                        case "deal":
                            game = Deal(o, names, lineNo);
                            break;
                        case "bid":
                            Need(game, lineNo).steps.Add(new ReplayStep(ReplayStepKind.Bid, Int(o, "seat"), level: Int(o, "level"), line: lineNo));
                            break;
                        case "pass":
                            Need(game, lineNo).steps.Add(new ReplayStep(ReplayStepKind.Pass, Int(o, "seat"), line: lineNo));
                            break;
                        case "choice":
                        {
                            var pc = Pair(o.GetProperty("partner"));
                            Need(game, lineNo).steps.Add(new ReplayStep(ReplayStepKind.Choice, Int(o, "seat"), suit: pc.suit, value: pc.value, powerSuit: Int(o, "powerSuit"), line: lineNo));
                            break;
                        }
                        case "play":
                        {
                            var c = Pair(o.GetProperty("card"));
                            Need(game, lineNo).steps.Add(new ReplayStep(ReplayStepKind.Play, Int(o, "seat"), suit: c.suit, value: c.value, line: lineNo));
                            break;
                        }
                        case "trick":
                            Need(game, lineNo).trickWinners.Add(Int(o, "winner"));
                            break;
                        case "end":
                        {
                            var g = Need(game, lineNo);
                            g.end = new ReplayEnd(Bool(o, "won"), Int(o, "bid"), Int(o, "partnersPoints"), Int(o, "otherPoints"),
                                Ints(o.GetProperty("side")), Ints(o.GetProperty("scores")));
                            ReplayCheck.Game(g);
                            games.Add(g);
                            game = null;
                            break;
                        }
                    }
                }
                catch (ReplayTraceException) { throw; }
                catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException or JsonException or ArgumentException)
                {
                    throw Damaged(lineNo);
                }
                catch (ReplayRuleException ex) when (ex.hidden)
                {
                    throw new ReplayTraceException(HiddenHands);
                }
                catch (ReplayRuleException ex)
                {
                    throw new ReplayTraceException($"This file is damaged: line {ex.line} breaks the rules of the game ({ex.Message}).");
                }
            }
        }
        if (!sawEvent) throw new ReplayTraceException(NotATrace);
        if (games.Count == 0) throw new ReplayTraceException(NoGames);
        return games;
    }

    static ReplayTraceException Damaged(int line) => new($"This file is damaged: line {line} cannot be read.");

    static ReplayGame Need(ReplayGame? game, int line) => game ?? throw Damaged(line);

    static ReplayGame Deal(JsonElement o, string[] names, int line)
    {
        var g = new ReplayGame
        {
            number = Int(o, "game"),
            players = Int(o, "players"),
            dealer = Int(o, "dealer"),
        };
        if (g.players is < 4 or > 12 || (uint)g.dealer >= (uint)g.players) throw Damaged(line);
        var hands = o.GetProperty("hands");
        if (hands.GetArrayLength() != g.players) throw Damaged(line);
        g.hands = hands.EnumerateArray().Select(h => h.EnumerateArray().Select(Pair).ToArray()).ToArray();
        g.expert = o.TryGetProperty("expert", out var ep) ? Ints(ep) : [];
        g.names = Enumerable.Range(0, g.players).Select(s => s < names.Length && names[s].Length > 0 ? names[s] : $"Seat {s + 1}").ToArray();
        return g;
    }

    static int Int(JsonElement o, string name) => o.GetProperty(name).GetInt32();

    static bool Bool(JsonElement o, string name) => o.GetProperty(name).GetBoolean();

    static int[] Ints(JsonElement a) => a.EnumerateArray().Select(e => e.GetInt32()).ToArray();

    static (int suit, int value) Pair(JsonElement a)
    {
        if (a.GetArrayLength() != 2) throw new FormatException("A card is a pair of suit and value.");
        return (a[0].GetInt32(), a[1].GetInt32());
    }
}

/// <summary>A step of a trace that the rules refuse, with the trace line it came from.</summary>
public sealed class ReplayRuleException(string message, int line, bool hidden = false) : Exception(message)
{
    public readonly int line = line;
    /// <summary>The game's deal left hands out: the device that wrote it was not shown them.</summary>
    public readonly bool hidden = hidden;
}
