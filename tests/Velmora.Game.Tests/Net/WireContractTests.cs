using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Game.Account;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Ads;
using Velmora.Server.Api;

namespace Velmora.Game.Tests.Net;

/// <summary>
/// The records of the protocol as the two sides use them: what the server's writer puts on the wire, the
/// client's reader reads back into the same values, with `success` of the kind its record declares.
/// </summary>
public class WireContractTests(LiveServer server) : IClassFixture<LiveServer>
{
    static readonly List<CardTransfer> hand = [new(0, 1), new(3, 12)];

    /// <summary>One filled-in reply of every kind the server writes; nested records sit inside them. Values
    /// are chosen off the defaults, and past 32 bits where a count is 64-bit.</summary>
    static readonly object[] replies =
    [
        new StdResponse("true", "login", "", "pictures/new.png", new Data("Ada", "Lovelace", "pictures/ada.png", "tok", "ada@x.y", 7,
            99_999_999_999, 12, 1, true, [new Friend(9, -40, 3_000_000_000, "Bo", "B\u00e9", "pictures/bo.png")])),
        new friendsSearchContainer("true", [new friendResult("Cy", "C", "p.png", "cy@x.y", 11, true)], ""),
        new generalResponse("false", [], "Please verify your e-mail address before searching for friends."),
        new responseContainer("true", "11", ""),
        new newGameDataContainer("true", new newGameData("true", "120", [new p(11, -1, 0, "Cy", "C", "p.png")], 1, 2, 3, 1,
            new gameRows("true", [new GamePlay("120", "1700000000", "Ada", "L", "a.png", 7, 7, 0, 5, 1, 6, 0, 0, 2, 13, 150, 0, 7, 44, 1)])), ""),
        new setupContainer("true", new newGameData2("true", new gameRows("true", [new GamePlay("121", "t", "A", "B", "c", -2, 7, 0, 0, 0, 6, 3, 1, 1, 5, -1, 0, 7, 45)])), ""),
        new gameResponseData("true", [new players("Ada L", 7, "a.png")], 1, ""),
        new activeGameReply("true", "120", "120.2", 7, 1, 1, ""),
        new notificationResponse("true", [new notificationData("Ada invites you", "Ada L", 1, 0, "120", "gameInvite", 1700000000, 1, 2, 3)], ""),
        new pushPollReply("true", [new pushMessage("41", "velmora-server", "Game invite", "Ada invites you", new pushData("gameInvite", "120", "Ada"))], ""),
        new gameStatusContainer2(true, [new gameStatus("120", "Ada", "L", "a.png", "", 7, 7, 0, 0, 0, 6, 2, 1, 3, 12, 150, 0, 7, 44,
            1, 1, 3, 31, hand, [new PlayedCard(1, 0, 1), new PlayedCard(2, 3, 12)], 11, 2, 65)], ""),
        new gameStatusContainer(false, new gameStatusContainer2(false, [], "no rows"), "Not a legal move"),
        new gameReplayReply(true, "", 4, 1, 0, ["A", "B", "C", "D"], [[[0, 1], [3, 12]], [], [], []], [[0, 1, 75, 0, 0], [1, 3, 0, 1, 1]]),
        new TextRefusal("false", "login", "The e-mail address or password is wrong."),
        new GameRefusal(false, "This game is over; the table has moved on to the next game."),
        new SimpleReply("true", "readAllNotifications", ""),
        new interstitialReply("true", "interstitial", "", "spring", "spring.png", "https://example.com/spring"),
        new analyticsReply("true", "analytics", "", 5_000_000_000),
        new analyticsSummary("true", "analyticsSummary", "", [new eventCount("2026-12-26", "game_end", 3)], [new adCount("spring", 10, 2)]),
    ];

    /// <summary>The records the client writes and the server reads (the seat list and the host's upload).</summary>
    static readonly object[] requests =
    [
        new oPlayers([new oPlayer(12, 0, 0), new oPlayer(-1, 1, 0)]),
        new playerInfoCollection([new playerInfo(17, 1, 120, hand), new playerInfo(-1, 0, -1, [])]),
    ];

    static JsonSerializerOptions serverJson => ServerJson.Default.Options;

    /// <summary>A reply as the server writes it onto the wire.</summary>
    static string serverWrites(object reply) => System.Text.Encoding.UTF8.GetString(ServerJson.Reply(reply));

    static object? clientRead(Type type, string json) =>
        typeof(GameJson).GetMethod(nameof(GameJson.Read))!.MakeGenericMethod(type).Invoke(null, [json]);

    public static TheoryData<string> Replies => new(replies.Select(r => r.GetType().Name));

    [Theory]
    [MemberData(nameof(Replies))]
    public void Every_reply_the_server_writes_reads_back_on_the_client_into_the_same_values(string record)
    {
        var reply = replies.Single(r => r.GetType().Name == record);
        var type = reply.GetType();
        var wire = serverWrites(reply);

        var read = clientRead(type, wire);
        Assert.NotNull(read);
        Assert.Equal(wire, serverWrites(read));

        // `success` travels as its record says: a JSON boolean in game-state replies, the text otherwise.
        var declared = type.GetProperty("success")?.PropertyType;
        if (declared == null) return;
        var kind = JsonDocument.Parse(wire).RootElement.GetProperty("success").ValueKind;
        Assert.Equal(declared == typeof(bool), kind is JsonValueKind.True or JsonValueKind.False);
        Assert.Equal(declared == typeof(string), kind == JsonValueKind.String);
    }

    [Fact]
    public void What_the_client_writes_the_server_reads_into_the_same_values()
    {
        foreach (var request in requests)
        {
            var wire = GameJson.Write(request);
            var read = JsonSerializer.Deserialize(wire, request.GetType(), serverJson);
            Assert.Equal(wire, GameJson.Write(read));
        }
        // The seat list as the lobby sends it: keys in declaration order, compact.
        Assert.Equal("""{"data":[{"id":12,"AI":0,"accepted":0},{"id":-1,"AI":1,"accepted":0}]}""", GameJson.Write(requests[0]));
    }

    [Fact]
    public void The_samples_cover_every_record_of_the_protocol_and_the_server_can_write_each()
    {
        var records = typeof(StdResponse).Assembly.GetExportedTypes().Where(t => !t.IsAbstract).ToHashSet();
        var covered = new HashSet<Type>();
        void walk(Type t)
        {
            if (t.IsArray) { walk(t.GetElementType()!); return; }
            if (t.IsGenericType) { foreach (var a in t.GetGenericArguments()) walk(a); return; }
            t = Nullable.GetUnderlyingType(t) ?? t;
            if (!records.Contains(t) || !covered.Add(t)) return;
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance)) walk(p.PropertyType);
        }
        foreach (var r in replies.Concat(requests)) walk(r.GetType());
        Assert.Empty(records.Except(covered).Select(t => t.Name));

        var registered = typeof(ServerJson).GetCustomAttributesData().Where(a => a.AttributeType == typeof(JsonSerializableAttribute))
            .Select(a => (Type)a.ConstructorArguments[0].Value!).ToHashSet();
        Assert.Empty(replies.Concat(requests).Select(r => r.GetType()).Where(t => !registered.Contains(t)).Select(t => t.Name));
    }

    /// <summary>Real requests to the real server, read by the client's reader with the shared records.</summary>
    [Fact]
    public async Task The_servers_replies_over_http_parse_with_the_shared_records()
    {
        var (email, password) = await server.RegisterAsync();
        var signIn = await post<StdResponse>(Rtype.login, (Field.email, email), (Field.password, password));
        Assert.Equal("true", signIn.success);
        var user = signIn.data!;
        Assert.Null(user.Check());
        var me = (Field.userid, user.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var token = (Field.accesstoken, user.access_token);

        var scores = await post<StdResponse>(Rtype.scoreUpdate, me, token);
        Assert.Equal(("true", user.id, email), (scores.success, scores.data?.id, scores.data?.email));
        Assert.Equal("true", (await post<notificationResponse>(Rtype.notificationSearch, me, token)).success);
        Assert.Equal("", (await post<activeGameReply>(Rtype.activeGame, me, token)).gameid);
        // Refusals read with the record of the request that was refused: the server's words come through.
        var search = await post<friendsSearchContainer>(Rtype.searchFriends, me, token, ("query", "ada"));
        Assert.Equal("false", search.success);
        Assert.Contains("verify", search.error);
        var rows = await post<gameStatusContainer2>(Rtype.getGameStatus, me, token, (Field.gameid, "999999"));
        Assert.False(rows.success);
        Assert.NotEqual("", rows.error);
        var card = await post<gameStatusContainer>(Rtype.playCard, me, token, (Field.gameid, "999999"), (Field.cardsuit, "0"),
            (Field.cardvalue, "1"), (Field.round, "1"), (Field.player_id, me.Item2));
        Assert.False(card.success);
    }

    /// <summary>Posts a form to the api script and reads the reply with the client's reader, after checking that
    /// `success` is on the wire as the request type's kind (a JSON boolean for game-state requests).</summary>
    async Task<T> post<T>(string rtype, params (string key, string value)[] fields) where T : class
    {
        var form = new List<KeyValuePair<string, string>> { new(Field.rtype, rtype) };
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)));
        using var reply = await server.Http.PostAsync("api/api.php", new FormUrlEncodedContent(form));
        var text = await reply.Content.ReadAsStringAsync();
        var kind = JsonDocument.Parse(text).RootElement.GetProperty("success").ValueKind;
        Assert.True(Rtype.GameState.Contains(rtype) ? kind is JsonValueKind.True or JsonValueKind.False : kind == JsonValueKind.String, rtype + ": " + text);
        return GameJson.Read<T>(text) ?? throw new Xunit.Sdk.XunitException(rtype + " is not readable as " + typeof(T).Name + ": " + text);
    }
}
