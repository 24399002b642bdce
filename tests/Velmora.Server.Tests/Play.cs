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

    /// <summary>An upload in which seat i holds 13 cards of suit i % 4 (values 1..13): not the deck of any table.</summary>
    public static string Hands(IReadOnlyList<int> ids, int partnerSeat = -1) =>
        "{\"players\":[" + string.Join(",", ids.Select((id, i) =>
            $"{{\"id\":{id},\"partner\":{(i == partnerSeat ? 1 : 0)},\"bid\":0,\"cards\":[" +
            string.Join(",", Enumerable.Range(1, 13).Select(v => $"{{\"suit\":{i % 4},\"value\":{v}}}")) + "]}")) + "]}";

    public static string Upload(IReadOnlyList<int> ids, IReadOnlyList<IReadOnlyList<(int Suit, int Value)>> hands) =>
        "{\"players\":[" + string.Join(",", ids.Select((id, i) =>
            $"{{\"id\":{id},\"partner\":0,\"bid\":0,\"cards\":[" +
            string.Join(",", hands[i].Select(c => $"{{\"suit\":{c.Suit},\"value\":{c.Value}}}")) + "]}")) + "]}";

    /// <summary>The host's upload of a deal, as its device sends it once it has dealt.</summary>
    public Task<JsonElement> DealAsync(User host, string gameid, Deal deal) => UploadAsync(host, gameid, 1, deal.DealerId, -1, deal.Upload());

    /// <summary>The user whose device sends a seat's actions: a guest its own, the host every other.</summary>
    public static User Actor(User host, IReadOnlyList<User> guests, int id) => guests.FirstOrDefault(g => g.Id == id) ?? host;

    /// <summary>
    /// The bidding and the choice of a dealt game, played honestly through the server and mirrored on the
    /// rules library: the dealer's opening bid, then <paramref name="raiser"/> (a seat index, or −1) raises
    /// once by 5 and every other seat passes; the winning bidder names spades and calls <paramref name="called"/>.
    /// </summary>
    public async Task<Velmora.Rules.TableState> BidAndChooseAsync(User host, IReadOnlyList<User> guests, string gameid, Deal deal,
        int raiser = -1, (int Suit, int Value)? called = null)
    {
        var t = deal.Mirror();
        var ids = deal.Ids;
        Assert.True((await BidAsync(Actor(host, guests, ids[deal.Dealer]), gameid, ids[deal.Dealer], t.minimumBid)).Ok());
        while (t.phase == Velmora.Rules.Phase.Bidding)
        {
            var seat = t.nextBidder;
            var raise = seat == raiser && t.seatBid[seat] == 0;
            var level = raise ? t.highBid + 5 : -1;
            var reply = await BidAsync(Actor(host, guests, ids[seat]), gameid, ids[seat], level);
            Assert.True(reply.Ok(), reply.ToString());
            Assert.True((raise ? t.bid(seat, level) : t.pass(seat)).accepted);
        }
        var card = called ?? (3, 1);
        Assert.True((await ChoiceAsync(Actor(host, guests, ids[t.bidder]), gameid, 0, card.Suit, card.Value)).Ok());
        Assert.True(t.choose(t.bidder, 0, card.Suit, card.Value).accepted);
        return t;
    }

    /// <summary>Every seat in turn plays its first legal card, up to <paramref name="cards"/> cards or the end of the game.</summary>
    public async Task PlayCardsAsync(User host, IReadOnlyList<User> guests, string gameid, Deal deal, Velmora.Rules.TableState t, int cards = int.MaxValue)
    {
        for (var n = 0; t.phase == Velmora.Rules.Phase.Playing && n < cards; n++)
        {
            var seat = t.next;
            var code = t.legalCodes(seat)[0];
            var reply = await CardAsync(Actor(host, guests, deal.Ids[seat]), gameid, deal.Ids[seat], Velmora.Rules.Cards.suit(code), Velmora.Rules.Cards.value(code), t.round);
            Assert.True(reply.Ok(), reply.ToString());
            Assert.True(t.play(seat, code).accepted);
        }
    }

    /// <summary>A whole honest game (see <see cref="BidAndChooseAsync"/>); the mirror holds the result.</summary>
    public async Task<Velmora.Rules.TableState> PlayHonestAsync(User host, IReadOnlyList<User> guests, string gameid, Deal deal,
        int raiser = -1, (int Suit, int Value)? called = null)
    {
        Assert.True((await DealAsync(host, gameid, deal)).Ok());
        var t = await BidAndChooseAsync(host, guests, gameid, deal, raiser, called);
        await PlayCardsAsync(host, guests, gameid, deal, t);
        Assert.Equal(Velmora.Rules.Phase.Over, t.phase);
        return t;
    }

    /// <summary>The partner list and points the host reports for a finished game.</summary>
    public static (string Ids, int Points) Report(Deal deal, Velmora.Rules.TableState t)
    {
        var r = t.result()!;
        return (string.Concat(r.side.Select(seat => deal.Ids[seat] + ",")), r.scoreChange);
    }

    public static List<JsonElement> Rows(JsonElement download)
    {
        Assert.Equal(JsonValueKind.True, download.GetProperty("success").ValueKind);
        return download.GetProperty("data").EnumerateArray().ToList();
    }
}

/// <summary>A shuffled deck dealt round a table from the seat after the dealer, as the host's device deals it.</summary>
public sealed class Deal
{
    public required int[] Ids { get; init; }
    /// <summary>The dealer's seat index.</summary>
    public required int Dealer { get; init; }
    public required List<(int Suit, int Value)>[] Hands { get; init; }

    public int DealerId => Ids[Dealer];

    public static Deal Of(int[] ids, int dealer, int seed)
    {
        var deck = Velmora.Rules.TableRules.deck(ids.Length);
        new Random(seed).Shuffle(deck);
        var hands = ids.Select(_ => new List<(int, int)>()).ToArray();
        for (var k = 0; k < deck.Length; k++)
            hands[(dealer + 1 + k) % ids.Length].Add((Velmora.Rules.Cards.suit(deck[k]), Velmora.Rules.Cards.value(deck[k])));
        return new Deal { Ids = ids, Dealer = dealer, Hands = hands };
    }

    public string Upload() => Play.Upload(Ids, Hands);

    public int SeatOf(int id) => Array.IndexOf(Ids, id);

    public Velmora.Rules.TableState Mirror()
    {
        var t = new Velmora.Rules.TableState(Ids.Length);
        t.dealHands(Dealer, Hands.Select(h => (IReadOnlyList<byte>)h.Select(c => (byte)Velmora.Rules.Cards.of(c.Suit, c.Value)).ToList()).ToList());
        return t;
    }
}
