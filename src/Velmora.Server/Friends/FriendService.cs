/*
 * Lets a signed-in user search for other users and add one as a friend. Both operations first
 * resolve the caller from the form's token, then work through a database session and refuse by
 * throwing ApiRefusal. A friendship is stored as two rows, one for each direction, and both the
 * search and AreFriendsAsync look up just one of them, so code that adds or removes a friendship
 * must handle the pair.
 */
using System.Globalization;
using System.Text;
using Velmora.Server.Accounts;
using Velmora.Server.Api;
using Velmora.Server.Hosting;
using Velmora.Server.Storage;

namespace Velmora.Server.Friends;

/// <summary>Friend search and friend requests. There is no accept step: adding makes both users friends.</summary>
public sealed class FriendService(ServerContext ctx)
{
    public const int MaxResults = 25;
    private Database Db => ctx.Db;

    /// <summary>
    /// Verified users find others by a part of their name, or by their whole e-mail address: an
    /// address is never matched in part, and a result shows one only to a searcher who typed it
    /// whole, so a search cannot collect addresses.
    /// </summary>
    public async Task<object> searchFriends(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var query = c.Form.Text("query", 100).Trim().ToLowerInvariant();
        // Counted after trimming and before the rate limit is touched, so a query that is too
        // short uses up no search.
        if (query.Length < 2) throw new ApiRefusal("Please type at least two letters to search.");
        // The key holds the user id, so each user has an allowance of their own. It is taken
        // before the verified check, so an unverified user's search counts too.
        if (!await ctx.Limits.TryTakeAsync($"search|{me}", ctx.Settings.SearchesPerMinute, TimeSpan.FromMinutes(1), c.Now))
            throw ApiRefusal.Limit("Too many searches. Please wait a minute and try again.");
        // Typed wildcards are matched literally: "a_b" becomes "%a\_b%", which depends on the
        // ESCAPE clause in the query below.
        var pattern = "%" + EscapeLike(query) + "%";
        var results = await Db.ReadAsync(async s =>
        {
            var verified = await s.ScalarAsync<int>("SELECT verified FROM users WHERE id = @me", new DbArg("me", me));
            if (verified != 1) throw new ApiRefusal("Please verify your e-mail address before searching for friends.");
            return await s.QueryAsync($"""
                SELECT u.id, u.first_name, u.last_name, u.picture, CASE WHEN u.email_key = @query THEN u.email ELSE '' END,
                       CASE WHEN f.friend_id IS NULL THEN 0 ELSE 1 END
                FROM users u LEFT JOIN friends f ON f.user_id = @me AND f.friend_id = u.id
                WHERE u.id <> @me AND (u.search_text LIKE @pattern ESCAPE '\' OR u.email_key = @query)
                ORDER BY u.first_name, u.last_name, u.id
                LIMIT {MaxResults}
                """,
                r => new friendResult(r.Str(1), r.Str(2), r.Str(3), r.Str(4), r.Int(0), r.Int(5) == 1),
                new DbArg("me", me), new DbArg("pattern", pattern), new DbArg("query", query));
        });
        return new friendsSearchContainer("true", results, "");
    }

    public async Task<object> addFriend(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var friend = c.Form.Int("friendID");
        if (friend == me) throw new ApiRefusal("You cannot add yourself as a friend.");
        await Db.WriteAsync(async s =>
        {
            var exists = await s.ScalarAsync<long?>("SELECT COUNT(*) FROM users WHERE id = @id", new DbArg("id", friend)) ?? 0;
            if (exists == 0) throw new ApiRefusal("That player does not exist.");
            // An existing row makes the insert change nothing and return 0, which is how a
            // repeated request is recognised without a separate lookup.
            var added = await s.ExecuteAsync("INSERT INTO friends (user_id, friend_id, created_at) VALUES (@a, @b, @n) ON CONFLICT DO NOTHING",
                new DbArg("a", me), new DbArg("b", friend), new DbArg("n", c.Now));
            if (added == 0) throw new ApiRefusal("You are already friends.");
            // The opposite direction. Its count is ignored, so a reverse row that already exists
            // is no error and the pair still ends up complete.
            await s.ExecuteAsync("INSERT INTO friends (user_id, friend_id, created_at) VALUES (@a, @b, @n) ON CONFLICT DO NOTHING",
                new DbArg("a", friend), new DbArg("b", me), new DbArg("n", c.Now));
        });
        return new responseContainer("true", friend.ToString(CultureInfo.InvariantCulture), "");
    }

    /// <summary>
    /// Checks the row from a to b only, which is enough while both directions are written together.
    /// It runs in the caller's session.
    /// </summary>
    public static async ValueTask<bool> AreFriendsAsync(DbSession s, int a, int b) =>
        (await s.ScalarAsync<long?>("SELECT COUNT(*) FROM friends WHERE user_id = @a AND friend_id = @b", new DbArg("a", a), new DbArg("b", b)) ?? 0) > 0;

    /// <summary>
    /// Puts a backslash before %, _ and the backslash itself; without the last, a typed backslash
    /// would act as the escape character.
    /// </summary>
    private static string EscapeLike(string text)
    {
        var b = new StringBuilder(text.Length + 4);
        foreach (var ch in text)
        {
            if (ch is '%' or '_' or '\\') b.Append('\\');
            b.Append(ch);
        }
        return b.ToString();
    }
}
