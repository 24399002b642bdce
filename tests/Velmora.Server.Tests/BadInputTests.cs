/*
 * Sends malformed, oversized, mislabelled and forged requests to a running server and checks that
 * each is answered with a refusal the client can read. Requests that must be sent exactly as
 * written go through the raw HTTP client, while well-formed ones go through the Api helper, which
 * hands back the parsed reply. Refusals normally arrive with status 200, so the tests judge the
 * JSON fields success and error. The server is shared between the tests, so those that need an
 * account register a new one.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Velmora.Server.Tests;

public sealed class BadInputTests(SqliteServer fx) : IClassFixture<SqliteServer>
{
    private Api Api => fx.Api;

    /// <summary>
    /// The second value says how the endpoint spells failure: "text" is the JSON string "false",
    /// "bool" the JSON literal false. Both id rows must fail as numbers: abc has no digits, and
    /// 99999999999999 is beyond a 32-bit integer's 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("rtype=noSuchThing", "text")]
    [InlineData("email=a@b.c&password=x", "text")]
    [InlineData("rtype=login&rtype=login&email=a@b.c&password=x", "text")]
    [InlineData("rtype=login&email=a@b.c", "text")]
    [InlineData("rtype=scoreUpdate&accesstoken=x&userid=abc", "text")]
    [InlineData("rtype=scoreUpdate&accesstoken=x&userid=99999999999999", "text")]
    [InlineData("rtype=createNetworkGame&accesstoken=x&userid=1", "text")]
    [InlineData("rtype=bidFromPlayer&gameid=10&bid=x&player_id=1&accesstoken=x&userid=1", "bool")]
    [InlineData("rtype=playCard&gameid=abc&accesstoken=x&userid=1", "bool")]
    [InlineData("rtype=gameEndScore&gameid=-1&accesstoken=x&userid=1", "bool")]
    public async Task Malformed_requests_get_a_readable_refusal(string body, string kind)
    {
        // The body is sent as a raw string because a dictionary of fields could not hold rtype
        // twice.
        using var response = await fx.Http.PostAsync("api/api.php", new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        if (kind == "bool") Assert.Equal(JsonValueKind.False, reply.GetProperty("success").ValueKind);
        else Assert.Equal("false", reply.Str("success"));
        Assert.NotEmpty(reply.Str("error"));
    }

    [Fact]
    public async Task Wrong_field_types_are_refused_after_the_identity_check()
    {
        // The account is real, so its identity passes and only friendID is wrong. The words "whole
        // number" in the error show that the refusal came from the field check.
        var user = await fx.NewUserAsync();
        var f = user.Ident("addFriend");
        f["friendID"] = "twelve";
        var reply = await Api.PostAsync(f);
        Assert.Equal("false", reply.Str("success"));
        Assert.Contains("whole number", reply.Str("error"));
    }

    [Fact]
    public async Task Oversized_forms_and_other_bodies_are_refused_not_crashed()
    {
        // 70 * 1024 is 71,680 one-byte characters, so the password alone exceeds 64 KB (65,536
        // bytes).
        var big = new Dictionary<string, string> { ["rtype"] = "login", ["email"] = "a@b.c", ["password"] = new string('x', 70 * 1024) };
        var reply = await Api.PostAsync(big);
        Assert.Equal("false", reply.Str("success"));
        Assert.Contains("64 KB", reply.Str("error"));

        using var json = await fx.Http.PostAsync("api/api.php", new StringContent("{\"rtype\":\"login\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, json.StatusCode);
        Assert.Equal("false", JsonDocument.Parse(await json.Content.ReadAsStringAsync()).RootElement.Str("success"));

        // A body far above every limit, without a length in advance, is cut off and refused.
        var stream = new StreamContent(new MemoryStream(new byte[3 * 1024 * 1024]));
        // The content type promises parts divided by "xyz", but the 3 MB of zero bytes never
        // contain that boundary.
        stream.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("multipart/form-data") { Parameters = { new("boundary", "xyz") } };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/api.php") { Content = stream };
        // Without this the client would announce the length, which it can read from the memory
        // stream, and the server could refuse before reading anything.
        request.Headers.TransferEncodingChunked = true;
        // A connection of its own: the server may close it before the body is sent.
        using var separate = new HttpClient { BaseAddress = fx.Http.BaseAddress };
        try
        {
            using var huge = await separate.SendAsync(request);
            // Statuses other than 500 pass, and the body is parsed only on 200, since another
            // status need not carry JSON.
            Assert.NotEqual(HttpStatusCode.InternalServerError, huge.StatusCode);
            if (huge.StatusCode == HttpStatusCode.OK)
                Assert.Equal("false", JsonDocument.Parse(await huge.Content.ReadAsStringAsync()).RootElement.Str("success"));
        }
        catch (HttpRequestException)
        {
            // The server may also end the connection once the limit is passed; that is a refusal too.
        }
    }

    [Fact]
    public async Task The_doubled_slash_and_the_games_script_reach_the_same_server()
    {
        var user = await fx.NewUserAsync();
        // Joining the strings keeps a slash that ends BaseUrl next to this one; resolving the path
        // against the client's base address would leave just one.
        using var doubled = await fx.Http.PostAsync(fx.Server.BaseUrl + "/api/api.php", new FormUrlEncodedContent(user.Ident("scoreUpdate")));
        Assert.Equal("true", JsonDocument.Parse(await doubled.Content.ReadAsStringAsync()).RootElement.Str("success"));

        var noQuery = await Api.PostAsync(user.Ident("getGameStatus"), path: "api/gamesapi.php");
        Assert.Equal(JsonValueKind.False, noQuery.GetProperty("success").ValueKind);
        var differs = user.Ident("getGameStatus");
        // The form names game 20 and the query game 10, and the disagreement must end in a
        // refusal.
        differs["gameid"] = "20";
        var mismatch = await Api.PostAsync(differs, path: "api/gamesapi.php?gameid=10");
        Assert.Equal(JsonValueKind.False, mismatch.GetProperty("success").ValueKind);
        var unknown = await Api.GamesAsync("9990", user);
        Assert.Equal(JsonValueKind.False, unknown.GetProperty("success").ValueKind);
        Assert.Equal("ok", await fx.Http.GetStringAsync("health"));
    }

    [Theory]
    [InlineData("api/api.php")]
    [InlineData("api/gamesapi.php?gameid=10")]
    public async Task A_form_in_an_unsupported_charset_gets_the_ordinary_refusal(string path)
    {
        var content = new ByteArrayContent("rtype=login&email=a%40b.c&password=x"u8.ToArray());
        // Added without validation so the header goes out as written. The body is plain ASCII, so
        // only the declared charset is unusual; .NET does not offer UTF-7 by default.
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=utf-7");
        using var response = await fx.Http.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Str("error");
        Assert.Contains("not valid", error);
        Assert.DoesNotContain("went wrong", error);
    }

    [Fact]
    public async Task A_download_with_a_garbage_token_says_the_same_for_every_game()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var play = new Play(Api);
        var started = await play.StartedTableAsync(host, guest);
        var friend = await fx.NewUserAsync();
        await play.MakeFriendsAsync(host, friend);
        var open = (await play.CreateAsync(host, "-1", Play.Seats((host.Id, false), (friend.Id, false)))).GetProperty("data").Str("gameid");
        // The copy keeps the host's id and changes only the token, so the claimed user does belong
        // to the first two tables.
        var forger = host with { Token = "garbage" };
        var answers = new List<string>();
        foreach (var game in new[] { started, open, "99990" })
        {
            var reply = await Api.GamesAsync(game, forger);
            Assert.Equal(JsonValueKind.False, reply.GetProperty("success").ValueKind);
            answers.Add(reply.Str("error"));
        }
        // One distinct text must remain from a started table, a newly created one and an id this
        // test never created. A differing answer would tell a caller without a valid token which
        // games exist.
        Assert.Single(answers.Distinct());
    }

    [Fact]
    public async Task Text_that_looks_like_sql_is_only_text()
    {
        var user = await fx.NewVerifiedUserAsync("Robert'); DROP TABLE users;-- Tables");
        var f = user.Ident("searchFriends");
        // Spliced into a query, this condition would match every row; the empty result shows it
        // was searched for as text.
        f["query"] = "' OR 1=1 --";
        var reply = await Api.PostAsync(f);
        Assert.Equal("true", reply.Str("success"));
        Assert.Empty(reply.GetProperty("searchResults").EnumerateArray());
        // Reading the account back shows that the users table survived the name. The first name is
        // the part before the first space, with quote, bracket and semicolon intact.
        var me = (await Api.PostAsync(user.Ident("scoreUpdate"))).GetProperty("data");
        Assert.Equal("Robert');", me.Str("first_name"));
    }
}
