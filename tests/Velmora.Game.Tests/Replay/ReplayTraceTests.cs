/*
 * Checks the path from a recorded game to a position that can be stepped through. Trace plays
 * seeded games in the simulator and returns their text, ReplayTraceReader.Read checks that text
 * and turns it into games, and ReplayPosition walks over one game's steps in both directions. The
 * refusal tests damage a good trace in one place at a time and look for the reason in the
 * exception. The last test sends a game through the server's reply form and back into a trace, and
 * also turns the table to another player's seat.
 */
using Velmora.Game.Replay;
using Velmora.Game.Table;
using Velmora.Rules;
using Velmora.Sim;

namespace Velmora.Game.Tests.Replay;

public class ReplayTraceTests
{
    /// <summary>
    /// The seed makes the text repeatable. The default table size is far above the game counts used
    /// here, so a run stays at one table.
    /// </summary>
    static string Trace(int players, int games, int seed, int gamesPerTable = 1000)
    {
        var text = new StringWriter();
        new Simulator(players, seed, new GameTrace(text), gamesPerTable: gamesPerTable).Run(games);
        return text.ToString();
    }

    [Theory]
    [InlineData(4, 40)]
    [InlineData(7, 25)]
    [InlineData(12, 15)]
    public void Every_simulated_game_is_read_checked_and_walked_trick_by_trick(int players, int games)
    {
        var read = ReplayTraceReader.Read(Trace(players, games, seed: 11));
        Assert.Equal(games, read.Count);
        foreach (var game in read)
        {
            var p = new ReplayPosition(game);
            // Forwards a trick at a time: each stop shows one whole trick with the trace's winner.
            var tricks = 0;
            while (!p.atEnd)
            {
                p.nextTrick();
                // A stop without a finished trick, such as the one after the bidding and the
                // choice, is not counted.
                if (!p.trickJustTaken) continue;
                tricks++;
                Assert.Equal(tricks, p.trickNumber);
                Assert.Equal(players, p.lastTrick.Count);
                Assert.Equal(game.trickWinners[tricks - 1], p.state.lastWinner);
            }
            // The loop alone would not notice tricks missing at the end, so the total is compared
            // too.
            Assert.Equal(game.trickWinners.Count, tricks);
            Assert.Equal(Phase.Over, p.state.phase);
            Assert.Equal(game.end!.partnersPoints, p.state.partnersPoints());
            // And back again, down to the choice and the deal.
            for (var t = tricks - 1; t >= 1; t--)
            {
                p.previousTrick();
                Assert.True(p.trickJustTaken);
                Assert.Equal(t, p.trickNumber);
            }
            // From trick 1 the next stop back is the start of play, with the choice made and no
            // card on the table. The one after that is step 0, where the hands are full again.
            p.previousTrick();
            Assert.Equal(Phase.Playing, p.state.phase);
            Assert.Equal(0, p.state.trickLen);
            p.previousTrick();
            Assert.Equal(0, p.step);
            Assert.Equal(Phase.Bidding, p.state.phase);
            Assert.All(Enumerable.Range(0, players), s => Assert.Equal(13, p.state.handLen[s]));
        }
    }

    [Fact]
    public void A_step_back_is_the_same_table_as_the_same_step_reached_forwards()
    {
        var game = ReplayTraceReader.Read(Trace(6, 1, seed: 3))[0];
        var forwards = new ReplayPosition(game);
        var backwards = new ReplayPosition(game);
        backwards.seek(game.steps.Count);
        var seen = new List<string>();
        // A game of n steps has n + 1 positions, from 0 for the deal to n for the end, which is
        // why the loop includes steps.Count. Entry i of the list is the table after i steps.
        for (var i = 0; i <= game.steps.Count; i++)
        {
            seen.Add(Snapshot(forwards));
            forwards.next();
        }
        for (var i = game.steps.Count; i >= 0; i--)
        {
            Assert.Equal(seen[i], Snapshot(backwards));
            backwards.previous();
        }
    }

    /// <summary>
    /// Puts the parts of a position that must agree into one string, so that a difference shows up
    /// in the assert message. Hands and trick are read just up to their current lengths, so
    /// leftovers past those lengths cannot make equal tables look different.
    /// </summary>
    static string Snapshot(ReplayPosition p)
    {
        var st = p.state;
        var hands = string.Join("|", Enumerable.Range(0, st.n).Select(s => string.Join(",", st.hands[s].Take(st.handLen[s]))));
        var trick = string.Join(",", Enumerable.Range(0, st.trickLen).Select(i => $"{st.trickSeat[i]}:{st.trick[i]}"));
        return $"{p.step} {st.phase} {st.highBid} {st.bidder} {hands} [{trick}] {string.Join(",", p.lastTrick)} {string.Join(",", p.declared)} {string.Join(",", st.won.Take(st.n))}";
    }

    public static TheoryData<string, string> Refusals()
    {
        var good = Trace(4, 2, seed: 5).Split('\n');
        // The changes write into the array they are given, so each gets its own clone and the good
        // trace stays intact for the other rows.
        string with(Func<string[], string[]> change) => string.Join("\n", change((string[])good.Clone()));
        var firstPlay = Array.FindIndex(good, l => l.Contains("\"ev\":\"play\""));
        var firstTrick = Array.FindIndex(good, l => l.Contains("\"ev\":\"trick\""));
        // Putting a 1 before the winner turns seat 2 into 12, which no table of four has. Stopping
        // before the first end line leaves no finished game. In the last row h points just behind
        // the opening brackets of the hands, and the text up to the end of the first hand is cut
        // out, so that hand becomes an empty list while the others stay.
        return new()
        {
            { "", ReplayTraceReader.NotATrace },
            { "hello, world\n", ReplayTraceReader.NotATrace },
            { "\u0089PNG\r\n\u001a\n", ReplayTraceReader.NotATrace },
            { "{\"name\":\"a settings file\"}\n", ReplayTraceReader.NotATrace },
            { with(l => { l[firstPlay] = l[firstPlay][..(l[firstPlay].Length / 2)]; return l; }), $"line {firstPlay + 1} cannot be read" },
            { with(l => { l[firstPlay] = "{\"ev\":\"play\",\"seat\":0,\"round\":1,\"card\":[9,1]}"; return l; }), "breaks the rules" },
            { with(l => { l[firstTrick] = l[firstTrick].Replace("\"winner\":", "\"winner\":1") ; return l; }), "breaks the rules" },
            { with(l => { l[firstTrick] = "{\"ev\":\"bonus\",\"seat\":1}"; return l; }), ReplayTraceReader.NewerVersion },
            { "{\"ev\":\"table\",\"version\":2,\"table\":1}\n" + string.Join("\n", good), ReplayTraceReader.NewerVersion },
            { string.Join("\n", good.TakeWhile(l => !l.Contains("\"ev\":\"end\""))), ReplayTraceReader.NoGames },
            { with(l => { var d = Array.FindIndex(l, x => x.Contains("\"ev\":\"deal\"")); var h = l[d].IndexOf("\"hands\":[[", StringComparison.Ordinal) + 10; l[d] = l[d][..h] + "]," + l[d][(l[d].IndexOf("]],", h, StringComparison.Ordinal) + 3)..]; return l; }), ReplayTraceReader.HiddenHands },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_trace_that_cannot_be_shown_is_refused_whole_with_the_reason(string text, string reason)
    {
        var ex = Assert.Throws<ReplayTraceException>(() => ReplayTraceReader.Read(text));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_game_cut_short_by_a_table_change_is_left_out_and_the_names_come_from_the_table_line()
    {
        var lines = Trace(4, 2, seed: 9).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        // The last deal line starts the second game. The cut keeps the first game whole and five
        // lines of the second, and the second game is then appended again in full. Three deals are
        // read, but two games come out.
        var secondDeal = lines.FindLastIndex(l => l.Contains("\"ev\":\"deal\""));
        var cut = lines.Take(secondDeal + 5).ToList();
        cut.Insert(0, "{\"ev\":\"table\",\"table\":1,\"players\":4,\"personas\":[\"Ada\",\"Bo\",\"Cy\",\"Di\"],\"dealer\":0}");
        var games = ReplayTraceReader.Read(string.Join("\n", cut.Concat(lines.Skip(secondDeal))));
        Assert.Equal(2, games.Count);
        Assert.Equal(["Ada", "Bo", "Cy", "Di"], games[0].names);
    }

    [Fact]
    public void A_game_as_the_server_keeps_it_becomes_the_same_trace_and_a_forged_one_is_refused()
    {
        var original = ReplayTraceReader.Read(Trace(6, 1, seed: 8))[0];
        // An action is a row of five numbers that starts with the seat and the kind. A pass is
        // sent as a bid of -1, a choice carries the power suit and then the suit and value of the
        // chosen card, and unused places are 0.
        var reply = new gameReplayReply
        {
            success = true, players = 6, dealer = original.dealer, names = ["A", "B", "C", "D", "E", "F"],
            hands = original.hands.Select(h => h.Select(c => new[] { c.suit, c.value }).ToArray()).ToArray(),
            actions = original.steps.Select(s => s.kind switch
            {
                ReplayStepKind.Bid => new[] { s.seat, ServerReplay.Bid, s.level, 0, 0 },
                ReplayStepKind.Pass => [s.seat, ServerReplay.Bid, -1, 0, 0],
                ReplayStepKind.Choice => [s.seat, ServerReplay.Choice, s.powerSuit, s.suit, s.value],
                _ => [s.seat, ServerReplay.Card, s.suit, s.value, 0],
            }).ToArray(),
        };
        var again = ReplayTraceReader.Read(ServerReplay.toTrace(ServerReplay.toGame(reply)))[0];
        Assert.Equal(original.steps.Select(s => (s.kind, s.seat, s.level, s.suit, s.value, s.powerSuit)), again.steps.Select(s => (s.kind, s.seat, s.level, s.suit, s.value, s.powerSuit)));
        Assert.Equal(original.trickWinners, again.trickWinners);
        Assert.Equal(original.end!.partnersPoints, again.end!.partnersPoints);
        Assert.Equal(["A", "B", "C", "D", "E", "F"], again.names);

        // Asked by the player at the server's seat 2, the table turns: that player sits at seat 0.
        reply.you = 2;
        // Turning by two moves server seat s to (s + 4) % 6: seat 2 becomes 0 and seat 0 becomes
        // 4. Names, dealer, hands and trick winners must all move together.
        var turned = ServerReplay.toGame(reply);
        Assert.Equal(["C", "D", "E", "F", "A", "B"], turned.names);
        Assert.Equal((original.dealer + 4) % 6, turned.dealer);
        Assert.Equal(original.hands[2], turned.hands[0]);
        Assert.Equal(original.trickWinners.Select(w => (w + 4) % 6), turned.trickWinners);
        // The seat is set back so that the refusal below comes from the swapped cards and not from
        // the turning.
        reply.you = 0;

        // A card swapped between two hands no longer follows the play.
        (reply.hands[0][0], reply.hands[1][0]) = (reply.hands[1][0], reply.hands[0][0]);
        // The actions are unchanged, and toGame itself must refuse them, before a trace is
        // written.
        Assert.Throws<ReplayTraceException>(() => ServerReplay.toGame(reply));
    }
}
