/*
 * Drives the signed-in part of the menu through a MenuDevice, clicking and typing by element name,
 * then running the engine until a condition on the screen, the preferences or the sent requests
 * holds. HomeFlowTests talks to a LocalServer with registered users, while HomeRepliesTests
 * scripts each reply through a KestrelRecorder or builds the menu scene on a bare Engine. Both
 * start from a login stored in the profile folder, which has to be saved before the device is
 * created. The remaining classes check the wording of a notification's age and fetch links from
 * the mails in the server's outbox folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Net;
using Velmora.Game.Tests.Platform;

namespace Velmora.Game.Tests.Account;

/// <summary>The signed-in home against the real game server in-process: friends and scores,
/// verification, password and picture, notifications and push messages.</summary>
public class HomeFlowTests
{
    /// <summary>
    /// The Guid makes each address unique, so two users made from the same word, such as the two
    /// Bobs, can both register.
    /// </summary>
    static string NewEmail(string who) => $"{who}-{Guid.NewGuid():N}@example.com";

    /// <summary>A device on a fresh profile that holds the stored login of an existing user; signed in when returned.</summary>
    static MenuDevice SignedInDevice(string serverUrl, TempFolder profile, int id, string token, Action<Services>? setUp = null)
    {
        // The login is written and saved before the device is created on the same folder, because
        // the device picks the session up from there. No sign-in form is filled in, and a failed
        // sign-in reports the device's log.
        var prefs = new FilePreferences(profile.Path);
        prefs.SetInt("loggedIn", 1);
        prefs.SetInt("id", id);
        prefs.SetString("access_token", token);
        prefs.Save();
        var device = new MenuDevice(serverUrl, profile.Path, setUp);
        Assert.True(device.RunUntil(device.SignedIn), "Not signed in:\n" + string.Join('\n', device.Log.Lines));
        return device;
    }

    /// <summary>
    /// The children are read anew at each call, so a RunUntil condition built on this sees the rows
    /// as they are after each step. Take a copy to compare with a later state.
    /// </summary>
    static IReadOnlyList<Element> FriendRows(MenuDevice d) => d.E(MenuNames.FriendsContent).Children;

    /// <summary>
    /// Throws when a row lacks the named child or that child has no text, so a changed row template
    /// fails the test here and does not yield a shorter list.
    /// </summary>
    static string[] Texts(IEnumerable<Element> rows, string child) => rows.Select(r => r.Child(child)!.Text!.Content).ToArray();

    /// <summary>
    /// One long session in which each stage needs the one before it: verification brings up the
    /// search button, the search adds a friend, and the friend's row is then followed through score
    /// changes. Two users share the name Bob Stone, so rows can be told apart by friend id alone.
    /// </summary>
    [Fact]
    public async Task Verify_search_add_and_the_polls_keep_the_friend_rows_by_friend()
    {
        // The scores are compared as text with a comma between the thousands, as in "1,234
        // points", which depends on the current culture. It is fixed for this test and put back in
        // the finally block.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        try
        {
            await using var server = await LocalServer.StartAsync();
            using var profile = new TempFolder();
            var annEmail = NewEmail("ann");
            var (ann, annToken) = await server.RegisterAsync(annEmail, "Ann Stone");
            var (bob1, _) = await server.RegisterAsync(NewEmail("bob"), "Bob Stone");
            var (bob2, _) = await server.RegisterAsync(NewEmail("bob"), "Bob Stone");
            var device = SignedInDevice(server.BaseUrl, profile, ann, annToken);

            // Verification: the button asks for the e-mail, the link in it verifies, the next poll swaps the buttons.
            Assert.Equal(1, device.E(MenuNames.VerifyBtn).LocalScale.X);
            // These two buttons are swapped by scale, not by visibility: 1 is shown and 0 is
            // hidden.
            Assert.Equal(0, device.E(MenuNames.FindFriendsButton).LocalScale.X);
            device.Click(MenuNames.VerifyBtn);
            Assert.True(device.RunUntil(() => device.Text(MenuNames.VerifyText) == "CHECK YOUR E-MAIL", 10));
            var link = await MailLink.WaitAsync(server.DataDir, annEmail, "/verify?code=");
            // Only the path and query of the mailed link are kept, without the leading slash, so
            // the request goes through the test server's own client whatever host the mail names.
            Assert.Equal(200, (int)(await server.Http.GetAsync(new Uri(link).PathAndQuery.TrimStart('/'))).StatusCode);
            Assert.True(device.RunUntil(() => device.E(MenuNames.FindFriendsButton).LocalScale.X == 1, 15), "The poll did not see the verification.");
            Assert.Equal(0, device.E(MenuNames.VerifyBtn).LocalScale.X);
            Assert.Equal(1, device.Prefs.GetInt("Verified"));
            // Exactly once: later replies that still say verified leave the buttons as they are.
            device.E(MenuNames.VerifyBtn).LocalScale = new(0.5f);
            // The scale was just set to 0.5, a value that neither showing (1) nor hiding (0) would
            // leave, so a repeated swap in a later poll would be noticed. Two more polls have to
            // go out before it is checked.
            var polls = device.Sent.Count("scoreUpdate");
            Assert.True(device.RunUntil(() => device.Sent.Count("scoreUpdate") >= polls + 2, 30), string.Join('\n', device.Log.Lines));
            // The count rises when a poll is sent, so the engine runs a little longer to let the
            // last reply be handled too.
            device.Engine.RunFor(0.5);
            Assert.Equal(0.5f, device.E(MenuNames.VerifyBtn).LocalScale.X);
            // Undoes the marker, back to the hidden state that the verification left.
            device.E(MenuNames.VerifyBtn).LocalScale = new(0);

            // The search finds both other users and never the one searching, all with an add button.
            device.Click(MenuNames.FindFriendsButton);
            Assert.True(device.Shown(MenuNames.AddFriendsPicker));
            Assert.False(device.Shown(MenuNames.LoggedInCanvas));
            Assert.False(device.Polls.IsInvoking(), "The menu polls stop while the search is open.");
            device.Type(MenuNames.FriendSearchText, "stone");
            device.Click(MenuNames.SearchButton);
            var results = device.E(MenuNames.AddFriendContent);
            Assert.True(device.RunUntil(() => results.Children.Count > 0, 10), "No results: " + device.Text(MenuNames.SearchStatusText));
            // The ids are sorted so that the order of the results does not matter. The expected
            // list relies on bob1, registered first, having the smaller id.
            Assert.Equal([bob1, bob2], results.Children.Select(r => r.Get<addFriendPanel>()!.id).Order());
            // A search by name brings no addresses: the row shows the name alone.
            Assert.All(results.Children, r => Assert.Equal("Bob Stone", r.Child("FriendName")!.Text!.Content));
            Assert.All(results.Children, r => Assert.True(r.Child("ButtonPaddingPanel")!.EffectiveInput));

            // Adding one: its button waits for the answer, then only that user's row leaves the results.
            var first = results.Children.Single(r => r.Get<addFriendPanel>()!.id == bob1);
            var add = first.FindDescendant(MenuNames.AddFriendButton)!.Button!;
            // The handler is called directly and the engine does not run before the next check, so
            // the button must be disabled by the click itself and not by the answer.
            add.OnClick!();
            Assert.False(add.Interactable);
            Assert.True(device.RunUntil(() => results.Children.Count == 1, 10));
            // The row that is left must be the other Bob: removing rows by name would have taken
            // both.
            Assert.Equal(bob2, results.Children[0].Get<addFriendPanel>()!.id);
            // A second search shows the friend without an add button.
            device.Click(MenuNames.SearchButton);
            Assert.True(device.RunUntil(() => results.Children.Count == 2, 10));
            // The friend is still found, but the panel around the add button no longer takes
            // input, so the same user cannot be added twice from here.
            Assert.False(results.Children.Single(r => r.Get<addFriendPanel>()!.id == bob1).Child("ButtonPaddingPanel")!.EffectiveInput);

            // Closing the search restarts the polls at once; the friend is on the home screen with a formatted score.
            await server.SetScoreAsync(bob1, 1234, 5);
            // Closing also empties the results at once, checked before the engine runs again, so
            // that old rows are not there when the search is next opened.
            device.Click(MenuNames.CloseFindFriendsButton);
            Assert.Empty(results.Children);
            Assert.True(device.Shown(MenuNames.LoggedInCanvas));
            Assert.True(device.RunUntil(() => FriendRows(device).Count == 1, 10));
            Assert.Equal(["Bob Stone"], Texts(FriendRows(device), "PlayerName"));
            Assert.Equal(["1,234 points"], Texts(FriendRows(device), "PlayerScore"));
            Assert.False(device.Shown(MenuNames.NoFriendsText));

            // A second friend with the same name and score keeps a row of its own.
            await server.AddFriendAsync(ann, annToken, bob2);
            await server.SetScoreAsync(bob2, 1234, 5);
            Assert.True(device.RunUntil(() => FriendRows(device).Count == 2, 70), "The poll did not add the second Bob Stone.");
            Assert.Equal(["1,234 points", "1,234 points"], Texts(FriendRows(device), "PlayerScore"));
            // A copy of the row objects, not the list itself, so that the comparison after the
            // score change is against the earlier state. It shows that the same rows are kept in
            // the same order, although bob1's score has dropped from 1,234 to 990.
            var before = FriendRows(device).ToArray();

            // A changed score updates its row in place; the other row is untouched.
            await server.SetScoreAsync(bob1, 990, 6);
            Assert.True(device.RunUntil(() => Texts(FriendRows(device), "PlayerScore").Contains("990 points"), 70));
            Assert.Equal(before, FriendRows(device));
            // Keyed by friend id because both rows carry the same name. ToDictionary throws on a
            // repeated key, so this also proves that no friend has two rows.
            var byId = FriendRows(device).ToDictionary(r => r.Get<MenuManager.FriendRowId>()!.friendId, r => r.Child("PlayerScore")!.Text!.Content);
            Assert.Equal("990 points", byId[bob1]);
            Assert.Equal("1,234 points", byId[bob2]);
        }
        finally
        {
            // Runs after a failed assertion as well, so the changed culture does not outlast this
            // test.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Goes through a wrong current password, then the right one, and finally proves the change
    /// from outside: the new password signs in through the form and the old one is refused by the
    /// server.
    /// </summary>
    [Fact]
    public async Task A_password_change_waits_for_its_answer_and_the_new_password_signs_in()
    {
        await using var server = await LocalServer.StartAsync();
        using var profile = new TempFolder();
        var email = NewEmail("pat");
        var (id, token) = await server.RegisterAsync(email, "Pat Word", "old-password1");
        var device = SignedInDevice(server.BaseUrl, profile, id, token);

        device.Click(MenuNames.SettingsButton);
        device.Click(MenuNames.ChangePasswordButton);
        Assert.True(device.Shown(MenuNames.ChangePasswordPanel));
        Assert.False(device.Shown(MenuNames.SettingsPanel));

        device.Type(MenuNames.CurrentPasswordInputField, "not-my-password");
        device.Type(MenuNames.NewPasswordInputField, "new-password2");
        device.Click(MenuNames.SubmitPasswordButton);
        Assert.True(device.RunUntil(() => device.Text(MenuNames.ChangePasswordErrorText).Length > 0, 10));
        // The same text element carries errors and the success line, so the refusal is recognised
        // by its text being anything but the success line.
        Assert.NotEqual(MenuManager.PasswordChanged, device.Text(MenuNames.ChangePasswordErrorText));

        device.Type(MenuNames.CurrentPasswordInputField, "old-password1");
        device.Type(MenuNames.NewPasswordInputField, "new-password2");
        var submit = device.E(MenuNames.SubmitPasswordButton).Button!;
        submit.OnClick!();
        Assert.False(submit.Interactable, "The change button waits for the answer.");
        // A second click while the first waits must send nothing. The count of two requests below
        // is made up of the one refused attempt and the one accepted.
        submit.OnClick!();
        // Waits for the exact success line, because the element may still hold the error of the
        // first attempt and a check for any text could pass too early.
        Assert.True(device.RunUntil(() => device.Text(MenuNames.ChangePasswordErrorText) == MenuManager.PasswordChanged, 10));
        Assert.True(submit.Interactable);
        Assert.Equal(2, device.Sent.Count("changePassword"));
        Assert.True(device.Shown(MenuNames.ChangePasswordPanel), "A changed password leaves the form open with its line.");
        // Typed passwords must not reach the log, neither the old one nor the new one.
        Assert.DoesNotContain(device.Log.Lines, l => l.Contains("new-password2") || l.Contains("old-password1"));

        device.Click(MenuNames.ClosePasswordButton);
        device.Click(MenuNames.LogoutButton);
        Assert.True(device.RunUntil(() => device.Shown(MenuNames.LoginCanvas), 5));
        device.Click(MenuNames.SignInButton);
        device.Type(MenuNames.EmailField, email);
        device.Type(MenuNames.PasswordInputField, "new-password2");
        device.Click(MenuNames.LoginButton);
        Assert.True(device.RunUntil(device.SignedIn, 10), "The new password did not sign in.");
        // Asked of the server directly, past the form. The value is turned into lower-case text
        // first, so a JSON true and the string "true" are both recognised as a success.
        var old = await server.PostAsync(new() { ["rtype"] = "login", ["email"] = email, ["password"] = "old-password1" });
        Assert.NotEqual("true", old.GetProperty("success").ToString().ToLowerInvariant());
    }

    /// <summary>
    /// Follows a picture from the file path typed in the picker, through the preview and the
    /// upload, to the download of the address the server gave it. The sizes tell the pictures
    /// apart: 8 wide before, 512 by 256 after.
    /// </summary>
    [Fact]
    public async Task A_picked_picture_is_uploaded_and_the_new_one_downloaded()
    {
        await using var server = await LocalServer.StartAsync();
        using var profile = new TempFolder();
        var (id, token) = await server.RegisterAsync(NewEmail("pia"), "Pia Picture");
        var device = SignedInDevice(server.BaseUrl, profile, id, token);
        // Waits until the account's first picture, 8 pixels wide, has arrived, so that the address
        // read next is the settled one and a late first download is not mistaken for the new
        // picture.
        Assert.True(device.RunUntil(() => device.E(MenuNames.UserImage).Image!.Picture?.Width == 8, 10));
        var oldAddress = device.Prefs.GetString("image");

        device.Click(MenuNames.SettingsButton);
        device.Click(MenuNames.ChangePictureButton);
        Assert.True(device.Shown(MenuNames.ChangeImagePanel));
        device.Click(MenuNames.ChoosePictureButton);
        // The file is twice as wide as high and larger than the limit, so both the scaling and the
        // kept proportions can be seen in the picture that comes back.
        device.Type(MenuNames.PicturePathField, PictureFiles.Jpeg(profile.Path, 1200, 600, "wide.jpg"));
        device.Click(MenuNames.PictureOkButton);
        Assert.True(device.RunUntil(() => !device.Shown(MenuNames.PicturePicker), 10), device.Text(MenuNames.PictureErrorText) + string.Join('\n', device.Log.Lines));
        Assert.True(device.Shown(MenuNames.ChangeImagePanel), "The picker goes back to the picture form.");
        Assert.True(device.E(MenuNames.updatedPPViewer).Image!.Picture!.Width <= 1024, "The picked picture is scaled before the preview.");

        device.Click(MenuNames.SubmitPictureButton);
        // The overlay has to be up straight after the click, while the upload waits for its
        // answer, and gone again at the end of the test.
        Assert.True(device.Shown(MenuNames.LoadingCanvas));
        Assert.True(device.RunUntil(() => !device.Shown(MenuNames.ChangeImagePanel), 10), device.Text(MenuNames.ChangePPErrorText));
        Assert.True(device.Shown(MenuNames.SettingsPanel));
        Assert.NotEqual(oldAddress, device.Prefs.GetString("image"));
        Assert.StartsWith(server.BaseUrl + "pictures/", device.Prefs.GetString("image"));
        // 1200 by 600 brought down to 512 on the longer side gives 600 * 512 / 1200 = 256, so this
        // exact size proves that the picked file made the round trip.
        Assert.True(device.RunUntil(() => device.E(MenuNames.UserImage).Image!.Picture is { Width: 512, Height: 256 }, 10), "The new picture was not downloaded.");
        Assert.False(device.Shown(MenuNames.LoadingCanvas));
    }

    /// <summary>
    /// Checks two separate ways to the guest: the push message, timed on the real clock, and the
    /// notification poll, which fills the badge, the banner and the list. The host has no device
    /// here; the invitation is made by a request in the host's name.
    /// </summary>
    [Fact]
    public async Task An_invitation_shows_as_badge_banner_and_row_and_its_push_message_arrives_at_once()
    {
        await using var server = await LocalServer.StartAsync();
        using var profile = new TempFolder();
        var (host, hostToken) = await server.RegisterAsync(NewEmail("hal"), "Hal Host");
        var (guest, guestToken) = await server.RegisterAsync(NewEmail("gia"), "Gia Guest");
        await server.AddFriendAsync(host, hostToken, guest);
        // A token of its own for each run keeps this device's messages apart from those of other
        // runs. The object is created outside the try so that the finally block can stop it.
        var push = new ServerPushMessaging("desktop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var device = SignedInDevice(server.BaseUrl, profile, guest, guestToken, s => s.Push = push);
            Assert.False(device.Shown(MenuNames.NotificationButton));
            // The device's token reaches the server and its long poll starts; a poll is answered (empty) and
            // waits for the transport's pacing while the invitation is made.
            Assert.True(device.RunUntil(() => device.Count("showNotificationsUI(false)") >= 2 && device.Engine.RequestsInFlight == 0, 20));
            // Waits until polls have gone out and none is under way, so that the empty list is the
            // known state before the invitation is made.
            Assert.True(device.RunUntil(() => device.Sent.Count("notificationSearch") >= 3 && device.Engine.RequestsInFlight == 0, 10));
            await Task.Delay(300);

            var clock = Stopwatch.StartNew();
            // Creates a game with two people and two AI players, the latter with negative ids. Hal
            // is the host, so Gia is the one to be invited, and the access token has to belong to
            // the user named in userid.
            var created = await server.PostAsync(new()
            {
                ["rtype"] = "createNetworkGame", ["gameid"] = "-1", ["host"] = host.ToString(),
                ["players"] = $$"""{"data":[{"id":{{host}},"AI":0,"accepted":0},{"id":{{guest}},"AI":0,"accepted":0},{"id":-1,"AI":1,"accepted":0},{"id":-2,"AI":1,"accepted":0}]}""",
                ["accesstoken"] = hostToken, ["userid"] = host.ToString(),
            });
            Assert.Equal("true", created.GetProperty("success").GetString());
            // Kept to check later that the guest's row points to this game and not merely to one
            // with the same text.
            var gameid = created.GetProperty("data").GetProperty("gameid").GetString();

            // Real time here: the push arrives over the long poll, not on the game's clock.
            while (device.Count("Received a new message") == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                device.Engine.Step();
                Thread.Sleep(5);
            }
            // The loop waits up to 10 seconds but only 5 are accepted, so a slow message is
            // reported with its actual time. The count must be exactly one: a message handled
            // twice fails as well.
            Assert.True(device.Count("Received a new message") == 1 && clock.Elapsed < TimeSpan.FromSeconds(5),
                $"No push message within 5 s (after {clock.Elapsed.TotalSeconds:0.0} s).");

            var button = device.E(MenuNames.NotificationButton);
            Assert.True(device.RunUntil(() => device.Shown(MenuNames.NotificationButton), 10));
            Assert.Equal("1", button.Child("Text")!.Text!.Content);
            const string invite = "<b>Hal Host</b> has invited you to a game!";
            var banner = Assert.Single(device.E(MenuNames.DropDownNotificationPanel).Children);
            Assert.Equal(invite, banner.Child("Text")!.Text!.Content);
            var row = Assert.Single(device.E(MenuNames.NotificationsPanel).Children);
            Assert.Equal(invite, row.Child("Text")!.Text!.Content);
            Assert.Equal(gameid, row.Get<ActiveGameInviteCell>()!.gameid);
            // Any age below a minute is accepted, since the exact number of seconds depends on how
            // long the test took to get here.
            Assert.EndsWith("seconds ago", row.Child("TimeStamp")!.Text!.Content);
            Assert.NotNull(row.FindDescendant(MenuNames.AcceptButton));

            // The poll answered before the invitation comes in later and is not shown over the newer list.
            device.Engine.RunFor(6);
            row = Assert.Single(device.E(MenuNames.NotificationsPanel).Children);
            Assert.Equal(invite, row.Child("Text")!.Text!.Content);
            Assert.Single(device.E(MenuNames.DropDownNotificationPanel).Children);
            Assert.True(device.Shown(MenuNames.NotificationButton));

            // Opening the list reads everything once and shows the rows the poll built.
            var asked = device.Sent.Count("notificationSearch");
            device.Click(MenuNames.NotificationButton);
            Assert.True(device.Shown(MenuNames.NotificationsUI));
            Assert.False(device.Shown(MenuNames.LoggedInCanvas));
            Assert.True(device.RunUntil(() => device.Sent.Count("readAllNotifications") == 1, 10));
            // Twelve seconds are many polling intervals, long enough to show that the list is
            // marked as read once and that the notification poll rests while the list is open. The
            // count it is compared with was taken before the click.
            device.Engine.RunFor(12);
            Assert.Equal(1, device.Sent.Count("readAllNotifications"));
            Assert.Equal(asked, device.Sent.Count("notificationSearch"));
            Assert.Equal(invite, Assert.Single(device.E(MenuNames.NotificationsPanel).Children).Child("Text")!.Text!.Content);

            // Closed again: the poll comes back every second, and with nothing unread there is no badge.
            device.Click(MenuNames.CloseNotificationsButton);
            // An empty badge is both blank and transparent. The row stays, because reading an
            // invitation does not remove it.
            Assert.True(device.RunUntil(() => button.Child("Text")!.Opacity == 0, 10));
            Assert.Equal("", button.Child("Text")!.Text!.Content);
            Assert.Single(device.E(MenuNames.NotificationsPanel).Children);
        }
        finally
        {
            // Ends the push connection even when an assertion fails, so it does not go on polling
            // after the test.
            push.Stop();
        }
    }
}

/// <summary>The home's replies from a small stand-in server, for the cases the real one does not give on demand.</summary>
public class HomeRepliesTests
{
    /// <summary>
    /// The id comes as a string and matches the number 7 that StoredLogin saves. The picture is a
    /// path relative to the server, so the address the menu stores is the server's base address
    /// with this appended.
    /// </summary>
    const string SignInReply = """{"success":"true","data":{"first_name":"Fay","last_name":"Home","picture":"pictures/old.png","access_token":"t","email":"f@x.y","id":"7","score":1,"gamesPlayed":2,"verified":1,"friends":[]}}""";

    /// <summary>
    /// Reads the rtype field that tells the requests apart, from either kind of form body. A
    /// request without it, such as a picture download with an empty body, gives "" and falls to the
    /// default reply of the test's server.
    /// </summary>
    static string RType(KestrelRecorder.Received r)
    {
        var body = Encoding.UTF8.GetString(r.Body);
        if (r.ContentType.StartsWith("multipart", StringComparison.Ordinal))
        {
            // The field name may be written with or without quotes, and both are valid in a
            // multipart header. The unquoted form is tried first, and its position is used if it
            // is 0 or more.
            var at = body.IndexOf("name=rtype", StringComparison.Ordinal) is var i and >= 0 ? i : body.IndexOf("name=\"rtype\"", StringComparison.Ordinal);
            // The value stands between the blank line after the part's headers and the next line
            // break: "name=rtype", a blank line, then "changeProfilePic" gives "changeProfilePic".
            return body[at..].Split("\r\n\r\n", 2)[1].Split("\r\n", 2)[0];
        }
        return body.Split('&').Select(p => p.Split('=', 2)).Where(p => p[0] == "rtype").Select(p => Uri.UnescapeDataString(p[1])).FirstOrDefault() ?? "";
    }

    /// <summary>
    /// 99 is the last number written out; from 100 on the text stays "99+". Zero gives an empty
    /// text, which is how the badge disappears.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1")]
    [InlineData(99, "99")]
    [InlineData(100, "99+")]
    [InlineData(10000, "99+")]
    public void The_unread_badge_shows_up_to_99_and_nothing_at_0(int unread, string shown) =>
        Assert.Equal(shown, MenuManager.badgeText(unread));

    /// <summary>
    /// Returns before the engine has run, unlike SignedInDevice, so a test can look at the screens
    /// while the stored login is still unanswered. The caller has to run it until signed in.
    /// </summary>
    static MenuDevice StoredLogin(string url, TempFolder profile)
    {
        var prefs = new FilePreferences(profile.Path);
        prefs.SetInt("loggedIn", 1);
        prefs.SetInt("id", 7);
        prefs.SetString("access_token", "t");
        prefs.Save();
        return new MenuDevice(url, profile.Path);
    }

    /// <summary>
    /// Builds a notification reply in which entry i gets game id "g" plus i and an age of 30 + i
    /// seconds, so the second one is g1 at 31. Names go through the JSON serializer, so quotes or
    /// angle brackets in them cannot break the reply.
    /// </summary>
    static string Notes(params (string type, string name, int received)[] notes) =>
        """{"success":"true","data":[""" + string.Join(",", notes.Select((n, i) =>
            $$"""{"message":"","fullname":{{System.Text.Json.JsonSerializer.Serialize(n.name)}},"active":1,"received":{{n.received}},"gameid":"g{{i}}","notificationType":"{{n.type}}","timestamp":{{30 + i}},"t1":0,"t2":0,"t3":0}""")) + "]}";

    /// <summary>
    /// The reply is swapped while the device keeps polling, so each stage starts from the screen
    /// the previous one left: a mixed list, an empty list, one entry, then a refusal.
    /// </summary>
    [Fact]
    public async Task The_list_and_banner_follow_each_reply_and_an_empty_reply_clears_both()
    {
        // Three of the four entries have received 0, which gives the badge its 3. One of those is
        // the "general" one without a row, while the played game has a row but is not counted as
        // unread.
        var notes = Notes(("activeGameInvite", "Ida One", 0), ("playedGameInvite", "Pol Two", 1), ("activeGameInvite", "</b><b>Mal & Co", 0), ("general", "Gen", 0));
        await using var server = await KestrelRecorder.StartAsync(r => RType(r) switch
        {
            "loginWithAccessToken" => new(200, SignInReply),
            "notificationSearch" => new(200, Volatile.Read(ref notes)),
            _ => new(200, """{"success":"true"}"""),
        });
        using var profile = new TempFolder();
        var device = StoredLogin(server.BaseUrl, profile);
        Assert.True(device.RunUntil(() => device.Shown(MenuNames.NotificationButton), 10));

        // Every unread entry counts, "general" too; it has no row.
        Assert.Equal("3", device.E(MenuNames.NotificationButton).Child("Text")!.Text!.Content);
        var rows = device.E(MenuNames.NotificationsPanel).Children;
        // The rows keep the order of the reply. The entry g3 is missing because it is the
        // "general" one.
        Assert.Equal(["g0", "g1", "g2"], rows.Select(r => r.Get<ActiveGameInviteCell>()!.gameid));
        Assert.Equal("You played a game with <b>Pol Two</b>", rows[1].Child("Text")!.Text!.Content);
        // The banner holds the later invitation; the name from the server stays inside its bold span.
        var banner = Assert.Single(device.E(MenuNames.DropDownNotificationPanel).Children);
        Assert.Equal("g2", banner.Get<ActiveGameInviteCell>()!.gameid);
        // The markup inside the name must come out as plain characters in one bold span. Otherwise
        // a name could close the bold text and style the rest of the line.
        Assert.Equal([new TextPart.Span("</b><b>Mal & Co", true), new TextPart.Span(" has invited you to a game!", false)],
            banner.Child("Text")!.Text!.Spans());

        // The next poll's identical list is rebuilt the same; an empty list clears the rows, the banner and the button.
        Volatile.Write(ref notes, """{"success":"true","data":[]}""");
        Assert.True(device.RunUntil(() => !device.Shown(MenuNames.NotificationButton), 10));
        Assert.Empty(device.E(MenuNames.NotificationsPanel).Children);
        Assert.Empty(device.E(MenuNames.DropDownNotificationPanel).Children);
        Assert.Empty(device.Polls.notifications);

        // A refusal changes nothing.
        Volatile.Write(ref notes, Notes(("missedGameInvite", "Max", 0)));
        // A row has to be there first, or "changes nothing" could not be told from an empty list.
        Assert.True(device.RunUntil(() => device.E(MenuNames.NotificationsPanel).Children.Count == 1, 10));
        Volatile.Write(ref notes, """{"success":"false","error":"busy"}""");
        var polls = server.Requests.Count(r => RType(r) == "notificationSearch");
        // Two more requests must reach the server after the refusal was put in place, and the
        // short run after it lets the reply be handled before the row is checked.
        Assert.True(device.RunUntil(() => server.Requests.Count(r => RType(r) == "notificationSearch") > polls + 1, 15));
        device.Engine.RunFor(0.2);
        Assert.Equal("You missed a game invite from <b>Max</b>", Assert.Single(device.E(MenuNames.NotificationsPanel).Children).Child("Text")!.Text!.Content);
        Assert.True(device.Shown(MenuNames.NotificationButton));
    }

    /// <summary>
    /// Counts the requests that arrive at the server to tell a retry from a final answer. The
    /// running total goes 3, 3, 4, 5: two failures and a success, nothing for the blank message,
    /// one refusal, and one late success.
    /// </summary>
    [Fact]
    public async Task The_contact_form_resends_only_after_network_failures_and_closes_only_while_open()
    {
        // Replies for the contact message in the order they are to be given; once it is empty,
        // each message succeeds. It is locked on both sides because the server's handler runs on
        // other threads than the test.
        var replies = new Queue<KestrelRecorder.Reply>();
        await using var server = await KestrelRecorder.StartAsync(r =>
        {
            if (RType(r) == "loginWithAccessToken") return new(200, SignInReply);
            if (RType(r) != "sendMessageFromApp") return new(200, """{"success":"true","data":[]}""");
            lock (replies) return replies.Count > 0 ? replies.Dequeue() : new(200, """{"success":"true"}""");
        });
        using var profile = new TempFolder();
        var device = StoredLogin(server.BaseUrl, profile);
        // Until the stored login's reply comes, the loading overlay shows and the start screen does not.
        Assert.False(device.Shown(MenuNames.LoginCanvas));
        Assert.True(device.Shown(MenuNames.LoadingCanvas));
        Assert.True(device.RunUntil(device.SignedIn, 10));
        int Sent() => server.Requests.Count(r => RType(r) == "sendMessageFromApp");

        void Open(string message)
        {
            // After a sent message the settings are already open, while the first call starts from
            // the home screen, so the button is clicked only when needed.
            if (!device.Shown(MenuNames.SettingsPanel)) device.Click(MenuNames.SettingsButton);
            device.Click(MenuNames.ContactButton);
            Assert.True(device.Shown(MenuNames.ContactUsUI));
            Assert.False(device.Shown(MenuNames.SettingsPanel));
            device.Type(MenuNames.ContactMessageText, message);
            device.Click(MenuNames.SendMessageButton);
        }

        // Two failures to get through (an error status, a body that is not JSON) are sent again; the answer closes the form.
        lock (replies)
        {
            replies.Enqueue(new(500, "down"));
            replies.Enqueue(new(200, "<html>proxy</html>"));
        }
        Open("Hello there");
        Assert.True(device.RunUntil(() => !device.Shown(MenuNames.ContactUsUI), 30));
        // The two queued failures plus the default success. The form is sent once by the user; the
        // other two requests are the menu's own repeats.
        Assert.Equal(3, Sent());
        Assert.True(device.Shown(MenuNames.SettingsPanel));
        Assert.Equal("", device.Text(MenuNames.ContactMessageText));
        Assert.Equal(NotificationsUI.MessageSent, device.Text(MenuNames.SettingsMessageText));

        // An empty (or blank) message is not sent: the form says what is missing.
        Open(" \n ");
        Assert.Equal(NotificationsUI.EmptyMessage, device.Text(MenuNames.ContactErrorText));
        // Time for a request to go out if there were one, as the count would otherwise be checked
        // before a wrong send could show.
        device.Engine.RunFor(2);
        Assert.Equal(3, Sent());
        device.Click(MenuNames.CloseContactButton);

        // A readable refusal is an answer: not sent again, the form stays open with the reason.
        lock (replies) replies.Enqueue(new(200, """{"success":"false","error":"That message is too long."}"""));
        Open("Again");
        Assert.True(device.RunUntil(() => device.Text(MenuNames.ContactErrorText).Length > 0, 10));
        // Runs on well after the answer, so that a retry of the refusal would have been counted.
        device.Engine.RunFor(10);
        Assert.Equal(4, Sent());
        Assert.Equal("That message is too long.", device.Text(MenuNames.ContactErrorText));
        Assert.True(device.Shown(MenuNames.ContactUsUI));

        // Closed by the user while the answer is on its way: the late answer leaves the screens alone.
        lock (replies) replies.Enqueue(new(200, """{"success":"true"}""", TimeSpan.FromMilliseconds(800)));
        // The form is still open with its text from the refusal, so sending again needs no typing.
        // The reply is held back 800 ms, which leaves time to close the form and the settings
        // before it comes.
        device.Click(MenuNames.SendMessageButton);
        device.Click(MenuNames.CloseContactButton);
        device.Click(MenuNames.SettingsBackButton);
        Assert.True(device.Shown(MenuNames.LoggedInCanvas));
        device.Engine.RunFor(5);
        // The message did reach the server; closing the form only stops its answer from opening
        // the settings or changing the screen.
        Assert.Equal(5, Sent());
        Assert.False(device.Shown(MenuNames.SettingsPanel));
        Assert.False(device.Shown(MenuNames.ContactUsUI));
        Assert.True(device.Shown(MenuNames.LoggedInCanvas));
    }

    /// <summary>
    /// Two operations overlap under one loading overlay: the sign-in, answered first, and the
    /// upload, held back 1.5 seconds. The upload's reply succeeds with an empty picture path, in
    /// which case the stored address must stay as it was.
    /// </summary>
    [Fact]
    public async Task A_picture_reply_without_a_path_keeps_the_picture_and_one_overlay_waits_for_both_operations()
    {
        await using var server = await KestrelRecorder.StartAsync(r => RType(r) switch
        {
            "loginWithAccessToken" => new(200, SignInReply),
            "changeProfilePic" => new(200, """{"success":"true","picture":""}""", TimeSpan.FromMilliseconds(1500)),
            _ => new(200, """{"success":"true","data":[]}"""),
        });
        using var profile = new TempFolder();
        var device = StoredLogin(server.BaseUrl, profile);
        // The sign-in's reply is in, its handler comes with the transport's pacing; the upload starts now and
        // is answered after it.
        Assert.True(device.RunUntil(() => server.Requests.Any(r => RType(r) == "loginWithAccessToken") && device.Engine.RequestsInFlight == 0, 1));
        device.Engine.RunFor(1);
        // Guards the setup: if the sign-in had already been handled here, the two operations would
        // not overlap and the overlay check below would prove nothing.
        Assert.False(device.SignedIn());
        // The form's methods are called directly because the home screen, with the buttons that
        // lead there, is not up before the sign-in is handled.
        var form = device.E(MenuNames.LoginPanel).Get<MenuManager>()!;
        form.openPictureChangeUI();
        form.changePPResponseRequest();
        // The name from the sign-in reply shows that it has been handled, so from here on the
        // upload alone holds the overlay.
        Assert.True(device.RunUntil(() => device.Text(MenuNames.NameBox) == "Fay Home", 10));
        Assert.True(device.Shown(MenuNames.LoadingCanvas), "The sign-in's answer must not take the overlay from the waiting upload.");
        var image = server.BaseUrl + "pictures/old.png";
        Assert.Equal(image, device.Prefs.GetString("image"));

        Assert.True(device.RunUntil(() => !device.Shown(MenuNames.LoadingCanvas), 10));
        Assert.False(device.Shown(MenuNames.ChangeImagePanel));
        Assert.Equal(image, device.Prefs.GetString("image"));
        device.Engine.RunFor(1);
        // One download belongs to the sign-in and one to the finished change, so an unchanged
        // address must not stop the second.
        Assert.True(server.Requests.Count(r => r.RawTarget.EndsWith("pictures/old.png", StringComparison.Ordinal)) >= 2,
            "The kept picture is downloaded again after the change.");
    }

    /// <summary>
    /// Each operation holds the overlay under its own name, with a default one when none is given.
    /// Ending the default one leaves "picture" in place, so the opacity stays 1 until that is ended
    /// as well.
    /// </summary>
    [Fact]
    public void The_overlay_stays_until_the_last_operation_under_it_is_answered()
    {
        var engine = new Engine();
        engine.LoadScene(MenuSceneLayout.SceneName, MenuSceneLayout.Build);
        var overlay = engine.Find(MenuNames.LoadingCanvas)!;
        MenuManager.showLoadingScreen(engine, "picture");
        MenuManager.showLoadingScreen(engine);
        MenuManager.hideLoadingScreen(engine);
        Assert.Equal(1, overlay.Opacity);
        MenuManager.hideLoadingScreen(engine, "picture");
        Assert.Equal(0, overlay.Opacity);
    }

    /// <summary>
    /// A site address with no, one or two slashes at its end must give the same three page
    /// addresses, because the configured value may be written in any of these ways.
    /// </summary>
    [Theory]
    [InlineData("https://site.example/")]
    [InlineData("https://site.example")]
    [InlineData("https://site.example//")]
    public void The_web_pages_join_the_site_address_with_one_slash(string site)
    {
        var engine = new Engine();
        // Set before the scene is loaded, so the menu finds the address in place whenever it reads
        // it.
        engine.Services.Settings.SiteBaseUrl = site;
        engine.LoadScene(MenuSceneLayout.SceneName, MenuSceneLayout.Build);
        engine.Step();
        engine.Find(MenuNames.LoginPanel)!.Get<MenuManager>()!.resetPassword();
        var home = engine.Find(MenuNames.LoggedInCanvas)!.Get<UIManager>()!;
        home.howToPlay();
        home.deleteAccount();
        // The browser records the addresses in the order of the calls: password reset, rules,
        // account deletion.
        Assert.Equal(["https://site.example/resetpassword", "https://site.example/HowToPlay/index.php?source=app", "https://site.example/DeleteAccount/index.php"],
            ((RecordingBrowser)engine.Services.Browser).Opened);
        Assert.Contains(((MemoryAnalytics)engine.Services.Analytics).Events, e => e.name == "reset_password");
    }

    /// <summary>
    /// The rules open as a panel of the scene, and the browser's record stays empty until the web
    /// button is clicked. Closing the panel leads back to the settings.
    /// </summary>
    [Fact]
    public void How_to_play_opens_inside_the_window_with_a_pictured_trick_and_the_web_page_one_click_away()
    {
        var engine = new Engine();
        engine.Services.Settings.SiteBaseUrl = "https://site.example/";
        engine.LoadScene(MenuSceneLayout.SceneName, MenuSceneLayout.Build);
        engine.Step();
        // The settings are shown first because the rules are opened from there: opening has to
        // hide them and closing has to bring them back.
        engine.Find(MenuNames.SettingsPanel)!.Show();
        engine.Find(MenuNames.HowToPlayButton)!.Button!.OnClick!();
        Assert.Equal(1, engine.Find(MenuNames.HowToPlayUI)!.Opacity);
        Assert.Equal(0, engine.Find(MenuNames.SettingsPanel)!.Opacity);
        // The trick is drawn from the game's own card faces.
        for (var i = 0; i < 4; i++) Assert.NotNull(engine.Find("HowToPlayCard" + i)!.Image!.Picture);
        // Every rule has a picture of the game's own art beside it.
        var rules = engine.Find(MenuNames.HowToPlayList)!.Children.Where(r => r.Name == "HowToPlayRule").ToList();
        // There is one more illustrated rule than there are paragraphs, so a paragraph added to
        // the layout also needs its rule here with a picture.
        Assert.Equal(MenuSceneLayout.HowToPlayParagraphs.Length + 1, rules.Count);
        // Walks down the tree and yields each child before its own descendants, leaving out the
        // starting element. A picture therefore counts at any depth inside the rule.
        static IEnumerable<Element> All(Element e) => e.Children.SelectMany(c => All(c).Prepend(c));
        Assert.All(rules, r => Assert.Contains(All(r), e => e.Image?.Picture != null));
        Assert.Empty(((RecordingBrowser)engine.Services.Browser).Opened);
        engine.Find(MenuNames.HowToPlayWebButton)!.Button!.OnClick!();
        Assert.Equal(["https://site.example/HowToPlay/index.php?source=app"], ((RecordingBrowser)engine.Services.Browser).Opened);
        engine.Find(MenuNames.CloseHowToPlayButton)!.Button!.OnClick!();
        Assert.Equal(0, engine.Find(MenuNames.HowToPlayUI)!.Opacity);
        Assert.Equal(1, engine.Find(MenuNames.SettingsPanel)!.Opacity);
    }

    /// <summary>
    /// Signing out and in again on the same device must not add a second handler for push messages,
    /// or each message would be handled twice. The token, by contrast, is registered at each
    /// sign-in, hence the two requests at the end.
    /// </summary>
    [Fact]
    public async Task A_second_sign_in_handles_each_push_message_once()
    {
        // The first sign-in uses the stored token and the second the form, so both request types
        // get the same user.
        await using var server = await KestrelRecorder.StartAsync(r => RType(r) switch
        {
            "loginWithAccessToken" or "login" => new(200, SignInReply),
            _ => new(200, """{"success":"true","data":[]}"""),
        });
        using var profile = new TempFolder();
        var device = StoredLogin(server.BaseUrl, profile);
        Assert.True(device.RunUntil(device.SignedIn, 10));
        device.Click(MenuNames.SettingsButton);
        device.Click(MenuNames.LogoutButton);
        device.Click(MenuNames.SignInButton);
        device.Type(MenuNames.EmailField, "f@x.y");
        device.Type(MenuNames.PasswordInputField, "pw");
        device.Click(MenuNames.LoginButton);
        Assert.True(device.RunUntil(device.SignedIn, 10));
        // Leaves time for what follows the second sign-in, the token registration included, before
        // a message is delivered.
        device.Engine.RunFor(1);

        ((HeadlessPushMessaging)device.Engine.Services.Push).Deliver(new PushMessage("t", "b", new Dictionary<string, string>(), "server", "41"));
        device.Engine.RunFor(0.5);
        Assert.Equal(1, device.Count("Received a new message"));
        Assert.Equal(1, device.Count("Message ID: 41"));
        Assert.Equal(2, server.Requests.Count(r => RType(r) == "registrationToken"));
    }
}

/// <summary>The age of a notification as shown in its row.</summary>
public class TimeDeltaTests
{
    /// <summary>
    /// A fixed moment in UTC, so the dates worked out from the ages do not depend on the day or the
    /// time zone of the run.
    /// </summary>
    static readonly DateTime Now = new(2024, 3, 20, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The unit is chosen from the unrounded seconds and the number is rounded afterwards: 3599 is
    /// still below an hour, so it reads "60 minutes" and not "1 hours". From 86400 seconds a date
    /// is shown, counted back from Now: 400 days before 20 March 2024 is 14 February 2023, as the
    /// leap day makes the first year 366 days long. A negative age stays in seconds.
    /// </summary>
    [Theory]
    [InlineData(-5, "-5 seconds ago")]
    [InlineData(0, "0 seconds ago")]
    [InlineData(59, "59 seconds ago")]
    [InlineData(60, "1 minutes ago")]
    [InlineData(90, "2 minutes ago")]     // 1.5: ties go to the even number
    [InlineData(150, "2 minutes ago")]    // 2.5
    [InlineData(209, "3 minutes ago")]
    [InlineData(3570, "60 minutes ago")]  // 59.5
    [InlineData(3599, "60 minutes ago")]
    [InlineData(3600, "1 hours ago")]
    [InlineData(5400, "2 hours ago")]     // 1.5
    [InlineData(9000, "2 hours ago")]     // 2.5
    [InlineData(84600, "24 hours ago")]   // 23.5
    [InlineData(86399, "24 hours ago")]
    [InlineData(86400, "19 Mar 24")]
    [InlineData(15 * 86400, "5 Mar 24")]
    [InlineData(400 * 86400, "14 Feb 23")]
    public void Ages_read_as_seconds_minutes_hours_or_a_date(int seconds, string expected) =>
        Assert.Equal(expected, Template.timeDeltaToString(seconds, Now, CultureInfo.GetCultureInfo("en-GB")));

    /// <summary>
    /// The culture is passed in, so the month's name follows that argument and not the culture of
    /// the machine running the test.
    /// </summary>
    [Fact]
    public void The_date_uses_the_cultures_month_names() =>
        Assert.Equal("5 März 24", Template.timeDeltaToString(15 * 86400, Now, CultureInfo.GetCultureInfo("de-DE")));
}

/// <summary>Links in the e-mails the server wrote to its outbox folder.</summary>
static class MailLink
{
    /// <summary>
    /// Looks through the outbox up to 100 times with 50 ms between rounds, about five seconds,
    /// because a mail may be written after the request that caused it was answered. Throws
    /// TimeoutException when no mail to the address holds the marker.
    /// </summary>
    public static async Task<string> WaitAsync(string dataDir, string to, string marker)
    {
        var folder = System.IO.Path.Combine(dataDir, "outbox");
        for (var i = 0; i < 100; i++)
        {
            // The folder may not exist until the first mail is written, and listing a missing
            // folder would throw.
            if (Directory.Exists(folder))
                foreach (var file in Directory.GetFiles(folder, "*.eml"))
                {
                    var message = await MimeKit.MimeMessage.LoadAsync(file);
                    // Mails to other users lie in the same folder, so the recipient is compared,
                    // without regard to case.
                    if (!message.To.ToString().Contains(to, StringComparison.OrdinalIgnoreCase)) continue;
                    // Takes the whole line that holds the marker, so the link has to stand on a
                    // line of its own to be usable as an address. A mail without a text body
                    // counts as having no such line, and the search goes on.
                    var line = (message.TextBody ?? "").Split('\n').FirstOrDefault(l => l.Contains(marker, StringComparison.Ordinal));
                    if (line != null) return line.Trim();
                }
            await Task.Delay(50);
        }
        throw new TimeoutException("No link in the outbox for " + to);
    }
}
