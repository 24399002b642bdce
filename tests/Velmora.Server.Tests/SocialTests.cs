/*
 * Exercises friend search, friendship, account verification, push token registration and contact
 * messages through the HTTP API, with a few direct reads of the database and the mail outbox. The
 * tests live in an abstract class that takes a server fixture, and the two sealed classes at the
 * end run them once on SQLite and once on PostgreSQL. Tests in one class share a server and its
 * data, so each creates its own users and searches by random tags. Add and Search build the
 * request forms, and Friends reads the friend ids from a reply.
 */
using System.Text.Json;

namespace Velmora.Server.Tests;

public abstract class SocialTests(ServerFixture fx)
{
    private Api Api => fx.Api;

    [Fact]
    public async Task Friend_search_matches_names_in_part_and_addresses_only_whole_and_marks_friends()
    {
        // The random tag limits matches to this test's users, since other tests fill the same
        // database.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var me = await fx.NewVerifiedUserAsync($"Seeker Q{tag}");
        var zara = await fx.NewUserAsync($"Zara Q{tag}zz");
        var yves = await fx.NewUserAsync($"Yves Q{tag}yy");
        Assert.Equal("true", (await Api.PostAsync(Add(me, zara.Id))).Str("success"));

        // The stored names hold an upper-case Q and a lower-case tag while the query has the
        // reverse, so a match shows that case is ignored.
        var byName = await Search(me, $"q{tag.ToUpperInvariant()}");
        Assert.Equal("true", byName.Str("success"));
        var found = byName.GetProperty("searchResults").EnumerateArray().ToList();
        // Zara was created first, so this order does not come from the order of creation.
        Assert.Equal([yves.Id, zara.Id], found.Select(x => x.Int("id")));
        // The searcher's own name holds the tag too, so its absence shows that it is left out on
        // purpose.
        Assert.DoesNotContain(found, x => x.Int("id") == me.Id);
        Assert.True(found.Single(x => x.Int("id") == zara.Id).GetProperty("existingFriend").GetBoolean());
        Assert.False(found.Single(x => x.Int("id") == yves.Id).GetProperty("existingFriend").GetBoolean());
        // A search by name shows no addresses; one by a whole address shows only that address.
        Assert.All(found, x => Assert.Equal("", x.Str("email")));

        // The address is sent in upper case but must come back as it was registered.
        var byMail = await Search(me, zara.Email.ToUpperInvariant());
        var mailed = Assert.Single(byMail.GetProperty("searchResults").EnumerateArray());
        Assert.Equal((zara.Id, zara.Email), (mailed.Int("id"), mailed.Str("email")));
        // Part of an address finds nobody, so a search cannot collect addresses.
        foreach (var part in new[] { zara.Email[2..12], "@example.com", "example", zara.Email[..^1] })
            Assert.Empty((await Search(me, part)).GetProperty("searchResults").EnumerateArray());
        // Only a verified account searches.
        var unverified = await fx.NewUserAsync();
        Assert.Equal("false", (await Search(unverified, $"q{tag}")).Str("success"));

        // Wildcards typed by the user are plain letters.
        Assert.Empty((await Search(me, "%%")).GetProperty("searchResults").EnumerateArray());
        // One character is refused outright, while the two-character query above gets a result
        // list that is empty.
        Assert.Equal("false", (await Search(me, "a")).Str("success"));
    }

    [Fact]
    public async Task Friend_search_returns_at_most_25()
    {
        var tag = "M" + Guid.NewGuid().ToString("N")[..6];
        var me = await fx.NewVerifiedUserAsync("Many Finder");
        // 27 matching users are two more than the limit, so a count of 25 shows that the list was
        // cut. The searcher's name lacks the tag and does not count.
        await Task.WhenAll(Enumerable.Range(0, 27).Select(i => fx.NewUserAsync($"{tag} Number{i}")));
        Assert.Equal(25, (await Search(me, tag)).GetProperty("searchResults").GetArrayLength());
    }

    [Fact]
    public async Task Adding_a_friend_makes_both_friends_and_refuses_self_and_repeats()
    {
        var a = await fx.NewUserAsync("Alice Adder");
        var b = await fx.NewUserAsync("Bob Added");
        var reply = await Api.PostAsync(Add(a, b.Id));
        Assert.Equal("true", reply.Str("success"));
        Assert.Equal(b.Id.ToString(), reply.Str("friendID"));
        // One request adds the friend, yet both users must list each other. The lists are read
        // through two request types, so both replies are covered.
        Assert.Equal([b.Id], Friends(await Api.PostAsync(a.Ident("scoreUpdate"))));
        Assert.Equal([a.Id], Friends(await Api.PostAsync(b.Ident("loginWithAccessToken"))));

        // The four refusals are the same request again, the same pair from the other side, the
        // user itself, and an id that is expected to belong to nobody.
        foreach (var (user, friend) in new[] { (a, b.Id), (b, a.Id), (a, a.Id), (a, 999999) })
        {
            var refused = await Api.PostAsync(Add(user, friend));
            Assert.Equal("false", refused.Str("success"));
            Assert.NotEmpty(refused.Str("error"));
        }
        // The refused requests must leave the list as it was, with no second entry for Bob.
        Assert.Equal([b.Id], Friends(await Api.PostAsync(a.Ident("scoreUpdate"))));
    }

    [Fact]
    public async Task Friends_are_listed_highest_score_first_with_their_scores()
    {
        var me = await fx.NewUserAsync();
        var low = await fx.NewUserAsync();
        var high = await fx.NewUserAsync();
        // The low scorer is added first, so the expected order can come neither from the order of
        // adding nor from the order of creation.
        await Api.PostAsync(Add(me, low.Id));
        await Api.PostAsync(Add(me, high.Id));
        var end = high.Ident("gameEndScore");
        end["gameid"] = "-1";
        end["partnerIDs"] = $"{high.Id},";
        end["points"] = "120";
        // GetBoolean accepts only a JSON true or false, so a quoted "true" would throw here.
        Assert.True((await Api.PostAsync(end)).GetProperty("success").GetBoolean());
        var friends = (await Api.PostAsync(me.Ident("scoreUpdate"))).GetProperty("data").GetProperty("friends").EnumerateArray().ToList();
        Assert.Equal([high.Id, low.Id], friends.Select(f => f.Int("id")));
        // One reported game of 120 points gives a score of 120 and a count of 1.
        Assert.Equal(120, friends[0].Int("score"));
        Assert.Equal(1, friends[0].Int("gamesPlayed"));
    }

    [Fact]
    public async Task Verification_mails_a_link_that_sets_verified()
    {
        var user = await fx.NewUserAsync();
        var reply = await Api.PostAsync(user.Ident("verifyAccount"));
        Assert.Equal("true", reply.Str("success"));
        var link = await Outbox.WaitForLinkAsync(fx.DataDir, user.Email, "/verify?code=");
        // Asking for the mail must not verify the account by itself; only opening the link does.
        Assert.Equal(0, (await Api.PostAsync(user.Ident("scoreUpdate"))).GetProperty("data").Int("verified"));
        // Only the link's path and query are used, so the request goes to the fixture's own
        // address whatever host the mail names. Without the leading slash the path is resolved
        // relative to the client's base address.
        var page = await fx.Http.GetAsync(new Uri(link).PathAndQuery.TrimStart('/'));
        Assert.Equal(200, (int)page.StatusCode);
        Assert.Equal(1, (await Api.PostAsync(user.Ident("scoreUpdate"))).GetProperty("data").Int("verified"));
        // The link works once; a verified user is told so.
        Assert.Equal(400, (int)(await fx.Http.GetAsync(new Uri(link).PathAndQuery.TrimStart('/'))).StatusCode);
        Assert.Equal("false", (await Api.PostAsync(user.Ident("verifyAccount"))).Str("success"));
    }

    [Fact]
    public async Task Push_tokens_and_contact_messages_are_stored()
    {
        var user = await fx.NewUserAsync("Contact Sender");
        var token = user.Ident("registrationToken");
        token["notificationToken"] = "device-token-" + Guid.NewGuid();
        Assert.Equal("true", (await Api.PostAsync(token)).Str("success"));
        // Registering the same token again succeeds but must not add a row, which the count of 1
        // below confirms.
        Assert.Equal("true", (await Api.PostAsync(token)).Str("success"));
        var message = user.Ident("sendMessageFromApp");
        message["message"] = "The queen of spades looks great! " + user.Id;
        Assert.Equal("true", (await Api.PostAsync(message)).Str("success"));
        // A message of nothing but spaces is refused.
        message["message"] = "   ";
        Assert.Equal("false", (await Api.PostAsync(message)).Str("success"));
        var stored = await fx.Server.Context.Db.ReadAsync(async s => (
            await s.ScalarAsync<long>("SELECT COUNT(*) FROM push_tokens WHERE user_id = @u", new Storage.DbArg("u", user.Id)),
            await s.ScalarAsync<string>("SELECT message FROM messages WHERE user_id = @u", new Storage.DbArg("u", user.Id))));
        Assert.Equal(1, stored.Item1);
        Assert.Equal("The queen of spades looks great! " + user.Id, stored.Item2);
        // The user id in the text tells this mail from others in the shared outbox.
        var mail = await Outbox.WaitForAsync(fx.DataDir, m => (m.TextBody ?? "").Contains("The queen of spades looks great! " + user.Id));
        Assert.Equal("support@velmora.invalid", mail.To.ToString());
    }

    /// <summary>
    /// Keeps the order of the reply, so comparisons with an expected array check the order as well.
    /// </summary>
    private static int[] Friends(JsonElement reply) => reply.GetProperty("data").GetProperty("friends").EnumerateArray().Select(f => f.Int("id")).ToArray();

    private static Dictionary<string, string> Add(User u, int friend)
    {
        var f = u.Ident("addFriend");
        f["friendID"] = friend.ToString();
        return f;
    }

    private Task<JsonElement> Search(User u, string query)
    {
        var f = u.Ident("searchFriends");
        f["query"] = query;
        return Api.PostAsync(f);
    }
}

/// <summary>
/// xUnit creates one fixture for the whole class and passes it to each test's instance, so the
/// server starts once per class.
/// </summary>
public sealed class SqliteSocialTests(SqliteServer fx) : SocialTests(fx), IClassFixture<SqliteServer>;

public sealed class PostgresSocialTests(PostgresServer fx) : SocialTests(fx), IClassFixture<PostgresServer>;
