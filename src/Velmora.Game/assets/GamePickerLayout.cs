using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>
/// The game picker "GamePickerUI" of the menu scene: on the left the number of seats with its slider,
/// the start and back buttons; in the middle the seats ("InvitedFriendsView"); on the right the
/// friends that can be invited ("InvitableFriendsList"). Both lists scroll. Rows are made from
/// <see cref="SeatRowTemplate"/>, 42 canvas pixels high, so that twelve seats fit without scrolling
/// on the lowest canvas (about 760 high at 1920×1080) and stay readable at 900×700.
/// </summary>
public static class GamePickerLayout
{
    public const float RowHeight = 42;
    const float RowSpacing = 3;
    static readonly Rgba RowColour = new(1, 1, 1, 0.07f);

    public static void Build(Element container, Resources res)
    {
        var picker = Ui.Rect(container, MenuNames.GamePickerUI, UiRect.Stretch());
        Ui.Label(picker, "PickerTitle", Ui.Anchored(0, 1, 40, -44, 600, 56, 0, 0.5f), "<b>New game</b>", 34, MenuSceneLayout.Ink, TextAlign.Left);

        var side = Ui.Panel(picker, "PickerSidePanel", Column(40, 270));
        Ui.Label(side, "SeatsCountCaption", Ui.Anchored(0.5f, 1, 0, -40, 230, 30), "Number of players", 20, MenuSceneLayout.SoftInk);
        Ui.Label(side, MenuNames.numPlayersText, Ui.Anchored(0.5f, 1, 0, -84, 230, 48), "6 Players", 34, MenuSceneLayout.Ink);
        var slider = Ui.Rect(side, MenuNames.numPlayersSlider, Ui.Anchored(0.5f, 1, 0, -140, 220, 36));
        slider.Slider = new SliderPart { Value = numPlayerSelection.fraction(6) };
        slider.AddBehaviour(new numPlayerSelection());
        Ui.Label(side, "SliderMin", Ui.Anchored(0.5f, 1, -110, -172, 40, 24), "4", 18, MenuSceneLayout.SoftInk);
        Ui.Label(side, "SliderMax", Ui.Anchored(0.5f, 1, 110, -172, 40, 24), "12", 18, MenuSceneLayout.SoftInk);
        Ui.Button(side, MenuNames.ComputersToggle, Ui.Anchored(0.5f, 1, 0, -226, 230, 48), GamePickerUIManager.computerLevelText(AI.Expert.ComputerLevel.Standard),
            () => Picker(picker)?.toggleComputerLevel(), 19).AddBehaviour(new ComputerLevelLabel());
        Ui.Label(side, "PickerHint", Ui.Anchored(0.5f, 1, 0, -306, 230, 90),
            "Tap a friend to give them a seat; tap them again to take it back.", 19, MenuSceneLayout.SoftInk);
        Ui.Label(side, MenuNames.PickerMessageText, Ui.Anchored(0.5f, 1, 0, -392, 230, 70), "", 19, MenuSceneLayout.ErrorInk);
        Ui.Button(side, MenuNames.StartGameButton, Ui.Anchored(0.5f, 0, 0, 104, 230, 66, 0.5f, 0), "Start game", () => Picker(picker)?.startGameButton(), 28, MenuSceneLayout.Green, Template.blackColor());
        Ui.Button(side, MenuNames.ClosePickerButton, Ui.Anchored(0.5f, 0, 0, 30, 230, 56, 0.5f, 0), "Back", () => Picker(picker)?.closeInvitePage(), 24);

        var seats = Ui.Panel(picker, "SeatsPanel", Column(330, 390));
        Ui.Label(seats, "SeatsTitle", Ui.Anchored(0, 1, 24, -32, 340, 40, 0, 0.5f), "<b>Seats</b>", 26, MenuSceneLayout.Ink, TextAlign.Left);
        List(seats, MenuNames.InvitedFriendsScroll, MenuNames.InvitedFriendsView);

        var friends = Ui.Panel(picker, "InvitablePanel", new UiRect
        {
            AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0, 0.5f),
            AnchoredPosition = new Vector2(740, -30), SizeDelta = new Vector2(-780, -140),
        });
        Ui.Label(friends, "InvitableTitle", Ui.Anchored(0, 1, 24, -32, 340, 40, 0, 0.5f), "<b>Friends</b>", 26, MenuSceneLayout.Ink, TextAlign.Left);
        Ui.Label(friends, MenuNames.NoInvitableFriendsText, Ui.Anchored(0.5f, 0.5f, 0, 0, 300, 120),
            GamePickerUIManager.NoFriendsToInvite, 20, MenuSceneLayout.SoftInk);
        List(friends, MenuNames.InvitableFriendsScroll, MenuNames.InvitableFriendsList);

        // The host's Start while invitees have not answered asks first.
        var ask = Ui.Panel(picker, MenuNames.StartWithoutPanel, Ui.Anchored(0.5f, 0.5f, 0, 0, 560, 240), new Rgba(0.08f, 0.16f, 0.12f, 0.97f), 20);
        Ui.Label(ask, MenuNames.StartWithoutText, Ui.Anchored(0.5f, 1, 0, -70, 500, 100), "", 24, MenuSceneLayout.Ink);
        Ui.Button(ask, MenuNames.StartWithoutButton, Ui.Anchored(0.5f, 0, -130, 30, 240, 60, 0.5f, 0), "Start without them",
            () => Picker(picker)?.startWithoutUnanswered(), 22, MenuSceneLayout.Green, Template.blackColor());
        Ui.Button(ask, MenuNames.KeepWaitingButton, Ui.Anchored(0.5f, 0, 130, 30, 240, 60, 0.5f, 0), "Keep waiting",
            () => Picker(picker)?.keepWaiting(), 22);
        ask.Hide();

        // Both the lobby controller and the navigation that switches to the game sit on the picker.
        picker.AddBehaviour(new GamePickerUIManager());
        picker.AddBehaviour(new UIManager());
        picker.Hide();
    }

    static GamePickerUIManager? Picker(Element picker) => picker.Get<GamePickerUIManager>();

    /// <summary>A column of full height below the title, <paramref name="width"/> wide from <paramref name="left"/>.</summary>
    static UiRect Column(float left, float width) => new()
    {
        AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f),
        AnchoredPosition = new Vector2(left, -30), SizeDelta = new Vector2(width, -140),
    };

    /// <summary>A scroll area under a panel's title whose content holds the rows.</summary>
    static void List(Element panel, string scrollName, string contentName)
    {
        var scroll = Ui.Rect(panel, scrollName, UiRect.Stretch(12, 12, 12, 60));
        scroll.Clip = true;
        var content = Ui.Rect(scroll, contentName, new UiRect
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
            AnchoredPosition = Vector2.Zero, SizeDelta = Vector2.Zero,
        });
        content.Layout = new LayoutGroup { Spacing = RowSpacing, PaddingTop = 0, PaddingSide = 2, FitHeight = true };
    }

    /// <summary>The seat row template: a soft band that takes the tap, the picture "Image"/"FriendImage",
    /// the name "FriendName" and the marks "Accepted" and "Rejected" (which never take input).</summary>
    public static Element SeatRowTemplate(Resources res)
    {
        var row = new Element(MenuNames.SeatRow) { Rect = new UiRect { SizeDelta = new Vector2(0, RowHeight), Pivot = new Vector2(0.5f, 1) } };
        row.Image = new ImagePart { Color = RowColour, CornerRadius = 10 };
        row.Button = new ButtonPart();
        var frame = Ui.Panel(row, "Image", Ui.Anchored(0, 0.5f, 6, 0, 36, 36, 0, 0.5f), new Rgba(1, 1, 1, 0.1f), 8);
        frame.Input = false;
        Ui.Image(frame, "FriendImage", UiRect.Stretch(), res.Load(GeneratedArt.ProfileImage)).Input = false;
        var name = Ui.Label(row, "FriendName", new UiRect
        {
            AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0, 0.5f),
            AnchoredPosition = new Vector2(52, 0), SizeDelta = new Vector2(-96, 0),
        }, "", 22, MenuSceneLayout.Ink, TextAlign.Left);
        name.Text!.Wrap = false;
        name.Text.MaxLines = 1;
        foreach (var (mark, picture) in new[] { ("Accepted", "accepted"), ("Rejected", "rejected") })
        {
            var m = Ui.Image(row, mark, Ui.Anchored(1, 0.5f, -10, 0, 26, 26, 1, 0.5f), res.Load(GeneratedArt.UiFolder + picture));
            m.Opacity = 0;
            m.Input = false;
        }
        return row;
    }
}
