using System.Text.RegularExpressions;

namespace Velmora.Game.Platform;

public interface ILogSink
{
    void Write(string line);
}

/// <summary>
/// The engine's log: plain diagnostic lines to any number of sinks. Every line passes through
/// <see cref="Scrub"/>, so a password or token that a caller forgot to mask still never reaches a sink.
/// </summary>
public sealed partial class Log
{
    readonly List<ILogSink> sinks = [];

    public bool Enabled => sinks.Count > 0;

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string line)
    {
        if (sinks.Count == 0) return;
        var safe = Scrub(line);
        foreach (var s in sinks) s.Write(safe);
    }

    public void Error(string line) => Info("ERROR " + line);

    public const string Mask = "********";

    /// <summary>Keys whose values are secrets wherever they appear: form fields, JSON, query strings.</summary>
    public static readonly string[] SecretKeys =
        ["password", "current_password", "new_password", "access_token", "accesstoken", "notificationToken", "token"];

    [GeneratedRegex("(\"?(?:password|current_password|new_password|access_token|accesstoken|notificationToken|token)\"?\\s*[:=]\\s*\"?)([^\"&;,\\s}]+)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretPattern();

    /// <summary>Replaces the value of every secret key in <paramref name="line"/> by <see cref="Mask"/>.</summary>
    public static string Scrub(string line)
    {
        if (line.IndexOf("pass", StringComparison.OrdinalIgnoreCase) < 0 &&
            line.IndexOf("token", StringComparison.OrdinalIgnoreCase) < 0) return line;
        return SecretPattern().Replace(line, m => m.Groups[1].Value + Mask);
    }

    public static bool IsSecretKey(string key) =>
        SecretKeys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string line) => Console.WriteLine(line);
}

/// <summary>Appends lines with a time stamp to a file (one per profile).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    readonly Lock gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(string line)
    {
        lock (gate) writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
    }

    public void Dispose() => writer.Dispose();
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
