/*
 * Checks when the menu app keeps a login and when it must drop it. The first test writes a login
 * to a profile folder, starts the app on it through a proxy that damages the sign-in reply, and
 * expects either a normal sign-in or a retry that leaves the stored values alone. The second signs
 * in through the form, changes the password from outside the app, and expects the app to return to
 * the login screen, forget its token and stop polling.
 */
using System.Text.Json.Nodes;
using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Platform;

namespace Velmora.Game.Tests.Account;

/// <summary>The stored login against a server whose sign-in replies are mangled by a proxy, and a
/// sign-in that the server ends while the app is open.</summary>
public class HostileSignInTests
{
    /// <summary>
    /// A new address for each call, so registrations never collide on the email.
    /// </summary>
    static string NewEmail() => $"hos-{Guid.NewGuid():N}@example.com";

    /// <summary>A profile folder holding the stored login of a freshly registered user with one friend.</summary>
    static async Task<(int id, string token)> StoredLogin(LocalServer server, string profile)
    {
        var (id, token) = await server.RegisterAsync(NewEmail(), "Hal Ostile");
        var (friend, _) = await server.RegisterAsync(NewEmail(), "Fay Rend");
        await server.AddFriendAsync(id, token, friend);
        var prefs = new FilePreferences(profile);
        prefs.SetInt("loggedIn", 1);
        prefs.SetInt("id", id);
        prefs.SetString("access_token", token);
        prefs.SetString("fullname", "Hal Ostile");
        // The device opens its own preferences on this folder, so the values must be saved before
        // it is created.
        prefs.Save();
        return (id, token);
    }

    public static TheoryData<string, bool> Mangled => new()
    {
        // case, whether the reply is still usable (signed in) rather than retried with the login kept
        { "picture null", true },
        { "every text null", true },
        { "huge score", true },
        { "friends with holes", true },
        { "negative own id", false },
        { "no data", false },
        { "data is a number", false },
    };

    /// <summary>
    /// Edits the parsed reply in place; a case name that is not listed leaves it unchanged.
    /// </summary>
    static void Mangle(string @case, JsonObject reply)
    {
        // Null when data is missing or not an object; the last two cases therefore work on the
        // reply itself.
        var data = reply["data"] as JsonObject;
        switch (@case)
        {
            case "picture null": data!["picture"] = null; break;
            case "every text null":
                foreach (var key in new[] { "first_name", "last_name", "picture", "email" }) data![key] = null;
                foreach (var f in data!["friends"]!.AsArray()) f!["first_name"] = null;
                break;
            // 99,999,999,999 does not fit a 32-bit integer, whose largest value is 2,147,483,647,
            // yet the sign-in must still succeed.
            case "huge score": data!["score"] = 99999999999L; data["gamesPlayed"] = 99999999999L; break;
            // With the real friend this makes three entries, a null and an id of 0 among them, and
            // the test expects just one in the list.
            case "friends with holes": data!["friends"]!.AsArray().Add(null); data["friends"]!.AsArray().Add(new JsonObject { ["id"] = 0 }); break;
            case "negative own id": data!["id"] = -7; break;
            case "no data": reply.Remove("data"); break;
            case "data is a number": reply["data"] = 5; break;
        }
    }

    [Theory]
    [MemberData(nameof(Mangled))]
    public async Task A_mangled_sign_in_reply_never_loses_the_stored_login(string @case, bool usable)
    {
        await using var server = await LocalServer.StartAsync();
        using var profile = new TempFolder();
        var (id, token) = await StoredLogin(server, profile.Path);
        // The proxy's callback captures this variable, so setting it to false later lets the
        // following replies through untouched.
        var mangling = true;
        using var proxy = new ManglingProxy(server.BaseUrl, (rtype, reply) =>
            mangling ? ManglingProxy.EditJson("loginWithAccessToken", json => Mangle(@case, json))(rtype, reply) : reply);

        // Only the device goes through the proxy; the users were registered with the server
        // directly.
        var device = new MenuDevice(proxy.BaseUrl, profile.Path);
        // Called after the wait has ended, so a failure message holds the log lines up to that
        // moment.
        var log = () => string.Join('\n', device.Log.Lines);
        if (usable)
        {
            Assert.True(device.RunUntil(device.SignedIn), @case + ": not signed in\n" + log());
            // A damaged reply must not overwrite the stored id, even when the sign-in is accepted.
            Assert.Equal(id, device.Prefs.GetInt("id"));
            Assert.True(device.RunUntil(() => device.E(MenuNames.FriendsContent).Children.Count == 1, 15), @case + ": the friend is not listed\n" + log());
        }
        else
        {
            // Counted as unreadable: the home screen from what is stored, the sign-in tried again.
            Assert.True(device.RunUntil(() => device.Sent.Count("loginWithAccessToken") >= 2, 30), @case + ": not retried\n" + log());
            // At least two attempts have failed by now, and the id, token and flag must be just as
            // they were stored.
            Assert.Equal(id, device.Prefs.GetInt("id"));
            Assert.Equal(token, device.Prefs.GetString("access_token"));
            Assert.Equal(1, device.Prefs.GetInt("loggedIn"));
            Assert.False(device.Shown(MenuNames.LoginCanvas));
            // No score update may go out while the sign-in is still unconfirmed.
            Assert.Equal(0, device.Sent.Count("scoreUpdate"));
            // The server heals: the next attempt signs in.
            mangling = false;
            Assert.True(device.RunUntil(device.SignedIn, 30), @case + ": not signed in after the server healed\n" + log());
            Assert.True(device.RunUntil(() => device.E(MenuNames.FriendsContent).Children.Count == 1, 15));
        }
        // A new preferences object on the same folder shows what the next start would find, not
        // what the running app holds.
        Assert.Equal(1, new FilePreferences(profile.Path).GetInt("loggedIn"));
    }

    [Fact]
    public async Task A_sign_in_ended_on_another_device_signs_the_open_app_out_with_the_reason()
    {
        await using var server = await LocalServer.StartAsync();
        using var profile = new TempFolder();
        var email = NewEmail();
        var (id, _) = await server.RegisterAsync(email, "Pat Gone");
        var device = new MenuDevice(server.BaseUrl, profile.Path);
        // The form has to be opened first, because Click fails on a button that is not shown.
        device.Click(MenuNames.SignInButton);
        device.Type(MenuNames.EmailField, email);
        device.Type(MenuNames.PasswordInputField, "password123");
        device.Click(MenuNames.LoginButton);
        Assert.True(device.RunUntil(device.SignedIn), string.Join('\n', device.Log.Lines));

        // The password is changed from another device: every other sign-in of the user ends.
        var other = await server.PostAsync(new() { ["rtype"] = "login", ["email"] = email, ["password"] = "password123" });
        // The change is made with this second token, so the device's own sign-in is one of those
        // that end.
        var otherToken = other.GetProperty("data").GetProperty("access_token").GetString()!;
        var changed = await server.PostAsync(new()
        {
            ["rtype"] = "changePassword", ["id"] = id.ToString(), ["access_token"] = otherToken,
            ["current_password"] = "password123", ["new_password"] = "password456",
        });
        Assert.Equal("true", changed.GetProperty("success").GetString());

        // Waits for both the login screen and its message, so the text is not compared before it
        // is set.
        Assert.True(device.RunUntil(() => device.Shown(MenuNames.LoginCanvas) && device.Text(MenuNames.StartErrorText).Length > 0, 30),
            string.Join('\n', device.Log.Lines));
        Assert.Equal(MenuManager.SignInNoLongerValid, device.Text(MenuNames.StartErrorText));
        Assert.False(device.Shown(MenuNames.LoggedInCanvas));
        // With the token gone, the next start has no stored sign-in to try.
        Assert.False(device.Prefs.HasKey("access_token"));
        // Signed out means no more polls.
        var polls = device.Sent.Count("scoreUpdate") + device.Sent.Count("notificationSearch");
        // Another 30 s on the engine's clock, in which a poll that was still running would raise
        // the count.
        device.Engine.RunFor(30);
        Assert.Equal(polls, device.Sent.Count("scoreUpdate") + device.Sent.Count("notificationSearch"));
    }
}
