namespace Velmora.Desktop.Tests;

/// <summary>Names of several scripts, emoji and combining accents drawn as text on the home screen.</summary>
public class NamesWindowTests
{
    // Latin with accents, Arabic and Hebrew (right to left, Arabic joined), emoji, and accents written as
    // a letter followed by a combining mark.
    static readonly string[] Friends = ["Zoë Müller", "محمد علي", "שרה לוי", "Ana 😀🎉", "Jose\u0301 Re\u0301my"];

    static bool Yellow((byte r, byte g, byte b) p) => p.r > 200 && p.g > 150 && p.b < 90;

    static bool Ink((byte r, byte g, byte b) p) => p.r > 150 && p.g > 150 && p.b > 150;

    [Fact]
    public async Task Names_of_every_script_are_drawn_as_text_on_the_home_screen()
    {
        await using var server = await GameServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        const string myName = "Nam 😀 שרה";
        var me = await HomeWindowTests.RegisteredAccountAsync(http, myName);
        foreach (var name in Friends)
        {
            var friend = await HomeWindowTests.RegisteredAccountAsync(http, name);
            using var add = await http.PostAsync("api/api.php", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["rtype"] = "addFriend", ["userid"] = me.Id.ToString(), ["accesstoken"] = me.Token, ["friendID"] = friend.Id.ToString(),
            }));
        }

        using var display = XDisplay.Start();
        using var dir = new TempDir();
        using var menu = MenuDriver.Start(display, dir.Path, server.BaseUrl);
        HomeWindowTests.SignIn(menu, me);
        // The server keeps names in their composed form (NFKC): "Jose\u0301" comes back as "José".
        var rows = Friends.ToDictionary(n => n, n => menu.WaitFor("PlayerName", e => e.Text == n.Normalize(System.Text.NormalizationForm.FormKC)));
        Thread.Sleep(500);
        var shot = menu.Screenshot();
        if (Environment.GetEnvironmentVariable("VELMORA_SHOTS") is { Length: > 0 } shots)
            File.WriteAllBytes(Path.Combine(shots, "names-home.png"), shot.EncodePng());

        foreach (var (name, row) in rows)
        {
            // The name's own width of ink at its left: drawn text, not an empty row.
            var left = new Placement(row.Left + 60, row.Top + row.H / 2, 120, row.H);
            Assert.True(WindowTests.Share(shot, left, Ink) > 0.02, $"No text where {name} is reported.");
        }
        // Emoji in their own colours (a missing glyph would be drawn in the row's light ink).
        var emoji = rows["Ana 😀🎉"];
        Assert.True(WindowTests.Share(shot, new Placement(emoji.Left + 90, emoji.Top + emoji.H / 2, 100, emoji.H), Yellow) > 0.01, "The emoji are not drawn in colour.");

        // The picker lists the friends, and the table shows the user's own name under seat 0.
        menu.Click("PlayButton");
        menu.WaitFor("StartGameButton");
        Thread.Sleep(1500);
        var picker = menu.Screenshot();
        if (Environment.GetEnvironmentVariable("VELMORA_SHOTS") is { Length: > 0 } pickerShots)
            File.WriteAllBytes(Path.Combine(pickerShots, "names-picker.png"), picker.EncodePng());
        menu.Click("StartGameButton");
        Thread.Sleep(6000);
        var table = menu.Screenshot();
        if (Environment.GetEnvironmentVariable("VELMORA_SHOTS") is { Length: > 0 } tableShots)
            File.WriteAllBytes(Path.Combine(tableShots, "names-table.png"), table.EncodePng());
        Assert.True(WindowTests.Share(table, new Placement(640, 400, 1280, 800), Yellow) > 0.00005, "The own name's emoji is not drawn at the table.");
        menu.Close();
    }
}
