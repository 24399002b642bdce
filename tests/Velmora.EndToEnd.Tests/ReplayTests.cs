/*
 * Runs the simulator into an in-memory trace, then walks the trace line by line and sends each
 * deal, bid, pass, choice, card and result to a real server through the Play helper. No devices
 * take part: the test acts for both users itself. The ids array ties the two worlds together,
 * turning a seat number of the trace into the server's player id. Score changes are added up on
 * the way and compared with the server's scores at the end.
 */
using System.Text.Json;
using Velmora.Server.Tests;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The simulator's games, game after game at one table, replayed through the refereeing server as the
/// host's device and one guest's device would send them: every deal, bid, choice and card is accepted,
/// and every result the host reports is the one the server computed.
/// </summary>
public class ReplayTests
{
    [Theory]
    [InlineData(4, 300)]
    [InlineData(6, 300)]
    [InlineData(12, 200)]
    public async Task Every_honest_simulator_game_is_accepted_by_the_referee(int seats, int games)
    {
        var trace = new StringWriter();
        // The seed depends only on the number of seats, so a failing case can be run again with
        // the same seed.
        Velmora.Sim.ParallelSimulator.Run(seats, seed: 1000 + seats, games, workers: 1, trace);
        await using var server = await GameServer.StartAsync(false);
        var api = new Api(server.Http);
        var play = new Play(api);
        var a = await server.NewUserAsync();
        var b = await server.NewUserAsync();
        User host = new(a.Id, a.Token, a.Email, a.Password), guest = new(b.Id, b.Token, b.Email, b.Password);
        await play.MakeFriendsAsync(host, guest);
        // The index is the trace's seat number: for six seats the array is host, guest, -1, -2,
        // -3, -4. The negative ids are the computer players.
        var ids = new[] { host.Id, guest.Id }.Concat(Enumerable.Range(1, seats - 2).Select(i => -i)).ToArray();
        var created = await play.CreateAsync(host, "-1", Play.Seats(ids.Select(id => (id, id < 0)).ToArray()));
        var root = created.GetProperty("data").Str("gameid");
        // The guest's answer comes before the start, which already names the guest among the
        // seated ids.
        Assert.True((await play.AnswerAsync(guest, root, 1)).Str("success") == "true");
        Assert.Equal("true", (await play.StartAsync(host, root, ids)).Str("success"));

        var gameid = root;
        var played = 0;
        var expected = (Host: 0, Guest: 0);
        // The guest sends only for its own seat; the host sends for itself and for the computer
        // players.
        User actor(int seat) => ids[seat] == guest.Id ? guest : host;
        void accepted(JsonElement reply, string line) => Assert.True(reply.Ok(), line + " → " + reply);
        foreach (var line in trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            switch (e.GetProperty("ev").GetString())
            {
                case "deal":
                    // Later games at the table take the previous id with a "1" added, so the third
                    // game is the root followed by "11". The id must change before the upload, and
                    // the game's remaining events reuse it.
                    if (played > 0) gameid += "1";
                    var hands = e.GetProperty("hands").EnumerateArray()
                        .Select(h => (IReadOnlyList<(int, int)>)h.EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToList()).ToList();
                    accepted(await play.UploadAsync(host, gameid, 1, ids[e.Int("dealer")], -1, Play.Upload(ids, hands)), line);
                    break;
                case "bid":
                    accepted(await play.BidAsync(actor(e.Int("seat")), gameid, ids[e.Int("seat")], e.Int("level")), line);
                    break;
                case "pass":
                    // A pass travels as a bid of -1.
                    accepted(await play.BidAsync(actor(e.Int("seat")), gameid, ids[e.Int("seat")], -1), line);
                    break;
                case "choice":
                    var partner = e.GetProperty("partner");
                    accepted(await play.ChoiceAsync(actor(e.Int("seat")), gameid, e.Int("powerSuit"), partner[0].GetInt32(), partner[1].GetInt32()), line);
                    break;
                case "play":
                    var card = e.GetProperty("card");
                    accepted(await play.CardAsync(actor(e.Int("seat")), gameid, ids[e.Int("seat")], card[0].GetInt32(), card[1].GetInt32(), e.Int("round")), line);
                    break;
                case "end":
                    var bid = e.Int("bid");
                    // A bid of 20 changes the score by 20 when won and by -20 when lost.
                    var change = e.GetProperty("won").GetBoolean() ? bid : -bid;
                    // The side is sent as ids with a comma after each one, the last included, such
                    // as "7,-2,".
                    var side = e.GetProperty("side").EnumerateArray().Select(s => ids[s.GetInt32()]).ToList();
                    accepted(await play.EndAsync(host, gameid, string.Concat(side.Select(id => id + ",")), change), line);
                    // Only users on the reported side gain or lose; a user outside it keeps the
                    // same expected score for this game.
                    if (side.Contains(host.Id)) expected.Host += change;
                    if (side.Contains(guest.Id)) expected.Guest += change;
                    played++;
                    break;
            }
        }
        // Guards against a trace with missing results, which would otherwise pass with fewer games
        // checked.
        Assert.Equal(games, played);
        // The totals cover hundreds of results within moments, so they rely on
        // GameServer.StartAsync setting no interval between results and no practical daily limit
        // on points.
        Assert.Equal(expected.Host, await server.ScoreAsync(a));
        Assert.Equal(expected.Guest, await server.ScoreAsync(b));
    }
}
