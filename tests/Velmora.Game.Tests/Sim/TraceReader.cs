/*
 * Replays a trace as a small state machine and fails on the first line that does not fit. Check
 * splits the text, and for each line Shape verifies keys and value types before Story.Next checks
 * the event against what came earlier. That order matters, because Next reads properties without
 * testing that they exist. Story carries the phase, hands, bid, turn and scores from line to line,
 * and it copies numbers out of each JSON document, which is disposed before the next line is read.
 */
using System.Text.Json;

namespace Velmora.Game.Tests.Sim;

/// <summary>
/// Reads a game trace line by line with System.Text.Json and checks that every line has exactly one
/// of the eight shapes (keys in that order, with integer, boolean, text, card and list values), and that
/// the lines tell a consistent story: deal, opening bid, bids and passes, choice, tricks, end. A trace
/// that opens with a table line (the simulator's) must open every table with one, and hold whole games
/// only: each table's first deal by its first dealer from scores of zero, no game left without its end.
/// </summary>
static class TraceReader
{
    /// <summary>
    /// The order inside each array counts, since Shape compares the names as a sequence.
    /// </summary>
    static readonly Dictionary<string, string[]> Shapes = new()
    {
        ["table"] = ["ev", "table", "players", "personas", "dealer"],
        ["deal"] = ["ev", "game", "players", "dealer", "hands"],
        ["bid"] = ["ev", "seat", "level"],
        ["pass"] = ["ev", "seat"],
        ["choice"] = ["ev", "seat", "powerSuit", "partner"],
        ["play"] = ["ev", "seat", "round", "card"],
        ["trick"] = ["ev", "round", "winner"],
        ["end"] = ["ev", "won", "bid", "partnersPoints", "otherPoints", "side", "scores"],
    };

    /// <summary>Checks the whole trace; returns the number of games it holds. Throws with the line on the first fault.</summary>
    /// <param name="freshTables">Every game is played at a new table (duplicate games): any dealer, scores from 0.</param>
    public static int Check(string trace, int players, bool freshTables = false)
    {
        var lines = trace.Split('\n');
        Assert.Equal("", lines[^1]); // every line ends with a line break
        var games = 0;
        // The first line alone decides whether table lines are required. A trace without one is
        // still accepted, but a table line later in it then fails.
        var story = new Story(players) { FreshTables = freshTables, TableLines = lines[0].StartsWith("{\"ev\":\"table\"", StringComparison.Ordinal) };
        for (var i = 0; i < lines.Length - 1; i++)
        {
            try
            {
                using var doc = JsonDocument.Parse(lines[i]);
                var ev = Shape(doc.RootElement);
                story.Next(ev, doc.RootElement);
                if (ev == "end") games++;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Assertion failures, missing properties and JSON errors are wrapped alike, so
                // each message names the line, counted from 1, and shows its text.
                throw new Xunit.Sdk.XunitException($"trace line {i + 1}: {lines[i]}\n{ex.Message}");
            }
        }
        // Only a trace with table lines must finish its last game; another may stop in the middle
        // of one.
        if (story.TableLines) story.AssertNoGameUnderWay("the trace ends");
        return games;
    }

    static string Shape(JsonElement line)
    {
        Assert.Equal(JsonValueKind.Object, line.ValueKind);
        var ev = line.GetProperty("ev").GetString()!;
        Assert.True(Shapes.TryGetValue(ev, out var keys), $"unknown event {ev}");
        // A table with Expert seats names them in its deal line, after the dealer.
        if (ev == "deal" && line.TryGetProperty("expert", out _)) keys = ["ev", "game", "players", "dealer", "expert", "hands"];
        // EnumerateObject also returns repeated keys, so a missing, extra, swapped or doubled key
        // fails here.
        Assert.Equal(keys, line.EnumerateObject().Select(p => p.Name).ToArray());
        foreach (var p in line.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ev": break;
                case "won": Assert.True(p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False); break;
                case "hands": Assert.All(p.Value.EnumerateArray(), h => Assert.All(h.EnumerateArray(), AssertCard)); break;
                case "card": AssertCard(p.Value); break;
                case "partner":
                case "side":
                case "expert":
                case "scores": Assert.All(p.Value.EnumerateArray(), v => Int(v)); break;
                case "personas": Assert.All(p.Value.EnumerateArray(), v => Assert.False(string.IsNullOrEmpty(v.GetString()))); break;
                // Names not listed above, such as seat, level or winner, must hold whole numbers.
                default: Int(p.Value); break;
            }
        }
        return ev;
    }

    /// <summary>
    /// Refuses text, fractions and numbers beyond 32 bits, and returns the value so that callers
    /// can check and read in one step.
    /// </summary>
    public static int Int(JsonElement v)
    {
        Assert.Equal(JsonValueKind.Number, v.ValueKind);
        Assert.True(v.TryGetInt32(out var n), $"{v} is not an integer");
        Assert.DoesNotContain('.', v.GetRawText());
        return n;
    }

    /// <summary>
    /// A card is a pair of suit 0 to 3 and value 1 to 13, so [3,13] passes and [4,1] or [0,0]
    /// fails.
    /// </summary>
    static void AssertCard(JsonElement c)
    {
        var sv = c.EnumerateArray().Select(Int).ToArray();
        Assert.Equal(2, sv.Length);
        Assert.InRange(sv[0], 0, 3);
        Assert.InRange(sv[1], 1, 13);
    }

    /// <summary>
    /// Skips the range check because Shape has already made it for the line. The tuple compares by
    /// value, which Remove and Contains on the hands rely on.
    /// </summary>
    static (int, int) Card(JsonElement c) => (Int(c[0]), Int(c[1]));

    /// <summary>The order of events within and between games.</summary>
    sealed class Story(int n)
    {
        /// <summary>
        /// A deal leads from None or Ended to Bidding, the choice to Playing and the end line to
        /// Ended; a table line returns to None.
        /// </summary>
        enum Phase { None, Bidding, Playing, Ended }

        /// <summary>
        /// Clears dealer and scores at each deal, so neither the rotation nor the running totals
        /// are carried between games.
        /// </summary>
        public bool FreshTables { get; init; }

        /// <summary>Every table is opened by a table line.</summary>
        public bool TableLines { get; init; }

        Phase phase = Phase.None;
        int table, firstDealer = -1;
        /// <summary>
        /// A dealer of -1 means no earlier deal to rotate from, and a bidder of -1 that the opening
        /// bid is still due.
        /// </summary>
        int game, dealer = -1, bidder = -1, bid, minBid, round, lead, plays, passes;
        /// <summary>
        /// What each seat still holds; cards leave it as they are played.
        /// </summary>
        readonly List<(int, int)>[] hands = Enumerable.Range(0, n).Select(_ => new List<(int, int)>()).ToArray();
        /// <summary>
        /// The hands as dealt, kept whole because the partners are worked out at the end, when the
        /// played cards have left the other lists.
        /// </summary>
        readonly List<(int, int)>[] dealt = Enumerable.Range(0, n).Select(_ => new List<(int, int)>()).ToArray();
        (int, int) partner;
        int[] scores = new int[n];
        readonly bool[] passed = new bool[n];

        public void AssertNoGameUnderWay(string when) =>
            Assert.True(phase is Phase.None or Phase.Ended, $"{when} with game {game} dealt but not ended");

        public void Next(string ev, JsonElement e)
        {
            switch (ev)
            {
                case "table":
                    Assert.True(TableLines, "a table line in a trace that did not open with one");
                    AssertNoGameUnderWay("a new table opens");
                    // Table numbers start at 1 and rise by one. The game number is not reset here,
                    // so games are counted on across tables.
                    Assert.Equal(++table, Int(e.GetProperty("table")));
                    Assert.Equal(n, Int(e.GetProperty("players")));
                    Assert.Equal(n, e.GetProperty("personas").GetArrayLength());
                    firstDealer = Int(e.GetProperty("dealer"));
                    Assert.InRange(firstDealer, 0, n - 1);
                    // Forgetting the dealer suspends the rotation for one deal, which is checked
                    // against firstDealer instead.
                    dealer = -1;
                    scores = new int[n];
                    phase = Phase.None;
                    break;
                case "deal":
                    Assert.True(phase is Phase.None or Phase.Ended, "deal in the middle of a game");
                    // Has to come before dealer is overwritten below, since a negative dealer is
                    // what marks a table's first deal.
                    if (TableLines && dealer < 0) Assert.Equal(firstDealer, Int(e.GetProperty("dealer")));
                    if (FreshTables)
                    {
                        dealer = -1;
                        scores = new int[n];
                    }
                    Assert.Equal(++game, Int(e.GetProperty("game")));
                    Assert.Equal(n, Int(e.GetProperty("players")));
                    var d = Int(e.GetProperty("dealer"));
                    Assert.InRange(d, 0, n - 1);
                    // The deal moves one seat on and wraps: at a table of 5, seat 0 deals after
                    // seat 4.
                    if (dealer >= 0) Assert.Equal((dealer + 1) % n, d);
                    dealer = d;
                    var h = e.GetProperty("hands").EnumerateArray().ToArray();
                    Assert.Equal(n, h.Length);
                    for (var s = 0; s < n; s++)
                    {
                        hands[s].Clear();
                        hands[s].AddRange(h[s].EnumerateArray().Select(Card));
                        Assert.Equal(13, hands[s].Count);
                        dealt[s].Clear();
                        dealt[s].AddRange(hands[s]);
                    }
                    // The opening level depends on the seats: 75 for 4, 150 for 5 to 8, 225 above
                    // that.
                    minBid = n == 4 ? 75 : n <= 8 ? 150 : 225;
                    phase = Phase.Bidding;
                    bidder = -1;
                    passes = 0;
                    Array.Fill(passed, false);
                    break;
                case "bid":
                    Assert.Equal(Phase.Bidding, phase);
                    var seat = Int(e.GetProperty("seat"));
                    var level = Int(e.GetProperty("level"));
                    if (bidder < 0)
                    {
                        Assert.Equal(dealer, seat);  // the dealer's opening bid at the minimum
                        Assert.Equal(minBid, level);
                    }
                    else
                    {
                        Assert.Equal(bid + 5, level); // computer seats raise by 5
                        // The seat that holds the highest bid may not raise itself.
                        Assert.NotEqual(bidder, seat);
                    }
                    Assert.False(passed[seat], "a seat bid after passing");
                    bidder = seat;
                    bid = level;
                    break;
                case "pass":
                    Assert.Equal(Phase.Bidding, phase);
                    Assert.True(bidder >= 0, "a pass before the opening bid");
                    var p = Int(e.GetProperty("seat"));
                    Assert.False(passed[p], "a seat passed twice");
                    passed[p] = true;
                    passes++;
                    break;
                case "choice":
                    Assert.Equal(Phase.Bidding, phase);
                    Assert.Equal(bidder, Int(e.GetProperty("seat")));
                    // Bidding closes when the seats other than the bidder have all passed, or when
                    // the bid takes all the points. With 7 seats that means 6 passes or a bid of
                    // 300.
                    Assert.True(passes == n - 1 || bid == 150 * ((n + 3) / 4), "the bidding closed early");
                    Assert.InRange(Int(e.GetProperty("powerSuit")), 0, 3);
                    var pc = e.GetProperty("partner").EnumerateArray().Select(Int).ToArray();
                    Assert.Equal(2, pc.Length);
                    Assert.InRange(pc[0], 0, 3);
                    Assert.InRange(pc[1], 1, 13);
                    // The called card, not a seat: whoever was dealt a copy of it belongs to the
                    // bidder's side.
                    partner = (pc[0], pc[1]);
                    phase = Phase.Playing;
                    round = 1;
                    // The bidder leads the first trick; after that the trick lines set the lead.
                    lead = bidder;
                    plays = 0;
                    break;
                case "play":
                    Assert.Equal(Phase.Playing, phase);
                    Assert.Equal(round, Int(e.GetProperty("round")));
                    var who = Int(e.GetProperty("seat"));
                    // Play goes round in seat order from the lead: with 5 seats and seat 3
                    // leading, the third card, when plays is 2, comes from (3 + 2) % 5 = seat 0.
                    Assert.Equal((lead + plays) % n, who);
                    var card = Card(e.GetProperty("card"));
                    // Remove takes out one copy only, so a seat dealt two equal cards may play
                    // both, but not a third time.
                    Assert.True(hands[who].Remove(card), $"seat {who} played {card}, which it does not hold");
                    plays++;
                    break;
                case "trick":
                    Assert.Equal(Phase.Playing, phase);
                    Assert.Equal(n, plays);
                    Assert.Equal(round, Int(e.GetProperty("round")));
                    lead = Int(e.GetProperty("winner"));
                    Assert.InRange(lead, 0, n - 1);
                    round++;
                    plays = 0;
                    break;
                case "end":
                    Assert.Equal(Phase.Playing, phase);
                    // A game may end only between tricks, never with cards of an open trick on the
                    // table.
                    Assert.Equal(0, plays);
                    // The last trick line already moved round on, so round - 1 is the number of
                    // tricks played. Fewer than 13 are allowed, because a decided game stops
                    // early.
                    Assert.InRange(round - 1, 1, 13);
                    Assert.Equal(bid, Int(e.GetProperty("bid")));
                    var won = e.GetProperty("won").GetBoolean();
                    Assert.Equal(won, Int(e.GetProperty("partnersPoints")) >= bid);
                    var side = e.GetProperty("side").EnumerateArray().Select(Int).ToArray();
                    // The bidder, then in seat order every other seat dealt a copy of the called card.
                    var holders = Enumerable.Range(0, n).Where(s => s != bidder && dealt[s].Contains(partner));
                    // If no other seat was dealt the called card, the side is the bidder alone.
                    Assert.Equal([bidder, .. holders], side);
                    var after = e.GetProperty("scores").EnumerateArray().Select(Int).ToArray();
                    Assert.Equal(n, after.Length);
                    // The side gains the bid or loses it, and the others keep their score. A won
                    // bid of 90 takes a partner from 20 to 110, a lost one to -70.
                    for (var s = 0; s < n; s++)
                        Assert.Equal(scores[s] + (side.Contains(s) ? (won ? bid : -bid) : 0), after[s]);
                    // The checked scores become the base for the next game at this table.
                    scores = after;
                    phase = Phase.Ended;
                    break;
            }
        }
    }
}
