/*
 * Checks the limits around push tokens, long polls, display names and sign-ins through the HTTP
 * API. Register and Poll send the push requests, and SignInAgainAsync gives one account a second
 * access token, so tests can end one sign-in and watch the other. Tests that depend on age move
 * the fixture's clock instead of waiting, while the long-poll test measures real time. The two
 * sealed classes at the end run everything on SQLite and on PostgreSQL, each with one server
 * shared by its tests.
 */
using System.Diagnostics;
using System.Text.Json;
using Velmora.Server.Accounts;
using Velmora.Server.Notifications;

namespace Velmora.Server.Tests;

/// <summary>What one user can do to others or to the server: push tokens, long polls, names, sign-ins.</summary>
public abstract class TrustTests(ServerFixture fx)
{
    private Api Api => fx.Api;
    private Play Play => new(fx.Api);

    private Task<JsonElement> Register(User u, string token)
    {
        var f = u.Ident("registrationToken");
        f["notificationToken"] = token;
        return Api.PostAsync(f);
    }

    /// <summary>
    /// Most callers leave wait at 0, because they only ask whether the token is accepted or what is
    /// queued. The long-poll test passes 20 to keep the request open.
    /// </summary>
    private Task<JsonElement> Poll(User u, string token, int wait = 0)
    {
        var f = u.Ident("pushPoll");
        f["notificationToken"] = token;
        f["wait"] = wait.ToString();
        return Api.PostAsync(f, path: "push/poll");
    }

    /// <summary>
    /// Random, so tests sharing a server do not claim each other's tokens.
    /// </summary>
    private static string NewPushToken() => "desktop-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Returns a copy with the new token, so the user passed in keeps the old one and both sign-ins
    /// can be used side by side.
    /// </summary>
    private async Task<User> SignInAgainAsync(User u)
    {
        var reply = await Api.PostAsync(new() { ["rtype"] = "login", ["email"] = u.Email, ["password"] = u.Password });
        Assert.True(reply.Ok());
        return u with { Token = reply.GetProperty("data").Str("access_token") };
    }

    [Fact]
    public async Task A_user_keeps_only_the_newest_push_tokens_and_an_invitation_reaches_only_those()
    {
        var host = await fx.NewUserAsync("Host Many");
        var guest = await fx.NewUserAsync("Guest Many");
        await Play.MakeFriendsAsync(host, guest);
        var tokens = Enumerable.Range(0, 8).Select(_ => NewPushToken()).ToList();
        foreach (var token in tokens)
        {
            Assert.True((await Register(guest, token)).Ok());
            // Moving the clock gives each registration a time of its own, so it is clear which
            // ones are oldest.
            fx.Clock.Advance(TimeSpan.FromMilliseconds(5));
        }
        // One character over the limit is refused, and the refused token must not push out a kept
        // one: five of the eight still have to work below.
        Assert.False((await Register(guest, new string('t', NotificationService.MaxPushTokenLength + 1))).Ok());

        // Creating the table sends the invitation, so it has to come after the registrations.
        Assert.True((await Play.CreateAsync(host, "-1", Play.Seats((host.Id, false), (guest.Id, false), (-1, true), (-2, true)))).Ok());
        // The three oldest were replaced: no longer registered, nothing queued for them.
        foreach (var old in tokens.Take(3)) Assert.False((await Poll(guest, old)).Ok());
        // Each of the five kept tokens has its own copy of the invitation, exactly one.
        foreach (var kept in tokens.Skip(3))
            Assert.Single((await Poll(guest, kept)).GetProperty("messages").EnumerateArray());
    }

    [Fact]
    public async Task Another_users_push_token_moves_only_once_its_own_sign_in_has_ended()
    {
        var owner = await fx.NewUserAsync();
        var thief = await fx.NewUserAsync();
        var token = NewPushToken();
        Assert.True((await Register(owner, token)).Ok());

        var taken = await Register(thief, token);
        // The refusal must also change nothing: the owner can still poll with the token and the
        // other user cannot.
        Assert.Equal(NotificationService.PushTokenTaken, taken.Str("error"));
        Assert.True((await Poll(owner, token)).Ok());
        Assert.False((await Poll(thief, token)).Ok());

        // The owner signs out on the device; the next user who signs in there gets its token.
        Assert.True((await Api.PostAsync(owner.Ident("logout"))).Ok());
        // The same request was refused above; only the owner's sign-out lies between.
        Assert.True((await Register(thief, token)).Ok());
        Assert.True((await Poll(thief, token)).Ok());
    }

    [Fact]
    public async Task A_user_holds_at_most_two_long_polls_and_a_third_answers_the_oldest()
    {
        var me = await fx.NewUserAsync();
        var token = NewPushToken();
        Assert.True((await Register(me, token)).Ok());
        var clock = Stopwatch.StartNew();
        var first = Poll(me, token, wait: 20);
        // The pauses let each poll reach the server before the next, so the first is surely the
        // oldest.
        await Task.Delay(300);
        var second = Poll(me, token, wait: 20);
        await Task.Delay(300);
        Assert.False(first.IsCompleted || second.IsCompleted);
        var third = Poll(me, token, wait: 20);
        // The polls start at about 0, 300 and 600 ms with a wait of 20, so an answer within 10
        // seconds cannot come from the first one running out.
        var answered = await first.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(answered.Ok());
        Assert.Empty(answered.GetProperty("messages").EnumerateArray());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the oldest poll answered when the third came, not at its time limit");
        // Only the oldest gives way; the newer two stay open.
        Assert.False(second.IsCompleted || third.IsCompleted);
    }

    /// <summary>
    /// Characters above U+FFFF take two chars in a C# string, so a check of single chars would see
    /// only surrogate halves. That is why the cases include U+E0041 and U+F0000 as well as a half
    /// with no partner. Three marks on a letter are refused here, while the next test accepts two.
    /// </summary>
    [Theory]
    [InlineData("\u3164\u3164", "Hangul fillers")]
    [InlineData("Ann \u2800", "a blank braille pattern")]
    [InlineData("Ann\u2028Lee", "a line separator")]
    [InlineData("Ann\uE000", "a private-use character")]
    [InlineData("Ann\U000E0041\U000E0042", "tag characters (above U+FFFF)")]
    [InlineData("Ann\U000F0000", "a private-use character above U+FFFF")]
    [InlineData("x\u0301\u0302\u0303", "three combining marks on one letter")]
    [InlineData("\u0301Ann", "a combining mark on no letter")]
    [InlineData("Ann\uFE0F", "a variation selector")]
    [InlineData("Ann\u00AD", "a soft hyphen")]
    [InlineData("Ann\uD800", "a lone surrogate half")]
    public async Task Names_that_cannot_be_shown_are_refused_per_code_point(string name, string why)
    {
        // The address is new and the other fields are filled in as for an accepted registration,
        // so the name is what gets refused.
        var reply = await Api.PostAsync(new() { ["rtype"] = "register", ["email"] = $"n{Guid.NewGuid():N}@example.com", ["password"] = "password123", ["name"] = name }, ServerFixture.TestPng);
        // Assert.True carries a message, so a failure names the case in words; the characters
        // themselves may not show in a test report.
        Assert.True(reply.Str("error") == Names.CannotBeShown, why + ": " + reply);
    }

    /// <summary>
    /// Full-width letters change only under compatibility normalisation; canonical composition
    /// would leave them. In the second case ê followed by U+0303 becomes the single letter ễ. The
    /// one name sent is also split at the space into first and last name.
    /// </summary>
    [Theory]
    [InlineData("Ｊｏｓé　Ｌｅｅ", "José", "Lee")]     // full-width letters and space become plain ones
    [InlineData("Nguyê\u0303n Văn", "Nguyễn", "Văn")] // marks compose
    [InlineData("प्रिया शर्मा", "प्रिया", "शर्मा")]   // up to two marks on a letter
    public async Task Names_are_normalised_before_they_are_stored(string name, string first, string last)
    {
        var reply = await Api.PostAsync(new() { ["rtype"] = "register", ["email"] = $"n{Guid.NewGuid():N}@example.com", ["password"] = "password123", ["name"] = name }, ServerFixture.TestPng);
        Assert.True(reply.Ok(), reply.ToString());
        Assert.Equal((first, last), (reply.GetProperty("data").Str("first_name"), reply.GetProperty("data").Str("last_name")));
    }

    [Fact]
    public async Task Signing_out_ends_the_presented_sign_in_only()
    {
        var phone = await fx.NewUserAsync();
        // Both values stand for the same account and differ only in their access token.
        var laptop = await SignInAgainAsync(phone);
        Assert.True((await Api.PostAsync(phone.Ident("scoreUpdate"))).Ok());
        Assert.True((await Api.PostAsync(phone.Ident("logout"))).Ok());
        Assert.Equal(Tokens.SignInAgain, (await Api.PostAsync(phone.Ident("scoreUpdate"))).Str("error"));
        // Signing out again with the ended token fails instead of passing as already done.
        Assert.False((await Api.PostAsync(phone.Ident("logout"))).Ok());
        Assert.True((await Api.PostAsync(laptop.Ident("scoreUpdate"))).Ok());
        // Another user's id with the token ends nothing.
        Assert.False((await Api.PostAsync(laptop.Ident("logout").Also("userid", (laptop.Id + 1).ToString()))).Ok());
        // The refused request carried the laptop's own token, so this shows that the token
        // survived it.
        Assert.True((await Api.PostAsync(laptop.Ident("scoreUpdate"))).Ok());
    }

    [Fact]
    public async Task An_automatic_sign_in_with_a_day_old_token_replaces_it_and_the_old_one_soon_stops()
    {
        var me = await fx.NewUserAsync();
        var young = await Api.PostAsync(me.Ident("loginWithAccessToken"));
        // A token younger than a day comes back unchanged.
        Assert.Equal(me.Token, young.GetProperty("data").Str("access_token"));

        // 25 hours is just past the day. The clock belongs to the fixture, so the sign-ins of
        // earlier tests in the class age as well, and each test needs users of its own.
        fx.Clock.Advance(TimeSpan.FromHours(25));
        var rotated = await Api.PostAsync(me.Ident("loginWithAccessToken"));
        var fresh = me with { Token = rotated.GetProperty("data").Str("access_token") };
        Assert.NotEqual(me.Token, fresh.Token);
        Assert.True((await Api.PostAsync(me.Ident("scoreUpdate"))).Ok(), "requests already on their way still pass");
        Assert.True((await Api.PostAsync(fresh.Ident("scoreUpdate"))).Ok());
        // One minute past the grace period the replaced token is refused, while its successor
        // still works.
        fx.Clock.Advance(Tokens.ReplacedGrace + TimeSpan.FromMinutes(1));
        Assert.Equal(Tokens.SignInAgain, (await Api.PostAsync(me.Ident("scoreUpdate"))).Str("error"));
        Assert.True((await Api.PostAsync(fresh.Ident("scoreUpdate"))).Ok());
    }

    [Fact]
    public async Task A_password_change_ends_the_other_sign_ins_and_their_push_tokens()
    {
        var me = await fx.NewUserAsync();
        var other = await SignInAgainAsync(me);
        var token = NewPushToken();
        Assert.True((await Register(other, token)).Ok());
        // The change is sent with the first sign-in's token, so the second one is the other
        // sign-in that must end.
        var change = await Api.PostAsync(new() { ["rtype"] = "changePassword", ["id"] = me.Id.ToString(), ["access_token"] = me.Token, ["current_password"] = me.Password, ["new_password"] = "another password" });
        Assert.True(change.Ok(), change.ToString());
        Assert.False((await Api.PostAsync(other.Ident("scoreUpdate"))).Ok());
        // Read straight from the table, because a poll with the ended sign-in would fail whether
        // or not the push token was deleted.
        var left = await fx.Server.Context.Db.ReadAsync(s => s.ScalarAsync<long>("SELECT COUNT(*) FROM push_tokens WHERE token = @t", new Storage.DbArg("t", token)));
        Assert.Equal(0, left);
    }
}

/// <summary>
/// The base class is abstract and does not run by itself; its tests run through this class and the
/// next.
/// </summary>
public sealed class SqliteTrustTests(SqliteServer fx) : TrustTests(fx), IClassFixture<SqliteServer>;

public sealed class PostgresTrustTests(PostgresServer fx) : TrustTests(fx), IClassFixture<PostgresServer>;
