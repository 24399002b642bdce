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
        // The oldest tokens may be dropped below; remembered lookups of this user end here.
        s.TokenCache?.Revoke(userId);
        await s.ExecuteAsync("INSERT INTO tokens (token_hash, user_id, created_at, expires_at) VALUES (@h, @u, @c, @e)",
            new DbArg("h", Hash(token)), new DbArg("u", userId), new DbArg("c", now), new DbArg("e", now + (long)AccessLifetime.TotalMilliseconds));
        await s.ExecuteAsync("""
            DELETE FROM tokens WHERE user_id = @u AND token_hash NOT IN
              (SELECT token_hash FROM tokens WHERE user_id = @u ORDER BY created_at DESC, token_hash LIMIT @k)
            """, new DbArg("u", userId), new DbArg("k", KeptPerUser));
        return token;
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
    public static void Revoked(Database db, int userId) => db.TokenCache?.Revoke(userId);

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
            return user;
        }
        var stamp = TokenCache.Stamp();
        var owner = await s.QueryAsync("SELECT user_id, expires_at FROM tokens WHERE token_hash = @h",
            r => (User: r.Int(0), Expires: r.Long(1)), new DbArg("h", claim.Hash));
        if (owner.Count == 0) throw new ApiRefusal(SignInAgain);
        cache?.Remember(claim.Hash, owner[0].User, owner[0].Expires, stamp);
        if (owner[0].User != claim.UserId || owner[0].Expires < now) throw new ApiRefusal(SignInAgain);
        return claim.UserId;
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
