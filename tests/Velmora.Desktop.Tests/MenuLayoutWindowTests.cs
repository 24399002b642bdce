using System.Globalization;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Every menu screen in the real window at four sizes, reached with real clicks: no two shown elements of
/// different controls overlap (a button's label and icons, or a list row's parts, are one control), and
/// nothing leaves the window. A user with a long name shows it cut with an ellipsis, not spilled.
/// </summary>
public class MenuLayoutWindowTests
{
    /// <summary>Elements that lie under others by design: the felt behind every screen.</summary>
    static readonly HashSet<string> Backdrops = ["MenuFelt"];

    const string LongName = "Maximiliana Wilhelmina Fitzgerald-Montgomery Alexandrovna Beauregard";

    /// <summary>What is wrong with one screen, one line a fault (none when it is clear).</summary>
    static List<string> Faults(List<UiElement> screen, int w, int h)
    {
        var shown = screen.Where(e => !Backdrops.Contains(e.Name) && !e.Covered && e.W >= 1 && e.H >= 1).ToList();
        var faults = new List<string>();
        foreach (var e in shown)
            if (!(e.Left >= -1 && e.Top >= -1 && e.Left + e.W <= w + 1 && e.Top + e.H <= h + 1)) faults.Add($"{e.Name} {e.Placement} leaves the window");
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (a.Control == b.Control) continue;
                var dx = Math.Min(a.Left + a.W, b.Left + b.W) - Math.Max(a.Left, b.Left);
                var dy = Math.Min(a.Top + a.H, b.Top + b.H) - Math.Max(a.Top, b.Top);
                if (dx > 1 && dy > 1) faults.Add($"{a.Name} \"{a.Text}\" [{a.Left},{a.Top},{a.W},{a.H}] overlaps {b.Name} \"{b.Text}\" [{b.Left},{b.Top},{b.W},{b.H}]");
            }
        return faults;
    }

    readonly List<string> faults = [];

    /// <summary>Judges the screen now shown (every screen is judged before the test fails).</summary>
    void Check(MenuDriver menu, string screen, int w, int h)
    {
        Thread.Sleep(600); // the screen settles (pictures, polls) before it is judged
        foreach (var fault in Faults(menu.Latest(), w, h)) faults.Add($"{screen} at {w}x{h}: {fault}");
        PartnerPickerWindowTests.KeepShot(menu, $"menu-{screen}");
    }

    [Theory]
    [InlineData(900, 700)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public async Task Every_menu_screen_keeps_its_controls_apart(int w, int h)
    {
        await using var server = await GameServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        var user = await HomeWindowTests.VerifiedAccountAsync(http, server.DataDir, LongName);

        using var display = XDisplay.Start(w, h);
        using var dir = new TempDir();
        using var menu = MenuDriver.Start(display, dir.Path, server.BaseUrl,
            "--width", w.ToString(CultureInfo.InvariantCulture), "--height", h.ToString(CultureInfo.InvariantCulture));
        menu.WaitFor("SignInButton");
        Check(menu, "start", w, h);

        HomeWindowTests.ClickFor(menu, "SignUpButton", s => HomeWindowTests.Has(s, "NameInputField"));
        Check(menu, "register", w, h);
        HomeWindowTests.ClickFor(menu, "PictureButton", s => HomeWindowTests.Has(s, "PicturePathField"));
        Check(menu, "picture", w, h);
        HomeWindowTests.ClickFor(menu, "PictureCancelButton", s => HomeWindowTests.Has(s, "NameInputField"));
        HomeWindowTests.ClickFor(menu, "SignUpBackButton", s => HomeWindowTests.Has(s, "SignInButton"));

        HomeWindowTests.SignIn(menu, user);
        Check(menu, "home", w, h);
        // The long name is one line that ends in an ellipsis (the report gives the whole name; the
        // picture shows the cut): its box stays where the layout put it.
        var name = menu.WaitFor("NameBox");
        var k = MathF.Sqrt(w / 1280f * (h / 800f));
        Assert.True(name.H <= 48 * k + 2, $"The name box grew to {name.H} px.");
        // The pointer over the cut name shows the whole of it in a dark box under the pointer.
        menu.Hover(name);
        var shot = menu.Screenshot();
        // The box's left margin, where no letter is drawn: the box starts 12 px right of and 22 px under the pointer.
        var fs = MathF.Max(14, MathF.Round(Math.Min(w, h) / 40f));
        var boxH = fs * 1.18f + fs * 0.6f;
        var tip = new Placement(name.Placement.X + 12 + fs * 0.25f, name.Placement.Y + 22 + boxH / 2, fs * 0.3f, boxH - fs * 0.8f);
        Assert.True(WindowTests.Share(shot, tip, p => p.r < 30 && p.g < 34 && p.b < 38) > 0.6, "No box with the whole name shows under the pointer.");
        PartnerPickerWindowTests.KeepShot(menu, "menu-home-name-hover");

        HomeWindowTests.ClickFor(menu, "FindFriendsButton", s => HomeWindowTests.Has(s, "FriendSearchText"));
        Check(menu, "find-friends", w, h);
        HomeWindowTests.ClickFor(menu, "CloseFindFriendsButton", s => HomeWindowTests.Has(s, "NameBox"));

        HomeWindowTests.ClickFor(menu, "SettingsButton", s => HomeWindowTests.Has(s, "LogoutButton"));
        Check(menu, "settings", w, h);
        HomeWindowTests.ClickFor(menu, "ContactButton", s => HomeWindowTests.Has(s, "ContactMessageText"));
        Check(menu, "contact", w, h);
        HomeWindowTests.ClickFor(menu, "CloseContactButton", s => HomeWindowTests.Has(s, "LogoutButton"));
        HomeWindowTests.ClickFor(menu, "HowToPlayButton", s => HomeWindowTests.Has(s, "CloseHowToPlayButton"));
        Check(menu, "how-to-play", w, h);
        HomeWindowTests.ClickFor(menu, "CloseHowToPlayButton", s => HomeWindowTests.Has(s, "LogoutButton"));
        HomeWindowTests.ClickFor(menu, "SettingsBackButton", s => HomeWindowTests.Has(s, "NameBox"));

        HomeWindowTests.ClickFor(menu, "PlayButton", s => HomeWindowTests.Has(s, "StartGameButton"));
        menu.WaitFor("SeatRow");
        Check(menu, "picker", w, h);
        menu.Close();
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
