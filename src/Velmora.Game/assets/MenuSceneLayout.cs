/*
 * Builds the menu's element tree in code. Build creates two roots, the menu container and the
 * loading overlay, and has one builder method add each screen under the container, with most
 * panels hidden until a controller shows them. Controllers are attached last, because they sit on
 * elements the builders have just created. Button handlers hold no controller: they look one up by
 * element name when clicked, so the names in MenuNames tie layout and behaviour together.
 * FriendRow and FileChooserRow differ from the builders in that they return detached rows for a
 * caller to fill and add to a list.
 */
using System.Numerics;
using Velmora.Game.Account;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>
/// "MenuScene": every menu screen, loaded once for the whole run. The shell ("MenuContainer" with the
/// felt, the connection indicator "NoWifi" and the loading overlay "LoadingCanvas"), the start screen
/// "LoginCanvas", the forms "LogInPanel" and "SignUpPanel" with the picture picker, the home screen
/// "LoggedInCanvas" and the settings page "SettingsPanel". Panels are shown and hidden by name; the
/// account controllers sit on "UserInfoPanel" and "LoginPanel".
/// </summary>
public static partial class MenuSceneLayout
{
    public const string SceneName = "MenuScene";

    /// <summary>Height of a friend row in canvas pixels.</summary>
    public const float FriendRowHeight = 76;

    public static readonly Rgba Ink = new(0.93f, 0.95f, 0.92f);
    public static readonly Rgba SoftInk = new(0.74f, 0.8f, 0.78f);
    public static readonly Rgba ErrorInk = Rgba.FromBytes(255, 128, 120);
    public static readonly Rgba Gold = Rgba.FromBytes(244, 201, 93);
    /// <summary>
    /// Taken from Template, so a change there recolours the main action buttons here as well.
    /// </summary>
    public static readonly Rgba Green = Template.lightGreenColor();
    public static readonly Rgba DangerColour = Rgba.FromBytes(176, 52, 60);
    /// <summary>
    /// Partly transparent, so the screen behind an overlay stays visible but dimmed. It is shared
    /// by the loading overlay, the picture picker and the file chooser.
    /// </summary>
    static readonly Rgba Shade = new(0.01f, 0.03f, 0.03f, 0.62f);
    static readonly Rgba RowColour = new(1, 1, 1, 0.07f);

    /// <summary>
    /// Must run once per scene, since it creates both roots and every lookup by name expects a
    /// single match. The builders take the container as parent, so it has to exist before they run.
    /// </summary>
    public static void Build(Scene scene)
    {
        var res = scene.Engine.Services.Resources;
        var container = scene.CreateRoot(MenuNames.MenuContainer);
        container.Canvas = new CanvasPart { Depth = 100 };
        var felt = Ui.Rect(container, "MenuFelt", UiRect.Stretch());
        felt.Image = new ImagePart { Picture = res.Load("Images/UI/felt"), Color = Rgba.White };
        Ui.Panel(container, "MenuVignette", UiRect.Stretch(), new Rgba(0, 0.02f, 0.01f, 0.28f), 0);

        var login = BuildStartScreen(container, res);
        BuildLogInPanel(container);
        BuildSignUpPanel(container, res);
        BuildHome(container, res);
        BuildSettings(container);
        BuildSocial(container, res);
        GamePickerLayout.Build(container, res);
        // Added after the sign-up panel that opens it. Later siblings lie in front of earlier
        // ones, so moving this call up could put the picker behind the form.
        BuildPicturePicker(container);

        var noWifi = Ui.Image(container, MenuNames.NoWifi, Ui.Anchored(1, 1, -220, -23, 44, 44, 1, 1), res.Load("Images/UI/nowifi"));
        // Made invisible through opacity rather than Hide, so the element stays active in the tree
        // and a controller only has to change its opacity. With input off, the icon does not take
        // clicks meant for what lies beneath it.
        noWifi.Opacity = 0;
        noWifi.Input = false;

        // A root of its own, so the overlay can be shown or hidden without regard to the state of
        // the menu container and its panels.
        var loading = scene.CreateRoot(MenuNames.LoadingCanvas);
        loading.Canvas = new CanvasPart { Depth = -2000 };
        Ui.Panel(loading, "LoadingShade", UiRect.Stretch(), Shade, 0);
        var card = Ui.Panel(loading, "LoadingCard", Ui.Anchored(0.5f, 0.5f, 0, 0, 480, 110));
        Ui.Label(card, MenuNames.LoadingText, UiRect.Stretch(16, 0, 16, 0), MenuManager.PleaseWait, 28, Ink);
        loading.Hide();

        // The controllers: the one on "LoginPanel" answers the forms, the one on "UserInfoPanel" runs the polls.
        login.Child(MenuNames.LoginPanel)!.AddBehaviour(new MenuManager());
        // A second, separate MenuManager: instance fields set on this one are not seen by the one
        // on the login panel. The home screen is already hidden here, so the lookup depends on
        // Find reaching elements under a hidden parent. The null-forgiving operator means a
        // renamed or missing panel fails at once during Build.
        scene.Find(MenuNames.UserInfoPanel)!.AddBehaviour(new MenuManager());
        // The start screen's offline and watch buttons ask the container for this behaviour on
        // click, so attaching it after they are built is early enough.
        container.AddBehaviour(new MenuNavigation());
    }

    // ---- start screen -------------------------------------------------------------------------

    static Element BuildStartScreen(Element container, Resources res)
    {
        // Returned to Build, which needs the canvas to reach the login panel inside it and attach
        // the controller.
        var canvas = Ui.Rect(container, MenuNames.LoginCanvas, UiRect.Stretch());
        // A one by one pixel element in the corner that draws nothing; it exists to carry the
        // controller that Form looks up. Removing it would leave the form buttons without an
        // effect.
        Ui.Rect(canvas, MenuNames.LoginPanel, Ui.Anchored(0, 0, 0, 0, 1, 1));
        var suits = Ui.Rect(canvas, "TitleSuits", Ui.Anchored(0.5f, 1, 0, -120, 320, 64));
        string[] icons = ["suit_spades", "suit_hearts", "suit_clubs", "suit_diamonds"];
        // Spaces the icons 70 apart around the centre: i = 0 to 3 gives x = -105, -35, 35 and 105.
        // At 58 wide, that leaves 12 between neighbours. The loop count must match the length of
        // the icons array.
        for (var i = 0; i < 4; i++)
            Ui.Image(suits, "TitleSuit" + i, Ui.Anchored(0.5f, 0.5f, -105 + 70 * i, 0, 58, 58), res.Load("Images/UI/" + icons[i]));
        Ui.Label(canvas, "TitleText", Ui.Anchored(0.5f, 1, 0, -210, 900, 82), "<b>Ultimate Velmora</b>", 72, Ink);
        Ui.Label(canvas, "TaglineText", Ui.Anchored(0.5f, 1, 0, -272, 900, 40), "Bid high, call your partner's card, take the tricks.", 26, SoftInk);

        var panel = Ui.Panel(canvas, "StartPanel", Ui.Anchored(0.5f, 0.5f, 0, -130, 500, 380));
        // The lambda resolves the controller at click time, because no MenuManager is attached yet
        // while this button is being built.
        Ui.Button(panel, MenuNames.SignInButton, Ui.Anchored(0.5f, 1, 0, -70, 400, 66), "Sign in", () => Form(container)?.loginBtnClick(), 28, Green, Template.blackColor());
        Ui.Button(panel, MenuNames.SignUpButton, Ui.Anchored(0.5f, 1, 0, -154, 400, 66), "Create an account", () => Form(container)?.signUpBtnClick(), 28);
        Ui.Label(panel, "StartOr", Ui.Anchored(0.5f, 1, 0, -212, 400, 30), "or", 20, SoftInk);
        Ui.Label(canvas, MenuNames.StartErrorText, Ui.Anchored(0.5f, 0.5f, 0, -350, 700, 50), "", 22, ErrorInk);
        // Sits at the same position as the start error text. Both begin empty, and whoever fills
        // one should clear the other, or the two lines are drawn over each other.
        Ui.Label(canvas, MenuNames.ConnectingText, Ui.Anchored(0.5f, 0.5f, 0, -350, 700, 40), "", 22, SoftInk);
        // Shares a row with the Watch button. This one spans -200 to 76 and Watch spans 84 to 200,
        // which together match the 400 width of the buttons above with a gap of 8. Change both
        // when resizing either.
        Ui.Button(panel, MenuNames.OfflineButton, Ui.Anchored(0.5f, 1, -62, -268, 276, 66), "Play offline", () => container.Get<MenuNavigation>()?.playOffline(), 28, Ui.ButtonLightColour, Template.blackColor());
        // The caption starts at the Standard level, and the attached ComputerLevelLabel belongs to
        // this button. The level itself is changed by the manager on the game picker, so a click
        // does nothing if that element or its manager cannot be found.
        Ui.Button(panel, MenuNames.StartComputersToggle, Ui.Anchored(0.5f, 1, 0, -338, 400, 44), GamePickerUIManager.computerLevelText(AI.Expert.ComputerLevel.Standard),
            () => container.Scene?.Find(MenuNames.GamePickerUI)?.Get<GamePickerUIManager>()?.toggleComputerLevel(), 19).AddBehaviour(new ComputerLevelLabel());
        Ui.Button(panel, MenuNames.WatchButton, Ui.Anchored(0.5f, 1, 142, -268, 116, 66), "Watch", () => container.Get<MenuNavigation>()?.watchGame(), 24);
        return canvas;
    }

    /// <summary>
    /// Finds the controller on the login panel, not the one on the user info panel, and does so
    /// afresh on each call. It gives null when the container has no scene or the panel or behaviour
    /// is missing; callers use ?. so the click is then ignored.
    /// </summary>
    static MenuManager? Form(Element container) => container.Scene?.Find(MenuNames.LoginPanel)?.Get<MenuManager>();

    // ---- forms --------------------------------------------------------------------------------

    static void BuildLogInPanel(Element container)
    {
        var panel = Ui.Panel(container, MenuNames.LogInPanel, Ui.Anchored(0.5f, 0.5f, 0, 0, 580, 480));
        Ui.Label(panel, "LogInTitle", Ui.Anchored(0.5f, 1, 0, -52, 500, 56), "<b>Sign in</b>", 38, Ink);
        // The e-mail is mirrored into a second element that the controller reads by name. The
        // password field below passes null instead, so its text is not copied into a label.
        FieldWithLabel(panel, "EmailLabel", "E-mail", MenuNames.EmailField, MenuNames.LoginEmailText, -130, "you@example.com", false, 254);
        FieldWithLabel(panel, "PasswordLabel", "Password", MenuNames.PasswordInputField, null, -230, "Your password", true, 128);
        Ui.Label(panel, MenuNames.LoginErrorText, Ui.Anchored(0.5f, 1, 0, -300, 500, 56), "", 20, ErrorInk);
        Ui.Button(panel, MenuNames.LoginButton, Ui.Anchored(0.5f, 0, 115, 48, 230, 64), "Sign in", () => Form(container)?.loginResponseRequest(), 28, Green, Template.blackColor());
        Ui.Button(panel, "LogInBackButton", Ui.Anchored(0.5f, 0, -145, 48, 170, 64), "Back", () => Form(container)?.backToMainBtn(), 26);
        // Has to come after the FieldWithLabel calls, since Submit only reaches fields that
        // already exist in the panel.
        Submit(panel, () => Form(container)?.loginResponseRequest());
        panel.Hide();
    }

    static void BuildSignUpPanel(Element container, Resources res)
    {
        var panel = Ui.Panel(container, MenuNames.SignUpPanel, Ui.Anchored(0.5f, 0.5f, 0, 0, 860, 580));
        Ui.Label(panel, "SignUpTitle", Ui.Anchored(0.5f, 1, 0, -52, 700, 56), "<b>Create an account</b>", 38, Ink);
        var frame = Ui.Panel(panel, "ppFrame", Ui.Anchored(0, 1, 60, -110, 232, 232, 0, 1), new Rgba(1, 1, 1, 0.1f), 20);
        // Shows the default profile image until another picture is put into this element.
        Ui.Image(frame, MenuNames.ppViewer, UiRect.Stretch(8, 8, 8, 8), res.Load(GeneratedArt.ProfileImage));
        Ui.Button(panel, MenuNames.PictureButton, Ui.Anchored(0, 1, 60, -362, 232, 56, 0, 1), "Choose picture", () => Form(container)?.loadPictureSelector(), 24);
        Ui.Label(panel, "PictureHint", Ui.Anchored(0, 1, 60, -424, 232, 50, 0, 1), "JPEG or PNG, up to 20 MB", 18, SoftInk);

        // Left edge of the right-hand column. The picture column covers 60 to 292, and the fields,
        // 460 wide, run from 340 to 800, leaving the same margin of 60 in the 860 wide panel. The
        // Create account button also ends at 800 (340 + 200 + 260).
        const float x = 340;
        FieldWithLabel(panel, "RegisterEmailLabel", "E-mail", MenuNames.EmailInputField, MenuNames.RegisterEmailText, -130, "you@example.com", false, 254, x);
        FieldWithLabel(panel, "RegisterNameLabel", "Name", MenuNames.NameInputField, MenuNames.RegisterNameText, -226, "First and last name", false, 80, x);
        FieldWithLabel(panel, "RegisterPasswordLabel", "Password", MenuNames.RegisterPasswordInputField, null, -322, "At least 8 characters", true, 128, x);
        Ui.Label(panel, MenuNames.ErrorText, Ui.Anchored(0, 1, x, -400, 460, 56, 0, 0.5f), "", 20, ErrorInk);
        Ui.Button(panel, MenuNames.RegisterButton, Ui.Anchored(0, 0, x + 200, 56, 260, 64, 0, 0), "Create account", () => Form(container)?.registerResponseRequest(), 26, Green, Template.blackColor());
        Ui.Button(panel, "SignUpBackButton", Ui.Anchored(0, 0, x, 56, 170, 64, 0, 0), "Back", () => Form(container)?.backToMainBtn(), 26);
        Submit(panel, () => Form(container)?.registerResponseRequest());
        panel.Hide();
    }

    static void BuildPicturePicker(Element container)
    {
        var picker = Ui.Rect(container, MenuNames.PicturePicker, UiRect.Stretch());
        Ui.Panel(picker, "PickerShade", UiRect.Stretch(), Shade, 0);
        // Uses a copy of the panel colour with full alpha, so the form behind the picker does not
        // show through the card.
        var panel = Ui.Panel(picker, "PickerPanel", Ui.Anchored(0.5f, 0.5f, 0, 0, 720, 400), Ui.PanelColour with { a = 1 });
        Ui.Label(panel, "PickerTitle", Ui.Anchored(0.5f, 1, 0, -50, 640, 50), "<b>Choose your picture</b>", 34, Ink);
        Ui.Label(panel, "PickerHint", Ui.Anchored(0.5f, 1, 0, -112, 640, 60),
            "Drop a JPEG or PNG onto the window, or type or paste its path.", 22, SoftInk);
        var field = Ui.Field(panel, MenuNames.PicturePathField, Ui.Anchored(0.5f, 1, 0, -186, 640, 56), "/home/you/Pictures/me.png", false, 1024, 22);
        // Enter in the path field does the same as the Use picture button. The handler ignores the
        // submitted text it receives.
        field.Field!.OnSubmit = _ => Form(container)?.pictureOkClick();
        Ui.Label(panel, MenuNames.PictureErrorText, Ui.Anchored(0.5f, 1, 0, -246, 640, 44), "", 20, ErrorInk);
        Ui.Button(panel, MenuNames.PictureOkButton, Ui.Anchored(1, 0, -40, 40, 230, 62, 1, 0), "Use picture", () => Form(container)?.pictureOkClick(), 26, Green, Template.blackColor());
        Ui.Button(panel, MenuNames.PictureBrowseButton, Ui.Anchored(0.5f, 0, -10, 40, 180, 62, 0.5f, 0), "Browse\u2026", () => Form(container)?.browseForPicture(), 24);
        Ui.Button(panel, MenuNames.PictureCancelButton, Ui.Anchored(0, 0, 40, 40, 170, 62, 0, 0), "Cancel", () => Form(container)?.closePicturePicker(), 24);
        picker.Hide();

        // In front of the picker: the window's own chooser of a folder's pictures.
        var chooser = Ui.Rect(container, MenuNames.FileChooserUI, UiRect.Stretch());
        Ui.Panel(chooser, "FileChooserShade", UiRect.Stretch(), Shade, 0);
        var card = Ui.Panel(chooser, "FileChooserPanel", Ui.Anchored(0.5f, 0.5f, 0, 0, 760, 600), Ui.PanelColour with { a = 1 });
        // Attached before the Cancel button is made, because that button binds directly to this
        // instance's close method instead of looking the behaviour up on click.
        var behaviour = chooser.AddBehaviour(new Account.PictureFolderChooser());
        Ui.Label(card, "FileChooserTitle", Ui.Anchored(0.5f, 1, 0, -44, 680, 48), "<b>Choose a picture</b>", 32, Ink);
        // The folder path is held to one line, so a long one cannot run down into the list.
        Ui.Label(card, MenuNames.FileChooserFolder, Ui.Anchored(0.5f, 1, 0, -90, 680, 30), "", 18, SoftInk, TextAlign.Left).Text!.MaxLines = 1;
        Ui.Label(card, MenuNames.FileChooserNote, Ui.Anchored(0.5f, 0.5f, 0, 0, 600, 40), "", 20, SoftInk);
        // The list starts 112 below the card's top and is 372 high, so it ends at 484. The Cancel
        // button's top edge is at 504 (600 - 36 - 60), which leaves 20 between them.
        ScrollList(card, "FileChooserScroll", MenuNames.FileChooserList, Ui.Anchored(0.5f, 1, 0, -112, 680, 372, 0.5f, 1));
        Ui.Button(card, MenuNames.FileChooserCancelButton, Ui.Anchored(0, 0, 40, 36, 170, 60, 0, 0), "Cancel", behaviour.close, 24);
        chooser.Hide();
    }

    /// <summary>A row of the file chooser: a small preview (pictures only) and the entry's name; the whole row is the button.</summary>
    public static Element FileChooserRow(string name, string label, Action onClick)
    {
        // The row has no parent yet; the caller adds it to the list. Only the height of 52 is
        // fixed here.
        var row = new Element(name) { Rect = new UiRect { SizeDelta = new Vector2(0, 52), Pivot = new Vector2(0.5f, 0.5f) } };
        row.Image = new ImagePart { Color = RowColour, CornerRadius = 10 };
        row.Button = new ButtonPart { OnClick = onClick };
        // The name doubles as the row's kind: only a row named as a file row gets a preview
        // element. Its picture starts as null and is left for the caller to supply.
        if (name == MenuNames.FileChooserFileRow)
        {
            var preview = Ui.Image(row, MenuNames.FileChooserPreview, Ui.Anchored(0, 0.5f, 10, 0, 42, 42, 0, 0.5f), null, Rgba.White);
            preview.Input = false;
        }
        // Starts at 64, just past the preview, which spans 10 to 52. Rows without a preview keep
        // the same indent, so names line up. The width is the row's less 80, so a row 680 wide
        // gives text from 64 to 664 and a right margin of 16.
        var text = Ui.Label(row, "FileChooserName", new UiRect
        {
            AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0, 0.5f),
            AnchoredPosition = new Vector2(64, 0), SizeDelta = new Vector2(-80, 0),
        }, label, 20, Ink, TextAlign.Left);
        // Turns markup off because the label comes from a file or folder name: one containing <b>
        // must appear as typed, not as bold text.
        text.Text!.Rich = false;
        text.Text.MaxLines = 1;
        // Lets a click on the text reach the row, which holds the button.
        text.Input = false;
        return row;
    }

    /// <summary>A caption and a field under it; the field's typed value is mirrored into <paramref name="mirror"/>.</summary>
    public static void FieldWithLabel(Element panel, string labelName, string caption, string fieldName, string? mirror, float top, string placeholder, bool password, int limit, float left = -1)
    {
        // A negative left, the default, selects a centred column; zero or more is taken as the
        // left edge in panel pixels.
        var centred = left < 0;
        // Both pieces are placed from top by their vertical middle. With top = -130 the caption is
        // centred at -98 and covers -85 to -111, while the field is centred at -140 and covers
        // -113 to -167. The difference of 2 keeps them from touching.
        UiRect At(float y, float h) => centred ? Ui.Anchored(0.5f, 1, 0, y, 460, h) : Ui.Anchored(0, 1, left, y, 460, h, 0, 0.5f);
        Ui.Label(panel, labelName, At(top + 32, 26), caption, 20, SoftInk, TextAlign.Left);
        var field = Ui.Field(panel, fieldName, At(top - 10, 54), placeholder, password, limit);
        if (mirror == null) return;
        // The typed value under its own name, as the account controller reads it; not drawn.
        var shadow = Ui.Label(field, mirror, UiRect.Stretch(), "", 1);
        // Kept in the tree and merely transparent, so it can still be found by name. Input is off
        // so that it does not block clicks on the field it covers.
        shadow.Opacity = 0;
        shadow.Input = false;
        // The copy changes only when the field raises OnChanged, and is empty until then. This is
        // a plain assignment, so setting another OnChanged handler on the field later would stop
        // the mirroring.
        field.Field!.OnChanged = text => shadow.Text!.Content = text;
    }

    /// <summary>Enter in any field of the form submits it.</summary>
    public static void Submit(Element panel, Action submit)
    {
        // Walks the whole subtree, so fields nested inside other elements are included. It
        // replaces any OnSubmit handler a field already had, and fields added to the panel
        // afterwards are not covered.
        foreach (var e in panel.Descendants())
            if (e.Field != null) e.Field.OnSubmit = _ => submit();
    }

    // ---- home screen --------------------------------------------------------------------------

    static void BuildHome(Element container, Resources res)
    {
        var home = Ui.Rect(container, MenuNames.LoggedInCanvas, UiRect.Stretch());
        Ui.Label(home, "HomeTitle", Ui.Anchored(0, 1, 40, -44, 600, 56, 0, 0.5f), "<b>Ultimate Velmora</b>", 34, Ink, TextAlign.Left);
        Ui.Button(home, MenuNames.ShareButton, Ui.Anchored(1, 1, -216, -20, 200, 50, 1, 1), "Invite friends", () => container.Scene?.Find(MenuNames.GamePickerUI)?.Get<UIManager>()?.inviteFriends(), 22);
        // Starts empty and hidden, so a controller has to both fill it and show it.
        Ui.Label(home, MenuNames.GameEndedNoticeText, Ui.Anchored(0, 1, 40, -96, 600, 30, 0, 0.5f), "", 20, Gold, TextAlign.Left).Hide();
        Ui.Label(home, MenuNames.ShareResultText, Ui.Anchored(1, 1, -40, -86, 440, 30, 1, 0.5f), "", 18, SoftInk, TextAlign.Right);
        Ui.Button(home, MenuNames.SettingsButton, Ui.Anchored(1, 1, -40, -20, 160, 50, 1, 1), "Settings", () => Form(container)?.showLoggedInSettings(), 22);

        // Anchored to the left edge and stretched vertically: the height is the canvas height less
        // 210, with the centre moved down 45. That leaves 150 above (105 + 45) and 60 below (105 -
        // 45), whatever the canvas height. It spans 40 to 480 across.
        var info = Ui.Panel(home, MenuNames.UserInfoPanel, new UiRect
        {
            AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f),
            AnchoredPosition = new Vector2(40, -45), SizeDelta = new Vector2(440, -210),
        });
        var frame = Ui.Panel(info, "UserImageFrame", Ui.Anchored(0.5f, 1, 0, -36, 176, 176, 0.5f, 1), new Rgba(1, 1, 1, 0.1f), 20);
        Ui.Image(frame, MenuNames.UserImage, UiRect.Stretch(8, 8, 8, 8), res.Load(GeneratedArt.ProfileImage));
        Ui.Label(info, MenuNames.NameBox, Ui.Anchored(0.5f, 1, 0, -248, 400, 48), "", 32, Ink).Text!.MaxLines = 1;
        Ui.Label(info, MenuNames.GamesPlayed, Ui.Anchored(0.5f, 1, 0, -296, 400, 34), "", 22, SoftInk);
        Ui.Label(info, MenuNames.TotalScore, Ui.Anchored(0.5f, 1, 0, -332, 400, 34), "", 24, Gold);
        Ui.Button(info, MenuNames.VerifyBtn, Ui.Anchored(0.5f, 0, 0, 122, 340, 56, 0.5f, 0), "Verify your e-mail", () => { }, 22);
        // Occupies exactly the same rectangle as the verify button above, so showing both at once
        // stacks them.
        Ui.Button(info, MenuNames.FindFriendsButton, Ui.Anchored(0.5f, 0, 0, 122, 340, 56, 0.5f, 0), "Find friends", () => { }, 22);
        Ui.Button(info, MenuNames.RecentGamesButton, Ui.Anchored(0.5f, 0, 95, 36, 150, 70, 0.5f, 0), "Recent games", () => Replay.RecentGames.Open(container.Engine!), 20);
        Ui.Button(info, MenuNames.PlayButton, Ui.Anchored(0.5f, 0, -80, 36, 180, 70, 0.5f, 0), "Play", () => container.Scene?.Find(MenuNames.GamePickerUI)?.Get<UIManager>()?.loadGameScene(), 32, Green, Template.blackColor());
        // Takes nearly the same place as Recent games (6 to 170 against 20 to 170), and so starts
        // hidden. Code that shows it must also move or hide that button.
        Ui.Button(info, MenuNames.ResumeGameButton, Ui.Anchored(0.5f, 0, 88, 36, 164, 70, 0.5f, 0), "Resume game",
            () => container.Scene?.Find(MenuNames.GamePickerUI)?.Get<GamePickerUIManager>()?.resumeActiveGame(), 24, Gold, Template.blackColor()).Hide();

        // Fills the width right of the user panel. It is 600 narrower than the canvas and shifted
        // 260 right, giving a left margin of 560 (300 + 260) and a right margin of 40 (300 - 260).
        // The vertical values equal those of the user panel, so change them together to keep the
        // edges level.
        var friends = Ui.Panel(home, "FriendsPanel", new UiRect
        {
            AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 0.5f),
            AnchoredPosition = new Vector2(260, -45), SizeDelta = new Vector2(-600, -210),
        });
        Ui.Label(friends, "FriendsTitle", Ui.Anchored(0, 1, 32, -40, 140, 44, 0, 0.5f), "<b>Friends</b>", 30, Ink, TextAlign.Left);
        Ui.Label(friends, "FriendsHint", Ui.Anchored(1, 1, -32, -40, 300, 44, 1, 0.5f), "Scores update as you play", 20, SoftInk, TextAlign.Right);
        Ui.Label(friends, MenuNames.NoFriendsText, Ui.Anchored(0.5f, 0.5f, 0, 0, 460, 90),
            Account.MenuManager.NoFriendsUnverified, 22, SoftInk);
        var scroll = Ui.Rect(friends, MenuNames.FriendsScroll, UiRect.Stretch(20, 20, 20, 80));
        // Without clipping, rows scrolled beyond the area would be drawn over the title and
        // outside the panel.
        scroll.Clip = true;
        // Pinned to the top edge with its pivot there and a height of zero, so that it grows
        // downwards as rows are added.
        var content = Ui.Rect(scroll, MenuNames.FriendsContent, new UiRect
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
            AnchoredPosition = Vector2.Zero, SizeDelta = new Vector2(0, 0),
        });
        // FitHeight derives the content's height from its rows: three friend rows need 3 * 76 + 2
        // * 8 = 244.
        content.Layout = new LayoutGroup { Spacing = 8, PaddingTop = 0, PaddingSide = 4, FitHeight = true };
        home.Hide();
    }

    /// <summary>A friend row: "Image", "PlayerName" and "PlayerScore" on a soft band.</summary>
    public static Element FriendRow(Resources res)
    {
        // Returned without a parent, and with empty name and score labels. The caller finds the
        // children by name, fills them and adds the row to the friends list.
        var row = new Element("FriendRow") { Rect = new UiRect { SizeDelta = new Vector2(0, FriendRowHeight), Pivot = new Vector2(0.5f, 0.5f) } };
        row.Image = new ImagePart { Color = RowColour, CornerRadius = 12 };
        Ui.Image(row, "Image", Ui.Anchored(0, 0.5f, 14, 0, 60, 60, 0, 0.5f), res.Load(GeneratedArt.ProfileImage));
        // Begins at 90, clear of the picture that spans 14 to 74, and gives up 300 of the row's
        // width in total to leave room for the score. One line only, as the row height is fixed.
        Ui.Label(row, "PlayerName", new UiRect { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(90, 0), SizeDelta = new Vector2(-300, 0) }, "", 24, Ink, TextAlign.Left).Text!.MaxLines = 1;
        Ui.Label(row, "PlayerScore", Ui.Anchored(1, 0.5f, -20, 0, 200, 40, 1, 0.5f), "", 22, Gold, TextAlign.Right);
        return row;
    }

    // ---- settings -----------------------------------------------------------------------------

    static void BuildSettings(Element container)
    {
        var panel = Ui.Panel(container, MenuNames.SettingsPanel, Ui.Anchored(0.5f, 0.5f, 0, 0, 560, 460));
        Ui.Label(panel, "SettingsTitle", Ui.Anchored(0.5f, 1, 0, -52, 480, 56), "<b>Settings</b>", 38, Ink);
        var list = Ui.Rect(panel, MenuNames.SettingsList, Ui.Anchored(0.5f, 1, 0, -110, 440, 220, 0.5f, 1));
        // The list keeps its fixed height of 220 instead of following its content. Three buttons
        // of 62 with gaps of 14 take 214, so a fourth would run over the Back button.
        list.Layout = new LayoutGroup { Spacing = 14, PaddingTop = 0, FitHeight = false };
        var logout = Ui.Button(list, MenuNames.LogoutButton, new UiRect { SizeDelta = new Vector2(0, 62) }, "Sign out", () => Form(container)?.logout(), 26, DangerColour);
        // The rectangle passed to the button above sets only a size, so the pivot is centred here,
        // matching the rows built elsewhere for layout lists.
        logout.Rect!.Pivot = new Vector2(0.5f, 0.5f);
        Ui.Button(panel, MenuNames.SettingsBackButton, Ui.Anchored(0.5f, 0, 0, 48, 220, 62, 0.5f, 0), "Back", () => Form(container)?.backFromLoggedInMenu(), 26);
        panel.Hide();
    }
}
