/*
 * Turns each analytics event into one line of JSON and appends it to a file that stays open
 * between events. LogEvent formats the line, then takes the lock, opens the writer if there is
 * none, writes and flushes. Any exception discards the writer, so the next event reopens the file.
 * CanWrite opens the same shared writer and leaves it open for later events.
 */
using System.Text;
using System.Text.Json;

namespace Velmora.Game.Platform;

/// <summary>
/// Analytics events appended to "analytics.jsonl" in the profile folder, one JSON object a line:
/// <c>{"name":"level_start","time":"2025-01-31T12:00:00.000Z","parameters":[{"name":"user","value":7},{"name":"online","value":"0"}]}</c>,
/// parameters in the order given, integers as JSON numbers. Sending an event never throws into the game: a failure is logged
/// and the event dropped.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    readonly Lock gate = new();
    readonly Log? log;
    readonly TimeProvider time;
    StreamWriter? writer;
    /// <summary>
    /// Guarded by the lock, like the writer. The first failure sets it and the next written event
    /// clears it, so ten failures in a row log one error.
    /// </summary>
    bool failureLogged;

    public JsonLinesAnalytics(string profileDirectory, Log? log = null, TimeProvider? time = null)
    {
        this.log = log;
        this.time = time ?? TimeProvider.System;
        // Made absolute here, so a later change of the current directory does not move the file.
        FilePath = Path.Combine(Path.GetFullPath(profileDirectory), FileName);
    }

    public string FilePath { get; }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        try
        {
            // Formatted and time-stamped outside the lock, so events from two threads can land in
            // the file slightly out of time order.
            var line = Format(name, parameters, time.GetUtcNow());
            lock (gate)
            {
                if (writer == null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                    // No byte order mark, which would otherwise precede the first JSON object in a
                    // new file.
                    writer = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
                }
                writer.Write(line);
                writer.Write('\n');
                // Flushing each event makes a write error surface inside this try and leaves no
                // finished line in the writer's buffer.
                writer.Flush();
                failureLogged = false;
            }
        }
        catch (Exception ex)
        {
            lock (gate)
            {
                // Drop the writer so the next event opens the file afresh.
                try { writer?.Dispose(); } catch (IOException) { }
                writer = null;
                if (failureLogged) return;
                failureLogged = true;
            }
            log?.Error($"Analytics: could not record the event \"{name}\" in {FilePath}: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Whether the file can be opened for appending (it is created when missing).</summary>
    public bool CanWrite()
    {
        try
        {
            lock (gate)
            {
                // With a writer already open the answer is true without touching the disk.
                if (writer == null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                    writer = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
                }
                return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>One event as its line of JSON (without the line break).</summary>
    public static string Format(string name, IReadOnlyList<AnalyticsParameter>? parameters, DateTimeOffset at)
    {
        using var buffer = new MemoryStream();
        // This inner block must end before the buffer is read, since disposing the JSON writer
        // flushes its last bytes.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteString("time", at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteStartArray("parameters");
            foreach (var p in parameters ?? [])
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                // An integer parameter that does not parse as a long is kept as text: "-5" becomes
                // -5, "1.5" stays "1.5".
                if (p.IsInteger && long.TryParse(p.Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
                    json.WriteNumber("value", n);
                else json.WriteString("value", p.Value);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            // Null rather than a disposed writer, so a later event would reopen the file.
            writer = null;
        }
    }
}
