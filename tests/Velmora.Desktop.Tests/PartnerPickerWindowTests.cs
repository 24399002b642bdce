namespace Velmora.Desktop.Tests;

/// <summary>
/// The partner screen's card picker in the real window: a click writes the card's name into the text
/// field (which the table reads as before), the arrows move over the deck's cards and Enter picks, then plays.
/// </summary>
public class PartnerPickerWindowTests
{
    [Fact]
    public void A_click_and_the_keyboard_call_the_partner_card_through_the_text_field()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        // Offline: the server address is never asked.
        using var menu = MenuDriver.Start(display, dir.Path, "http://127.0.0.1:9/", "--table", "--report-table", "--speed", "20");
        var window = Tools.WindowId(display);
        Assert.True(TableWindowTests.Drive(display, window, menu.App, TimeSpan.FromSeconds(240),
            until: (_, now) => now.Dialogs.Contains("PartnerSelectorUI") && now.Ui.ContainsKey("InputField")),
            "The user never won a bid.\n" + string.Join('\n', menu.App.Lines.TakeLast(10)));

        // Six seats play with two packs from which the lowest cards are taken out: no 2 is offered.
        menu.WaitFor("PartnerPick3-1");
        var cells = menu.Latest().Where(e => e.Name.StartsWith("PartnerPick", StringComparison.Ordinal) && e.Kind == "button").ToList();
        Assert.DoesNotContain(cells, c => c.Name.EndsWith("-2", StringComparison.Ordinal));
        Assert.Equal(4, cells.Count(c => c.Name.EndsWith("-13", StringComparison.Ordinal)));
        KeepShot(menu, "partner-picker");

        menu.Click("PartnerPick3-1");
        menu.WaitForText("InputField", "Ace of Hearts");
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

    /// <summary>With VELMORA_KEEP_SHOTS=DIR a picture of the window is kept for a person to look at.</summary>
    internal static void KeepShot(MenuDriver menu, string name)
    {
        if (Environment.GetEnvironmentVariable("VELMORA_KEEP_SHOTS") is not { Length: > 0 } keep) return;
        var picture = menu.Screenshot();
        Directory.CreateDirectory(keep);
        File.WriteAllBytes(Path.Combine(keep, $"{name}-{picture.Width}x{picture.Height}.png"), picture.EncodePng());
    }
}
