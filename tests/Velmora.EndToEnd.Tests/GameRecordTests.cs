/*
 * Plays one online game to its end, then asks the server for its record once per device, with that
 * device's own user and token, and compares it with the trace the device wrote. FirstGame turns
 * the trace into hands, steps and trick winners in the shape that ServerReplay.toGame gives the
 * record, so the two can be compared directly. The game must be finished first, because FirstGame
 * needs the trace's end event.
 */
using System.Text.Json;
using Velmora.Game.Platform;
using Velmora.Game.Replay;

namespace Velmora.EndToEnd.Tests;

/// <summary>A finished online game, fetched whole from the server for the replay, is the game every device played.</summary>
public class GameRecordTests
{
    [Fact]
    public async Task The_servers_record_of_a_finished_game_matches_every_devices_trace_card_by_card()
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 4, guests: 1);
        table.Start();
        await Checks.SameGameEverywhereAsync(table);
        var gameid = table.Host.Milestone("game-started")!.Value.GetProperty("gameid").GetString()!;

        foreach (var device in table.All)
        {
            var reply = await server.PostAsync(new()
            {
                ["rtype"] = "gameReplay", ["gameid"] = gameid, ["accesstoken"] = device.User.Token, ["userid"] = device.User.Id.ToString(),
            });
            var record = GameJson.Read<gameReplayReply>(reply.GetRawText());
            Assert.NotNull(record);
            // Turned so that the asking user sits at seat 0, as on that user's own device.
            var game = ServerReplay.toGame(record);
            var (hands, steps, winners) = FirstGame(device.Options.TracePath!);
            // Seat 0 is the device's own hand and is compared without a condition. Both sides are
            // sorted because only the cards matter, not their order in the hand.
            Assert.Equal(hands[0].Order(), game.hands[0].Order());
            // A device writes the hands it may not see as empty lists, so an empty hand here means
            // unknown and is skipped.
            for (var s = 0; s < hands.Count; s++)
                if (hands[s].Count > 0) Assert.Equal(hands[s].Order(), game.hands[s].Order());
            // The tuple's fields must stay in the order FirstGame uses, and its fillers must match
            // the record's: level 0 outside bids, and -1 for a suit, value or power suit that the
            // step does not have.
            Assert.Equal(steps, game.steps.Select(s => (s.kind, s.seat, s.level, s.suit, s.value, s.powerSuit)));
            Assert.Equal(winners, game.trickWinners);
            // And it reads back as a trace the replay screen opens.
            Assert.Single(ReplayTraceReader.Read(ServerReplay.toTrace(game)));
        }
    }

    /// <summary>The first game of a device's trace: the hands it saw, every step in order, the trick winners.</summary>
    static (List<List<(int, int)>> Hands, List<(ReplayStepKind, int, int, int, int, int)> Steps, List<int> Winners) FirstGame(string path)
    {
        var hands = new List<List<(int, int)>>();
        var steps = new List<(ReplayStepKind, int, int, int, int, int)>();
        var winners = new List<int>();
        // Lines are read lazily and the method returns at the first end event, so later games in
        // the same trace are not read.
        foreach (var line in File.ReadLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            int i(string k) => e.GetProperty(k).GetInt32();
            switch (e.GetProperty("ev").GetString())
            {
                // Only the first deal is taken; a later one before the end matches no case and
                // leaves the hands as they are.
                case "deal" when hands.Count == 0:
                    hands = e.GetProperty("hands").EnumerateArray().Select(h => h.EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToList()).ToList();
                    break;
                // A bid of level 20 by seat 2 becomes (Bid, 2, 20, -1, -1, -1).
                case "bid": steps.Add((ReplayStepKind.Bid, i("seat"), i("level"), -1, -1, -1)); break;
                case "pass": steps.Add((ReplayStepKind.Pass, i("seat"), 0, -1, -1, -1)); break;
                case "choice":
                    // The partner card is a pair of suit and value: seat 1 with partner [2,14] and
                    // powerSuit 3 gives (Choice, 1, 0, 2, 14, 3).
                    var pc = e.GetProperty("partner");
                    steps.Add((ReplayStepKind.Choice, i("seat"), 0, pc[0].GetInt32(), pc[1].GetInt32(), i("powerSuit")));
                    break;
                case "play":
                    var c = e.GetProperty("card");
                    steps.Add((ReplayStepKind.Play, i("seat"), 0, c[0].GetInt32(), c[1].GetInt32(), -1));
                    break;
                case "trick": winners.Add(i("winner")); break;
                case "end": return (hands, steps, winners);
            }
        }
        // Reached when the lines run out before an end event, so a trace cut short fails the test
        // instead of being compared in part.
        throw new InvalidOperationException("The trace holds no finished game.");
    }
}
