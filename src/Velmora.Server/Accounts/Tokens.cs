using System.Security.Cryptography;
using System.Text;
using Velmora.Server.Api;
using Velmora.Server.Storage;

namespace Velmora.Server.Accounts;

/// <summary>
/// Access tokens and one-time codes: 256 random bits shown once to their owner and stored only as
/// a SHA-256 hash, so a copy of the database does not let anyone sign in.
/// </summary>
public static class Tokens
{
    public static readonly TimeSpan AccessLifetime = TimeSpan.FromDays(180);
    private const int KeptPerUser = 20;

    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Issues a new access token for the user; the oldest beyond the newest twenty are dropped.</summary>
    public static async ValueTask<string> IssueAsync(DbSession s, int userId, long now)
    {
        var token = NewSecret();
        // The oldest tokens may be dropped below; remembered lookups of this user end, in every process.
        s.TokenCache?.Revoke(userId);
        await s.SignalAsync(TokenCache.Topic, userId);
        await s.ExecuteAsync("INSERT INTO tokens (token_hash, user_id, created_at, expires_at) VALUES (@h, @u, @c, @e)",
            new DbArg("h", Hash(token)), new DbArg("u", userId), new DbArg("c", now), new DbArg("e", now + (long)AccessLifetime.TotalMilliseconds));
        await s.ExecuteAsync($"""
            DELETE FROM tokens WHERE user_id = @u AND token_hash NOT IN
              (SELECT token_hash FROM tokens WHERE user_id = @u ORDER BY created_at DESC, token_hash LIMIT {KeptPerUser})
            """, new DbArg("u", userId));
        return token;
    }

    /// <summary>A token older than this is replaced at the next automatic sign-in.</summary>
    public static readonly TimeSpan RotateAfter = TimeSpan.FromDays(1);
    /// <summary>How long a replaced token keeps working, for requests the device sent before it stored the new one.</summary>
    public static readonly TimeSpan ReplacedGrace = TimeSpan.FromMinutes(30);

    /// <summary>
    /// The token to hand back at an automatic sign-in: the presented one while it is young, else a
    /// new one in its place (the push tokens it registered move with it).
    /// </summary>
    public static async Task<string> RotateAsync(Database db, int userId, string presented, long now)
    {
        var hash = Hash(presented);
        var created = await db.ReadAsync(s => s.ScalarAsync<long?>("SELECT created_at FROM tokens WHERE token_hash = @h AND user_id = @u",
            new DbArg("h", hash), new DbArg("u", userId)));
        if (created is null || now - created.Value < (long)RotateAfter.TotalMilliseconds) return presented;
        var fresh = await db.WriteAsync(async s =>
        {
            // A resend with the old token (its reply lost) gets a new token of its own; the old one
            // keeps working only for the grace period after its first replacement.
            await s.ExecuteAsync("UPDATE tokens SET expires_at = @g WHERE token_hash = @h AND expires_at > @g",
                new DbArg("g", now + (long)ReplacedGrace.TotalMilliseconds), new DbArg("h", hash));
            var token = await IssueAsync(s, userId, now);
            await s.ExecuteAsync("UPDATE push_tokens SET sign_in = @new WHERE sign_in = @old", new DbArg("new", Hash(token)), new DbArg("old", hash));
            return token;
        });
        Revoked(db, userId);
        return fresh;
    }

    /// <summary>Removes push tokens (and their queued messages) chosen by a condition on push_tokens, inside a unit of work.</summary>
    public static async ValueTask ForgetPushTokensAsync(DbSession s, string where, params DbArg[] args)
    {
        await s.ExecuteAsync($"DELETE FROM push_queue WHERE token IN (SELECT token FROM push_tokens WHERE {where})", args);
        await s.ExecuteAsync($"DELETE FROM push_tokens WHERE {where}", args);
    }

    public const string SignInAgain = "Your sign-in is no longer valid. Please sign in again.";

    /// <summary>
    /// The identity check of every request that names a user: the id field and the token field must
    /// belong together, and the token must not have expired. Returns the user id.
    /// </summary>
    public static async Task<int> RequireUserAsync(Database db, ApiForm form, long now, string idKey = "userid", string tokenKey = "accesstoken")
    {
        var claim = ReadClaim(form, idKey, tokenKey);
        return await db.ReadAsync(s => CheckAsync(s, claim, now));
    }

    /// <summary>To be called after tokens of the user were deleted, so no remembered lookup outlives them.</summary>
    public static void Revoked(Database db, int userId) => _ = db.BroadcastAsync(TokenCache.Topic, userId);

    /// <summary>The id and token hash a request presents, read before any database work.</summary>
    public static (int UserId, string Hash) ReadClaim(ApiForm form, string idKey = "userid", string tokenKey = "accesstoken")
    {
        var token = form.Optional(tokenKey, 256);
        if (string.IsNullOrEmpty(token)) throw new ApiRefusal("You are not signed in. Please sign in again.");
        return (form.Int(idKey), Hash(token));
    }

    /// <summary>Checks a claim inside a unit of work that reads other things too.</summary>
    public static async ValueTask<int> CheckAsync(DbSession s, (int UserId, string Hash) claim, long now)
    {
        var cache = s.TokenCache;
        if (cache is not null && cache.TryGet(claim.Hash, out var user, out var expires))
        {
            if (user != claim.UserId || expires < now) throw new ApiRefusal(SignInAgain);
            return Proved(user);
        }
        var stamp = TokenCache.Stamp();
        var owner = await s.QueryAsync("SELECT user_id, expires_at FROM tokens WHERE token_hash = @h",
            r => (User: r.Int(0), Expires: r.Long(1)), new DbArg("h", claim.Hash));
        if (owner.Count == 0) throw new ApiRefusal(SignInAgain);
        cache?.Remember(claim.Hash, owner[0].User, owner[0].Expires, stamp);
        if (owner[0].User != claim.UserId || owner[0].Expires < now) throw new ApiRefusal(SignInAgain);
        return Proved(claim.UserId);
    }

    /// <summary>Notes the proved user for the request log.</summary>
    private static int Proved(int user)
    {
        if (Hosting.RequestNote.Current is { } note) note.UserId = user;
        return user;
    }

    /// <summary>Stores a one-time code for a link in an e-mail; returns the code to put in the link.</summary>
    public static async ValueTask<string> IssueCodeAsync(DbSession s, int userId, string purpose, long now, TimeSpan lifetime)
    {
        var code = NewSecret();
        await s.ExecuteAsync("INSERT INTO one_time_codes (code_hash, user_id, purpose, created_at, expires_at) VALUES (@h, @u, @p, @c, @e)",
            new DbArg("h", Hash(code)), new DbArg("u", userId), new DbArg("p", purpose), new DbArg("c", now), new DbArg("e", now + (long)lifetime.TotalMilliseconds));
        return code;
    }

    /// <summary>Uses up a one-time code in the current unit of work; returns its user, or null when it is unknown, used or expired.</summary>
    public static async ValueTask<int?> RedeemCodeAsync(DbSession s, string code, string purpose, long now)
    {
        var rows = await s.QueryAsync(
            "UPDATE one_time_codes SET used = 1 WHERE code_hash = @h AND purpose = @p AND used = 0 AND expires_at >= @n RETURNING user_id",
            r => r.Int(0), new DbArg("h", Hash(code)), new DbArg("p", purpose), new DbArg("n", now));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>Checks a one-time code without using it up.</summary>
    public static async ValueTask<bool> CodeIsValidAsync(DbSession s, string code, string purpose, long now) =>
        (await s.ScalarAsync<long?>("SELECT COUNT(*) FROM one_time_codes WHERE code_hash = @h AND purpose = @p AND used = 0 AND expires_at >= @n",
            new DbArg("h", Hash(code)), new DbArg("p", purpose), new DbArg("n", now)) ?? 0) > 0;
}
