/*
 * Plays the offline table through a real window and checks what it reports, draws and logs. The
 * app prints a line for each table report; TableState.Parse turns one into a record of cards,
 * seats, buttons and scores with their places on screen. Drive loops over the newest record and
 * hands it to Act, which sends the one click or entry the state calls for, until the caller's
 * condition holds. Wait does the same polling without playing. The layout tests use these helpers
 * too, so a change in the report's format or in Drive affects both classes.
 */
using System.Text.Json;
using Velmora.Game.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The offline table in the real window under Xvfb, played the way a person plays it: the window
/// reports where things are (--report-table) and real mouse and keyboard events do the rest.
/// </summary>
public class TableWindowTests
{
    /// <summary>
    /// Bounds waits for the first report and for the process to exit alike.
    /// </summary>
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The table as the window last reported it.</summary>
    internal sealed record TableState(int Games, string Phase, int Bidder, int Player, int Led, int Trick, string Message,
        List<(int suit, int value, Placement at)> Hand, List<Placement?> Seats, Dictionary<string, Placement> Ui, List<(string name, string score)> Scores)
    {
        /// <summary>
        /// Seats without a name on screen keep a null entry here, so the index is still the seat
        /// number, as in Seats.
        /// </summary>
        public List<Placement?> Names { get; init; } = [];
        public List<(int seat, int suit, int value, Placement at)> Played { get; init; } = [];
        public (int seat, int suit, int value)? Winner { get; init; }
        /// <summary>
        /// A negative number means nobody has taken the trick; callers test for zero or more before
        /// using it as an index into Seats.
        /// </summary>
        public int Taker { get; init; } = -1;
        public Placement? You { get; init; }
        public string Hint { get; init; } = "";
        public string? Result { get; init; }
        public List<string> Dialogs { get; init; } = [];

        /// <summary>
        /// Null means no table has been reported yet, which is normal while the window starts.
        /// </summary>
        public static TableState? Latest(DesktopApp app)
        {
            var line = app.Lines.LastOrDefault(l => l.StartsWith("table ", StringComparison.Ordinal));
            return line == null ? null : Parse(line);
        }

        /// <summary>
        /// Expects a whole report line with its "table " prefix, six characters long, which the
        /// slice removes. A missing field throws, so a renamed field in the report fails the tests
        /// at once.
        /// </summary>
        public static TableState Parse(string line)
        {
            using var doc = JsonDocument.Parse(line[6..]);
            var r = doc.RootElement;
            // The offset skips the numbers in front of a placement: a hand card is suit, value and
            // then four numbers, so it is read from 2; a played card has its seat in front as well
            // and is read from 3.
            static Placement P(JsonElement a, int at = 0) => new(a[at].GetSingle(), a[at + 1].GetSingle(), a[at + 2].GetSingle(), a[at + 3].GetSingle());
            // An entry without exactly four numbers becomes null instead of being dropped, which
            // keeps list positions equal to seat numbers.
            static List<Placement?> Rects(JsonElement a) => a.EnumerateArray().Select(s => s.GetArrayLength() == 4 ? P(s) : (Placement?)null).ToList();
            return new TableState(
                r.GetProperty("games").GetInt32(), r.GetProperty("phase").GetString()!, r.GetProperty("bidder").GetInt32(),
                r.GetProperty("player").GetInt32(), r.GetProperty("led").GetInt32(), r.GetProperty("trick").GetInt32(),
                r.GetProperty("message").GetString()!,
                r.GetProperty("hand").EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32(), P(c, 2))).ToList(),
                Rects(r.GetProperty("seats")),
                r.GetProperty("ui").EnumerateObject().ToDictionary(p => p.Name, p => P(p.Value)),
                r.GetProperty("scores").EnumerateArray().Select(s => (s[0].GetString()!, s[1].GetString()!)).ToList())
            {
                Names = Rects(r.GetProperty("names")),
                Played = r.GetProperty("played").EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32(), c[2].GetInt32(), P(c, 3))).ToList(),
                Winner = r.GetProperty("winner") is { ValueKind: JsonValueKind.Array } w ? (w[0].GetInt32(), w[1].GetInt32(), w[2].GetInt32()) : null,
                Taker = r.GetProperty("taker").GetInt32(),
                You = r.GetProperty("you") is { ValueKind: JsonValueKind.Array } y ? P(y) : null,
                Hint = r.GetProperty("hint").GetString()!,
                Result = r.GetProperty("result").ValueKind == JsonValueKind.String ? r.GetProperty("result").GetString() : null,
                Dialogs = r.GetProperty("dialogs").EnumerateArray().Select(d => d.GetString()!).ToList(),
            };
        }
    }

    /// <summary>
    /// The app ends by itself after 30 frames, so its output is complete when the lines are
    /// searched. The "computers" field is read straight from the JSON because TableState does not
    /// carry it.
    /// </summary>
    [Fact]
    public void Expert_computer_players_are_asked_for_and_the_table_says_so()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        using var app = DesktopApp.Start(display, dir.Path, "--table", "--expert", "--frames", "30", "--report-table", "--locate", "ComputerLevelText");
        Assert.True(app.WaitForExit(StartTimeout), "The window did not exit after its frames.\n" + app.Output);
        var line = app.Lines.Last(l => l.StartsWith("table ", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(line[6..]);
        Assert.Equal("Expert", doc.RootElement.GetProperty("computers").GetString());
        var label = app.LastPlacement("ComputerLevelText") ?? throw new InvalidOperationException("The label was not located.\n" + app.Output);
        Assert.True(label.W > 0 && label.Y < 120, $"The label is not near the top of the window: {label}");
    }

    /// <summary>
    /// Compares the last report with a screenshot from the same short run: the report says where
    /// things should be, and the pixels there show whether they were drawn.
    /// </summary>
    [Fact]
    public void Table_after_the_deal_shows_the_hand_and_six_seats()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "table.png");
        using var app = DesktopApp.Start(display, dir.Path, "--table", "--screenshot", shot, "--frames", "30", "--report-table");
        Assert.True(app.WaitForExit(StartTimeout), "The window did not exit after its frames.\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"Exit code {app.ExitCode}.\n{app.Output}");
        var state = TableState.Latest(app) ?? throw new InvalidOperationException("No table was reported.\n" + app.Output);
        var picture = Png.Decode(File.ReadAllBytes(shot))!;
        // The size limits and heights checked below are in pixels and hold for a window of this
        // size.
        Assert.Equal((1280, 800), (picture.Width, picture.Height));

        Assert.Equal("bidding", state.Phase);
        Assert.Equal(13, state.Hand.Count);
        Assert.All(state.Hand, c => Assert.InRange(c.at.W, 60, 90));
        // Pairs each card with its right neighbour, 12 pairs for 13 cards; the strict comparison
        // also rejects two cards at the same place.
        Assert.True(state.Hand.Zip(state.Hand.Skip(1)).All(p => p.First.at.X < p.Second.at.X), "The hand is not laid out left to right.");
        // The left part of every card (the rest may lie under its neighbour) is a card face.
        foreach (var (suit, value, at) in state.Hand)
        {
            var visible = new Placement(at.Left + 12, at.Y, 20, at.H - 8);
            Assert.True(WindowTests.Share(picture, visible, WindowTests.IsPaper) > 0.3, $"Card {value}/{suit} at {at} shows no face.");
        }
        // Nothing covers the last card, so its whole face can be searched for ink. One percent is
        // enough, as most of a card is paper.
        var last = state.Hand[^1].at;
        var red = state.Hand[^1].suit is 1 or 3;
        Assert.True(WindowTests.Share(picture, last, red ? WindowTests.IsRedInk : WindowTests.IsBlackInk) > 0.01, "The last card shows no ink of its colour.");

        Assert.Equal(6, state.Seats.Count);
        Assert.All(state.Seats, s => Assert.NotNull(s));
        foreach (var seat in state.Seats.Select(s => s!.Value))
        {
            // A missing picture would leave a nearly flat area with few shades, hence the count of
            // colours beside the check of the width.
            Assert.InRange(seat.W, 70, 140);
            Assert.True(DistinctColours(picture, seat) > 30, $"The seat picture at {seat} is blank.");
        }
        Assert.True(state.Seats[0]!.Value.Y > 680, "Seat 0 sits in the lower bar.");
        Assert.True(state.Seats.Skip(1).All(s => s!.Value.Y < 640), "The other seats sit round the table above the hand.");
    }

    /// <summary>
    /// Starts two windows on the same folder; the first must have reported its table before the
    /// second starts, or it would not be settled which of them holds the profile.
    /// </summary>
    [Fact]
    public void The_terminal_names_the_log_and_a_second_window_on_the_profile_stops()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        using var first = DesktopApp.Start(display, dir.Path, "--table", "--report-table");
        first.WaitForLine(l => l.StartsWith("table ", StringComparison.Ordinal), StartTimeout, "the first window's table");
        using var second = DesktopApp.Start(display, dir.Path, "--table");
        // The refusal also shows in a small window of its own, which stays until its OK is pressed.
        var notice = Tools.Xdotool(display, "search", "--sync", "--name", "^Ultimate Velmora: cannot start$").Split('\n')[0].Trim();
        // Gives a process that would end by itself the time to do so; without the pause the next
        // check could pass merely by being early.
        Thread.Sleep(1000);
        Assert.False(second.HasExited, "The second window stopped before its notice was answered.\n" + second.Output);
        // The point is fixed within the notice window, unlike the table's buttons, whose places
        // are reported; moving the OK button means changing these numbers.
        Tools.Click(display, notice, 280, 181);
        Assert.True(second.WaitForExit(StartTimeout), "The second window did not stop.\n" + second.Output);
        // Exit code 3 stands for a profile in use; a folder that cannot be written ends with 4 in
        // the profile folder tests.
        Assert.Equal(3, second.ExitCode);
        Assert.Contains("is in use by another Ultimate Velmora window", second.Output);
        first.Terminate();
        Assert.True(first.WaitForExit(StartTimeout));

        // Only the log's place (and the report asked for) reach the terminal; no audio library noise.
        var printed = first.Lines.Where(l => !l.StartsWith("table ", StringComparison.Ordinal)).ToList();
        // Single fails on any second line besides table reports. The first 25 characters are the
        // fixed text up to the space after "in"; what follows is the log's place, which differs
        // from run to run.
        Assert.Equal("Ultimate Velmora: log in ", printed.Single()[..25]);
        Assert.DoesNotContain("ALSA", first.Output);
        Assert.DoesNotContain("adding players", first.Output);
        var log = Directory.GetFiles(dir.Path, "velmora.log", SearchOption.AllDirectories).Single();
        // The same text was just required to be absent from the terminal, so together the checks
        // show that it went to the log instead.
        Assert.Contains("adding players: 0 6", File.ReadAllText(log));
    }

    [Fact]
    public void A_click_on_a_hand_card_during_the_users_turn_plays_it()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        using var app = DesktopApp.Start(display, dir.Path, "--table", "--report-table", "--speed", "20");
        var window = Tools.WindowId(display);
        // Needs two polls: in the earlier one it is seat 0's turn to play, in the later one its
        // hand is a card shorter, for example 13 and then 12.
        var played = Drive(display, window, app, TimeSpan.FromSeconds(120), until: (before, now) =>
            before is { Phase: "play", Player: 0 } && now.Hand.Count == before.Hand.Count - 1);
        Assert.True(played, "The user's card was never played.\n" + string.Join('\n', app.Lines.TakeLast(20)));
        app.Terminate();
        Assert.True(app.WaitForExit(StartTimeout));
    }

    [Fact]
    public void An_offline_game_runs_to_the_end_and_the_score_sheet_shows_six_seats()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        using var app = DesktopApp.Start(display, dir.Path, "--table", "--report-table", "--speed", "40");
        var window = Tools.WindowId(display);
        // The game count reaching 2 is taken as the sign that the first game has ended and its
        // scores are counted.
        Assert.True(Drive(display, window, app, TimeSpan.FromSeconds(240), until: (_, now) => now.Games >= 2),
            "No game ended.\n" + string.Join('\n', app.Lines.TakeLast(20)));

        // The next game goes on meanwhile: a choice of the user's covers the table (and its Score button)
        // until it is made, so the choice is made and the button pressed again.
        TableState? sheet = null;
        var until = DateTime.UtcNow.AddSeconds(40);
        // Drive is not used here, because it would go on playing cards; this loop only answers the
        // two dialogs that cover the table and otherwise presses the Score button.
        while (sheet == null && DateTime.UtcNow < until)
        {
            var now = TableState.Latest(app)!;
            // Score rows are reported once the sheet is open, so a non-empty list is the sign that
            // the click worked.
            if (now.Scores.Count > 0) { sheet = now; break; }
            if (now.Dialogs.Any(d => d is "PowerSuitSelectorUI" or "PartnerSelectorUI")) Act(display, window, now);
            else if (now.Ui.TryGetValue("ScoreButton", out var score)) Tools.Click(display, window, score.X, score.Y);
            // Leaves the window time to open the sheet and report it before the next look, so that
            // the button is not pressed a second time too soon.
            Thread.Sleep(1000);
        }
        Assert.True(sheet != null, "The score sheet never opened.\n" + string.Join('\n', app.Lines.TakeLast(10)));
        Assert.Equal(("Player", "Points / Partner"), sheet.Scores[0]);
        Assert.Equal(6, sheet.Scores.Count - 1);
        // Skips the heading and splits a cell such as "12 / 1" into 12 points and 1 partner game.
        // Text that is not a number makes int.Parse throw, which fails the test.
        var rows = sheet.Scores.Skip(1).Select(r => r.score.Split(" / ").Select(int.Parse).ToArray()).ToList();
        // Compares neighbouring rows only, which is enough for the whole order; equal scores may
        // stand in any order.
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First[0] >= p.Second[0]), "The sheet is not ordered by score.");
        Assert.True(rows.Sum(r => r[1]) >= 1, "The finished game counted no partner game.");
        // A sheet of nothing but zeros would pass the order check, so at least one score must
        // differ from zero.
        Assert.Contains(rows, r => r[0] != 0);

        var close = sheet.Ui["CloseScoreButton"];
        Tools.Click(display, window, close.X, close.Y);
        // Waits for a later report without score rows, which proves that the click closed the
        // sheet.
        Wait(app, s => s.Scores.Count == 0, TimeSpan.FromSeconds(20));
        app.Terminate();
        Assert.True(app.WaitForExit(StartTimeout));
    }

    /// <summary>
    /// Plays seat 0 with the mouse and keyboard: passes when asked to bid, names spades and the ace of
    /// hearts when it wins the bid, and plays its first legal card. Returns when <paramref name="until"/>
    /// holds for a reported state and the one before it.
    /// </summary>
    internal static bool Drive(XDisplay display, string window, DesktopApp app, TimeSpan limit, Func<TableState?, TableState, bool> until)
    {
        // Returns false when the limit passes, leaving the caller to assert with its own message.
        // A window that closes early throws instead, so the test does not sit out the whole limit.
        var deadline = DateTime.UtcNow + limit;
        TableState? previous = null;
        string? actedOn = null;
        var actedAt = DateTime.MinValue;
        while (DateTime.UtcNow < deadline)
        {
            if (app.HasExited) throw new InvalidOperationException("The window closed.\n" + app.Output);
            var state = TableState.Latest(app);
            if (state == null) { Thread.Sleep(100); continue; }
            // The condition gets the states of two successive polls, about 150 ms apart, so
            // reports printed in between are not seen by it. On the first state there is no
            // earlier one, and it is not asked.
            if (previous != null && state != previous && until(previous, state)) return true;
            // The number of reports so far serves as the identity of the newest one; it changes
            // with each new report, even when the contents are the same.
            var key = app.Lines.Count(l => l.StartsWith("table ", StringComparison.Ordinal)).ToString();
            // Act once per reported state; if nothing happens for a while, the click was lost: act again.
            if (key != actedOn || DateTime.UtcNow - actedAt > TimeSpan.FromSeconds(3))
            {
                // Only an input really sent is remembered. After a click on report 40, report 41
                // may be acted on at once, while report 40 itself is retried only after three
                // seconds without a newer one.
                if (Act(display, window, state))
                {
                    actedOn = key;
                    actedAt = DateTime.UtcNow;
                }
            }
            previous = state;
            Thread.Sleep(150);
        }
        return false;
    }

    /// <summary>
    /// Sends the input for one decision at most and returns whether it sent any. The choices made
    /// after winning the bid are tested before card play, as they cover the table while they are
    /// open.
    /// </summary>
    internal static bool Act(XDisplay display, string window, TableState s)
    {
        if (s.Phase == "bidding" && s.Bidder == 0 && s.Ui.TryGetValue("PassButton", out var pass))
        {
            Tools.Click(display, window, pass.X, pass.Y);
            return true;
        }
        if (s.Ui.TryGetValue("SpadeButton", out var spade))
        {
            Tools.Click(display, window, spade.X, spade.Y);
            return true;
        }
        if (s.Ui.TryGetValue("InputField", out var field) && s.Ui.TryGetValue("ConfirmPartnerButton", out var confirm))
        {
            // The click gives the field the keyboard before the typing starts; the pause after it
            // lets the window take in the last letters before the choice is confirmed.
            Tools.Click(display, window, field.X, field.Y);
            Tools.Xdotool(display, "type", "--delay", "40", "ace of hearts");
            Thread.Sleep(200);
            Tools.Click(display, window, confirm.X, confirm.Y);
            return true;
        }
        if (s.Phase == "play" && s.Player == 0 && s.Hand.Count > 0)
        {
            // A negative Led means no suit has been led, so the whole hand is legal. With suit 2
            // led and suits 0, 2, 2 in hand, the first card of suit 2 is played; with none of that
            // suit, the first card of the hand.
            var legal = s.Hand.Where(c => s.Led < 0 || c.suit == s.Led).ToList();
            var card = (legal.Count > 0 ? legal : s.Hand)[0].at;
            // Press on the visible left part of the card, which its right neighbour does not cover.
            Tools.Click(display, window, card.Left + 10, card.Y);
            return true;
        }
        // Nothing is asked of seat 0 in this state, so Drive simply looks again at the next poll.
        return false;
    }

    /// <summary>
    /// Looks at the newest report every 100 ms and returns the state that met the condition. Unlike
    /// Drive it throws when the limit passes, so callers need not check a result.
    /// </summary>
    internal static TableState Wait(DesktopApp app, Func<TableState, bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (TableState.Latest(app) is { } s && condition(s)) return s;
            Thread.Sleep(100);
        }
        throw new TimeoutException("The table never reached the expected state.\n" + string.Join('\n', app.Lines.TakeLast(10)));
    }

    /// <summary>
    /// Counts shades in a rectangle as a measure of whether a picture was drawn there. It samples
    /// every second pixel and stays 4 pixels inside the edges, so a border or the background does
    /// not add to the count.
    /// </summary>
    internal static int DistinctColours(Picture p, Placement at)
    {
        var seen = new HashSet<int>();
        for (var y = (int)at.Top + 4; y < at.Top + at.H - 4; y += 2)
            for (var x = (int)at.Left + 4; x < at.Left + at.W - 4; x += 2)
            {
                // Points beyond the screenshot are read from its nearest edge pixel, so a
                // rectangle partly outside does not cause an index error.
                var (r, g, b) = WindowTests.At(p, Math.Clamp(x, 0, p.Width - 1), Math.Clamp(y, 0, p.Height - 1));
                // Keeps the top five bits of each channel and packs them into one number, so near
                // shades count once: 200 and 207 both become 25, while 208 becomes 26.
                seen.Add((r >> 3 << 10) | (g >> 3 << 5) | (b >> 3));
            }
        return seen.Count;
    }
}
