/*
 * Follows one player from sign-in through the picker to an eight-seat table and back to the home
 * screen. RegisterAsync makes the user and a friend over HTTP before the window starts; MenuDriver
 * then clicks and types, and raw mouse commands drag the slider. Seats reads the table's latest
 * reported seat places, which serve both to wait for the table and to choose the parts of the
 * screenshot to check.
 */
using System.Text.Json;

namespace Velmora.Desktop.Tests;

/// <summary>The way from the menu to the table and back in the real window under Xvfb, against a real server.</summary>
public class PickerWindowTests
{
    /// <summary>
    /// The id and token are read out before the parsed reply is disposed; the test needs both to
    /// add the friend as this user.
    /// </summary>
    static async Task<(int id, string token)> RegisterAsync(HttpClient http, string baseUrl, string email, string name)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent("register"), "rtype" }, { new StringContent(email), "email" },
            { new StringContent("password123"), "password" }, { new StringContent(name), "name" },
        };
        var png = new ByteArrayContent(new Velmora.Game.Platform.Picture(4, 4).EncodePng());
        png.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
        form.Add(png, "imageFile", "imageFileName");
        using var doc = JsonDocument.Parse(await (await http.PostAsync(baseUrl + "api/api.php", form)).Content.ReadAsStringAsync());
        var data = doc.RootElement.GetProperty("data");
        return (data.GetProperty("id").GetInt32(), data.GetProperty("access_token").GetString()!);
    }

    /// <summary>The seats of the latest table report, as picture placements in window pixels.</summary>
    static List<Placement> Seats(DesktopApp app)
    {
        // Only the newest report counts. Without one the list is empty, so a caller that polls
        // simply sees no seats yet.
        var line = app.Lines.LastOrDefault(l => l.StartsWith("table ", StringComparison.Ordinal));
        if (line == null) return [];
        using var doc = JsonDocument.Parse(line[6..]);
        // An entry without exactly four values is left out, so a count of eight means that eight
        // seats have a place.
        return doc.RootElement.GetProperty("seats").EnumerateArray().Where(s => s.GetArrayLength() == 4)
            .Select(s => new Placement(s[0].GetSingle(), s[1].GetSingle(), s[2].GetSingle(), s[3].GetSingle())).ToList();
    }

    [Fact]
    public async Task Sign_in_play_eight_seats_by_the_slider_start_quit_and_the_home_screen_is_back()
    {
        await using var server = await GameServer.StartAsync();
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        var email = $"pick-{Guid.NewGuid():N}@example.com";
        using (var http = new HttpClient())
        {
            var me = await RegisterAsync(http, server.BaseUrl, email, "Pia Cker");
            var friend = await RegisterAsync(http, server.BaseUrl, $"f-{Guid.NewGuid():N}@example.com", "Fen Friend");
            var added = await http.PostAsync(server.BaseUrl + "api/api.php", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["rtype"] = "addFriend", ["userid"] = me.id.ToString(), ["accesstoken"] = me.token, ["friendID"] = friend.id.ToString(),
            }));
            Assert.Contains("\"success\":\"true\"", await added.Content.ReadAsStringAsync());
        }

        using var menu = MenuDriver.Start(display, dir.Path, server.BaseUrl, "--report-table");
        menu.Click("SignInButton");
        menu.TypeKeys(email);
        menu.Key("Tab");
        menu.TypeKeys("password123");
        menu.Key("Return");
        menu.WaitForText("NameBox", "Pia Cker");

        menu.Click("PlayButton");
        menu.WaitForText("numPlayersText", "6 Players");
        menu.WaitFor("FriendCell", e => e.Text == "Fen Friend");
        var seats = menu.Latest().Where(e => e.Name == "SeatRow").ToList();
        Assert.Equal(6, seats.Count);
        Assert.Equal("Pia Cker", seats[0].Text);

        // Drag the slider's handle from 6 (a quarter of the way) to 8 (half way) with the real mouse.
        var slider = menu.WaitFor("numPlayersSlider");
        var window = Tools.WindowId(display);
        // 6 sits at 0.25 of the width and 8 at 0.5, so on a slider 400 pixels wide the drag runs
        // from 100 to 200.
        Tools.Move(display, window, slider.Left + slider.W * 0.25f, slider.Top + slider.H / 2);
        Tools.Xdotool(display, "mousedown", "1");
        Thread.Sleep(120);
        // The handle moves in small steps, and the pauses before and after keep press, drag and
        // release apart for the window.
        foreach (var k in new[] { 0.3f, 0.38f, 0.45f, 0.5f })
            Tools.Move(display, window, slider.Left + slider.W * k, slider.Top + slider.H / 2);
        Thread.Sleep(120);
        Tools.Xdotool(display, "mouseup", "1");
        menu.WaitForText("numPlayersText", "8 Players");
        // The condition ignores the element it is given and counts the rows in the latest report,
        // so the wait ends at eight rows and not at the first one.
        menu.WaitFor("SeatRow", _ => menu.Latest().Count(e => e.Name == "SeatRow") == 8);

        menu.Click("StartGameButton");
        menu.App.WaitForLine(_ => Seats(menu.App).Count == 8, MenuDriver.Timeout, "a table of eight seats");
        menu.WaitForGone("StartGameButton");
        menu.WaitForGone("PlayButton");
        Thread.Sleep(500);
        var shot = menu.Screenshot();
        // More than half of each seat's area must not be near 20, 90, 58, so a seat where only
        // that colour shows fails.
        foreach (var seat in Seats(menu.App))
            Assert.True(WindowTests.Share(shot, seat, p => !WindowTests.Near(p, (20, 90, 58), 30)) > 0.5, $"No seat picture at {seat}.");

        menu.Click("QuitButton");
        menu.WaitForText("NameBox", "Pia Cker");
        menu.WaitFor("PlayButton");
        Assert.DoesNotContain(menu.Latest(), e => e.Name is "SeatRow" or "QuitButton" or "StartGameButton");
        menu.Close();
    }
}
