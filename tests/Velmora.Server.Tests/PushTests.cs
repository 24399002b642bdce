/*
 * Tests the long poll through which a device receives push messages: the request stays open until
 * a message is queued or its wait runs out. A device first registers its token for a user, then
 * polls with that token and the id of the last message it got, which acknowledges that message.
 * The tests sit in an abstract class and run once on SQLite and once on PostgreSQL through the two
 * classes at the end.
 */
using System.Diagnostics;

namespace Velmora.Server.Tests;

public abstract class PushTests(ServerFixture fx)
{
    private Api Api => fx.Api;
    private Play Play => new(fx.Api);

    /// <summary>
    /// An after of 0 acknowledges nothing. A wait of 0 makes the server answer at once, which suits
    /// checks that expect no message.
    /// </summary>
    private Dictionary<string, string> Poll(User u, string token, long after = 0, int wait = 10)
    {
        var f = u.Ident("pushPoll");
        f["notificationToken"] = token;
        f["after"] = after.ToString();
        f["wait"] = wait.ToString();
        return f;
    }

    private async Task RegisterAsync(User u, string token)
    {
        var f = u.Ident("registrationToken");
        f["notificationToken"] = token;
        Assert.True((await Api.PostAsync(f)).Ok());
    }

    [Fact]
    public async Task A_waiting_device_gets_an_invitation_at_once_and_acknowledges_it_by_asking_for_more()
    {
        var host = await fx.NewUserAsync("Petra Pusher");
        var guest = await fx.NewUserAsync("Gus Guest");
        await Play.MakeFriendsAsync(host, guest);
        var token = "desktop-" + Guid.NewGuid().ToString("N");
        await RegisterAsync(guest, token);

        var clock = Stopwatch.StartNew();
        var waiting = Api.PostAsync(Poll(guest, token), path: "push/poll");
        await Task.Delay(300);
        // Still open after 300 ms, so the poll is really waiting when the invitation is made.
        Assert.False(waiting.IsCompleted);
        var created = await Play.CreateAsync(host, "-1", Play.Seats((host.Id, false), (guest.Id, false), (-1, true), (-2, true)));
        Assert.True(created.Ok());

        var reply = await waiting;
        // Five seconds is well below the poll's wait of 10, so a reply sent only at the time limit
        // would fail here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the poll answered when the invitation was made, not at its time limit");
        var message = Assert.Single(reply.GetProperty("messages").EnumerateArray());
        Assert.Equal("activeGameInvite", message.GetProperty("data").Str("type"));
        Assert.Equal(created.GetProperty("data").Str("gameid"), message.GetProperty("data").Str("gameid"));
        Assert.Equal("Petra Pusher", message.GetProperty("data").Str("from"));
        Assert.Equal("Petra Pusher has invited you to a game!", message.Str("body"));

        // Asking for what comes after it removes it; a poll with nothing queued answers empty after its wait.
        var id = long.Parse(message.Str("id"));
        var again = await Api.PostAsync(Poll(guest, token, id, wait: 0), path: "push/poll");
        Assert.True(again.Ok());
        Assert.Empty(again.GetProperty("messages").EnumerateArray());
        // Asking from 0 again shows that the message was removed, not merely filtered out by the
        // higher id.
        var fromStart = await Api.PostAsync(Poll(guest, token, 0, wait: 0), path: "push/poll");
        Assert.Empty(fromStart.GetProperty("messages").EnumerateArray());
    }

    [Fact]
    public async Task A_poll_is_refused_for_a_token_of_another_user_or_a_bad_login()
    {
        var owner = await fx.NewUserAsync();
        var other = await fx.NewUserAsync();
        var token = "desktop-" + Guid.NewGuid().ToString("N");
        await RegisterAsync(owner, token);

        var stolen = await Api.PostAsync(Poll(other, token, wait: 0), path: "push/poll");
        Assert.Equal("false", stolen.Str("success"));
        Assert.NotEmpty(stolen.Str("error"));
        // The user and device token are the right ones here; only the access token is wrong, so
        // the refusal comes from the login.
        var badLogin = Poll(owner, token, wait: 0);
        badLogin["accesstoken"] = "garbage";
        Assert.Equal("false", (await Api.PostAsync(badLogin, path: "push/poll")).Str("success"));
    }
}

/// <summary>
/// xUnit creates one fixture per class, so each of these two has its own server and database.
/// </summary>
public sealed class SqlitePushTests(SqliteServer fx) : PushTests(fx), IClassFixture<SqliteServer>;

public sealed class PostgresPushTests(PostgresServer fx) : PushTests(fx), IClassFixture<PostgresServer>;
