/*
 * Drives the menu through MenuDevice, without a window, to test registration, sign-in, the stored
 * login, polling and log-out. Most tests start a LocalServer and a temporary profile folder, act
 * by typing and clicking, and then run the engine until the expected screen appears or a time
 * limit passes. A login is prepared by saving preferences into the profile before the device is
 * created, because the device reads them at start. Where only the requests sent matter, a
 * KestrelRecorder with a fixed reply takes the server's place.
 */
using System.Globalization;
using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Net;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Net;
using Velmora.Game.Tests.Platform;

namespace Velmora.Game.Tests.Account;

/// <summary>Sign-in, registration, the stored login and log-out, headless against the real game server.</summary>
public class AccountFlowTests
{
    /// <summary>
    /// A new GUID per call keeps the addresses distinct, so several accounts can be registered on
    /// one server.
    /// </summary>
    static string NewEmail() => $"ann-{Guid.NewGuid():N}@example.com";

    [Fact]
    public async Task Registering_with_a_picture_fills_the_home_screen_and_the_next_start_signs_in_by_itself()
    {
        // The expected texts group digits with commas, as in 2,500, so the culture is fixed for
        // the test and put back in the finally block.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        try
        {
            await using var server = await LocalServer.StartAsync();
            using var profile = new TempFolder();
            var email = NewEmail();
            var first = new MenuDevice(server.BaseUrl, profile.Path);

            first.Register(email, "Ann Lee", "password123", PictureFiles.Jpeg(profile.Path, 1200, 900));
            // The form is already empty here, before the engine has been run to complete the
            // sign-in.
            Assert.Equal("", first.Text(MenuNames.EmailInputField));
            Assert.Equal("", first.Text(MenuNames.RegisterPasswordInputField));
            Assert.True(first.RunUntil(first.SignedIn), "Not signed in:\n" + string.Join('\n', first.Log.Lines));

            Assert.Equal("Ann Lee", first.Text(MenuNames.NameBox));
            Assert.Equal("Games Played: 0", first.Text(MenuNames.GamesPlayed));
            Assert.Equal("Total Score: 0", first.Text(MenuNames.TotalScore));
            Assert.False(first.Shown(MenuNames.LoginCanvas));
            Assert.Empty(first.E(MenuNames.FriendsContent).Children);
            Assert.True(first.Shown(MenuNames.NoFriendsText));
            // These buttons are shown and hidden by scale: a new, unverified account gets the
            // verify button at 1 and the friend search at 0.
            Assert.Equal(1, first.E(MenuNames.VerifyBtn).LocalScale.X);
            Assert.Equal(0, first.E(MenuNames.FindFriendsButton).LocalScale.X);
            // The uploaded picture comes back from the server, scaled to 512 px wide.
            Assert.True(first.RunUntil(() => first.E(MenuNames.UserImage).Image!.Picture?.Width == 512, 10));
            Assert.StartsWith(server.BaseUrl + "pictures/", first.Prefs.GetString("image"));
            var id = first.Prefs.GetInt("id");
            var token = first.Prefs.GetString("access_token");
            Assert.Equal(1, first.Prefs.GetInt("loggedIn"));
            Assert.Equal(email, first.Prefs.GetString("email"));

            // Friends with scores, a score of our own; then the app starts again on the same profile.
            var (b, _) = await server.RegisterAsync(NewEmail(), "Bea Top");
            var (c, _) = await server.RegisterAsync(NewEmail(), "Cal Zero");
            await server.SetScoreAsync(b, 1234567, 40);
            await server.SetScoreAsync(id, 2500, 3);
            // Cal is added first, yet Bea with 1,234,567 points is expected at the top of the
            // list, so the order of adding must not decide the rows.
            await server.AddFriendAsync(id, token, c);
            await server.AddFriendAsync(id, token, b);

            // A new device on the same folder stands for a restart: it shares nothing with the
            // first one but the profile on disk and the server.
            var second = new MenuDevice(server.BaseUrl, profile.Path);
            Assert.True(second.Shown(MenuNames.LoadingCanvas), "The automatic sign-in shows the loading overlay.");
            Assert.True(second.RunUntil(second.SignedIn), "No automatic sign-in:\n" + string.Join('\n', second.Log.Lines));
            Assert.Equal("Games Played: 3", second.Text(MenuNames.GamesPlayed));
            Assert.Equal("Total Score: 2,500", second.Text(MenuNames.TotalScore));
            var rows = second.E(MenuNames.FriendsContent).Children;
            Assert.Equal(["Bea Top", "Cal Zero"], rows.Select(r => r.Child("PlayerName")!.Text!.Content));
            Assert.Equal(["1,234,567 points", "0 points"], rows.Select(r => r.Child("PlayerScore")!.Text!.Content));
            Assert.False(second.Shown(MenuNames.NoFriendsText));
            Assert.True(second.RunUntil(() => rows.All(r => r.Child("Image")!.Image!.Picture?.Width == 8), 10), "Friend pictures were not downloaded.");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public async Task A_refused_token_wipes_the_stored_login_quietly_and_a_refused_form_sign_in_shows_the_servers_reason()
    {
        await using var server = await LocalServer.StartAsync();
        using var profile = new TempFolder();
        // The stored login looks complete, but its token was never issued by this server, so the
        // automatic sign-in is tried and refused.
        var prefs = new FilePreferences(profile.Path);
        prefs.SetInt("loggedIn", 1);
        prefs.SetInt("id", 99);
        prefs.SetString("access_token", "not-a-token");
        prefs.SetString("fullname", "Old Name");
        prefs.Save();

        var device = new MenuDevice(server.BaseUrl, profile.Path);
        // The login canvas alone is not enough: the loading overlay must be gone too before the
        // results of the refusal are checked.
        Assert.True(device.RunUntil(() => device.Shown(MenuNames.LoginCanvas) && !device.Shown(MenuNames.LoadingCanvas)));
        Assert.False(device.Prefs.HasKey("loggedIn"));
        Assert.False(device.Prefs.HasKey("access_token"));
        Assert.False(new FilePreferences(profile.Path).HasKey("access_token"), "The wipe reached the protected storage on disk.");
        // The user did not ask for this sign-in, so its refusal leaves no error text; the form
        // sign-in below must show one.
        Assert.Equal("", device.Text(MenuNames.StartErrorText));

        device.Click(MenuNames.SignInButton);
        device.Type(MenuNames.EmailField, "nobody@example.com");
        device.Type(MenuNames.PasswordInputField, "wrong-password");
        device.Click(MenuNames.LoginButton);
        Assert.True(device.Shown(MenuNames.LoadingCanvas));
        // Waiting for the text as well as the canvas makes sure that the server's answer has
        // arrived.
        Assert.True(device.RunUntil(() => device.Shown(MenuNames.LoginCanvas) && device.Text(MenuNames.StartErrorText).Length > 0));
        Assert.Equal("", device.Text(MenuNames.EmailField));
        Assert.Equal("", device.Text(MenuNames.PasswordInputField));
        Assert.False(device.Prefs.HasKey("loggedIn"));
        // A password typed into the form must not reach the log, even when the sign-in fails.
        Assert.DoesNotContain(device.Log.Lines, l => l.Contains("wrong-password"));
        // The reason stays until the next action.
        device.Click(MenuNames.SignUpButton);
        Assert.Equal("", device.Text(MenuNames.StartErrorText));
    }

    [Fact]
    public async Task A_server_that_is_down_keeps_the_login_and_the_app_signs_in_once_it_is_back()
    {
        // The port is chosen beforehand because the server has to come back at the same address,
        // which the device was given at its start.
        var port = FreePort();
        var server = await LocalServer.StartAsync($"http://127.0.0.1:{port}");
        await using var _ = server;
        // The account is made while the server is up, so the token is a valid one and only the
        // connection fails later.
        var (id, token) = await server.RegisterAsync(NewEmail(), "Dee Down");
        await server.StopAsync();
        using var profile = new TempFolder();
        var prefs = new FilePreferences(profile.Path);
        prefs.SetInt("loggedIn", 1);
        prefs.SetInt("id", id);
        prefs.SetString("access_token", token);
        prefs.SetString("fullname", "Dee Down");
        prefs.Save();

        var device = new MenuDevice(server.BaseUrl, profile.Path);
        device.Engine.RunFor(12);
        // No answer is not a refusal: the stored login must survive it, unlike the refused token
        // in the test above.
        Assert.Equal(1, device.Prefs.GetInt("loggedIn"));
        Assert.Equal(token, device.Prefs.GetString("access_token"));
        Assert.Equal(1, device.E(MenuNames.NoWifi).Opacity);
        Assert.True(device.Shown(MenuNames.LoggedInCanvas), "The stored user's home screen stays up while offline.");
        Assert.Equal("Dee Down", device.Text(MenuNames.NameBox));
        Assert.False(device.Polls.IsInvoking(nameof(MenuManager.scoreUpdate)));

        await server.RunAsync($"http://127.0.0.1:{port}");
        // The home screen is already up while offline, so it cannot prove a sign-in; the score
        // poll, which was not running before, can.
        Assert.True(device.RunUntil(() => device.Polls.IsInvoking(nameof(MenuManager.scoreUpdate)), 30), "No sign-in after the server came back.");
        Assert.Equal(0, device.E(MenuNames.NoWifi).Opacity);
        Assert.False(device.Shown(MenuNames.LoadingCanvas));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task While_the_server_started_beside_the_window_comes_up_the_menu_says_it_is_connecting(bool stored)
    {
        // As above, a fixed port lets the server stop and later answer at the address the device
        // already uses.
        var port = FreePort();
        var server = await LocalServer.StartAsync($"http://127.0.0.1:{port}");
        await using var _ = server;
        var (id, token) = await server.RegisterAsync(NewEmail(), "Cy Starting");
        await server.StopAsync();
        using var profile = new TempFolder();
        if (stored)
        {
            var prefs = new FilePreferences(profile.Path);
            prefs.SetInt("loggedIn", 1);
            prefs.SetInt("id", id);
            prefs.SetString("access_token", token);
            prefs.Save();
        }

        // The allowance of 120 seconds is far longer than the 8 seconds run next, so the device is
        // still waiting for the server when the screens are checked.
        var device = new MenuDevice(server.BaseUrl, profile.Path, s => s.Settings.ServerStartSeconds = 120);
        device.Engine.RunFor(8);
        // No sign-in is tried (and failed) while nothing answers; neither the start screen nor an offline
        // home screen flashes up under a stored login.
        Assert.Equal(0, device.Sent.Count("loginWithAccessToken"));
        // With a stored login the overlay covers the wait; without one the start screen stays
        // usable and carries the message itself.
        if (stored)
        {
            Assert.True(device.Shown(MenuNames.LoadingCanvas));
            Assert.Equal(MenuManager.ConnectingMessage, device.Text(MenuNames.LoadingText));
            Assert.False(device.Shown(MenuNames.LoginCanvas));
            Assert.False(device.Shown(MenuNames.LoggedInCanvas));
        }
        else
        {
            Assert.True(device.Shown(MenuNames.SignInButton));
            Assert.Equal(MenuManager.ConnectingMessage, device.Text(MenuNames.ConnectingText));
        }

        await server.RunAsync($"http://127.0.0.1:{port}");
        if (stored)
        {
            Assert.True(device.RunUntil(device.SignedIn, 30), "No sign-in once the server answered.");
            // One request in total shows that the wait did not pile up attempts that are all sent
            // once the server answers.
            Assert.Equal(1, device.Sent.Count("loginWithAccessToken"));
            Assert.Equal(MenuManager.PleaseWait, device.Text(MenuNames.LoadingText));
        }
        else
        {
            // Nothing is stored, so there is no sign-in to wait for; the end of the wait shows
            // only in the message being cleared.
            Assert.True(device.RunUntil(() => device.Text(MenuNames.ConnectingText) == "", 30), "Still connecting after the server answered.");
            Assert.True(device.Shown(MenuNames.SignInButton));
            Assert.False(device.Shown(MenuNames.LoadingCanvas));
        }
    }

    [Fact]
    public async Task The_polls_run_on_their_schedule_and_log_out_stops_them_and_wipes_everything()
    {
        await using var server = await LocalServer.StartAsync();
        using var profile = new TempFolder();
        var (id, token) = await server.RegisterAsync(NewEmail(), "Eve Out");
        var prefs = new FilePreferences(profile.Path);
        prefs.SetInt("loggedIn", 1);
        prefs.SetInt("id", id);
        prefs.SetString("access_token", token);
        prefs.Save();
        var device = new MenuDevice(server.BaseUrl, profile.Path);
        Assert.True(device.RunUntil(device.SignedIn));
        device.Engine.Step(); // the first calls come with the next frame

        var start = (device.Sent.Count("notificationSearch"), device.Sent.Count("scoreUpdate"));
        Assert.Equal((1, 1), start);
        // In ten seconds the notification search runs twice more (1 to 3) and the score update
        // once more (1 to 2). The extra 0.02 seconds let the calls due at the ten-second mark fall
        // inside the run.
        device.Engine.RunFor(10.02);
        Assert.Equal((3, 2), (device.Sent.Count("notificationSearch"), device.Sent.Count("scoreUpdate")));

        device.Click(MenuNames.SettingsButton);
        Assert.True(device.Shown(MenuNames.SettingsPanel));
        device.Click(MenuNames.LogoutButton);
        // Without a name IsInvoking covers any scheduled call, and both components are asked
        // because each can hold its own.
        Assert.False(device.Polls.IsInvoking());
        Assert.False(device.E(MenuNames.LoginPanel).Get<MenuManager>()!.IsInvoking());
        Assert.True(device.Shown(MenuNames.LoginCanvas));
        Assert.False(device.Shown(MenuNames.SettingsPanel));
        Assert.Empty(device.E(MenuNames.FriendsContent).Children);
        foreach (var key in new[] { "loggedIn", "access_token", "id", "fullname", "image", "email", "TotalScore" })
            Assert.False(device.Prefs.HasKey(key), key);
        // Twelve seconds is longer than the gap between two score updates, so a poll that survived
        // the log-out would raise these counts.
        device.Engine.RunFor(12);
        Assert.Equal((3, 2), (device.Sent.Count("notificationSearch"), device.Sent.Count("scoreUpdate")));
        // The sign-in ended on the server too: the token stored before is refused there now.
        Assert.Equal(1, device.Sent.Count("logout"));
        // The log-out request must finish before the old token is tried, or the server might still
        // accept it.
        Assert.True(device.RunUntil(() => device.Engine.RequestsInFlight == 0, 10));
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        using var poll = await http.PostAsync("api/api.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["rtype"] = "scoreUpdate", ["userid"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture), ["accesstoken"] = token,
        }));
        // The refusal is read from the body, where success is the string "false" and not a JSON
        // boolean.
        Assert.Contains("\"success\":\"false\"", await poll.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Registration_needs_a_picked_picture_and_a_file_that_is_not_one_is_refused()
    {
        // The recorder answers any request alike; what counts is that its list is still empty at
        // the end.
        await using var recorder = await KestrelRecorder.StartAsync(_ => new(200, "{}"));
        using var dir = new TempFolder();
        var device = new MenuDevice(recorder.BaseUrl, dir.Path);
        device.Click(MenuNames.SignUpButton);
        device.Type(MenuNames.EmailInputField, "a@b.c");
        device.Click(MenuNames.RegisterButton);
        Assert.Equal(MenuManager.MissingPicture, device.Text(MenuNames.ErrorText));

        var text = System.IO.Path.Combine(dir.Path, "notes.png");
        // The name ends in .png but the content is plain text, so the extension alone must not get
        // the file accepted.
        File.WriteAllText(text, "not a picture");
        device.Click(MenuNames.PictureButton);
        device.Type(MenuNames.PicturePathField, text);
        device.Click(MenuNames.PictureOkButton);
        Assert.True(device.RunUntil(() => device.Text(MenuNames.PictureErrorText).Length > 0, 5));
        Assert.Contains("not a picture", device.Text(MenuNames.PictureErrorText));
        Assert.True(device.Shown(MenuNames.PicturePicker));
        device.Click(MenuNames.PictureCancelButton);
        // Registering again shows that the refused file was not kept as the picked picture.
        device.Click(MenuNames.RegisterButton);
        Assert.Equal(MenuManager.MissingPicture, device.Text(MenuNames.ErrorText));
        // A request sent by mistake would need time to arrive, so the engine runs for a second
        // before the list is checked.
        device.Engine.RunFor(1);
        Assert.Empty(recorder.Requests);
    }

    [Fact]
    public async Task One_sign_in_is_in_flight_at_a_time_and_a_json_true_success_signs_in()
    {
        // Here success is a JSON true while the id is a string, so the reader has to cope with
        // both forms; "7" must end up as the number 7.
        const string reply = """{"success":true,"data":{"first_name":"Fay","last_name":"True","picture":"","access_token":"t","email":"f@x.y","id":"7","score":1,"gamesPlayed":2,"verified":1,"friends":[]}}""";
        await using var recorder = await KestrelRecorder.StartAsync(_ => new(200, reply));
        using var dir = new TempFolder();
        var device = new MenuDevice(recorder.BaseUrl, dir.Path);
        device.Click(MenuNames.SignInButton);
        device.Type(MenuNames.EmailField, "f@x.y");
        device.Type(MenuNames.PasswordInputField, "pw");
        // The handler is called twice with no frame in between, so the second press comes while
        // the first sign-in is pending and must send nothing.
        device.E(MenuNames.LoginButton).Button!.OnClick!();
        device.E(MenuNames.LoginButton).Button!.OnClick!();
        Assert.True(device.RunUntil(device.SignedIn, 10));
        Assert.Single(recorder.Requests);
        Assert.Equal(7, device.Prefs.GetInt("id"));
        Assert.Equal("", device.Prefs.GetString("image"));
        // The reply has verified set to 1, so the scales are the reverse of those after a new
        // registration.
        Assert.Equal(0, device.E(MenuNames.VerifyBtn).LocalScale.X);
        Assert.Equal(1, device.E(MenuNames.FindFriendsButton).LocalScale.X);
    }

    [Fact]
    public void The_automatic_sign_in_sends_exactly_rtype_userid_and_accesstoken()
    {
        var engine = new Engine();
        // With nothing stored the fields are still sent, as id 0 and an empty token; comparing the
        // whole list also fixes their order and rules out extra ones.
        Assert.Equal([new("rtype", "loginWithAccessToken"), new("userid", "0"), new("accesstoken", "")], MenuManager.requestUserDataFromServer(engine));
        engine.Services.Preferences.SetInt("id", 4012);
        engine.Services.Preferences.SetString("access_token", "abc");
        Assert.Equal(["loginWithAccessToken", "4012", "abc"], MenuManager.requestUserDataFromServer(engine).Select(f => f.Value));
    }

    static int FreePort()
    {
        // Port 0 makes the system pick an unused port, which can be read only after Start.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        // The listener has to let go of the port so that the server can bind it.
        l.Stop();
        return port;
    }
}
