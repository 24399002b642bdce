using System.Numerics;
using Velmora.Game.AI.Expert;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Assets;

/// <summary>
/// "GameScene": the table. World objects (cards, seats) are laid out by the table itself; this builds
/// every named element the table looks up, its panels and buttons, and the sounds.
/// </summary>
public static class GameSceneLayout
{
    public const string SceneName = "GameScene";

    /// <summary>Canvas pixels: the lower bar's height and the top line's height.</summary>
    public const float LowerBarHeight = 130, TopBarHeight = 64;

    public static readonly string[] Sounds =
        ["bidAudio", "passAudio", "playCardAudio", "gaspAudio", "partnerAudio", "collectCardsAudio", "failAudio", "bigWinAudio", "turnAudio"];

    /// <summary>The dialogs of the table; at most one is shown at a time.</summary>
    public static readonly string[] Dialogs = ["PowerSuitSelectorUI", "PartnerSelectorUI", "ResultPanel", "ScoreUI", "QuitConfirmUI"];

    public const string SeatBarLegend = "The bar under a seat: teal, its turn or it took the trick; red, it passed; black, waiting.";

    /// <summary>Opaque face of every dialog card.</summary>
    public static readonly Rgba DialogColour = new(0.1f, 0.14f, 0.18f, 1f);

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var res = engine.Services.Resources;
        var root = scene.CreateRoot("GameTable");

        var managerElement = root.Add(new Element("GameManager"));
        var gm = managerElement.AddBehaviour(new GameManager());
        root.Add(new Element("GameCards"));
        root.Add(new Element("GamePlayers"));
        root.Add(new Element("playerHolders"));
        var fireworks = root.Add(new Element("fireworks") { LocalPosition = new Vector3(-5.5f, -3.2f, -5) });
        fireworks.Particles = new ParticlePart();
        foreach (var name in Sounds) root.Add(new Element(name) { Sound = new SoundPart { Clip = name } });

        // The glow behind the card now winning the trick (sized like a card face, scaled like the card).
        var glow = root.Add(new Element("WinnerGlow") { Size = CardTemplate.FaceSize + new Vector2(1.1f, 1.1f) });
        glow.Image = new ImagePart { Color = new Rgba(1f, 0.84f, 0.25f, 0.95f), CornerRadius = 0.8f };
        glow.Hide();

        // Behind everything: the felt.
        var background = root.Add(Ui.Canvas("Background", 1000));
        var felt = Ui.Rect(background, "Felt", UiRect.Stretch());
        felt.Image = new ImagePart { Picture = res.Load("Images/UI/felt"), Color = Rgba.White };

        // The table's own screen: play area, message lines, lower bar with seat 0.
        var main = root.Add(Ui.Canvas("mainUI", 100));
        Ui.Rect(main, "PlayArea", UiRect.Stretch(24, LowerBarHeight, 24, TopBarHeight), tag: "playArea");
        Ui.Label(main, "InfoText", Ui.Anchored(0, 1, 96, -TopBarHeight / 2, 520, 44, 0, 0.5f), "", 24, align: TextAlign.Left);
        // The message line sits in the middle of the table, between the played-card spots.
        Ui.Label(main, "NotificationText", Ui.Anchored(0.5f, 0.5f, 0, (LowerBarHeight - TopBarHeight) / 2, 760, 44), "", 26);
        // Which computer players sit at this table, in small print under the quit button.
        Ui.Label(main, "ComputerLevelText", Ui.Anchored(0, 1, 18, -58, 320, 24, 0, 1), ComputerLevels.label(ComputerLevel.Standard), 16, align: TextAlign.Left);
        // Left of the Score button and of the connection icon beside it.
        Ui.Label(main, "TotalPointsText", Ui.Anchored(1, 1, -140, -TopBarHeight / 2, 380, 44, 1, 0.5f), "", 24, align: TextAlign.Right);
        // Who took the last trick and what it was worth, under the message line while the trick lies there.
        var taker = Ui.Label(main, "TrickTakerText", Ui.Anchored(0.5f, 0.5f, 0, (LowerBarHeight - TopBarHeight) / 2 - 36, 760, 32), "", 22, new Rgba(1f, 0.86f, 0.35f));
        taker.Text!.Rich = false;

        var lowerBar = Ui.Panel(main, "LowerBarBackground", new UiRect
        {
            AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0),
            AnchoredPosition = Vector2.Zero, SizeDelta = new Vector2(0, LowerBarHeight),
        }, new Rgba(0.05f, 0.09f, 0.08f, 0.82f), 0);
        Ui.Rect(lowerBar, "UserProfile", Ui.Anchored(0, 0, 96, 33, 10, 10));
        // What the user must do now, beside the hand; empty when it is someone else's turn.
        // (At the bar's right end, beside the hand and clear of the bidding bar.)
        Ui.Label(lowerBar, "TurnHint", Ui.Anchored(1, 0, -12, 65, 176, 96, 1, 0.5f), "", 22, new Rgba(1f, 0.86f, 0.35f));
        var p0Partner = Ui.Image(lowerBar, "p0PartnerCoin", Ui.Anchored(0, 0, 170, 100, 36, 36), res.Load("Images/UI/partnercoin"));
        p0Partner.Hide();
        var p0Dealer = Ui.Image(lowerBar, "p0DealerCoin", Ui.Anchored(0, 0, 22, 100, 36, 36), res.Load("Images/UI/dealercoin"));
        p0Dealer.Hide();

        var ui = Ui.Rect(main, "GameUI", UiRect.Stretch());
        var uiManager = ui.AddBehaviour(new UIManager());
        Ui.Button(main, "QuitButton", Ui.Anchored(0, 1, 16, -12, 64, 40, 0, 1), "Quit", uiManager.askQuit, 20);
        Ui.Button(main, "ScoreButton", Ui.Anchored(1, 1, -16, -12, 64, 40, 1, 1), "Score", uiManager.showScoresUI, 20);
        var noWifi = Ui.Image(main, "NoWifi", Ui.Anchored(1, 1, -92, -12, 40, 40, 1, 1), res.Load("Images/UI/nowifi"));
        noWifi.Opacity = 0;
        noWifi.Input = false;

        // Dialogs in front of everything.
        var popup = root.Add(Ui.Canvas("popupUI", -1000));
        BuildBiddingBar(popup, gm);
        BuildPowerSuitScreen(popup, res);
        BuildPartnerScreen(popup);
        BuildScoreSheet(popup, uiManager);
        BuildResultPanel(popup);
        BuildQuitQuestion(popup, uiManager);
        BuildConnectionNotices(main, popup, uiManager);
    }

    /// <summary>
    /// A dialog: the named element dims the whole table and takes every click behind it; on it lie a
    /// soft shadow and the opaque card that holds the dialog's content (returned).
    /// </summary>
    static (Element screen, Element card) Dialog(Element popup, string name, UiRect rect)
    {
        var screen = Ui.Panel(popup, name, UiRect.Stretch(), new Rgba(0, 0, 0, 0.35f), 0);
        var frame = Ui.Rect(screen, name + "Frame", rect);
        Ui.Panel(frame, name + "Shadow2", UiRect.Stretch(-6, -18, -14, -2), new Rgba(0, 0, 0, 0.22f), 26);
        Ui.Panel(frame, name + "Shadow", UiRect.Stretch(0, -10, -8, 2), new Rgba(0, 0, 0, 0.4f), 22);
        var card = Ui.Panel(frame, name + "Card", UiRect.Stretch(), DialogColour, 18);
        return (screen, card);
    }

    static void BuildBiddingBar(Element popup, GameManager gm)
    {
        // Narrow enough to leave the turn hint its room at the bar's right end in a 900-pixel window.
        var bar = Ui.Panel(popup, "BiddingLowerBarGroup", Ui.Anchored(0.5f, 0, 60, 14, 640, 100, 0.5f, 0), new Rgba(0.07f, 0.1f, 0.13f, 1f));
        var slider = Ui.Rect(bar, "Slider", Ui.Anchored(0, 0.5f, 30, 0, 300, 36, 0, 0.5f));
        slider.Slider = new SliderPart();
        slider.AddBehaviour(new BidSlider());
        Ui.Button(bar, "BidButton", Ui.Anchored(0, 0.5f, 360, 0, 150, 64, 0, 0.5f), "BID", gm.bidCurrentValue, 28, Ui.ButtonLightColour, Template.lightGreenColor());
        Ui.Button(bar, "PassButton", Ui.Anchored(0, 0.5f, 524, 0, 110, 64, 0, 0.5f), "PASS", gm.passCurrentPlayer, 26);
        bar.Hide();
    }

    static void BuildPowerSuitScreen(Element popup, Resources res)
    {
        // Above the middle, so the hand below stays readable while the user chooses.
        var (screen, card) = Dialog(popup, "PowerSuitSelectorUI", Ui.Anchored(0.5f, 0.5f, 0, 80, 620, 300));
        var selector = screen.AddBehaviour(new PowerSuitSelector());
        Ui.Label(card, "PowerSuitTitle", Ui.Anchored(0.5f, 1, 0, -40, 560, 50), "Choose the power suit", 32);
        var actions = new Action[] { selector.spadeSelect, selector.diamondSelect, selector.clubSelect, selector.heartSelect };
        string[] names = ["SpadeButton", "DiamondButton", "ClubButton", "HeartButton"];
        for (var s = 0; s < 4; s++)
        {
            var red = s is 1 or 3;
            Ui.Button(card, names[s], Ui.Anchored(0.5f, 0, -210 + 140 * s, 110, 120, 150), Template.getSuitSymbol(s), actions[s], 84,
                Ui.ButtonLightColour, red ? Template.redColor() : new Rgba(0.1f, 0.1f, 0.12f));
        }
        screen.Hide();
    }

    static void BuildPartnerScreen(Element popup)
    {
        // Above the middle, so the hand below stays readable while the user names a card: the text field
        // with its preview on the left, the picker of the deck's cards on the right.
        var (screen, card) = Dialog(popup, "PartnerSelectorUI", Ui.Anchored(0.5f, 0.5f, 0, 80, 980, 340));
        var selector = screen.AddBehaviour(new PartnerSelector());
        Ui.Label(card, "PartnerTitle", Ui.Anchored(0.5f, 1, 0, -34, 920, 44), "Call your partner's card", 30);
        const float left = -270;
        var field = Ui.Rect(card, "InputField", Ui.Anchored(0.5f, 1, left, -100, 380, 54));
        field.Field = new TextFieldPart { Placeholder = "e.g. ace of hearts", FontSize = 28, CharacterLimit = 40 };
        field.Field.OnChanged = selector.partnerSelectorTextChange;
        field.Field.OnSubmit = _ => selector.startGame();
        field.Image = new ImagePart { Color = Rgba.White, CornerRadius = 10 };
        var preview = Ui.Panel(card, "PartnerPreview", Ui.Anchored(0.5f, 1, left, -170, 300, 64), Ui.ButtonLightColour, 12);
        var selected = Ui.Label(preview, "SelectedPartner", UiRect.Stretch(), "", 40, Template.blackColor());
        // "You haven't chosen your partner yet!" at its size 25 is wider than the preview: it may wrap.
        selected.Text!.Wrap = true;
        Ui.Label(card, "PSButtonT", Ui.Anchored(0.5f, 1, left, -222, 420, 26), "Whoever holds that card plays on your side.", 18, new Rgba(0.8f, 0.85f, 0.8f));
        Ui.Button(card, "BackButton", Ui.Anchored(0.5f, 0, left - 100, 40, 170, 52), "Back", selector.goBackToPowerSuitSelector, 26);
        Ui.Button(card, "ConfirmPartnerButton", Ui.Anchored(0.5f, 0, left + 100, 40, 170, 52), "Play", selector.startGame, 26, Template.lightGreenColor());

        // The picker: one row a suit, one column a value; a click writes the card's name into the field.
        const float cellW = PartnerSelector.CellWidth, cellH = PartnerSelector.CellHeight, gap = PartnerSelector.CellGap, pickerX = 215;
        Ui.Label(card, "PartnerPickerTitle", Ui.Anchored(0.5f, 1, pickerX, -80, 520, 24), "or pick it (arrows and Enter):", 18, new Rgba(0.8f, 0.85f, 0.8f));
        var picker = Ui.Rect(card, "PartnerCardPicker", Ui.Anchored(0.5f, 1, pickerX, -96, PartnerSelector.PickerValues.Length * (cellW + gap) - gap, 4 * (cellH + gap) - gap, 0.5f, 1));
        for (var s = 0; s < 4; s++)
            for (var c = 0; c < PartnerSelector.PickerValues.Length; c++)
            {
                var v = PartnerSelector.PickerValues[c];
                var (cs, cv) = (s, v);
                var ink = s is 1 or 3 ? Template.redColor() : new Rgba(0.1f, 0.1f, 0.12f);
                var cell = Ui.Button(picker, PartnerSelector.pickerCellName(s, v), Ui.Anchored(0, 1, c * (cellW + gap), -s * (cellH + gap), cellW, cellH, 0, 1),
                    Template.getValue(v) + "\n" + Template.getSuitSymbol(s), () => selector.pickCard(cs, cv), 19, PartnerSelector.PickerPlain, ink);
                cell.Image!.CornerRadius = 6;
            }
        screen.Hide();
    }

    /// <summary>Online play: "Reconnecting…" under the top line while requests fail, and the notice that the host has gone.</summary>
    static void BuildConnectionNotices(Element main, Element popup, UIManager ui)
    {
        // Just under the message line, in the middle of the table, where no seat or card sits.
        var line = Ui.Label(main, "ReconnectingText", Ui.Anchored(0.5f, 0.5f, 0, (LowerBarHeight - TopBarHeight) / 2 - 72, 420, 34), GameManager.ReconnectingMessage, 24, Template.redColor());
        line.Hide();
        // A person's turn that has waited a while: how long until the computer plays it.
        Ui.Label(main, GameManager.TurnCountdownName, Ui.Anchored(0.5f, 0.5f, 0, (LowerBarHeight - TopBarHeight) / 2 - 72, 520, 30), "", 22, Template.whiteColor()).Hide();
        var (notice, card) = Dialog(popup, "HostGonePanel", Ui.Anchored(0.5f, 0.5f, 0, 0, 620, 240));
        Ui.Label(card, "HostGoneText", Ui.Anchored(0.5f, 1, 0, -70, 560, 90), GameManager.HostGoneMessage, 26);
        Ui.Button(card, "LeaveTableButton", Ui.Anchored(0.5f, 0, -120, 50, 200, 60), "Leave table", ui.quitGameUI, 26, Template.lightGreenColor());
        Ui.Button(card, "WaitForHostButton", Ui.Anchored(0.5f, 0, 120, 50, 200, 60), "Wait", () => ui.Engine.Find("HostGonePanel")?.Hide(), 26);
        notice.Hide();
    }

    static void BuildScoreSheet(Element popup, UIManager ui)
    {
        var (sheet, card) = Dialog(popup, "ScoreUI", Ui.Anchored(0.5f, 0.5f, 0, 0, 640, 640));
        Ui.Label(card, "ScoreTitle", Ui.Anchored(0.5f, 1, 0, -36, 560, 46), "Scores at this table", 32);
        // The last game's result, kept readable after its panel has gone.
        var last = Ui.Label(card, "LastResultText", Ui.Anchored(0.5f, 1, 0, -86, 580, 48), "", 19, new Rgba(0.85f, 0.9f, 0.85f));
        last.Text!.Wrap = true;
        var names = Ui.Rect(card, "NamePanel", Ui.Anchored(0, 1, 40, -118, 340, 400, 0, 1));
        names.Layout = new LayoutGroup { Spacing = 1, PaddingTop = 0 };
        var scores = Ui.Rect(card, "ScorePanel", Ui.Anchored(1, 1, -40, -118, 200, 400, 1, 1));
        scores.Layout = new LayoutGroup { Spacing = 1, PaddingTop = 0 };
        // What the bar under each seat's picture means.
        Ui.Label(card, "SeatBarLegend", Ui.Anchored(0.5f, 0, 0, 98, 580, 24), SeatBarLegend, 16, new Rgba(0.8f, 0.85f, 0.8f));
        Ui.Button(card, "CloseScoreButton", Ui.Anchored(0.5f, 0, 0, 44, 180, 54), "Close", ui.closeScoresUI, 26);
        sheet.Hide();
    }

    /// <summary>The end of a game: bid, the bidder's side with its pictures, both sides' points, who won and the score changes.</summary>
    static void BuildResultPanel(Element popup)
    {
        var (panel, card) = Dialog(popup, "ResultPanel", Ui.Anchored(0.5f, 0.5f, 0, 50, 660, 400));
        // The table stays in view round the panel: nothing is dimmed and Score and Quit still answer.
        panel.Image = null;
        Ui.Label(card, "ResultTitle", Ui.Anchored(0.5f, 1, 0, -38, 600, 48), "", 34);
        Ui.Label(card, "ResultBid", Ui.Anchored(0.5f, 1, 0, -82, 600, 32), "", 21, new Rgba(0.85f, 0.9f, 0.85f));
        var side = Ui.Rect(card, "ResultSide", Ui.Anchored(0.5f, 1, 0, -160, 600, 110));
        for (var i = 0; i < ResultPictures; i++)
        {
            var slot = Ui.Rect(side, "ResultSeat" + i, Ui.Anchored(0.5f, 0.5f, 0, 0, 86, 110));
            Ui.Image(slot, "ResultSeatImage" + i, Ui.Anchored(0.5f, 1, 0, -34, 64, 64), null);
            Ui.Label(slot, "ResultSeatName" + i, Ui.Anchored(0.5f, 0, 0, 14, 90, 26), "", 16).Text!.MaxLines = 1;
            slot.Hide();
        }
        Ui.Label(card, "ResultPoints", Ui.Anchored(0.5f, 1, 0, -240, 600, 32), "", 22);
        var changes = Ui.Label(card, "ResultChanges", Ui.Anchored(0.5f, 1, 0, -300, 600, 64), "", 20, new Rgba(1f, 0.86f, 0.35f));
        changes.Text!.Wrap = true;
        Ui.Label(card, "ResultNext", Ui.Anchored(0.5f, 0, 0, 24, 600, 26), "The next deal follows in a moment.", 17, new Rgba(0.7f, 0.75f, 0.7f));
        panel.Hide();
    }

    /// <summary>Pictures of the bidder's side that the result panel has room for.</summary>
    public const int ResultPictures = 6;

    static void BuildQuitQuestion(Element popup, UIManager ui)
    {
        var (question, card) = Dialog(popup, "QuitConfirmUI", Ui.Anchored(0.5f, 0.5f, 0, 40, 560, 230));
        Ui.Label(card, "QuitQuestion", Ui.Anchored(0.5f, 1, 0, -70, 500, 90), "Leave this table? The game in progress is lost.", 26).Text!.Wrap = true;
        Ui.Button(card, "StayButton", Ui.Anchored(0.5f, 0, -110, 44, 180, 58), "Stay", ui.stayAtTable, 26, Template.lightGreenColor());
        Ui.Button(card, "LeaveButton", Ui.Anchored(0.5f, 0, 110, 44, 180, 58), "Leave", ui.quitGameUI, 26, new Rgba(0.62f, 0.18f, 0.16f));
        question.Hide();
    }

    /// <summary>A cell of the score sheet.</summary>
    public static Element ScoreCell(string text, bool header)
    {
        var cell = new Element("ScoreCell") { Rect = new UiRect { SizeDelta = new Vector2(0, 32), Pivot = new Vector2(0.5f, 0.5f) }, LocalScale = Vector3.One };
        // Names in the rows come from people: plain text. Only the header is bold.
        cell.Text = new TextPart { Content = header ? "<b>" + text + "</b>" : text, Size = header ? 24 : 22, Color = Template.whiteColor(), Align = TextAlign.Left, Rich = header, MaxLines = 1 };
        return cell;
    }

    /// <summary>Seat 0 sits in the lower bar: its name goes to the right of its picture.</summary>
    public static void placeInLowerBar(Player seat)
    {
        var name = seat.Element.Child("PlayerNameText");
        if (name?.Text == null) return;
        // One line to the right of the picture, "You" under it.
        name.Size = new Vector2(5f, 0.8f);
        name.LocalPosition = new Vector3(PlayerTemplate.ImageSize / 2 + 2.7f, 0.1f, -0.01f);
        name.Text.Align = TextAlign.Left;
        name.Text.Wrap = false;
        name.Text.MaxLines = 1;
        name.Text.Content = name.Text.Content.Replace('\n', ' ');
        var bar = seat.Element.Child("loadingBar");
        if (bar != null) bar.LocalPosition = new Vector3(0, -PlayerTemplate.ImageSize / 2 - 0.2f, -0.01f);
        // The user's own seat says so, beside the name.
        if (seat.Element.Child("YouLabel") == null)
        {
            var you = new Element("YouLabel") { Size = new Vector2(1.3f, 0.62f), LocalPosition = new Vector3(PlayerTemplate.ImageSize / 2 + 0.85f, -0.62f, -0.02f) };
            you.Image = new ImagePart { Color = Template.lightGreenColor(), CornerRadius = 0.3f };
            you.Add(new Element("YouLabelText") { Size = new Vector2(1.5f, 0.62f), LocalPosition = new Vector3(0, 0, -0.01f), Text = new TextPart { Content = "<b>You</b>", Size = 0.42f, Color = Template.blackColor() } });
            seat.Element.Add(you);
        }
    }
}
