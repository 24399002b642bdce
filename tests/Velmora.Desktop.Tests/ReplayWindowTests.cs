/*
 * Runs the desktop app on a virtual display with a recorded game and checks what its replay screen
 * reports. The app prints its state as text lines; Replay.Latest turns the newest one into a
 * record, WaitFor polls until that record meets a condition, and Press clicks where the record
 * says a button lies. The main test also reads the same file through the game's own rules and
 * moves that position along with the window, so the two can be compared. Each click or key must be
 * followed by a wait for its effect, because the window reports in its own time.
 */
using System.Text.Json;
using Velmora.Game.Table;
using Velmora.Sim;

namespace Velmora.Desktop.Tests;

/// <summary>The replay screen in the real window, driven by real clicks and keys from what it reports.</summary>
public class ReplayWindowTests
{
    /// <summary>
    /// Bounds each single wait, not a whole test, so a test of several steps may run longer than
    /// this.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Hands holds one list per seat with two numbers a card, while a Played entry also carries its
    /// seat in front. Step, Trick and Winner are -1 in a report that carries no position.
    /// </summary>
    sealed record Replay(int Step, int Trick, string Phase, int Winner, List<List<(int, int)>> Hands, List<(int seat, int suit, int value)> Played,
        string? Result, string? Error, Dictionary<string, Placement> Ui)
    {
        /// <summary>
        /// Gives null until the window has printed its first replay report, so callers that did not
        /// wait first must expect null.
        /// </summary>
        public static Replay? Latest(DesktopApp app)
        {
            // The longer prefix passes over table reports that do not begin with a replay field.
            // The slice below drops the six characters of "table " and leaves plain JSON.
            var line = app.Lines.LastOrDefault(l => l.StartsWith("table {\"replay\"", StringComparison.Ordinal));
            if (line == null) return null;
            using var doc = JsonDocument.Parse(line[6..]);
            var r = doc.RootElement;
            static Placement P(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle());
            var ui = r.GetProperty("ui").EnumerateObject().ToDictionary(p => p.Name, p => P(p.Value));
            var error = r.GetProperty("error").ValueKind == JsonValueKind.String ? r.GetProperty("error").GetString() : null;
            // A refused file is reported without a step, so the remaining fields are not read;
            // asking for them with GetProperty would throw.
            if (!r.TryGetProperty("step", out var step)) return new Replay(-1, -1, "", -1, [], [], null, error, ui);
            return new Replay(step.GetInt32(), r.GetProperty("trick").GetInt32(), r.GetProperty("phase").GetString()!, r.GetProperty("winner").GetInt32(),
                r.GetProperty("hands").EnumerateArray().Select(h => h.EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToList()).ToList(),
                r.GetProperty("played").EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32(), c[2].GetInt32())).ToList(),
                r.GetProperty("result").ValueKind == JsonValueKind.String ? r.GetProperty("result").GetString() : null, error, ui);
        }
    }

    /// <summary>
    /// Tests only the newest report every 50 ms, so a state that comes and goes between two polls
    /// can be missed. Conditions should therefore describe a state that lasts until the next input.
    /// </summary>
    static Replay WaitFor(DesktopApp app, Func<Replay, bool> done, string what)
    {
        var until = DateTime.UtcNow + Timeout;
        while (DateTime.UtcNow < until)
        {
            if (Replay.Latest(app) is { } r && done(r)) return r;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"The replay never showed {what}.\n{app.Output}");
    }

    /// <summary>
    /// Waits for the button to be reported before clicking, since its position is known only from
    /// the report and a missing key would throw.
    /// </summary>
    static void Press(XDisplay display, DesktopApp app, string window, string button)
    {
        var at = WaitFor(app, r => r.Ui.ContainsKey(button), button).Ui[button];
        Tools.Click(display, window, at.X, at.Y);
    }

    [Fact]
    public void A_twelve_seat_trace_steps_to_trick_five_back_to_trick_two_and_to_the_end()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        var tracePath = Path.Combine(dir.Path, "twelve.jsonl");
        // The block closes the writer before the file is read below and by the app; otherwise the
        // last lines could still sit in its buffer.
        using (var file = new StreamWriter(tracePath))
            new Simulator(12, 21, new GameTrace(new TraceWriter(file, tables: true))).Run(2);
        // The same game read by the rules, to compare the window's cards with.
        var game = Velmora.Game.Replay.ReplayTraceReader.ReadFile(tracePath)[0];
        // Starts at the deal like the window does, and must be moved by the same number of tricks
        // before the two are compared.
        var expected = new Velmora.Game.Replay.ReplayPosition(game);

        var shots = Path.Combine(dir.Path, "shots");
        Directory.CreateDirectory(shots);
        using var app = DesktopApp.Start(display, dir.Path, "--replay", tracePath, "--report-table", "--stdin-commands");
        var window = Tools.WindowId(display);
        var start = WaitFor(app, r => r.Step == 0 && r.Ui.ContainsKey("ReplayNextTrickButton"), "the deal");
        Assert.Equal(12, start.Hands.Count);
        Assert.All(start.Hands, h => Assert.Equal(13, h.Count));

        // Waiting for trick t to have a winner before the next press ties each click to one trick;
        // pressing ahead could lose clicks or overshoot.
        for (var t = 1; t <= 5; t++)
        {
            Press(display, app, window, "ReplayNextTrickButton");
            WaitFor(app, r => r.Trick == t && r.Winner >= 0, $"trick {t} taken");
        }
        var five = Replay.Latest(app)!;
        expected.nextTrick(); expected.nextTrick(); expected.nextTrick(); expected.nextTrick(); expected.nextTrick();
        Assert.Equal(expected.step, five.Step);
        Assert.Equal(12, five.Played.Count);
        Assert.Equal(expected.lastTrick.Select(c => (c.seat, Velmora.Rules.Cards.suit(c.code), Velmora.Rules.Cards.value(c.code))), five.Played);
        Assert.Equal(expected.state.lastWinner, five.Winner);
        // Each seat was dealt 13 cards and has played one in each of five tricks, which leaves 8.
        // After going back to trick 2 the same sum gives 11.
        Assert.All(five.Hands, h => Assert.Equal(8, h.Count));
        app.Send("screenshot " + Path.Combine(shots, "trick5.png"));

        // Back three tricks with the keyboard's Up arrow, held as a person holds it.
        for (var t = 4; t >= 2; t--)
        {
            Tools.Xdotool(display, "keydown", "Up");
            Thread.Sleep(150);
            Tools.Xdotool(display, "keyup", "Up");
            WaitFor(app, r => r.Trick == t && r.Winner >= 0, $"trick {t} again");
        }
        var two = Replay.Latest(app)!;
        Assert.All(two.Hands, h => Assert.Equal(11, h.Count));

        Press(display, app, window, "ReplayEndButton");
        // Step is 0 at the deal and equals the number of recorded steps at the end, so it counts
        // the steps already applied.
        var end = WaitFor(app, r => r.Phase == "over" && r.Result != null, "the result");
        Assert.Equal(game.steps.Count, end.Step);
        app.Send("screenshot " + Path.Combine(shots, "end.png"));
        // Keeps the app and the temporary folder alive until the picture is written; both are
        // disposed when the method returns.
        app.WaitForLine(l => l.Contains("end.png saved"), Timeout, "the screenshot");
    }

    /// <summary>
    /// The first text is not JSON at all, the second is a well-formed line with a version number
    /// the reader refuses, so each reaches its own message.
    /// </summary>
    [Theory]
    [InlineData("not a trace at all\n", "not a game trace")]
    [InlineData("{\"ev\":\"table\",\"version\":9}\n", "newer version")]
    public void A_file_that_is_not_a_trace_or_too_new_says_so_and_opens_nothing(string text, string reason)
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "bad.jsonl");
        File.WriteAllText(path, text);
        using var app = DesktopApp.Start(display, dir.Path, "--replay", path, "--report-table");
        var shown = WaitFor(app, r => r.Error != null, "the refusal");
        Assert.Contains(reason, shown.Error);
        // The -1 comes from Replay.Latest finding no step in the report, which shows that no
        // position was opened behind the message.
        Assert.Equal(-1, shown.Step);
        Assert.True(shown.Ui.ContainsKey("ReplayErrorCloseButton"));
        Tools.Click(display, Tools.WindowId(display), shown.Ui["ReplayErrorCloseButton"].X, shown.Ui["ReplayErrorCloseButton"].Y);
        Assert.True(app.WaitForExit(Timeout), "Close did not end the window opened on a replay alone.\n" + app.Output);
    }
}
