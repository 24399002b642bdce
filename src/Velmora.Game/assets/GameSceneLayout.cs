using System.Numerics;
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
        ["bidAudio", "passAudio", "playCardAudio", "gaspAudio", "partnerAudio", "collectCardsAudio", "failAudio", "bigWinAudio"];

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
        Ui.Label(main, "TotalPointsText", Ui.Anchored(1, 1, -96, -TopBarHeight / 2, 420, 44, 1, 0.5f), "", 24, align: TextAlign.Right);

        var lowerBar = Ui.Panel(main, "LowerBarBackground", new UiRect
        {
            AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0),
            AnchoredPosition = Vector2.Zero, SizeDelta = new Vector2(0, LowerBarHeight),
        }, new Rgba(0.05f, 0.09f, 0.08f, 0.82f), 0);
        Ui.Rect(lowerBar, "UserProfile", Ui.Anchored(0, 0, 96, 33, 10, 10));
        var p0Partner = Ui.Image(lowerBar, "p0PartnerCoin", Ui.Anchored(0, 0, 170, 100, 36, 36), res.Load("Images/UI/partnercoin"));
        p0Partner.Hide();
        var p0Dealer = Ui.Image(lowerBar, "p0DealerCoin", Ui.Anchored(0, 0, 22, 100, 36, 36), res.Load("Images/UI/dealercoin"));
        p0Dealer.Hide();

        var ui = Ui.Rect(main, "GameUI", UiRect.Stretch());
        var uiManager = ui.AddBehaviour(new UIManager());
        Ui.Button(main, "QuitButton", Ui.Anchored(0, 1, 16, -12, 64, 40, 0, 1), "Quit", uiManager.quitGameUI, 20);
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
        BuildConnectionNotices(main, popup, uiManager);
    }

    static void BuildBiddingBar(Element popup, GameManager gm)
    {
        var bar = Ui.Panel(popup, "BiddingLowerBarGroup", Ui.Anchored(0.5f, 0, 90, 14, 720, 100, 0.5f, 0), new Rgba(0.07f, 0.1f, 0.13f, 0.96f));
        var slider = Ui.Rect(bar, "Slider", Ui.Anchored(0, 0.5f, 30, 0, 360, 36, 0, 0.5f));
        slider.Slider = new SliderPart();
        slider.AddBehaviour(new BidSlider());
        Ui.Button(bar, "BidButton", Ui.Anchored(0, 0.5f, 420, 0, 150, 64, 0, 0.5f), "BID", gm.bidCurrentValue, 28, Ui.ButtonLightColour, Template.lightGreenColor());
        Ui.Button(bar, "PassButton", Ui.Anchored(0, 0.5f, 584, 0, 110, 64, 0, 0.5f), "PASS", gm.passCurrentPlayer, 26);
        bar.Hide();
    }

    static void BuildPowerSuitScreen(Element popup, Resources res)
    {
        var screen = Ui.Panel(popup, "PowerSuitSelectorUI", Ui.Anchored(0.5f, 0.5f, 0, 20, 620, 330));
        var selector = screen.AddBehaviour(new PowerSuitSelector());
        Ui.Label(screen, "PowerSuitTitle", Ui.Anchored(0.5f, 1, 0, -46, 560, 50), "Choose the power suit", 32);
        var actions = new Action[] { selector.spadeSelect, selector.diamondSelect, selector.clubSelect, selector.heartSelect };
        string[] names = ["SpadeButton", "DiamondButton", "ClubButton", "HeartButton"];
        for (var s = 0; s < 4; s++)
        {
            var red = s is 1 or 3;
            Ui.Button(screen, names[s], Ui.Anchored(0.5f, 0, -210 + 140 * s, 120, 120, 150), Template.getSuitSymbol(s), actions[s], 84,
                Ui.ButtonLightColour, red ? Template.redColor() : new Rgba(0.1f, 0.1f, 0.12f));
        }
        screen.Hide();
    }

    static void BuildPartnerScreen(Element popup)
    {
        var screen = Ui.Panel(popup, "PartnerSelectorUI", Ui.Anchored(0.5f, 0.5f, 0, 20, 640, 400));
        var selector = screen.AddBehaviour(new PartnerSelector());
        Ui.Label(screen, "PartnerTitle", Ui.Anchored(0.5f, 1, 0, -44, 580, 50), "Call your partner's card", 32);
        var field = Ui.Rect(screen, "InputField", Ui.Anchored(0.5f, 1, 0, -120, 480, 56));
        field.Field = new TextFieldPart { Placeholder = "e.g. ace of hearts", FontSize = 28, CharacterLimit = 40 };
        field.Field.OnChanged = selector.partnerSelectorTextChange;
        field.Field.OnSubmit = _ => selector.startGame();
        field.Image = new ImagePart { Color = Rgba.White, CornerRadius = 10 };
        var preview = Ui.Panel(screen, "PartnerPreview", Ui.Anchored(0.5f, 1, 0, -215, 260, 96), Ui.ButtonLightColour, 12);
        Ui.Label(preview, "SelectedPartner", UiRect.Stretch(), "", 40, Template.blackColor());
        Ui.Label(screen, "PSButtonT", Ui.Anchored(0.5f, 1, 0, -282, 580, 30), "Whoever holds that card plays on your side.", 20, new Rgba(0.8f, 0.85f, 0.8f));
        Ui.Button(screen, "BackButton", Ui.Anchored(0.5f, 0, -120, 50, 190, 60), "Back", selector.goBackToPowerSuitSelector, 26);
        Ui.Button(screen, "ConfirmPartnerButton", Ui.Anchored(0.5f, 0, 120, 50, 190, 60), "Play", selector.startGame, 26, Template.lightGreenColor());
        screen.Hide();
    }

    /// <summary>Online play: "Reconnecting…" under the top line while requests fail, and the notice that the host has gone.</summary>
    static void BuildConnectionNotices(Element main, Element popup, UIManager ui)
    {
        // Just under the message line, in the middle of the table, where no seat or card sits.
        var line = Ui.Label(main, "ReconnectingText", Ui.Anchored(0.5f, 0.5f, 0, (LowerBarHeight - TopBarHeight) / 2 - 38, 420, 34), GameManager.ReconnectingMessage, 24, Template.redColor());
        line.Hide();
        var notice = Ui.Panel(popup, "HostGonePanel", Ui.Anchored(0.5f, 0.5f, 0, 0, 620, 240));
        Ui.Label(notice, "HostGoneText", Ui.Anchored(0.5f, 1, 0, -70, 560, 90), GameManager.HostGoneMessage, 26);
        Ui.Button(notice, "LeaveTableButton", Ui.Anchored(0.5f, 0, -120, 50, 200, 60), "Leave table", ui.quitGameUI, 26, Template.lightGreenColor());
        Ui.Button(notice, "HostGoneStayButton", Ui.Anchored(0.5f, 0, 120, 50, 200, 60), "Wait", () => ui.Engine.Find("HostGonePanel")?.Hide(), 26);
        notice.Hide();
    }

    static void BuildScoreSheet(Element popup, UIManager ui)
    {
        var sheet = Ui.Panel(popup, "ScoreUI", Ui.Anchored(0.5f, 0.5f, 0, 0, 620, 600));
        Ui.Label(sheet, "ScoreTitle", Ui.Anchored(0.5f, 1, 0, -40, 560, 50), "Scores at this table", 32);
        var names = Ui.Rect(sheet, "NamePanel", Ui.Anchored(0, 1, 40, -80, 320, 420, 0, 1));
        names.Layout = new LayoutGroup { Spacing = 2, PaddingTop = 0 };
        var scores = Ui.Rect(sheet, "ScorePanel", Ui.Anchored(1, 1, -40, -80, 220, 420, 1, 1));
        scores.Layout = new LayoutGroup { Spacing = 2, PaddingTop = 0 };
        Ui.Button(sheet, "CloseScoreButton", Ui.Anchored(0.5f, 0, 0, 48, 180, 56), "Close", ui.closeScoresUI, 26);
        sheet.Hide();
    }

    /// <summary>A cell of the score sheet.</summary>
    public static Element ScoreCell(string text, bool header)
    {
        var cell = new Element("ScoreCell") { Rect = new UiRect { SizeDelta = new Vector2(0, 32), Pivot = new Vector2(0.5f, 0.5f) }, LocalScale = Vector3.One };
        cell.Text = new TextPart { Content = header ? "<b>" + text + "</b>" : text, Size = header ? 24 : 22, Color = Template.whiteColor(), Align = TextAlign.Left };
        return cell;
    }

    /// <summary>Seat 0 sits in the lower bar: its name goes to the right of its picture.</summary>
    public static void placeInLowerBar(Player seat)
    {
        var name = seat.Element.Child("PlayerNameText");
        if (name?.Text == null) return;
        name.LocalPosition = new Vector3(PlayerTemplate.ImageSize / 2 + 2.4f, 0, -0.01f);
        name.Text.Align = TextAlign.Left;
        var bar = seat.Element.Child("loadingBar");
        if (bar != null) bar.LocalPosition = new Vector3(0, -PlayerTemplate.ImageSize / 2 - 0.2f, -0.01f);
    }
}
