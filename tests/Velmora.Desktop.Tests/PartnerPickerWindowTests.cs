namespace Velmora.Desktop.Tests;

/// <summary>
/// The partner screen's card picker in the real window: a click writes the card's name into the text
/// field (which the table reads as before), the arrows move over the deck's cards and Enter picks, then plays.
/// </summary>
public class PartnerPickerWindowTests
{
    [Theory]
    [InlineData(900, 700)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void A_click_and_the_keyboard_call_the_partner_card_through_the_text_field(int w, int h)
    {
        using var display = XDisplay.Start(w, h);
        using var dir = new TempDir();
        // Offline: the server address is never asked.
        using var menu = MenuDriver.Start(display, dir.Path, "http://127.0.0.1:9/", "--table", "--report-table", "--speed", "20",
            "--width", w.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", h.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var window = Tools.WindowId(display);
        Assert.True(WinABid(display, window, menu.App, TimeSpan.FromSeconds(240)), "The user never won a bid.\n" + string.Join('\n', menu.App.Lines.TakeLast(10)));

        // Six seats play with two packs from which the lowest cards are taken out: no 2 is offered.
        menu.WaitFor("PartnerPick3-1");
        var cells = menu.Latest().Where(e => e.Name.StartsWith("PartnerPick", StringComparison.Ordinal) && e.Kind == "button").ToList();
        Assert.DoesNotContain(cells, c => c.Name.EndsWith("-2", StringComparison.Ordinal));
        Assert.Equal(4, cells.Count(c => c.Name.EndsWith("-13", StringComparison.Ordinal)));
        // Every cell lies inside the window and clear of the others.
        foreach (var c in cells)
        {
            Assert.True(c.Left >= 0 && c.Top >= 0 && c.Left + c.W <= w && c.Top + c.H <= h, $"{c.Name} {c.Placement} leaves the {w}x{h} window");
            Assert.DoesNotContain(cells, o => o != c && o.Left < c.Left + c.W - 1 && c.Left < o.Left + o.W - 1 && o.Top < c.Top + c.H - 1 && c.Top < o.Top + o.H - 1);
        }
        KeepShot(menu, "partner-picker");

        // (Given again if a very busy machine let the click pass unseen.)
        HomeWindowTests.ClickFor(menu, "PartnerPick3-1", s => s.Any(e => e.Name == "InputField" && e.Text == "Ace of Hearts"));
        menu.WaitForText("SelectedPartner", "A\u2665");

        // The cursor starts on the card clicked; Left wraps round to the king of the same suit.
        menu.Key("Left");
        menu.Key("Return");
        menu.WaitForText("InputField", "King of Hearts");
        menu.WaitForText("SelectedPartner", "K\u2665");
        menu.Key("Up");
        menu.Key("Return");
        menu.WaitForText("InputField", "King of Clubs");
        // Enter on the card the field already names plays it.
        menu.Key("Return");
        menu.WaitForGone("PartnerSelectorUI");
        menu.WaitFor("InfoText", e => e.Text.EndsWith("| Partner: K \u2663", StringComparison.Ordinal));
        menu.Close();
    }

    /// <summary>Plays seat 0 until its partner screen opens: on its turn to bid it drags the slider to the
    /// top and bids (nobody can bid over the points in play), suit buttons and cards as the table driver does.</summary>
    static bool WinABid(XDisplay display, string window, DesktopApp app, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        var acted = "";
        var actedAt = DateTime.MinValue;
        while (DateTime.UtcNow < deadline)
        {
            if (TableWindowTests.TableState.Latest(app) is not { } s) { Thread.Sleep(100); continue; }
            if (s.Dialogs.Contains("PartnerSelectorUI") && s.Ui.ContainsKey("InputField")) return true;
            var key = app.Lines.Count(l => l.StartsWith("table ", StringComparison.Ordinal)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (key != acted || DateTime.UtcNow - actedAt > TimeSpan.FromSeconds(3))
            {
                var done = false;
                if (s.Phase == "bidding" && s.Bidder == 0 && s.Ui.TryGetValue("Slider", out var slider) && s.Ui.TryGetValue("BidButton", out var bid))
                {
                    Tools.Click(display, window, slider.Left + slider.W - 2, slider.Y);
                    Tools.Click(display, window, bid.X, bid.Y);
                    done = true;
                }
                else done = TableWindowTests.Act(display, window, s);
                if (done) { acted = key; actedAt = DateTime.UtcNow; }
            }
            Thread.Sleep(150);
        }
        return false;
    }

    /// <summary>With VELMORA_KEEP_SHOTS=DIR a picture of the window is kept for a person to look at.</summary>
    internal static void KeepShot(MenuDriver menu, string name)
    {
        if (Environment.GetEnvironmentVariable("VELMORA_KEEP_SHOTS") is not { Length: > 0 } keep) return;
        var picture = menu.Screenshot();
        Directory.CreateDirectory(keep);
        File.WriteAllBytes(Path.Combine(keep, $"{name}-{picture.Width}x{picture.Height}.png"), picture.EncodePng());
    }
}
