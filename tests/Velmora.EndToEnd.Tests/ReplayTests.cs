using System.Text.Json;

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
        Velmora.Sim.ParallelSimulator.Run(seats, seed: 1000 + seats, games, workers: 1, trace);
        await using var server = await GameServer.StartAsync(false);
        var host = await server.NewUserAsync();
        var guest = await server.NewUserAsync();
        await server.MakeFriendsAsync(host, guest);
        var ids = new[] { host.Id, guest.Id }.Concat(Enumerable.Range(1, seats - 2).Select(i => -i)).ToArray();
        Task<JsonElement> send(GameServer.Account u, string rtype, params (string, string)[] fields)
        {
            var form = new Dictionary<string, string> { ["rtype"] = rtype, ["accesstoken"] = u.Token, ["userid"] = u.Id.ToString() };
            foreach (var (k, v) in fields) form[k] = v;
            return server.PostAsync(form);
        }
        var created = await send(host, "createNetworkGame", ("gameid", "-1"), ("host", host.Id.ToString()),
            ("players", "{\"data\":[" + string.Join(",", ids.Select(id => $"{{\"id\":{id},\"AI\":{(id < 0 ? 1 : 0)},\"accepted\":0}}")) + "]}"));
        var root = created.GetProperty("data").GetProperty("gameid").GetString()!;
        Assert.Equal("true", (await send(guest, "gameInviteResponse", ("gameid", root), ("accepted", "1"))).GetProperty("success").GetString());
        Assert.Equal("true", (await send(host, "startGameWithIDs", ("gameid", root), ("players", string.Concat(ids.Select(i => "," + i))))).GetProperty("success").GetString());

        var gameid = root;
        var played = 0;
        var expected = (Host: 0, Guest: 0);
        GameServer.Account actor(int seat) => ids[seat] == guest.Id ? guest : host;
        static int num(JsonElement e, string name) => e.GetProperty(name).GetInt32();
        void accepted(JsonElement reply, string line) => Assert.True(reply.GetProperty("success").ValueKind == JsonValueKind.True, line + " → " + reply);
        foreach (var line in trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            switch (e.GetProperty("ev").GetString())
            {
                case "deal":
                    if (played > 0) gameid += "1";
                    var hands = e.GetProperty("hands").EnumerateArray().ToList();
                    accepted(await send(host, "gameStatusUpload", ("gameid", gameid), ("currentRound", "1"), ("powerSuit", "-1"), ("dealerid", ids[num(e, "dealer")].ToString()),
                        ("partnerSuit", "-1"), ("partnerValue", "-1"), ("winningBidder", "-1"), ("players", upload(ids, hands))), line);
                    break;
                case "bid":
                    accepted(await send(actor(num(e, "seat")), "bidFromPlayer", ("gameid", gameid), ("bid", num(e, "level").ToString()), ("player_id", ids[num(e, "seat")].ToString())), line);
                    break;
                case "pass":
                    accepted(await send(actor(num(e, "seat")), "bidFromPlayer", ("gameid", gameid), ("bid", "-1"), ("player_id", ids[num(e, "seat")].ToString())), line);
                    break;
                case "choice":
                    var partner = e.GetProperty("partner");
                    accepted(await send(actor(num(e, "seat")), "partnernPowerSuitSelect", ("gameid", gameid), ("powersuit", num(e, "powerSuit").ToString()),
                        ("partnersuit", partner[0].GetInt32().ToString()), ("partnervalue", partner[1].GetInt32().ToString())), line);
                    break;
                case "play":
                    var card = e.GetProperty("card");
                    accepted(await send(actor(num(e, "seat")), "playCard", ("gameid", gameid), ("cardsuit", card[0].GetInt32().ToString()), ("cardvalue", card[1].GetInt32().ToString()),
                        ("round", num(e, "round").ToString()), ("player_id", ids[num(e, "seat")].ToString())), line);
                    break;
                case "end":
                    var bid = num(e, "bid");
                    var change = e.GetProperty("won").GetBoolean() ? bid : -bid;
                    var side = e.GetProperty("side").EnumerateArray().Select(s => ids[s.GetInt32()]).ToList();
                    accepted(await send(host, "gameEndScore", ("gameid", gameid), ("partnerIDs", string.Concat(side.Select(id => id + ","))), ("points", change.ToString())), line);
                    if (side.Contains(host.Id)) expected.Host += change;
                    if (side.Contains(guest.Id)) expected.Guest += change;
                    played++;
                    break;
            }
        }
        Assert.Equal(games, played);
        Assert.Equal(expected.Host, await server.ScoreAsync(host));
        Assert.Equal(expected.Guest, await server.ScoreAsync(guest));
    }

    /// <summary>The host's player list: each seat's dealt hand as the trace gives it ([suit, value] pairs).</summary>
    static string upload(int[] ids, List<JsonElement> hands) => "{\"players\":[" + string.Join(",", hands.Select((h, i) =>
        $"{{\"id\":{ids[i]},\"partner\":0,\"bid\":0,\"cards\":[" +
        string.Join(",", h.EnumerateArray().Select(c => $"{{\"suit\":{c[0].GetInt32()},\"value\":{c[1].GetInt32()}}}")) + "]}")) + "]}";
}
