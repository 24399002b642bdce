/*
 * Handles account requests from the app and account actions from the web pages, with its lasting
 * state in the database. App requests arrive as an ApiCall and end in a reply record or a thrown
 * ApiRefusal; the web-page methods take plain values instead. The usual path is a rate limit or
 * token check, then form checks and password hashing, then one WriteAsync block holding the
 * changes that belong together, and last the mail and the reply. Where sign-ins are deleted
 * (logout, password change, reset, account deletion), Tokens.Revoked must follow once that block
 * has returned. LoadDataInAsync builds the user record for registration, both sign-ins and the
 * score poll.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Identity;
using Velmora.Server.Api;
using Velmora.Server.Hosting;
using Velmora.Server.Pictures;
using Velmora.Server.Storage;

namespace Velmora.Server.Accounts;

/// <summary>Registration, sign-in, the stored login, the score poll, password and picture, verification, deletion.</summary>
public sealed partial class AccountService(ServerContext ctx, AuthRateLimiter limiter, GameState.GameTables tables)
{
    /// <summary>
    /// Used both for an unknown address and for a wrong password, so the sign-in reply does not
    /// tell which of the two failed.
    /// </summary>
    public const string WrongLogin = "The e-mail address or password is incorrect.";
    /// <summary>
    /// Only verifyAccount shows this text. When the mail limit is reached, registration still
    /// succeeds without a mail, and a reset request ends silently.
    /// </summary>
    public const string TooManyMails = "Several e-mails were sent to this address within the hour. Please wait a while before asking for another.";
    /// <summary>
    /// The verification mail spells this out as "seven days", so change the text together with the
    /// value.
    /// </summary>
    public static readonly TimeSpan VerifyLifetime = TimeSpan.FromDays(7);
    /// <summary>
    /// The reset mail promises "within one hour" in words, so the two must stay in step.
    /// </summary>
    public static readonly TimeSpan ResetLifetime = TimeSpan.FromHours(1);

    private readonly ILogger logger = ctx.Logs.CreateLogger("Accounts");
    private Database Db => ctx.Db;

    [GeneratedRegex(@"^[^@\s""<>(),;:\\\[\]]+@[^@\s""<>(),;:\\\[\]]+\.[^@\s""<>(),;:\\\[\]]+$")]
    private static partial Regex EmailShape();

    // ---- requests ----

    public async Task<object> register(ApiCall c)
    {
        // Taken before the form is read, so attempts with bad input count too, and a refused
        // caller costs no password hashing.
        if (!await limiter.TryAcquireAsync("register", c.Address, c.Now)) throw ApiRefusal.Limit(AuthRateLimiter.TooMany);
        var email = RequireEmail(c.Form.Text("email", 254));
        var password = c.Form.Text("password", Passwords.MaxLength);
        Passwords.RequireAcceptable(password);
        var (first, last) = SplitName(c.Form.Text("name", 400));
        var png = await PictureStore.ReadUploadAsync(c.Form.File("imageFile"));
        // Hashing is slow by design, so it is done before the write block opens instead of inside
        // it.
        var hash = Passwords.Hash(password);
        try
        {
            // The user row, picture, token and verification code are written together, so a
            // failure halfway leaves no account without its parts. The block hands out what the
            // steps after it need; code is null when no mail may be sent.
            var (id, token, code) = await Db.WriteAsync(async s =>
            {
                var id = await s.ScalarAsync<int>("""
                    INSERT INTO users (email, email_key, first_name, last_name, search_text, password_hash, created_at)
                    VALUES (@e, @k, @f, @l, @st, @h, @n) RETURNING id
                    """,
                    new DbArg("e", email), new DbArg("k", email.ToLowerInvariant()), new DbArg("f", first), new DbArg("l", last),
                    new DbArg("st", SearchText(first, last)), new DbArg("h", hash), new DbArg("n", c.Now));
                // The picture is stored under the user id, which exists only after the insert, so
                // the path has to be added to the row by a second statement.
                var path = await PictureStore.SaveAsync(s, id, png, c.Now);
                await s.ExecuteAsync("UPDATE users SET picture = @p WHERE id = @id", new DbArg("p", path), new DbArg("id", id));
                var token = await Tokens.IssueAsync(s, id, c.Now);
                // The verification e-mail counts against the mail limits like every other; one
                // refused here can be asked for again from the home screen.
                var code = await ctx.TryBookMailAsync(s, email, c.Address, "verify", c.Now)
                    ? await Tokens.IssueCodeAsync(s, id, "verify", c.Now, VerifyLifetime) : null;
                return (id, token, code);
            });
            logger.LogInformation("User {Id} registered", id);
            if (RequestNote.Current is { } note) note.UserId = id;
            // Sent after the write block has returned, so no link goes out for an account whose
            // insert failed.
            if (code is not null) SendVerificationMail(email, first, code);
            return new StdResponse("true", c.rtype, "", "", await LoadDataAsync(id, token));
        }
        catch (UniqueViolationException)
        {
            throw new ApiRefusal("An account with this e-mail address already exists. Please sign in instead.");
        }
    }

    public async Task<object> login(ApiCall c)
    {
        if (!await limiter.TryAcquireAsync("login", c.Address, c.Now)) throw ApiRefusal.Limit(AuthRateLimiter.TooMany);
        var email = c.Form.Text("email", 254).Trim();
        var password = c.Form.Text("password", Passwords.MaxLength);
        var found = await Db.ReadAsync(s => s.QueryAsync("SELECT id, password_hash FROM users WHERE email_key = @k",
            r => (Id: r.Int(0), Hash: r.Str(1)), new DbArg("k", email.ToLowerInvariant())));
        // When no row is found, user is the default with Id 0 and a null Hash. Verify answers
        // Failed for a null hash, so the method throws before that Id can be used.
        var user = found.Count == 1 ? found[0] : default;
        var verdict = Passwords.Verify(found.Count == 1 ? user.Hash : null, password);
        if (verdict == PasswordVerificationResult.Failed) throw new ApiRefusal(WrongLogin);
        // The hasher asks for a rehash when the stored hash was made with older settings. The
        // plain password is at hand only during a sign-in, so this is the moment to renew it.
        var rehash = verdict == PasswordVerificationResult.SuccessRehashNeeded ? Passwords.Hash(password) : null;
        var token = await Db.WriteAsync(async s =>
        {
            if (rehash is not null)
                await s.ExecuteAsync("UPDATE users SET password_hash = @h WHERE id = @id", new DbArg("h", rehash), new DbArg("id", user.Id));
            return await Tokens.IssueAsync(s, user.Id, c.Now);
        });
        if (RequestNote.Current is { } note) note.UserId = user.Id;
        return new StdResponse("true", c.rtype, "", "", await LoadDataAsync(user.Id, token));
    }

    public async Task<object> loginWithAccessToken(ApiCall c)
    {
        var id = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        // The app stores the token of this reply: a token older than a day is replaced by a new one
        // (the old one works on for a short while, for requests already on their way).
        var token = await Tokens.RotateAsync(Db, id, c.Form.Text("accesstoken", 256), c.Now);
        return new StdResponse("true", c.rtype, "", "", await LoadDataAsync(id, token));
    }

    /// <summary>"logout": ends the sign-in of the presented token (and its device's push messages).</summary>
    public async Task<object> logout(ApiCall c)
    {
        var claim = Tokens.ReadClaim(c.Form);
        // The claim is not looked up first. The DELETE matches token hash and user id together,
        // and its row count tells afterwards whether such a sign-in existed.
        var ended = await Db.WriteAsync(async s =>
        {
            var gone = await s.ExecuteAsync("DELETE FROM tokens WHERE token_hash = @h AND user_id = @u", new DbArg("h", claim.Hash), new DbArg("u", claim.UserId));
            await Tokens.ForgetPushTokensAsync(s, "sign_in = @h", new DbArg("h", claim.Hash));
            return gone;
        });
        Tokens.Revoked(Db, claim.UserId);
        // Zero rows means that no stored sign-in matched, for example because the same token was
        // already signed out.
        if (ended == 0) throw new ApiRefusal(Tokens.SignInAgain);
        logger.LogInformation("User {Id} signed out", claim.UserId);
        return new SimpleReply("true", c.rtype, "");
    }

    public async Task<object> scoreUpdate(ApiCall c)
    {
        // A poll every few seconds from every signed-in device: identity and data in one read.
        var claim = Tokens.ReadClaim(c.Form);
        // CheckAsync turns the claim into the user id or refuses it, and that id feeds the load
        // within the same session. This is why LoadDataInAsync takes a session instead of opening
        // its own read.
        var data = await Db.ReadAsync(async s => await LoadDataInAsync(s, await Tokens.CheckAsync(s, claim, c.Now), ""));
        return new StdResponse("true", c.rtype, "", "", data);
    }

    public async Task<object> changePassword(ApiCall c)
    {
        // This request sends its credentials in fields named id and access_token, so the names are
        // passed explicitly; the token is read again from access_token further down.
        var id = await Tokens.RequireUserAsync(Db, c.Form, c.Now, "id", "access_token");
        // Each kind has its own count per address, so password changes do not use up the attempts
        // left for login.
        if (!await limiter.TryAcquireAsync("password", c.Address, c.Now)) throw ApiRefusal.Limit(AuthRateLimiter.TooMany);
        var current = c.Form.Text("current_password", Passwords.MaxLength);
        var next = c.Form.Text("new_password", Passwords.MaxLength);
        var stored = await Db.ReadAsync(s => s.ScalarAsync<string>("SELECT password_hash FROM users WHERE id = @id", new DbArg("id", id)));
        // A null hash means the user row is gone; it gets the same answer as a wrong password.
        if (stored is null || Passwords.Verify(stored, current) == PasswordVerificationResult.Failed)
            throw new ApiRefusal("The current password is incorrect.");
        Passwords.RequireAcceptable(next, "The new password");
        var hash = Passwords.Hash(next);
        // Tokens are stored as hashes, so the presented token is hashed to recognise its row. The
        // deletes below spare that row, which keeps this device signed in.
        var keep = Tokens.Hash(c.Form.Text("access_token", 256));
        await Db.WriteAsync(async s =>
        {
            await s.ExecuteAsync("UPDATE users SET password_hash = @h WHERE id = @id", new DbArg("h", hash), new DbArg("id", id));
            // Other devices signed in with the old password have to sign in again, and reset links
            // sent before the change no longer work.
            await s.ExecuteAsync("DELETE FROM tokens WHERE user_id = @id AND token_hash <> @keep", new DbArg("id", id), new DbArg("keep", keep));
            await Tokens.ForgetPushTokensAsync(s, "user_id = @id AND sign_in <> @keep", new DbArg("id", id), new DbArg("keep", keep));
            await s.ExecuteAsync("UPDATE one_time_codes SET used = 1 WHERE user_id = @id AND purpose = 'reset'", new DbArg("id", id));
        });
        Tokens.Revoked(Db, id);
        logger.LogInformation("User {Id} changed the password", id);
        return new StdResponse("true", c.rtype, "", "", null);
    }

    public async Task<object> changeProfilePic(ApiCall c)
    {
        var id = await Tokens.RequireUserAsync(Db, c.Form, c.Now, "id", "access_token");
        // Counted per user, not per address, so switching networks gives no fresh allowance. It is
        // taken before the upload is read, so a picture that is then refused counts as well.
        if (!await ctx.Limits.TryTakeAsync($"picture|{id}", ctx.Settings.PicturesPerHour, TimeSpan.FromHours(1), c.Now))
            throw ApiRefusal.Limit("You have changed your picture several times within the hour. Please wait a while before changing it again.");
        var png = await PictureStore.ReadUploadAsync(c.Form.File("imageFile"));
        var path = await Db.WriteAsync(async s =>
        {
            var path = await PictureStore.SaveAsync(s, id, png, c.Now);
            var changed = await s.ExecuteAsync("UPDATE users SET picture = @p WHERE id = @id", new DbArg("p", path), new DbArg("id", id));
            // No row changed means the account vanished between the token check and this write.
            // Throwing inside the block also abandons the picture just saved.
            if (changed == 0) throw new ApiRefusal(Tokens.SignInAgain);
            return path;
        });
        return new StdResponse("true", c.rtype, "", path, null);
    }

    public async Task<object> verifyAccount(ApiCall c)
    {
        var id = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        // Yields address, first name and code when a mail is due, or null when the last code is
        // too recent.
        var sent = await Db.WriteAsync(async s =>
        {
            var user = await s.QueryFirstAsync("SELECT email, first_name, verified FROM users WHERE id = @id",
                r => new[] { r.Str(0), r.Str(1), r.Int(2).ToString(System.Globalization.CultureInfo.InvariantCulture) }, new DbArg("id", id));
            if (user is null) throw new ApiRefusal(Tokens.SignInAgain);
            if (user[2] == "1") throw new ApiRefusal("Your e-mail address is already verified.");
            // A tap every few seconds must not flood the user's mailbox: one e-mail per minute, and
            // no more in an hour than the mail limit allows.
            var recent = await s.ScalarAsync<long?>("SELECT MAX(created_at) FROM one_time_codes WHERE user_id = @id AND purpose = 'verify'", new DbArg("id", id)) ?? 0;
            // Times are in milliseconds. A code made 20 seconds ago gives 20,000, which is under
            // 60,000, so no mail is sent. With no earlier code, recent is 0 and the test passes.
            // The code issued at registration counts here too.
            if (c.Now - recent < 60_000) return null;
            // Booked before the code is issued, so a refusal leaves no new code behind and does
            // not restart the one-minute wait.
            if (!await ctx.TryBookMailAsync(s, user[0], c.Address, "verify", c.Now)) throw ApiRefusal.Limit(TooManyMails);
            var code = await Tokens.IssueCodeAsync(s, id, "verify", c.Now, VerifyLifetime);
            return new[] { user[0], user[1], code };
        });
        if (sent is not null) SendVerificationMail(sent[0], sent[1], sent[2]);
        // Also the answer when the one-minute rule held the mail back: a repeated tap looks like
        // success to the app.
        return new generalResponse("true", [], "");
    }

    // ---- used by the web pages ----

    /// <summary>Marks the address of the code's user as verified; false when the code is unknown, used or expired.</summary>
    public Task<bool> VerifyEmailAsync(string code, long now) => Db.WriteAsync(async s =>
    {
        // Redeeming the code and marking the user happen in one write, so a code is not spent
        // without the address becoming verified.
        var user = await Tokens.RedeemCodeAsync(s, code, "verify", now);
        if (user is null) return false;
        await s.ExecuteAsync("UPDATE users SET verified = 1 WHERE id = @id", new DbArg("id", user.Value));
        logger.LogInformation("User {Id} verified the e-mail address", user.Value);
        return true;
    });

    /// <summary>Sends a reset link when the address belongs to an account; says nothing either way.</summary>
    public async Task RequestPasswordResetAsync(string email, System.Net.IPAddress? address, long now)
    {
        var key = email.Trim().ToLowerInvariant();
        // Null stands for an unknown address as well as for a reached mail limit; both end
        // quietly, so the caller cannot tell them apart.
        var found = await Db.WriteAsync(async s =>
        {
            var user = await s.QueryFirstAsync("SELECT id, email, first_name FROM users WHERE email_key = @k",
                r => new object[] { r.Int(0), r.Str(1), r.Str(2) }, new DbArg("k", key));
            if (user is null) return null;
            // However many addresses ask, one account gets only a few e-mails an hour.
            if (!await ctx.TryBookMailAsync(s, (string)user[1], address, "reset", now)) return null;
            var code = await Tokens.IssueCodeAsync(s, (int)user[0], "reset", now, ResetLifetime);
            return new[] { (string)user[1], (string)user[2], code };
        });
        if (found is null) return;
        var link = $"{ctx.SiteUrl}/resetpassword?code={found[2]}";
        ctx.SendMailLater(found[0], "Reset your Ultimate Velmora password",
            $"Hello {found[1]},\n\nSomeone asked to reset the password of your Ultimate Velmora account.\n" +
            $"To choose a new password, open this link within one hour:\n\n{link}\n\n" +
            "The link works once. If you did not ask for it, ignore this e-mail; your password stays as it is.\n", logger);
    }

    /// <summary>
    /// Only reads, so checking a link does not use it up; the code is spent in
    /// CompletePasswordResetAsync.
    /// </summary>
    public Task<bool> ResetCodeIsValidAsync(string code, long now) => Db.ReadAsync(s => Tokens.CodeIsValidAsync(s, code, "reset", now));

    /// <summary>Sets a new password with a reset code and signs every device out.</summary>
    public async Task<bool> CompletePasswordResetAsync(string code, string password, long now)
    {
        // Checked before the code is redeemed, so a password that is too short does not cost the
        // user the link.
        Passwords.RequireAcceptable(password, "The new password");
        var hash = Passwords.Hash(password);
        // The block gives the user id, or null for a code that cannot be redeemed. Null fails the
        // pattern and yields false; an id goes on to Revoke, which runs after the write and yields
        // true.
        return await Db.WriteAsync(async s =>
        {
            var user = await Tokens.RedeemCodeAsync(s, code, "reset", now);
            if (user is null) return null;
            await s.ExecuteAsync("UPDATE users SET password_hash = @h WHERE id = @id", new DbArg("h", hash), new DbArg("id", user.Value));
            // Unlike changePassword, this spares no sign-in, since the reset does not come from a
            // signed-in device.
            await s.ExecuteAsync("DELETE FROM tokens WHERE user_id = @id", new DbArg("id", user.Value));
            await Tokens.ForgetPushTokensAsync(s, "user_id = @id", new DbArg("id", user.Value));
            // Several links may be open at once. If two were requested and one is used, the other
            // stops working here.
            await s.ExecuteAsync("UPDATE one_time_codes SET used = 1 WHERE user_id = @id AND purpose = 'reset'", new DbArg("id", user.Value));
            logger.LogInformation("User {Id} reset the password", user.Value);
            return (int?)user.Value;
        }) is { } reset && Revoke(reset);
    }

    /// <summary>Checks e-mail and password for the web pages; the user id, or null.</summary>
    public async Task<int?> CheckPasswordAsync(string email, string password)
    {
        var found = await Db.ReadAsync(s => s.QueryAsync("SELECT id, password_hash FROM users WHERE email_key = @k",
            r => (Id: r.Int(0), Hash: r.Str(1)), new DbArg("k", email.Trim().ToLowerInvariant())));
        var verdict = Passwords.Verify(found.Count == 1 ? found[0].Hash : null, password);
        // found[0] is reached only with exactly one row, because any other count passes a null
        // hash and ends as Failed. Unlike login, this issues no token and leaves an outdated hash
        // as it is.
        return verdict == PasswordVerificationResult.Failed ? null : found[0].Id;
    }

    /// <summary>
    /// Returns true so that it can stand as the last operand of the reset's result expression.
    /// </summary>
    private bool Revoke(int user)
    {
        Tokens.Revoked(Db, user);
        return true;
    }

    /// <summary>Deletes the account and everything that belongs to it, in one transaction.</summary>
    public async Task DeleteAccountAsync(int id, long now)
    {
        var changed = await DeleteAccountInAsync(id, now);
        Tokens.Revoked(Db, id);
        // Done once the write has returned, so the tables are forgotten only after their seats
        // have changed in the database.
        foreach (var table in changed) tables.Forget(table);
    }

    /// <summary>Returns the started tables whose seats changed.</summary>
    private Task<List<int>> DeleteAccountInAsync(int id, long now) => Db.WriteAsync(async s =>
    {
        var a = new DbArg("id", id);
        // Lobbies the user hosts are closed, so invitees stop waiting for them.
        var hosted = await s.QueryAsync("UPDATE games SET status = 'cancelled', updated_at = @n WHERE host_id = @id AND status = 'open' RETURNING id",
            r => r.Int(0), a, new DbArg("n", now));
        foreach (var game in hosted) await Lobby.LobbyService.MarkUnansweredMissedAsync(s, game, now);
        await s.ExecuteAsync("DELETE FROM tokens WHERE user_id = @id", a);
        await s.ExecuteAsync("DELETE FROM one_time_codes WHERE user_id = @id", a);
        await s.ExecuteAsync("DELETE FROM friends WHERE user_id = @id OR friend_id = @id", a);
        await s.ExecuteAsync("DELETE FROM notifications WHERE user_id = @id OR other_id = @id", a);
        await Tokens.ForgetPushTokensAsync(s, "user_id = @id", a);
        await s.ExecuteAsync("DELETE FROM messages WHERE user_id = @id", a);
        await s.ExecuteAsync("DELETE FROM pictures WHERE user_id = @id", a);
        // Must run before the hosted games are closed below. Once closed, they would match status
        // <> 'started' too, and the user's seats in them would be deleted.
        await s.ExecuteAsync("DELETE FROM game_seats WHERE player_id = @id AND game_id IN (SELECT id FROM games WHERE status <> 'started')", a);
        // Started games go on without the user: its seats pass to the computer player, the games it
        // hosted (and ran on its device) are closed.
        var changed = await s.QueryAsync("UPDATE games SET status = 'closed', updated_at = @n WHERE host_id = @id AND status = 'started' RETURNING id",
            r => r.Int(0), a, new DbArg("n", now));
        // The hosted games are already closed and no longer match 'started', so this reaches just
        // the running games of other hosts. Their ids join the closed ones in the returned list.
        changed.AddRange(await s.QueryAsync(
            "UPDATE game_seats SET ai = 1 WHERE player_id = @id AND game_id IN (SELECT id FROM games WHERE status = 'started') RETURNING game_id",
            r => r.Int(0), a));
        await s.ExecuteAsync("DELETE FROM users WHERE id = @id", a);
        logger.LogInformation("User {Id} deleted the account", id);
        return changed;
    });

    // ---- helpers ----

    /// <summary>The signed-in user's record with the friends, highest score first.</summary>
    public Task<Data> LoadDataAsync(int id, string token) => Db.ReadAsync(s => LoadDataInAsync(s, id, token));

    private static async ValueTask<Data> LoadDataInAsync(DbSession s, int id, string token)
    {
        // A missing row means the account was deleted while its token was still in use, so the app
        // is sent back to sign-in. The friends list starts empty and is filled by the copy at the
        // end.
        var user = await s.QueryFirstAsync(
            "SELECT first_name, last_name, picture, email, score, games_played, verified FROM users WHERE id = @id",
            r => new Data(r.Str(0), r.Str(1), r.Str(2), token, r.Str(3), id, r.Int(4), r.Int(5), r.Int(6), true, []),
            new DbArg("id", id)) ?? throw new ApiRefusal(Tokens.SignInAgain);
        // Equal scores are ordered by name and then by id, so the list does not change its order
        // from one poll to the next.
        var friends = await s.QueryAsync("""
            SELECT u.id, u.score, u.games_played, u.first_name, u.last_name, u.picture
            FROM friends f JOIN users u ON u.id = f.friend_id
            WHERE f.user_id = @id
            ORDER BY u.score DESC, u.first_name, u.last_name, u.id
            """, r => new Friend(r.Int(0), r.Int(1), r.Int(2), r.Str(3), r.Str(4), r.Str(5)), new DbArg("id", id));
        return user with { friends = friends };
    }

    /// <summary>What friend search matches in part: the name only, never the e-mail address.</summary>
    public static string SearchText(string first, string last) => $"{first} {last}".ToLowerInvariant();

    private static string RequireEmail(string raw)
    {
        var email = raw.Trim();
        if (email.Length == 0) throw new ApiRefusal("Please enter your e-mail address.");
        // The pattern's \s catches ordinary white space but not invisible characters such as the
        // zero-width space U+200B, which Unshowable refuses.
        if (!EmailShape().IsMatch(email) || Unshowable(email)) throw new ApiRefusal("Please enter a valid e-mail address.");
        return email;
    }

    /// <summary>Characters an e-mail address must not hide, checked per code point.</summary>
    private static bool Unshowable(string text) => text.EnumerateRunes().Any(r => Names.Unshowable(r) || System.Text.Rune.IsWhiteSpace(r));

    /// <summary>Splits a full name, normalised and checked (see <see cref="Names"/>), at its first blank into first and last name.</summary>
    public static (string First, string Last) SplitName(string raw)
    {
        // Normalise leaves no blank at either end and single spaces in between, which the split
        // below relies on.
        var name = Names.Normalise(raw.Trim());
        if (name.Length == 0) throw new ApiRefusal("Please enter your name.");
        // Measured after normalising, because that can lengthen the text: the single ligature "ﬁ"
        // becomes the two letters "fi".
        if (name.Length > Names.MaxLength) throw new ApiRefusal("The name is too long (at most 100 characters).");
        var blank = name.IndexOf(' ');
        // "Ann Mary Lee" becomes "Ann" and "Mary Lee"; "Ann" alone gets an empty last name.
        return blank < 0 ? (name, "") : (name[..blank], name[(blank + 1)..]);
    }

    /// <summary>
    /// Shared by registration and verifyAccount, which both call it after their write block, when
    /// the code in the link is already stored.
    /// </summary>
    private void SendVerificationMail(string email, string firstName, string code)
    {
        var link = $"{ctx.SiteUrl}/verify?code={code}";
        ctx.SendMailLater(email, "Confirm your e-mail address for Ultimate Velmora",
            $"Hello {firstName},\n\nPlease confirm that this is your e-mail address by opening this link:\n\n{link}\n\n" +
            "Once it is confirmed you can search for friends in the game. The link works once and expires in seven days.\n", logger);
    }
}
