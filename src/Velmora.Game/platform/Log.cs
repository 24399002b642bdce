using System.Text.RegularExpressions;

namespace Velmora.Game.Platform;

public interface ILogSink
{
    void Write(string line);
}

/// <summary>
/// The engine's log: plain diagnostic lines to any number of sinks. Every line passes through
/// <see cref="Scrub"/>, so a password or token that a caller forgot to mask still never reaches a sink.
/// A sink that fails is skipped for that line: logging never throws into the game.
/// </summary>
public sealed partial class Log : IDisposable
{
    readonly List<ILogSink> sinks = [];

    public bool Enabled => sinks.Count > 0;

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    /// <summary>The longest line written: a longer one (a whole reply body, say) keeps only its start.</summary>
    public const int MaxLineLength = 2000;

    public void Info(string line)
    {
        if (sinks.Count == 0) return;
        var safe = Scrub(Cut(line ?? "", MaxLineLength));
        foreach (var s in sinks)
        {
            try { s.Write(safe); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
        }
    }

    public void Error(string line) => Info("ERROR " + line);

    /// <summary>Closes the sinks that hold files.</summary>
    public void Dispose()
    {
        foreach (var s in sinks) (s as IDisposable)?.Dispose();
        sinks.Clear();
    }

    public const string LogFileName = "velmora.log";

    /// <summary>The size at which the log file is moved to "velmora.log.1" and started afresh (at start-up
    /// and while running).</summary>
    public const long RollOverBytes = 8L * 1024 * 1024;

    /// <summary>The log of a profile: its file "velmora.log" in the profile folder, plus the console.</summary>
    public static Log ForProfile(string profileDirectory, bool console = true)
    {
        var log = new Log();
        var path = Path.Combine(profileDirectory, LogFileName);
        try
        {
            log.AddSink(new FileLogSink(path, RollOverBytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (console) Console.Error.WriteLine($"ERROR could not open the log file {path}: {ex.Message}");
        }
        if (console) log.AddSink(new ConsoleLogSink());
        return log;
    }

    public const string Mask = "********";

    /// <summary>Keys whose values are secrets wherever they appear: form fields, JSON, query strings.</summary>
    public static readonly string[] SecretKeys =
        ["password", "current_password", "new_password", "access_token", "accesstoken", "notificationToken", "token"];

    // A secret key, optionally closed by a quote (plain or escaped inside a JSON string), then its
    // separator: ':' or '=' (JSON, "key : value" field lists, query strings and form bodies), or
    // ", " inside "[key, value]" (a key/value pair written as text).
    [GeneratedRegex("""(?:\\?["'])?(?:password|current_password|new_password|access_token|accesstoken|notificationToken|token)(?:\\?["'])?\s*(?:(?<sep>[:=])|(?<pair>,)(?<=\[[^\[\]]*,))\s*""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretKeyPattern();

    /// <summary>The start of <paramref name="text"/>, at most <paramref name="length"/> characters, scrubbed of
    /// secrets; a longer text is cut and says how long it was. Control characters other than tabs become
    /// spaces, so a reply cannot forge log lines.</summary>
    public static string Excerpt(string text, int length)
    {
        var start = Cut(text, length);
        if (start.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0)
            start = string.Create(start.Length, start, (span, s) =>
            {
                for (var i = 0; i < s.Length; i++) span[i] = s[i] < ' ' && s[i] != '\t' ? ' ' : s[i];
            });
        return Scrub(start);
    }

    /// <summary>At most <paramref name="length"/> characters of <paramref name="text"/>, followed by how long it was when cut.</summary>
    static string Cut(string text, int length) =>
        text.Length <= length ? text : string.Concat(text.AsSpan(0, length), $"… ({text.Length} characters)");

    /// <summary>Replaces the value of every secret key in <paramref name="line"/> by <see cref="Mask"/>.</summary>
    public static string Scrub(string line)
    {
        if (line.IndexOf("pass", StringComparison.OrdinalIgnoreCase) < 0 &&
            line.IndexOf("token", StringComparison.OrdinalIgnoreCase) < 0) return line;
        var result = new System.Text.StringBuilder(line.Length);
        var at = 0;
        var match = SecretKeyPattern().Match(line);
        while (match.Success)
        {
            var start = match.Index + match.Length;
            var (valueStart, valueEnd) = ValueSpan(line, start, match.Groups["pair"].Success ? ']' : match.Groups["sep"].Value[0]);
            if (valueEnd > valueStart)
            {
                result.Append(line, at, valueStart - at).Append(Mask);
                at = valueEnd;
            }
            match = SecretKeyPattern().Match(line, Math.Max(valueEnd, start));
        }
        return at == 0 ? line : result.Append(line, at, line.Length - at).ToString();
    }

    /// <summary>Where the value that starts at <paramref name="i"/> begins and ends (quotes excluded).</summary>
    static (int start, int end) ValueSpan(string s, int i, char separator)
    {
        if (i >= s.Length) return (i, i);
        // "\"value\"" inside a JSON text that was itself quoted: up to the next escaped quote.
        if (s[i] == '\\' && i + 1 < s.Length && s[i + 1] == '"')
        {
            var close = s.IndexOf("\\\"", i + 2, StringComparison.Ordinal);
            return (i + 2, close < 0 ? s.Length : close);
        }
        if (s[i] is '"' or '\'')
        {
            var quote = s[i];
            var j = i + 1;
            while (j < s.Length && s[j] != quote) j += s[j] == '\\' ? 2 : 1;
            return (i + 1, Math.Min(j, s.Length));
        }
        // Unquoted: a query string or form body ends a value at '&' or white space; a "key : value"
        // list at "; "; a JSON literal at ',' or '}'; "[key, value]" at ']'.
        var end = i;
        while (end < s.Length && !Ends(s[end], separator)) end++;
        while (end > i && char.IsWhiteSpace(s[end - 1]) && separator != '=') end--;
        return (i, end);
    }

    static bool Ends(char c, char separator) => separator switch
    {
        '=' => c is '&' or ';' or ',' or '"' or '\'' or '}' or ']' or ')' || char.IsWhiteSpace(c),
        ']' => c is ']' or '\n' or '\r',
        _ => c is ';' or ',' or '}' or ']' or '&' or '"' or '\n' or '\r',
    };

    public static bool IsSecretKey(string key) =>
        SecretKeys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string line) => Console.WriteLine(line);
}

/// <summary>Appends lines with a time stamp to a file (one per profile). Once the file reaches
/// <c>rollOverBytes</c> it becomes "&lt;name&gt;.1" (replacing an older one) and a new file is started, so
/// the log never takes more than about twice that on disk.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly string path;
    readonly long rollOverBytes;
    StreamWriter writer;
    readonly Lock gate = new();

    public FileLogSink(string path, long rollOverBytes = long.MaxValue)
    {
        this.path = Path.GetFullPath(path);
        this.rollOverBytes = rollOverBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        writer = open();
        if (writer.BaseStream.Length >= rollOverBytes) rollOver();
    }

    StreamWriter open() => new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    public void Write(string line)
    {
        lock (gate)
        {
            writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            if (writer.BaseStream.Length >= rollOverBytes) rollOver();
        }
    }

    void rollOver()
    {
        writer.Dispose();
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The old file cannot be moved: it is emptied instead, so the log still stays bounded.
            using var truncate = new FileStream(path, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        writer = open();
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}

/// <summary>Keeps lines in memory; for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<string> lines = [];
    readonly Lock gate = new();

    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }

    public void Write(string line) { lock (gate) lines.Add(line); }

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
}
