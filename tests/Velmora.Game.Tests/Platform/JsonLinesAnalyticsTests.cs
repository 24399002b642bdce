/*
 * Checks that JsonLinesAnalytics appends every event to a file as one JSON object per line, and
 * that a failing write ends up in the log and not in the caller. The tests work in a temporary
 * folder and, where the time matters, with a fixed clock, then read the file back as JSON.
 */
using System.Text.Json;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class JsonLinesAnalyticsTests
{
    /// <summary>
    /// Returns its value unchanged, offset included, so converting to UTC is left to the code under
    /// test.
    /// </summary>
    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Events_are_appended_as_json_lines_with_name_time_and_ordered_parameters()
    {
        using var dir = new TempFolder();
        // The two-hour offset is deliberate: 05:06:07.890 at +02:00 must be written as
        // 03:06:07.890Z.
        var at = new DateTimeOffset(2025, 3, 4, 5, 6, 7, 890, TimeSpan.FromHours(2));
        using (var analytics = new JsonLinesAnalytics(dir.Path, time: new FixedTime(at)))
        {
            // "online" is passed twice and both entries must survive, which is why the parameters
            // are checked as an array and not as an object with unique keys.
            analytics.LogEvent("level_start", [new("players", 6), new("online", "0"), new("isHost", "1"), new("user", -7), new("online", "again")]);
            analytics.LogEvent("add_friend", []);
        }
        // A second instance on the same folder must add to the file and not start it again. The
        // first one is disposed by then.
        using (var later = new JsonLinesAnalytics(dir.Path, time: new FixedTime(at)))
            later.LogEvent("search", [new("search_term", "Zoë \"the\" best\n")]);

        var lines = File.ReadAllLines(dir[JsonLinesAnalytics.FileName]);
        // The third event's value ends in a line break, so three lines also show that it was
        // escaped.
        Assert.Equal(3, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["level_start", "add_friend", "search"], events.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("2025-03-04T03:06:07.890Z", events[0].GetProperty("time").GetString());
        // Integer parameters are JSON numbers, text parameters JSON strings, in the order given.
        Assert.Equal(["players=6", "online=\"0\"", "isHost=\"1\"", "user=-7", "online=\"again\""],
            events[0].GetProperty("parameters").EnumerateArray().Select(p => $"{p.GetProperty("name").GetString()}={p.GetProperty("value").GetRawText()}"));
        Assert.Equal(0, events[1].GetProperty("parameters").GetArrayLength());
        Assert.Equal("Zoë \"the\" best\n", events[2].GetProperty("parameters")[0].GetProperty("value").GetString());
    }

    [Fact]
    public void A_failure_to_write_is_logged_once_and_never_thrown_into_the_game()
    {
        using var dir = new TempFolder();
        var blocked = dir["not-a-folder"];
        // With a file at that path, no folder can be made or opened there, so writing fails.
        File.WriteAllText(blocked, "a file where the profile folder should be");
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var analytics = new JsonLinesAnalytics(blocked, log);

        analytics.LogEvent("how_to_play", []);
        analytics.LogEvent("delete_account", []);

        // Both events fail, yet only one error line appears.
        Assert.Single(lines.Lines, l => l.StartsWith("ERROR Analytics"));
    }
}
