using System.Text.Json;

namespace Velmora.Server.Tests;

/// <summary>The requests of the lobby and the table, as the app sends them.</summary>
public sealed class Play(Api api)
{
    public async Task MakeFriendsAsync(User a, User b)
    {
        var f = a.Ident("addFriend");
        f["friendID"] = b.Id.ToString();
        Assert.Equal("true", (await api.PostAsync(f)).Str("success"));
    }

    public static string Seats(params (int Id, bool Ai)[] seats) =>
        "{\"data\":[" + string.Join(",", seats.Select(s => $"{{\"id\":{s.Id},\"AI\":{(s.Ai ? 1 : 0)},\"accepted\":0}}")) + "]}";

    public Task<JsonElement> CreateAsync(User host, string gameid, string seats) => api.PostAsync(new()
    {
        ["rtype"] = "createNetworkGame", ["gameid"] = gameid, ["host"] = host.Id.ToString(), ["players"] = seats,
        ["accesstoken"] = host.Token, ["userid"] = host.Id.ToString(),
    });

    public Task<JsonElement> AnswerAsync(User u, string gameid, int answer)
    {
        var f = u.Ident("gameInviteResponse");
        f["gameid"] = gameid;
        f["accepted"] = answer.ToString();
        return api.PostAsync(f);
    }

    public Task<JsonElement> StartUpdateAsync(User u, string gameid)
    {
        var f = u.Ident("gameStartUpdate");
        f["gameid"] = gameid;
        return api.PostAsync(f);
    }

    public Task<JsonElement> StartAsync(User host, string gameid, params int[] ids) => api.PostAsync(new()
    {
        ["players"] = string.Concat(ids.Select(i => "," + i)), ["gameid"] = gameid, ["rtype"] = "startGameWithIDs",
        ["accesstoken"] = host.Token, ["userid"] = host.Id.ToString(),
    });

    /// <summary>Host and invitees (all friends of the host) at a started table of six; returns its id.</summary>
    public async Task<string> StartedTableAsync(User host, params User[] invitees)
    {
        // Friends already (from an earlier table) is fine.
        foreach (var u in invitees) await api.PostAsync(new(host.Ident("addFriend")) { ["friendID"] = u.Id.ToString() });
        var seats = new List<(int, bool)> { (host.Id, false) };
        seats.AddRange(invitees.Select(u => (u.Id, false)));
        var created = await CreateAsync(host, "-1", Seats(seats.ToArray()));
        Assert.Equal("true", created.Str("success"));
        var gameid = created.GetProperty("data").Str("gameid");
        foreach (var u in invitees) Assert.Equal("true", (await AnswerAsync(u, gameid, 1)).Str("success"));
        var ids = new List<int> { host.Id };
        ids.AddRange(invitees.Select(u => u.Id));
        for (var ai = -1; ids.Count < 6; ai--) ids.Add(ai);
        var started = await StartAsync(host, gameid, ids.ToArray());
        Assert.Equal("true", started.Str("success"));
        return gameid;
    }

    public Task<JsonElement> BidAsync(User u, string gameid, int playerId, int bid) => api.PostAsync(new()
    {
        ["gameid"] = gameid, ["rtype"] = "bidFromPlayer", ["bid"] = bid.ToString(), ["player_id"] = playerId.ToString(),
        ["accesstoken"] = u.Token, ["userid"] = u.Id.ToString(),
    });

    public Task<JsonElement> CardAsync(User u, string gameid, int playerId, int suit, int value, int round) => api.PostAsync(new()
    {
        ["gameid"] = gameid, ["rtype"] = "playCard", ["cardsuit"] = suit.ToString(), ["cardvalue"] = value.ToString(),
        ["round"] = round.ToString(), ["player_id"] = playerId.ToString(), ["accesstoken"] = u.Token, ["userid"] = u.Id.ToString(),
    });

    public Task<JsonElement> ChoiceAsync(User u, string gameid, int power, int suit, int value) => api.PostAsync(new()
    {
        ["gameid"] = gameid, ["rtype"] = "partnernPowerSuitSelect", ["accesstoken"] = u.Token, ["userid"] = u.Id.ToString(),
        ["powersuit"] = power.ToString(), ["partnersuit"] = suit.ToString(), ["partnervalue"] = value.ToString(),
    });

    public Task<JsonElement> UploadAsync(User host, string gameid, int round, int dealer, int winning, string players, int power = -1, int pSuit = -1, int pValue = -1) => api.PostAsync(new()
    {
        ["gameid"] = gameid, ["rtype"] = "gameStatusUpload", ["currentRound"] = round.ToString(), ["powerSuit"] = power.ToString(),
        ["dealerid"] = dealer.ToString(), ["partnerSuit"] = pSuit.ToString(), ["partnerValue"] = pValue.ToString(), ["players"] = players,
        ["winningBidder"] = winning.ToString(), ["accesstoken"] = host.Token, ["userid"] = host.Id.ToString(),
    });

    public Task<JsonElement> EndAsync(User host, string gameid, string partnerIds, int points) => api.PostAsync(new()
    {
        ["gameid"] = gameid, ["rtype"] = "gameEndScore", ["accesstoken"] = host.Token, ["userid"] = host.Id.ToString(),
        ["partnerIDs"] = partnerIds, ["points"] = points.ToString(),
    });

    /// <summary>An upload in which seat i holds 13 cards of suit i % 4 (values 1..13).</summary>
    public static string Hands(IReadOnlyList<int> ids, int partnerSeat = -1) =>
        "{\"players\":[" + string.Join(",", ids.Select((id, i) =>
            $"{{\"id\":{id},\"partner\":{(i == partnerSeat ? 1 : 0)},\"bid\":0,\"cards\":[" +
            string.Join(",", Enumerable.Range(1, 13).Select(v => $"{{\"suit\":{i % 4},\"value\":{v}}}")) + "]}")) + "]}";

    /// <summary>
    /// Plays a game of a table seated as host, guest, -1 … -4 until its result is certain: the host
    /// bids 150 and names spades with the ace of spades as partner card; each seat plays its own
    /// suit of <see cref="Hands"/> (aces, then kings, then queens), so the host takes every trick
    /// and the host's side (the host and seat -3, who also holds the ace of spades) has 150 points
    /// after trick 3. Returns the ids and points the host then reports.
    /// </summary>
    public async Task<(string Ids, int Points)> PlayToEndAsync(User host, User guest, string gameid, int tricks = 3)
    {
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        Assert.True((await UploadAsync(host, gameid, 1, host.Id, -1, Hands(ids))).Ok());
        Assert.True((await BidAsync(host, gameid, host.Id, 150)).Ok());
        foreach (var id in ids.Skip(1)) Assert.True((await BidAsync(id == guest.Id ? guest : host, gameid, id, -1)).Ok());
        Assert.True((await ChoiceAsync(host, gameid, 0, 0, 1)).Ok());
        int[] values = [1, 13, 12];
        for (var trick = 1; trick <= tricks; trick++)
            for (var seat = 0; seat < ids.Length; seat++)
                Assert.True((await CardAsync(ids[seat] == guest.Id ? guest : host, gameid, ids[seat], seat % 4, values[trick - 1], trick)).Ok());
        return ($"{host.Id},-3,", 150);
    }

    public static List<JsonElement> Rows(JsonElement download)
    {
        Assert.Equal(JsonValueKind.True, download.GetProperty("success").ValueKind);
        return download.GetProperty("data").EnumerateArray().ToList();
    }
}
