/*
 * Exercises the server's web pages over HTTP and checks the results through the app API, so a
 * page's status code is backed by what a sign-in or token can do afterwards. xUnit builds one
 * server fixture per test class and shares it among that class's tests, so the tests that change
 * an account first create their own user. The reset tests obtain a code, from the outbox or
 * straight from the token store, then spend it through the form. Sign-in limiting runs on a
 * separate fixture with a low allowance, which keeps its exhausted quota away from the page tests.
 */
using System.Net;

namespace Velmora.Server.Tests;

public sealed class WebPageTests(SqliteServer fx) : IClassFixture<SqliteServer>
{
    /// <summary>
    /// Encodes name and value pairs as a browser form post. A field left out of the call is absent
    /// from the body rather than sent empty, which the deletion test uses to omit its confirmation.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string, string)[] fields) => new(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));

    [Fact]
    public async Task Password_reset_sends_a_one_time_link_that_sets_a_new_password()
    {
        var user = await fx.NewUserAsync();
        // Proves the token works before the reset; without this, the "false" expected from the
        // same call later could come from a token that was never valid.
        Assert.Equal("true", (await fx.Api.PostAsync(user.Ident("scoreUpdate"))).Str("success"));
        // Upper case here, while the outbox is searched with the address as registered, so the
        // account lookup has to ignore case for the link to be found.
        var asked = await fx.Http.PostAsync("resetpassword", Form(("email", user.Email.ToUpperInvariant())));
        Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
        var unknown = await fx.Http.PostAsync("resetpassword", Form(("email", "nobody-here@example.com")));
        // The same page whether or not the address is known.
        Assert.Equal(await asked.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());

        var link = await Outbox.WaitForLinkAsync(fx.DataDir, user.Email, "/resetpassword?code=");
        // The 5 is the length of "code=", and the range runs to the end of the link, so the code
        // has to be the last query parameter. With "?code=abc" this yields "abc".
        var code = link[(link.IndexOf("code=", StringComparison.Ordinal) + 5)..];
        var page = await fx.Http.GetAsync("resetpassword?code=" + code);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
        Assert.Contains("name=\"password2\"", await page.Content.ReadAsStringAsync());

        // A mismatched pair must be refused without spending the code, because the next post sends
        // the same code and expects success.
        var mismatch = await fx.Http.PostAsync("resetpassword", Form(("code", code), ("password", "new secret 1"), ("password2", "new secret 2")));
        Assert.Equal(HttpStatusCode.BadRequest, mismatch.StatusCode);
        var done = await fx.Http.PostAsync("resetpassword", Form(("code", code), ("password", "new secret 1"), ("password2", "new secret 1")));
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        // This sign-in's reply is only checked for success; user still holds the token issued
        // before the reset, and that older token is what the next call tries.
        Assert.Equal("true", (await fx.Api.PostAsync(new() { ["rtype"] = "login", ["email"] = user.Email, ["password"] = "new secret 1" })).Str("success"));
        // All devices were signed out, and the link works only once.
        Assert.Equal("false", (await fx.Api.PostAsync(user.Ident("scoreUpdate"))).Str("success"));
        var reused = await fx.Http.PostAsync("resetpassword", Form(("code", code), ("password", "third secret"), ("password2", "third secret")));
        Assert.Equal(HttpStatusCode.BadRequest, reused.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await fx.Http.GetAsync("resetpassword?code=" + code)).StatusCode);
    }

    [Fact]
    public async Task A_password_changed_in_the_app_ends_earlier_reset_links()
    {
        var user = await fx.NewUserAsync();
        Assert.Equal(HttpStatusCode.OK, (await fx.Http.PostAsync("resetpassword", Form(("email", user.Email)))).StatusCode);
        var link = await Outbox.WaitForLinkAsync(fx.DataDir, user.Email, "/resetpassword?code=");
        var code = link[(link.IndexOf("code=", StringComparison.Ordinal) + 5)..];
        // Changes the password with the existing token while the emailed code is still unspent, so
        // the refusals below come from the change and not from earlier use.
        var changed = await fx.Api.PostAsync(new() { ["rtype"] = "changePassword", ["access_token"] = user.Token, ["id"] = user.Id.ToString(), ["current_password"] = user.Password, ["new_password"] = "changed in app" });
        Assert.Equal("true", changed.Str("success"));
        Assert.Equal(HttpStatusCode.BadRequest, (await fx.Http.GetAsync("resetpassword?code=" + code)).StatusCode);
        var reply = await fx.Http.PostAsync("resetpassword", Form(("code", code), ("password", "taken over"), ("password2", "taken over")));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        // Signing in with the app's password shows that the refused post did not overwrite it,
        // which the status code alone would not reveal.
        Assert.Equal("true", (await fx.Api.PostAsync(new() { ["rtype"] = "login", ["email"] = user.Email, ["password"] = "changed in app" })).Str("success"));
    }

    [Fact]
    public async Task An_expired_reset_link_does_nothing()
    {
        var user = await fx.NewUserAsync();
        // Issues the code directly so that no waiting is needed: its start is put 7,200,000 ms, or
        // two hours, in the past with a one-hour lifetime, so it ran out an hour ago.
        var code = await fx.Server.Context.Db.WriteAsync(s => Accounts.Tokens.IssueCodeAsync(s, user.Id, "reset", fx.Server.Context.Now() - 7_200_000, TimeSpan.FromHours(1)));
        var reply = await fx.Http.PostAsync("resetpassword", Form(("code", code), ("password", "new secret 1"), ("password2", "new secret 1")));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal("true", (await fx.Api.PostAsync(new() { ["rtype"] = "login", ["email"] = user.Email, ["password"] = user.Password })).Str("success"));
    }

    [Fact]
    public async Task Deleting_an_account_needs_the_password_and_removes_everything()
    {
        var user = await fx.NewUserAsync("Dora Delete");
        var friend = await fx.NewUserAsync();
        // The friendship gives the deletion something to clean up in another account, which is
        // checked later from the friend's side.
        await new Play(fx.Api).MakeFriendsAsync(user, friend);
        Assert.Equal(HttpStatusCode.OK, (await fx.Http.GetAsync("DeleteAccount/index.php")).StatusCode);
        var wrong = await fx.Http.PostAsync("DeleteAccount/index.php", Form(("email", user.Email), ("password", "not mine"), ("confirm", "yes")));
        Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
        // The password is right and only the confirm field is missing, so this refusal tests the
        // confirmation alone.
        var unconfirmed = await fx.Http.PostAsync("DeleteAccount/index.php", Form(("email", user.Email), ("password", user.Password)));
        Assert.Equal(HttpStatusCode.BadRequest, unconfirmed.StatusCode);
        // Both refused posts must leave the account and its token working; this also gives the
        // "false" after the real deletion its meaning.
        Assert.Equal("true", (await fx.Api.PostAsync(user.Ident("scoreUpdate"))).Str("success"));

        var deleted = await fx.Http.PostAsync("DeleteAccount/index.php", Form(("email", user.Email), ("password", user.Password), ("confirm", "yes")));
        Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);
        Assert.Equal("false", (await fx.Api.PostAsync(user.Ident("scoreUpdate"))).Str("success"));
        Assert.Equal("false", (await fx.Api.PostAsync(new() { ["rtype"] = "login", ["email"] = user.Email, ["password"] = user.Password })).Str("success"));
        Assert.Empty((await fx.Api.PostAsync(friend.Ident("scoreUpdate"))).GetProperty("data").GetProperty("friends").EnumerateArray());
        // Reads the table directly, since a deleted user can no longer sign in to show through the
        // API whether picture rows remain.
        var left = await fx.Server.Context.Db.ReadAsync(s => s.ScalarAsync<long>("SELECT COUNT(*) FROM pictures WHERE user_id = @u", new Storage.DbArg("u", user.Id)));
        Assert.Equal(0, left);
    }

    [Fact]
    public async Task The_rules_page_is_served_for_the_app()
    {
        var page = await fx.Http.GetAsync("HowToPlay/index.php?source=app");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("power suit", html);
        Assert.Contains("queen of spades", html);
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
    }
}

/// <summary>
/// A fixture type of its own gives the limit test a separate server instance. The allowance of 3 is
/// tied to the counts asserted in RateLimitTests, so change them together.
/// </summary>
public sealed class LimitedServer : ServerFixture
{
    protected override bool UsePostgres => false;
    protected override int AuthAttemptsPerMinute => 3;
}

public sealed class RateLimitTests(LimitedServer fx) : IClassFixture<LimitedServer>
{
    [Fact]
    public async Task Sign_in_attempts_are_limited_per_address()
    {
        var replies = new List<string>();
        // Five wrong guesses against an allowance of three: the first three reach the password
        // check and the last two are turned away, giving counts of 3 and 2. The split holds only
        // if the loop finishes before the allowance renews.
        for (var i = 0; i < 5; i++)
            replies.Add((await fx.Api.PostAsync(new() { ["rtype"] = "login", ["email"] = "someone@example.com", ["password"] = "guess" + i })).Str("error"));
        Assert.Equal(3, replies.Count(r => r == Accounts.AccountService.WrongLogin));
        Assert.Equal(2, replies.Count(r => r == Accounts.AuthRateLimiter.TooMany));
        // Registering from the same client straight after the sign-in allowance is used up must
        // still succeed, so exhausted sign-ins may not block new accounts.
        var register = await fx.Api.PostAsync(new() { ["rtype"] = "register", ["email"] = "x@example.com", ["password"] = "password123", ["name"] = "X" }, ServerFixture.TestPng);
        Assert.Equal("true", register.Str("success"));
    }
}
