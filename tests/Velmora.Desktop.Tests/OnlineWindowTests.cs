/*
 * Plays online games between two desktop windows and a headless device through one game server,
 * and checks what a player sees when a game ends, is abandoned, is left and resumed, or loses its
 * server. Register and Befriend prepare the accounts over HTTP; SignIn then takes a window to its
 * home screen, and StartDevice runs the third player in its own task. At the table
 * TableWindowTests.Drive plays a seat until a condition on the reported state holds, so drives run
 * as parallel tasks while the test goes on. Windows open at the same time have separate displays
 * and profile folders.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Velmora.Game.Platform;
using Velmora.Sim;

namespace Velmora.Desktop.Tests;

/// <summary>Two windows (two profiles, two displays) and one headless device play an online game against one server.</summary>
public class OnlineWindowTests
{
    /// <summary>
    /// Id and Token authenticate the HTTP calls, Email is typed to sign in, and Name is the text
    /// looked for on the home screen, in the friend list and on the seats.
    /// </summary>
    sealed record Account(int Id, string Email, string Name, string Token);

    /// <summary>
    /// Registers through the server's API with a 4×4 picture. Ann Host becomes ann.host- followed
    /// by 32 hex digits, so repeated names do not collide. The password must stay the one that
    /// SignIn and StartDevice use. A reply without data makes GetProperty throw, which ends the
    /// test here.
    /// </summary>
    static async Task<Account> Register(HttpClient http, string baseUrl, string name)
    {
        var email = $"{name.Replace(' ', '.').ToLowerInvariant()}-{Guid.NewGuid():N}@example.com";
        var form = new MultipartFormDataContent
        {
            { new StringContent("register"), "rtype" }, { new StringContent(email), "email" },
            { new StringContent("password123"), "password" }, { new StringContent(name), "name" },
        };
        var png = new ByteArrayContent(new Picture(4, 4).EncodePng());
        png.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(png, "imageFile", "imageFileName");
        var reply = JsonDocument.Parse(await (await http.PostAsync(baseUrl + "api/api.php", form)).Content.ReadAsStringAsync()).RootElement;
        var data = reply.GetProperty("data");
        return new Account(data.GetProperty("id").GetInt32(), email, name, data.GetProperty("access_token").GetString()!);
    }

    /// <summary>
    /// Sends the request in a's name with a's token, so a is the one who adds b. The reply's
    /// success is the string "true"; anything else fails the test at once.
    /// </summary>
    static async Task Befriend(HttpClient http, string baseUrl, Account a, Account b)
    {
        var fields = new Dictionary<string, string> { ["rtype"] = "addFriend", ["accesstoken"] = a.Token, ["userid"] = a.Id.ToString(), ["friendID"] = b.Id.ToString() };
        var reply = await (await http.PostAsync(baseUrl + "api/api.php", new FormUrlEncodedContent(fields))).Content.ReadAsStringAsync();
        Assert.Contains("\"success\":\"true\"", reply);
    }

    /// <summary>
    /// Expects the sign-in button to be reachable and the address field to take the focus by
    /// itself. It returns once the home screen shows the account's name, so callers may go on from
    /// there straight away.
    /// </summary>
    static void SignIn(MenuDriver menu, Account a)
    {
        menu.Click("SignInButton");
        menu.TypeKeys(a.Email);
        menu.Key("Tab");
        menu.TypeKeys("password123");
        menu.Key("Return");
        menu.WaitForText("NameBox", a.Name);
    }

    /// <summary>Ann (the host), Ben and Cy, registered; Ann is friends with both.</summary>
    static async Task<(Account ann, Account ben, Account cy)> ThreePlayers(string baseUrl)
    {
        using var http = new HttpClient();
        var ann = await Register(http, baseUrl, "Ann Host");
        var ben = await Register(http, baseUrl, "Ben Guest");
        var cy = await Register(http, baseUrl, "Cy Device");
        // Both friendships start from Ann because she hosts: her picker must list Ben and Cy,
        // while those two are not linked to each other.
        await Befriend(http, baseUrl, ann, ben);
        await Befriend(http, baseUrl, ann, cy);
        return (ann, ben, cy);
    }

    /// <summary>
    /// Adds the call's name and the account's credentials to the caller's dictionary, overwriting
    /// those keys, so pass a fresh one. Success is not checked here; the caller gets the reply to
    /// judge. Clone makes the returned element independent of the parsed document.
    /// </summary>
    static async Task<JsonElement> Post(HttpClient http, string baseUrl, Account a, string rtype, Dictionary<string, string> fields)
    {
        fields["rtype"] = rtype;
        fields["accesstoken"] = a.Token;
        fields["userid"] = a.Id.ToString();
        var text = await (await http.PostAsync(baseUrl + "api/api.php", new FormUrlEncodedContent(fields))).Content.ReadAsStringAsync();
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public async Task A_game_everyone_left_shows_its_notice_on_the_home_screen_instead_of_resume()
    {
        // The 10 here and the 10 in the delay below belong together: the wait must outlast the
        // limit, here by 5 seconds.
        await using var server = await GameServer.StartAsync("--abandon-after", "10");
        using var http = new HttpClient();
        var ann = await Register(http, server.BaseUrl, "Ann Gone");
        var ben = await Register(http, server.BaseUrl, "Ben Back");
        await Befriend(http, server.BaseUrl, ann, ben);
        // Ann's table with Ben and four computers starts, and no device of either comes to it.
        var seats = $"{{\"data\":[{{\"id\":{ann.Id},\"AI\":0,\"accepted\":0}},{{\"id\":{ben.Id},\"AI\":0,\"accepted\":0}}]}}";
        var gameid = (await Post(http, server.BaseUrl, ann, "createNetworkGame", new() { ["gameid"] = "-1", ["host"] = ann.Id.ToString(), ["players"] = seats }))
            .GetProperty("data").GetProperty("gameid").GetString()!;
        await Post(http, server.BaseUrl, ben, "gameInviteResponse", new() { ["gameid"] = gameid, ["accepted"] = "1" });
        // The two account ids and -1 to -4 for the computers fill six seats; the list begins with
        // a comma.
        var started = await Post(http, server.BaseUrl, ann, "startGameWithIDs", new() { ["gameid"] = gameid, ["players"] = $",{ann.Id},{ben.Id},-1,-2,-3,-4" });
        Assert.Equal("true", started.GetProperty("success").GetString());
        await Task.Delay(TimeSpan.FromSeconds(10 + 5));

        using var display = XDisplay.Start();
        using var dir = new TempDir();
        using var window = MenuDriver.Start(display, dir.Path, server.BaseUrl);
        SignIn(window, ben);
        window.WaitForText(Velmora.Game.Assets.MenuNames.GameEndedNoticeText, "Ann Gone's game ended: everyone had left.");
        Assert.DoesNotContain(window.Latest(), e => e.Name == "ResumeGameButton");
        AssertDrawn(window.Screenshot(), "home screen with the notice of a game everyone left");
        window.Close();
    }

    /// <summary>A headless device for <paramref name="user"/> that accepts the first invitation it sees.</summary>
    static (HeadlessDevice device, StringWriter events, Task<int> run) StartDevice(string baseUrl, Account user, double limit, CancellationToken stop)
    {
        // Run blocks its thread while the device plays, so it gets a long-running task of its own
        // instead of holding a pool thread. The caller cancels the token and awaits the task,
        // which also brings out an exception thrown there. The events writer is handed back so
        // that failure messages can quote it.
        var events = new StringWriter();
        var device = new HeadlessDevice(new DeviceOptions
        {
            Server = baseUrl, Email = user.Email, Password = "password123", Speed = 6, TimeLimit = limit,
        }, events);
        return (device, events, Task.Factory.StartNew(() => device.Run(stop), TaskCreationOptions.LongRunning));
    }

    /// <summary>A screenshot that shows something: not one flat colour.</summary>
    static void AssertDrawn(Picture shot, string what)
    {
        var colours = new HashSet<int>();
        for (var y = 0; y < shot.Height; y += 7)
            for (var x = 0; x < shot.Width; x += 7)
            {
                var (r, g, b) = WindowTests.At(shot, x, y);
                // Four bits of each channel are kept and packed into one number, so faint shading
                // adds few colours: 200, 100, 50 gives 12, 6, 3, which is 0xC63.
                colours.Add((r >> 4 << 8) | (g >> 4 << 4) | (b >> 4));
            }
        // A flat or two-tone screen stays far below 20. Only a picture that passes is saved, and
        // its description becomes the file name: host's table gives hosts-table.png.
        Assert.True(colours.Count > 20, $"The {what} screenshot is nearly blank ({colours.Count} colours).");
        // VELMORA_SHOTS=DIR keeps the screenshots to look at.
        if (Environment.GetEnvironmentVariable("VELMORA_SHOTS") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(dir).FullName, what.Replace(' ', '-').Replace("'", "") + ".png"), shot.EncodePng());
    }

    [Fact]
    public async Task Two_windows_and_a_headless_device_play_an_online_game_to_its_end()
    {
        await using var server = await GameServer.StartAsync();
        var (ann, ben, cy) = await ThreePlayers(server.BaseUrl);

        using var displayA = XDisplay.Start();
        using var displayB = XDisplay.Start();
        using var dirA = new TempDir();
        using var dirB = new TempDir();
        using var host = MenuDriver.Start(displayA, dirA.Path, server.BaseUrl, "--report-table", "--speed", "6");
        using var guest = MenuDriver.Start(displayB, dirB.Path, server.BaseUrl, "--report-table", "--speed", "6");
        SignIn(host, ann);
        SignIn(guest, ben);

        // The third player is a headless device that accepts the first invitation it sees.
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(6));
        var (device, events, deviceRun) = StartDevice(server.BaseUrl, cy, 330, stop.Token);

        // The host opens the picker and taps both friends onto seats.
        host.Click("PlayButton");
        foreach (var friend in new[] { ben, cy })
        {
            var row = host.WaitFor("FriendCell", e => e.Text == friend.Name);
            host.Click(row);
        }

        // The invited window shows the banner, accepts, and waits.
        guest.WaitFor("AcceptButton", timeout: TimeSpan.FromSeconds(60));
        AssertDrawn(guest.Screenshot(), "invitation banner");
        guest.Click("AcceptButton");
        guest.WaitFor("WaitingTitle");
        AssertDrawn(guest.Screenshot(), "waiting screen");

        // Once both have accepted (their seats show their names, not "Waiting..."), the host starts.
        host.WaitFor("SeatRow", e => e.Text == ben.Name, TimeSpan.FromSeconds(90));
        host.WaitFor("SeatRow", e => e.Text == cy.Name, TimeSpan.FromSeconds(90));
        host.Click("StartGameButton");

        // Both windows play their seat by mouse and keyboard until the first game has ended everywhere.
        var tables = new[] { (host, displayA), (guest, displayB) }.Select(w => Task.Factory.StartNew(() =>
            TableWindowTests.Drive(w.Item2, Tools.WindowId(w.Item2), w.Item1.App, TimeSpan.FromMinutes(5), (_, now) => now.Games >= 2),
            TaskCreationOptions.LongRunning)).ToArray();
        // The tables as the players see them, while the game runs.
        Assert.True(SpinWait.SpinUntil(() => TableWindowTests.TableState.Latest(host.App) is { Phase: "play" } &&
            TableWindowTests.TableState.Latest(guest.App) is { Phase: "play" }, TimeSpan.FromMinutes(3)), "The tables never reached the play.");
        AssertDrawn(host.Screenshot(), "host's table");
        AssertDrawn(guest.Screenshot(), "guest's table");

        var played = await Task.WhenAll(tables);
        Assert.True(played.All(p => p), "A window's game did not end.\n" + string.Join('\n', host.App.Lines.TakeLast(10)) + "\n" + string.Join('\n', guest.App.Lines.TakeLast(10)));
        // The device plays in its own task and may see the end later than the windows, hence the
        // extra minute.
        Assert.True(SpinWait.SpinUntil(() => device.GamesEnded >= 1, TimeSpan.FromSeconds(60)), "The device's game did not end.\n" + events);
        stop.Cancel();
        await deviceRun;

        // Each window keeps the finished game for its recent games as the server recorded it (only the
        // server's record holds every hand): the same cards played by the same people on both.
        List<string> recorded(string dir)
        {
            // Set inside the polled lambda. A missing folder or an empty list returns false and is
            // tried again for up to 60 seconds, as the record may arrive some time after the game
            // has ended.
            List<string>? plays = null;
            Assert.True(SpinWait.SpinUntil(() =>
            {
                var folder = Directory.GetDirectories(dir, Velmora.Game.Replay.RecentGames.FolderName, SearchOption.AllDirectories).FirstOrDefault();
                if (folder == null) return false;
                // Load is given the folder that contains the recent-games folder, so the parent of
                // the one found is passed.
                var games = Velmora.Game.Replay.RecentGames.Load(Path.GetDirectoryName(folder)!, new Velmora.Game.Platform.Log());
                if (games.Count == 0) return false;
                // The last entry is the one compared. Each play is written with the player's name
                // instead of the seat number, so the two lists agree even if the windows number
                // their seats differently.
                var g = games[^1];
                plays = g.steps.Where(x => x.kind == Velmora.Game.Replay.ReplayStepKind.Play).Select(x => $"{g.names[x.seat]} {x.suit} {x.value}").ToList();
                return true;
            }, TimeSpan.FromSeconds(60)), "No recent game from the server in " + dir);
            return plays!;
        }
        Assert.Equal(recorded(dirA.Path), recorded(dirB.Path));

        // The server goes away: both tables say they are reconnecting.
        await server.DisposeAsync();
        foreach (var (window, what) in new[] { (host, "host"), (guest, "guest") })
        {
            // Both windows are left open without a server, since they must notice the loss
            // themselves. The text ends in the single ellipsis character, not in three dots.
            window.WaitFor("ReconnectingText", e => e.Text == "Reconnecting\u2026", TimeSpan.FromSeconds(60));
            AssertDrawn(window.Screenshot(), what + " reconnecting");
        }
        host.Close();
        guest.Close();
    }

    [Fact]
    public async Task A_guest_window_closed_mid_game_and_opened_again_resumes_at_the_live_trick()
    {
        await using var server = await GameServer.StartAsync();
        var (ann, ben, cy) = await ThreePlayers(server.BaseUrl);

        using var displayA = XDisplay.Start();
        using var displayB = XDisplay.Start();
        using var dirA = new TempDir();
        using var dirB = new TempDir();
        using var host = MenuDriver.Start(displayA, dirA.Path, server.BaseUrl, "--report-table", "--speed", "6");
        // Not a using declaration, because this window is closed and disposed halfway through to
        // make room for the reopened one. That one takes over displayB and dirB, whose profile
        // carries the sign-in across.
        var guest = MenuDriver.Start(displayB, dirB.Path, server.BaseUrl, "--report-table", "--speed", "6");
        SignIn(host, ann);
        SignIn(guest, ben);

        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(7));
        var (device, _, deviceRun) = StartDevice(server.BaseUrl, cy, 400, stop.Token);

        host.Click("PlayButton");
        foreach (var friend in new[] { ben, cy }) host.Click(host.WaitFor("FriendCell", e => e.Text == friend.Name));
        guest.WaitFor("AcceptButton", timeout: TimeSpan.FromSeconds(60));
        guest.Click("AcceptButton");
        host.WaitFor("SeatRow", e => e.Text == ben.Name, TimeSpan.FromSeconds(90));
        host.WaitFor("SeatRow", e => e.Text == cy.Name, TimeSpan.FromSeconds(90));
        host.Click("StartGameButton");

        // The host's drive runs from here through the guest's absence and return, so its six
        // minutes have to cover all of it.
        var hostPlays = Task.Factory.StartNew(() => TableWindowTests.Drive(displayA, Tools.WindowId(displayA), host.App, TimeSpan.FromMinutes(6),
            (_, now) => now.Games >= 2), TaskCreationOptions.LongRunning);
        // The guest plays to the third trick, and its window is closed there.
        Assert.True(TableWindowTests.Drive(displayB, Tools.WindowId(displayB), guest.App, TimeSpan.FromMinutes(3),
            (_, now) => now is { Phase: "play", Trick: >= 3 }), "The guest never reached the third trick.");
        // Read before the window closes, as the lowest trick that counts as resumed: with 3 here,
        // a table that starts again at trick 1 is turned down.
        var left = TableWindowTests.TableState.Latest(guest.App)!.Trick;
        guest.Close();
        guest.Dispose();

        // Opened again, the window signs in by itself and offers the game in progress on the home screen.
        using var again = MenuDriver.Start(displayB, dirB.Path, server.BaseUrl, "--report-table", "--speed", "6");
        again.WaitFor("ResumeGameButton", e => e.Text == "Resume game", TimeSpan.FromSeconds(60));
        AssertDrawn(again.Screenshot(), "home screen with resume game");
        again.Click("ResumeGameButton");

        // Both tables show the same live trick: not trick 1 again.
        Assert.True(SpinWait.SpinUntil(() => TableWindowTests.TableState.Latest(again.App) is { Phase: "play" } g && g.Trick >= left
            && TableWindowTests.TableState.Latest(host.App) is { Phase: "play" } h && h.Trick == g.Trick, TimeSpan.FromMinutes(2)),
            "The reopened window never showed the host's trick.\n" + string.Join('\n', again.App.Lines.TakeLast(10)));
        // Read afresh, so it may be later than the trick just matched; it only names the
        // screenshots.
        var trick = TableWindowTests.TableState.Latest(again.App)!.Trick;
        AssertDrawn(host.Screenshot(), $"host's table at trick {trick} after the rejoin");
        AssertDrawn(again.Screenshot(), $"reopened guest's table at trick {trick}");

        // The game goes on to its end on both windows.
        Assert.True(TableWindowTests.Drive(displayB, Tools.WindowId(displayB), again.App, TimeSpan.FromMinutes(4), (_, now) => now.Games >= 2),
            "The reopened window's game did not end.\n" + string.Join('\n', again.App.Lines.TakeLast(10)));
        Assert.True(await hostPlays, "The host's game did not end.\n" + string.Join('\n', host.App.Lines.TakeLast(10)));
        // The device is stopped only once both windows are done, since its seat has to be played
        // until then.
        stop.Cancel();
        await deviceRun;
        host.Close();
        again.Close();
    }
}
