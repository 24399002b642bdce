/*
 * Plays a friendship through from registration to both friend lists, with a contact message sent
 * at the end. The accounts are made over HTTP, the verification link is read from the mail files
 * in the server's data folder, and from then on the two windows are worked through MenuDriver.
 * Windows answer in their own time, so steps wait for a reported element or text before going on.
 * The account, ClickFor, Has and SignIn helpers are internal because the menu layout test uses
 * them too.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Velmora.Desktop.Tests;

/// <summary>Two users in two real windows against one real game server: one finds and adds the other.</summary>
public class HomeWindowTests
{
    internal sealed record Account(string Email, string Name, int Id, string Token);

    static async Task<JsonElement> PostAsync(HttpClient http, HttpContent form)
    {
        using var response = await http.PostAsync("api/api.php", form);
        // Clone gives an element that no longer depends on its JsonDocument. Callers judge the
        // outcome by the body's "success" field, which is the string "true" and not a JSON
        // boolean.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>A user made through the server's registration (password "password123").</summary>
    internal static async Task<Account> RegisteredAccountAsync(HttpClient http, string name)
    {
        // A fresh address for each account lets VerifyLinkAsync tell mails apart when several
        // accounts share one outbox.
        var email = $"user-{Guid.NewGuid():N}@example.com";
        var png = new ByteArrayContent(new Velmora.Game.Platform.Picture(4, 4).EncodePng());
        png.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        var register = new MultipartFormDataContent
        {
            { new StringContent("register"), "rtype" }, { new StringContent(email), "email" },
            { new StringContent("password123"), "password" }, { new StringContent(name), "name" },
        };
        register.Add(png, "imageFile", "imageFileName");
        var reply = await PostAsync(http, register);
        Assert.True(reply.GetProperty("success").GetString() == "true", name + ": " + reply);
        var data = reply.GetProperty("data");
        // The id and the token are kept because the verifyAccount request has to send both.
        return new Account(email, name, data.GetProperty("id").GetInt32(), data.GetProperty("access_token").GetString()!);
    }

    /// <summary>A user made through the server's registration and verified through the link it mails.</summary>
    internal static async Task<Account> VerifiedAccountAsync(HttpClient http, string dataDir, string name)
    {
        var account = await RegisteredAccountAsync(http, name);
        var email = account.Email;

        // This request only has the link mailed; the account counts as verified once the link
        // itself has been fetched below.
        var verify = await PostAsync(http, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["rtype"] = "verifyAccount", ["userid"] = account.Id.ToString(), ["accesstoken"] = account.Token,
        }));
        Assert.Equal("true", verify.GetProperty("success").GetString());
        var link = await VerifyLinkAsync(dataDir, email);
        // Only the path and query of the link are used, so the request goes to the client's own
        // BaseAddress whatever host the mail names. "/verify?code=x" becomes "verify?code=x",
        // which resolves beneath that address.
        Assert.Equal(200, (int)(await http.GetAsync(new Uri(link).PathAndQuery.TrimStart('/'))).StatusCode);
        return account;
    }

    static async Task<string> VerifyLinkAsync(string dataDir, string to)
    {
        var folder = Path.Combine(dataDir, "outbox");
        // The mail may be written after the request has been answered, so the folder is polled:
        // 200 rounds with 50 ms between them, about 10 s, before giving up.
        for (var i = 0; i < 200; i++)
        {
            if (Directory.Exists(folder))
                foreach (var file in Directory.GetFiles(folder, "*.eml"))
                {
                    var message = await MimeKit.MimeMessage.LoadAsync(file);
                    if (!message.To.ToString().Contains(to, StringComparison.OrdinalIgnoreCase)) continue;
                    // The whole line is returned as the link, so the mail must have it on a line
                    // of its own. Splitting at '\n' can leave a '\r' at the end, which Trim takes
                    // off.
                    var line = (message.TextBody ?? "").Split('\n').FirstOrDefault(l => l.Contains("/verify?code=", StringComparison.Ordinal));
                    if (line != null) return line.Trim();
                }
            await Task.Delay(50);
        }
        throw new TimeoutException("No verification link for " + to);
    }

    /// <summary>Clicks <paramref name="name"/> until <paramref name="next"/> shows: on a busy machine a click can
    /// come before the window takes input, so it is given again while the button is still there.</summary>
    internal static void ClickFor(MenuDriver menu, string name, Func<List<UiElement>, bool> next)
    {
        // Each attempt clicks once and then looks for the next screen for up to 8 s.
        for (var attempt = 1; ; attempt++)
        {
            menu.Click(name);
            var end = DateTime.UtcNow.AddSeconds(8);
            while (DateTime.UtcNow < end && !next(menu.Latest())) Thread.Sleep(100);
            if (next(menu.Latest())) return;
            // Clicking again makes sense only while the button is still shown; once it is gone,
            // menu.Click would wait for it until its own timeout. So after the third click, or as
            // soon as the button has gone, there is one last wait of 30 s without clicking. A
            // button that never reacts therefore fails after about 3 × 8 + 30 = 54 s.
            if (attempt == 3 || !menu.Latest().Any(e => e.Name == name))
            {
                end = DateTime.UtcNow.AddSeconds(30);
                while (!next(menu.Latest()))
                {
                    if (DateTime.UtcNow > end)
                        throw new TimeoutException($"Clicking {name} did not lead on.\nLast screen: {string.Join(", ", menu.Latest().Select(e => e.Name + "=" + e.Text))}\n{menu.App.Output}");
                    Thread.Sleep(100);
                }
                return;
            }
        }
    }

    internal static bool Has(List<UiElement> screen, string name) => screen.Any(e => e.Name == name);

    internal static void SignIn(MenuDriver menu, Account who)
    {
        ClickFor(menu, "SignInButton", s => Has(s, "EmailField"));
        menu.Type("EmailField", who.Email);
        // The keystrokes can be sent before the window has taken them in, so the full address must
        // be reported before Tab moves on to the password.
        menu.WaitForText("EmailField", who.Email);
        menu.Key("Tab");
        menu.TypeKeys("password123");
        // The field reports one bullet for each character, and "password123" has 11. Waiting for
        // all of them keeps Return from sending half a password.
        menu.WaitForText("PasswordInputField", new string('\u2022', 11));
        menu.Key("Return");
        // The name on the home screen proves both that the sign-in worked and that it is the right
        // user.
        menu.WaitForText("NameBox", who.Name);
    }

    /// <summary>The friend row's name is shown inside the window, and drawn: light ink on the row's band.</summary>
    static void AssertFriendShown(MenuDriver menu, string name)
    {
        var row = menu.WaitFor("PlayerName", e => e.Text == name);
        // The window has its default 1280 by 800 size here, as no --width or --height is passed;
        // the extra pixel allows for rounding.
        Assert.True(row.Left >= 0 && row.Top >= 0 && row.Left + row.W <= 1281 && row.Top + row.H <= 801, $"The row of {name} at {row} is outside the window.");
        Assert.Contains(menu.Latest(), e => e.Name == "PlayerScore" && e.Text == "0 points");
        // The report can run ahead of the picture, so the row gets a moment to be drawn.
        Thread.Sleep(300);
        var shot = menu.Screenshot();
        // Letters are thin, so a little over 1 % of light pixels in the row is enough to show that
        // text is there.
        Assert.True(WindowTests.Share(shot, row.Placement, p => p.r > 170 && p.g > 170 && p.b > 170) > 0.01, $"No text is drawn where the row of {name} is reported.");
    }

    [Fact]
    public async Task One_user_finds_and_adds_the_other_and_both_see_each_other_among_their_friends()
    {
        // Disposal runs in reverse order of declaration, so the windows go before their folders
        // and displays, and the server they talk to goes last.
        await using var server = await GameServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        var ann = await VerifiedAccountAsync(http, server.DataDir, "Ann Window");
        var bea = await VerifiedAccountAsync(http, server.DataDir, "Bea Window");

        // Each window has a display and a data folder of its own, so keys and clicks meant for one
        // user cannot land in the other's window.
        using var displayA = XDisplay.Start();
        using var displayB = XDisplay.Start();
        using var dirA = new TempDir();
        using var dirB = new TempDir();
        using var a = MenuDriver.Start(displayA, dirA.Path, server.BaseUrl);
        using var b = MenuDriver.Start(displayB, dirB.Path, server.BaseUrl);
        SignIn(a, ann);
        SignIn(b, bea);
        // No friend is listed yet, so a row seen later can only come from the adding below.
        Assert.DoesNotContain(a.Latest(), e => e.Name == "PlayerName");

        // The search finds the other user, never the one searching.
        ClickFor(a, "FindFriendsButton", s => Has(s, "FriendSearchText"));
        // "window" is part of both names, so Ann's absence from the results means she was left
        // out, not that she failed to match.
        a.Type("FriendSearchText", "window");
        a.WaitForText("FriendSearchText", "window");
        ClickFor(a, "SearchButton", s => Has(s, "FriendName"));
        // Found by name: the row shows the name alone, no address.
        a.WaitFor("FriendName", e => e.Text == "Bea Window");
        Assert.DoesNotContain(a.Latest(), e => e.Name == "FriendName" && e.Text.StartsWith("Ann Window", StringComparison.Ordinal));
        Assert.Single(a.Latest(), e => e.Name == "AddFriendButton");
        // Bea's is the only result, so the click has worked once no FriendName is left.
        ClickFor(a, "AddFriendButton", s => !Has(s, "FriendName"));
        // The row goes and the search says so.
        a.WaitForText("SearchStatusText", "Bea Window added");
        ClickFor(a, "CloseFindFriendsButton", s => Has(s, "NameBox"));

        // Nothing is clicked in the second window; its row has to turn up within WaitFor's 40 s.
        AssertFriendShown(a, "Bea Window");
        // The other window picks the new friend up with its next score poll.
        AssertFriendShown(b, "Ann Window");

        // The contact form: an empty message is refused in words, several lines go, and the send is confirmed.
        ClickFor(a, "SettingsButton", s => Has(s, "ContactButton"));
        ClickFor(a, "ContactButton", s => Has(s, "ContactMessageText"));
        a.Click("SendMessageButton");
        a.WaitForText("ContactErrorText", "Write your message first.");
        a.Click("ContactMessageText");
        a.TypeKeys("Hello from the window");
        // Return must start a new line in the message, not send it; the text awaited below
        // contains the line break.
        a.Key("Return");
        a.TypeKeys("a second line");
        a.WaitForText("ContactMessageText", "Hello from the window\na second line");
        a.Click("SendMessageButton");
        a.WaitForText("SettingsMessageText", "Message sent");
        // Close fails the test if a window does not exit within 30 s, which disposal alone would
        // not report.
        a.Close();
        b.Close();
    }
}
