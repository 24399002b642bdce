/*
 * Builds the social and account screens of the menu as element trees and connects their buttons to
 * behaviours. BuildSocial is the entry point: it first extends panels that must already stand in
 * the container, then adds the new panels, which start hidden. Click handlers look their behaviour
 * up when clicked, so a button can be built before the behaviour it calls. SearchResultRow and
 * NotificationRow are different: they return loose rows, which the caller fills and puts into the
 * lists built here.
 */
using System.Numerics;
using Velmora.Game.Account;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>
/// The signed-in user's screens around the home screen: the settings page's entries, the password
/// and picture forms, friend search, the notification button with its unread badge, the drop-down
/// invitation banner, the notifications list and the contact form.
/// </summary>
public static partial class MenuSceneLayout
{
    /// <summary>
    /// Height of a row in the notifications list; the banner row ignores it and fills its holder,
    /// which is 76 high.
    /// </summary>
    public const float NotificationRowHeight = 84;
    /// <summary>
    /// Leaves 9 units above and below the 58-unit picture of a search result.
    /// </summary>
    public const float SearchRowHeight = 76;
    /// <summary>
    /// Side of a stock picture tile. Five columns need 4 × (84 + 14) + 84 = 476 of the 520 units
    /// set aside in BuildChangeImage, so a larger tile means checking that width again.
    /// </summary>
    public const float TileSize = 84;

    /// <summary>Ink on a white (unread) row.</summary>
    public static readonly Rgba DarkInk = new(0.08f, 0.1f, 0.12f);
    static readonly Rgba BannerColour = Rgba.FromBytes(29, 53, 87);

    /// <summary>
    /// The container must already be in a scene and hold the sign-in panel, the home screen and the
    /// settings panel, because the three Extend calls reach into them and fail on a missing one.
    /// </summary>
    static void BuildSocial(Element container, Resources res)
    {
        var scene = container.Scene!;
        ExtendLogIn(container);
        ExtendHome(container, res);
        ExtendSettings(container);
        BuildChangePassword(container);
        BuildChangeImage(container, res);
        BuildFriendSearch(container);
        BuildNotifications(container);
        BuildContact(container);
        BuildHowToPlay(container, container.Scene!.Engine.Services.Resources);
        // Friend search, verification and the settings page's actions run on the home screen's navigation controller.
        scene.Find(MenuNames.LoggedInCanvas)!.AddBehaviour(new UIManager());
    }

    /// <summary>
    /// Looked up anew on each click rather than captured while building, since BuildSocial attaches
    /// the UIManager last. Without a scene, home screen or behaviour the result is null and the
    /// handlers' ?. turns the click into nothing.
    /// </summary>
    static UIManager? Home(Element container) => container.Scene?.Find(MenuNames.LoggedInCanvas)?.Get<UIManager>();

    /// <summary>
    /// The MenuManager sits on the user info panel, not on the home screen itself as the UIManager
    /// does.
    /// </summary>
    static MenuManager? Polls(Element container) => container.Scene?.Find(MenuNames.UserInfoPanel)?.Get<MenuManager>();

    /// <summary>
    /// The bell in ExtendHome uses this although the behaviour is only added later, in
    /// BuildNotifications. The screen is hidden when the bell is clicked, so the lookup has to
    /// reach hidden elements too.
    /// </summary>
    static NotificationsUI? Notes(Element container) => container.Scene?.Find(MenuNames.NotificationsUI)?.Get<NotificationsUI>();

    /// <summary>A scroll area (clipped) whose first child is a vertical list named <paramref name="content"/>.</summary>
    static Element ScrollList(Element parent, string scrollName, string content, UiRect rect, float spacing = 8)
    {
        // The outer element only clips. Rows go into the inner list, which is why that one is
        // returned.
        var scroll = Ui.Rect(parent, scrollName, rect);
        scroll.Clip = true;
        // Anchored across the full width with its pivot at the top edge, so the list keeps its top
        // in place and grows downwards as rows are added.
        var list = Ui.Rect(scroll, content, new UiRect
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
            AnchoredPosition = Vector2.Zero, SizeDelta = Vector2.Zero,
        });
        // FitHeight supplies the height that the zero SizeDelta leaves open; rows need to state
        // only their own height.
        list.Layout = new LayoutGroup { Spacing = spacing, PaddingTop = 0, PaddingSide = 4, FitHeight = true };
        return list;
    }

    // ---- additions to the account screens ------------------------------------------------------

    static void ExtendLogIn(Element container)
    {
        var panel = container.Child(MenuNames.LogInPanel)!;
        // A fully transparent fill with soft ink makes this button look like a line of text.
        var forgot = Ui.Button(panel, MenuNames.ForgotPasswordButton, Ui.Anchored(0.5f, 1, 0, -340, 260, 40), "Forgot your password?",
            () => Form(container)?.resetPassword(), 20, new Rgba(0, 0, 0, 0), SoftInk);
        forgot.Image!.CornerRadius = 8;
    }

    static void ExtendHome(Element container, Resources res)
    {
        var home = container.Child(MenuNames.LoggedInCanvas)!;
        var info = home.FindDescendant(MenuNames.UserInfoPanel)!;
        // These two buttons already exist on the panel and only receive their action here,
        // replacing any set before. If one is absent it is passed over, unlike the panels above,
        // which are required.
        if (info.Child(MenuNames.VerifyBtn)?.Button is { } verify) verify.OnClick = () => Home(container)?.verifyAccount();
        if (info.Child(MenuNames.FindFriendsButton)?.Button is { } find) find.OnClick = () => Home(container)?.findFriends();
        // Empty until the verification code has something to say.
        Ui.Label(info, MenuNames.VerifyText, Ui.Anchored(0.5f, 0, 0, 186, 400, 30, 0.5f, 0), "", 20, Gold);

        // The bell left of "Invite friends" (with room for its badge between them); its child "Text" is the unread badge.
        var bell = Ui.Button(home, MenuNames.NotificationButton, Ui.Anchored(1, 1, -438, -20, 64, 50, 1, 1), "",
            () => Notes(container)?.showNotificationsUI(true), 22);
        // The insets leave the icon 40 by 34 units inside the 64 by 50 button.
        Ui.Image(bell, "BellIcon", UiRect.Stretch(12, 8, 12, 8), res.Load("Images/UI/bell"));
        // Its top right corner lies 10 units outside the bell's, so the count covers little of the
        // icon. The child is found by the name "Text", which must stay.
        var badge = Ui.Label(bell, "Text", Ui.Anchored(1, 1, 10, 10, 30, 30, 1, 1), "0", 18, Rgba.White);
        // A radius of half the 30-unit side turns the label's background into a disc.
        badge.Image = new ImagePart { Color = Rgba.FromBytes(230, 57, 70), CornerRadius = 15 };
        // Hidden at first; showing it is left to the code that runs the home screen.
        bell.Hide();

        // The banner: at most the latest open invitation, in its own row under the title, clear of the
        // header's buttons and of the share line at the right.
        // (Centred on its pivot: a banner row placed at local position zero fills it exactly.)
        Ui.Rect(home, MenuNames.DropDownNotificationPanel, Ui.Anchored(0, 1, 40 + 280, -110, 560, 76));
        // Names come from other people: shown as typed, never as markup.
        if (info.Child(MenuNames.NameBox)?.Text is { } nameBox) nameBox.Rich = false;
    }

    static void ExtendSettings(Element container)
    {
        var panel = container.Child(MenuNames.SettingsPanel)!;
        // Tall enough that the message line sits between the last entry (Sign out) and Back.
        panel.Rect = Ui.Anchored(0.5f, 0.5f, 0, 0, 560, 700);
        var list = panel.Child(MenuNames.SettingsList)!;
        // The list ends at 106 + 430 = 536 of the panel's 700, leaving 164, which is where the
        // message line's top edge lies (120 + 44). Five entries and Sign out take 6 × 58 + 5 × 10
        // = 398 of the 430; a seventh would need 466 and overflow.
        list.Rect = Ui.Anchored(0.5f, 1, 0, -106, 440, 430, 0.5f, 1);
        list.Layout!.Spacing = 10;
        (string Name, string Label, Action Click)[] entries =
        [
            (MenuNames.ChangePasswordButton, "Change password", () => Form(container)?.openPasswordChangeUI()),
            (MenuNames.ChangePictureButton, "Change picture", () => Form(container)?.openPictureChangeUI()),
            (MenuNames.ContactButton, "Contact us", () => Home(container)?.contactUs()),
            (MenuNames.HowToPlayButton, "How to play", () => Home(container)?.howToPlayInWindow()),
            (MenuNames.DeleteAccountButton, "Delete account", () => Home(container)?.deleteAccount()),
        ];
        foreach (var (name, label, click) in entries)
        {
            // Width is left at 0 because the list sets it. A null colour leaves the button its
            // default look, so only account deletion stands out.
            var b = Ui.Button(list, name, new UiRect { SizeDelta = new Vector2(0, 58) }, label, click, 24,
                name == MenuNames.DeleteAccountButton ? DangerColour : null);
            // The rectangle above names no pivot; this centres it like the other list rows.
            b.Rect!.Pivot = new Vector2(0.5f, 0.5f);
        }
        // Sign out last, away from the everyday entries.
        list.Child(MenuNames.LogoutButton)?.SetAsLastSibling();
        // Covers the entries that were in the list before as well, so old and new buttons share
        // one height.
        foreach (var e in list.Children) if (e.Rect != null) e.Rect.SizeDelta = new Vector2(0, 58);
        // Starts empty and sits above the Back button, outside the list, so it does not move with
        // the entries.
        Ui.Label(panel, MenuNames.SettingsMessageText, Ui.Anchored(0.5f, 0, 0, 120, 500, 44, 0.5f, 0), "", 18, SoftInk);
    }

    // ---- password and picture -----------------------------------------------------------------

    static void BuildChangePassword(Element container)
    {
        var panel = Ui.Panel(container, MenuNames.ChangePasswordPanel, Ui.Anchored(0.5f, 0.5f, 0, 0, 580, 500));
        Ui.Label(panel, "ChangePasswordTitle", Ui.Anchored(0.5f, 1, 0, -52, 500, 56), "<b>Change password</b>", 38, Ink);
        FieldWithLabel(panel, "CurrentPasswordLabel", "Current password", MenuNames.CurrentPasswordInputField, null, -130, "Your password now", true, 128);
        FieldWithLabel(panel, "NewPasswordLabel", "New password", MenuNames.NewPasswordInputField, null, -230, "At least 8 characters", true, 128);
        Ui.Label(panel, MenuNames.ChangePasswordErrorText, Ui.Anchored(0.5f, 1, 0, -306, 500, 56), "", 20, ErrorInk);
        // Change spans 0 to 230 and Back below spans -230 to -60 from the panel's middle, so the
        // pair is centred although the buttons differ in width.
        Ui.Button(panel, MenuNames.SubmitPasswordButton, Ui.Anchored(0.5f, 0, 115, 48, 230, 64), "Change", () => Form(container)?.changePassword(), 28, Green, Template.blackColor());
        Ui.Button(panel, MenuNames.ClosePasswordButton, Ui.Anchored(0.5f, 0, -145, 48, 170, 64), "Back", () => Form(container)?.closePasswordChangeUI(), 26);
        // Hands over the same action as the Change button; keep the two alike when changing
        // either.
        Submit(panel, () => Form(container)?.changePassword());
        panel.Hide();
    }

    static void BuildChangeImage(Element container, Resources res)
    {
        // Two columns: the current choice and the file button from x = 50 to 282, the stock
        // pictures from 330 to 850, which leaves the same 50-unit margin on both sides.
        var panel = Ui.Panel(container, MenuNames.ChangeImagePanel, Ui.Anchored(0.5f, 0.5f, 0, 0, 900, 600));
        Ui.Label(panel, "ChangeImageTitle", Ui.Anchored(0.5f, 1, 0, -52, 700, 56), "<b>Change picture</b>", 38, Ink);
        var frame = Ui.Panel(panel, "updatedPPFrame", Ui.Anchored(0, 1, 50, -110, 232, 232, 0, 1), new Rgba(1, 1, 1, 0.1f), 20);
        // The default profile picture stands in the preview until another one is put there.
        Ui.Image(frame, MenuNames.updatedPPViewer, UiRect.Stretch(8, 8, 8, 8), res.Load(GeneratedArt.ProfileImage));
        Ui.Button(panel, MenuNames.ChoosePictureButton, Ui.Anchored(0, 1, 50, -362, 232, 56, 0, 1), "Choose a file", () => Form(container)?.loadPictureSelector2(), 24);

        Ui.Label(panel, "StockPicturesLabel", Ui.Anchored(0, 1, 330, -124, 520, 30, 0, 0.5f), "Or take one of ours:", 20, SoftInk, TextAlign.Left);
        // Three rows of 84 + 12 units hold up to 15 tiles. Raising StockPictureCount beyond that
        // needs another row here.
        var tiles = Ui.Rect(panel, MenuNames.ProfilePickerContent, Ui.Anchored(0, 1, 330, -146, 520, 3 * (TileSize + 12), 0, 1));
        // Counts from 1 because the file names do; the grid position below subtracts it again.
        for (var n = 1; n <= StockPictureCount; n++)
        {
            // Five tiles to a row: picture 7 gets column 1, row 1 and so lies at (98, -96), and
            // picture 14 gets column 3, row 2.
            var col = (n - 1) % 5;
            var row = (n - 1) / 5;
            var tile = Ui.Rect(tiles, "ProfilePicTile", Ui.Anchored(0, 1, col * (TileSize + 14), -row * (TileSize + 12), TileSize, TileSize, 0, 1));
            // No picture yet: the tile shows its "…" label over a plain background until one is
            // set.
            tile.Image = new ImagePart { Picture = null, Color = Rgba.White, CornerRadius = 12, PreserveAspect = true };
            Ui.Label(tile, "Text", UiRect.Stretch(), "\u2026", 22, SoftInk);
            // Created before the button, because the click handler is a method of this very
            // instance and imageLocation tells it which picture was meant.
            var picker = tile.AddBehaviour(new ProfilePicPicker { imageLocation = StockPictureFile(n) });
            tile.Button = new ButtonPart { OnClick = picker.imagePicked };
        }
        Ui.Label(panel, MenuNames.ChangePPErrorText, Ui.Anchored(0.5f, 0, 0, 128, 800, 44, 0.5f, 0), "", 20, ErrorInk);
        Ui.Button(panel, MenuNames.SubmitPictureButton, Ui.Anchored(1, 0, -50, 48, 250, 64, 1, 0), "Save picture", () => Form(container)?.changePPResponseRequest(), 26, Green, Template.blackColor());
        Ui.Button(panel, MenuNames.ClosePictureButton, Ui.Anchored(0, 0, 50, 48, 170, 64, 0, 0), "Back", () => Form(container)?.closePasswordChangeUI(), 26);
        panel.Hide();
    }

    /// <summary>The stock pictures the game server offers (files under "pictures/profile_pictures/").</summary>
    public const int StockPictureCount = 14;

    /// <summary>
    /// Does no range check: callers pass 1..StockPictureCount, so 3 gives "avatar3.png". Unlike the
    /// generated art's "avatar3", the name carries an extension, so the two are not
    /// interchangeable.
    /// </summary>
    public static string StockPictureFile(int n) => $"avatar{n}.png";

    // ---- friend search ------------------------------------------------------------------------

    static void BuildFriendSearch(Element container)
    {
        var panel = Ui.Panel(container, MenuNames.AddFriendsPicker, Ui.Anchored(0.5f, 0.5f, 0, 0, 820, 660));
        Ui.Label(panel, "FindFriendsTitle", Ui.Anchored(0.5f, 1, 0, -52, 700, 56), "<b>Find friends</b>", 38, Ink);
        // Ends at x = 600, and the Search button begins at 820 - 40 - 170 = 610, so widening
        // either makes them meet.
        var field = Ui.Field(panel, MenuNames.FriendSearchText, Ui.Anchored(0, 1, 40, -136, 560, 56, 0, 0.5f), "A name, or a whole e-mail address", false, 100);
        // Enter does the same as the Search button. The submitted text is dropped, since
        // searchForFriends takes no argument.
        field.Field!.OnSubmit = _ => Home(container)?.searchForFriends();
        Ui.Button(panel, MenuNames.SearchButton, Ui.Anchored(1, 1, -40, -136, 170, 56, 1, 0.5f), "Search", () => Home(container)?.searchForFriends(), 26, Green, Template.blackColor());
        Ui.Label(panel, MenuNames.SearchStatusText, Ui.Anchored(0.5f, 1, 0, -186, 740, 30), "", 20, SoftInk);
        // The 210 at the top clears the status line, which ends at 201, and the 116 at the bottom
        // clears the Done button, which reaches up to 100.
        ScrollList(panel, "AddFriendScroll", MenuNames.AddFriendContent, UiRect.Stretch(36, 116, 36, 210));
        Ui.Button(panel, MenuNames.CloseFindFriendsButton, Ui.Anchored(0.5f, 0, 0, 40, 220, 60, 0.5f, 0), "Done", () => Home(container)?.closeFindFriends(), 26);
        panel.Hide();
    }

    /// <summary>A search result row: "FriendImg", "FriendName" and the add button inside "ButtonPaddingPanel".</summary>
    public static Element SearchResultRow(Resources res, Action onAdd)
    {
        // Has no parent yet; the caller adds it to the AddFriendContent list, which gives it its
        // width.
        var row = new Element("SearchResultRow") { Rect = new UiRect { SizeDelta = new Vector2(0, SearchRowHeight), Pivot = new Vector2(0.5f, 0.5f) } };
        row.Image = new ImagePart { Color = RowColour, CornerRadius = 12 };
        Ui.Image(row, "FriendImg", Ui.Anchored(0, 0.5f, 12, 0, 58, 58, 0, 0.5f), res.Load(GeneratedArt.ProfileImage));
        // Starts at 84, right of the picture's edge at 70, and is 216 narrower than the row, so it
        // ends 132 from the right, 10 short of the Add button's holder. Long names wrap to two
        // lines at most.
        Ui.Label(row, "FriendName", new UiRect { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(84, 0), SizeDelta = new Vector2(-216, 0) }, "", 19, Ink, TextAlign.Left).Text!.MaxLines = 2;
        // This holder fixes the button's place and size; the button itself just fills it.
        var padding = Ui.Rect(row, "ButtonPaddingPanel", Ui.Anchored(1, 0.5f, -12, 0, 110, 48, 1, 0.5f));
        Ui.Button(padding, MenuNames.AddFriendButton, UiRect.Stretch(), "Add", onAdd, 22, Green, Template.blackColor());
        return row;
    }

    // ---- notifications ------------------------------------------------------------------------

    static void BuildNotifications(Element container)
    {
        var screen = Ui.Panel(container, MenuNames.NotificationsUI, Ui.Anchored(0.5f, 0.5f, 0, 0, 820, 660));
        Ui.Label(screen, "NotificationsTitle", Ui.Anchored(0.5f, 1, 0, -52, 700, 56), "<b>Notifications</b>", 38, Ink);
        // Lies in the middle of the same area as the list, so it is meant to show only while the
        // list has no rows.
        Ui.Label(screen, MenuNames.NoNotificationsText, Ui.Anchored(0.5f, 0.5f, 0, 20, 600, 60), "Nothing new.", 22, SoftInk);
        ScrollList(screen, "NotificationsScroll", MenuNames.NotificationsPanel, UiRect.Stretch(36, 110, 36, 120));
        Ui.Button(screen, MenuNames.CloseNotificationsButton, Ui.Anchored(0.5f, 0, 0, 40, 220, 60, 0.5f, 0), "Close", () => Notes(container)?.closeNotificationsUI(), 26);
        // Must stay on this element, because Notes finds the behaviour through the screen's name.
        // The contact form's Send and Back go through it as well.
        screen.AddBehaviour(new NotificationsUI());
        screen.Hide();
    }

    /// <summary>The row templates of the notifications list and the banner.</summary>
    public enum NotificationRowKind { ActiveList, ActiveDropDown, General }

    /// <summary>A notification row: a background, "Text" (rich) and, in the list, "TimeStamp"; an open
    /// invitation also carries "AcceptButton" and "RejectButton".</summary>
    public static Element NotificationRow(NotificationRowKind kind)
    {
        // Two flags drive the whole layout: ActiveList is active only, ActiveDropDown is both, and
        // General is neither, which means no buttons and a wider text.
        var dropDown = kind == NotificationRowKind.ActiveDropDown;
        var active = kind != NotificationRowKind.General;
        var row = new Element(dropDown ? "DropDownInviteRow" : active ? "ActiveInviteRow" : "NotificationRow")
        {
            Rect = dropDown
                ? UiRect.Stretch()
                : new UiRect { SizeDelta = new Vector2(0, NotificationRowHeight), Pivot = new Vector2(0.5f, 0.5f) },
        };
        row.Image = new ImagePart { Color = dropDown ? BannerColour : RowColour, CornerRadius = 14 };
        // The text ends where the buttons begin (the banner's buttons are smaller).
        var buttonW = dropDown ? 88f : 120f;
        // Distance of the text's right edge from the row's: -290 in the list, -226 in the banner
        // and -30 without buttons. The buttons begin at 2 × buttonW + 26, so 24 units stay free
        // before them.
        var textRight = active ? -(2 * buttonW + 50) : -30f;
        var left = dropDown ? 14f : 22f;
        // In the list the text takes the upper 65 per cent of the row, leaving the lower part to
        // the time; in the banner it has the full height. The left inset is taken off the width
        // again so that the right edge stays at textRight.
        Ui.Label(row, "Text", new UiRect
        {
            AnchorMin = new Vector2(0, dropDown ? 0 : 0.35f), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0, 0.5f),
            AnchoredPosition = new Vector2(left, 0), SizeDelta = new Vector2(textRight - left, 0),
        }, "", dropDown ? 18 : 22, Ink, TextAlign.Left).Text!.MaxLines = 2;
        // The banner is too low for a second line of small print and carries no time element, so
        // code filling a row must allow for its absence.
        if (!dropDown)
            Ui.Label(row, "TimeStamp", new UiRect
            {
                AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0.4f), Pivot = new Vector2(0, 0.5f),
                AnchoredPosition = new Vector2(22, 0), SizeDelta = new Vector2(textRight, 0),
            }, "", 17, SoftInk, TextAlign.Left);
        if (active)
        {
            // Made before the buttons, whose handlers are methods of this instance; each row
            // thereby answers for its own invitation.
            var cell = row.AddBehaviour(new ActiveGameInviteCell());
            var h = dropDown ? 42f : 50f;
            var font = dropDown ? 18f : 22f;
            // Counted from the right: 14 units of margin, Decline, 12 units of gap, then Join.
            // Changing the margin or gap also means changing textRight above.
            Ui.Button(row, MenuNames.AcceptButton, Ui.Anchored(1, 0.5f, -(buttonW + 26), 0, buttonW, h, 1, 0.5f), "Join", cell.acceptInvite, font, Green, Template.blackColor());
            Ui.Button(row, MenuNames.RejectButton, Ui.Anchored(1, 0.5f, -14, 0, buttonW, h, 1, 0.5f), "Decline", cell.rejectInvite, font, DangerColour);
        }
        else row.AddBehaviour(new ActiveGameInviteCell());
        // Returned without a parent. All kinds of row carry an ActiveGameInviteCell, so a caller
        // can get it without checking the kind.
        return row;
    }

    // ---- how to play --------------------------------------------------------------------------

    /// <summary>The rules, paragraph by paragraph, in their order of play; each has a picture beside it.</summary>
    public static readonly string[] HowToPlayParagraphs =
    [
        "<b>The table.</b> Four to twelve players, each dealt 13 cards from one, two or three packs (one for every four seats). Aces score 15, tens 10, fives 5 and the queen of spades 30; the other cards score nothing.",
        "<b>Bidding.</b> The dealer opens at half the points in play. In turn, each player bids 5 more or passes, and a pass is for good. The last bidder wins the bid.",
        "<b>Power suit.</b> The winner of the bid names the power suit (trumps): any card of it beats every card of the other suits.",
        "<b>Partner.</b> The winner then calls a card. Whoever holds a copy of that card plays on the bidder's side, in secret until the card is played.",
        "<b>Tricks.</b> The bidder leads. Follow the suit led if you can. The highest card of the suit led takes the trick, unless power-suit cards are played: then the highest of those takes it. The taker leads next.",
    ];

    /// <summary>
    /// The 15 points follow from PicturedTrick: ten of hearts 10, king 0, five 5, two of spades 0.
    /// Change the pictured cards and this sentence together.
    /// </summary>
    public const string TrickCaption = "Hearts led, spades are power: the 2\u2660 takes the trick and its 15 points.";

    /// <summary>
    /// Kept apart from HowToPlayParagraphs because the trick's caption is shown between the fifth
    /// paragraph and this one.
    /// </summary>
    public const string HowToPlayEnd =
        "<b>The result.</b> After thirteen tricks, or as soon as it is certain, every seat of the bidder's side gains the bid if the side took at least that many points, and loses it otherwise. Then the deal passes on.";

    /// <summary>The cards of the pictured trick (suit, value, who played it); the last one takes it.</summary>
    static readonly (int suit, int value, string who)[] PicturedTrick = [(3, 10, "Bidder"), (3, 13, "West"), (3, 5, "North"), (0, 2, "East")];

    /// <summary>The scoring cards shown beside the table's rule, with their points.</summary>
    static readonly (int suit, int value, string points)[] ScoringCards = [(0, 12, "30"), (3, 1, "15"), (1, 10, "10"), (2, 5, "5")];

    /// <summary>Width of the pictures' column and the gap after it (canvas units).</summary>
    const float PictureWidth = 290, PictureGap = 22;

    /// <summary>
    /// Fills a scrolling page with one row per rule. The local functions place pictures by their
    /// left edge and by their distance from the middle of the picture panel, with positive y
    /// upwards. The paragraphs are fetched by index 0 to 4, so reordering the array would pair
    /// texts with the wrong pictures.
    /// </summary>
    static void BuildHowToPlay(Element container, Resources res)
    {
        var panel = Ui.Panel(container, MenuNames.HowToPlayUI, Ui.Anchored(0.5f, 0.5f, 0, 0, 900, 660));
        Ui.Label(panel, "HowToPlayTitle", Ui.Anchored(0.5f, 1, 0, -48, 760, 52), "<b>How to play</b>", 36, Ink);
        // The rows add up to 880 units and the six gaps to 84, far more than the 450 visible, so
        // the page relies on scrolling.
        var list = ScrollList(panel, "HowToPlayScroll", MenuNames.HowToPlayList, Ui.Anchored(0.5f, 1, 0, -84, 836, 450, 0.5f, 1), 14);
        // The height is 1.4 times the width, so the default 60 gives a card 84 high.
        Element card(Element parent, string name, int suit, int value, float x, float y, float w = 60) =>
            Ui.Image(parent, name, Ui.Anchored(0, 0.5f, x, y, w, w * 1.4f, 0, 0.5f), res.Load(Core.Card.picturePath(suit, value)));
        // The frame is 8 units larger than the picture, a border of 4 on each side; x therefore
        // marks the frame's edge, not the picture's.
        Element avatar(Element parent, string name, int n, float x, float y, float side = 76)
        {
            var frame = Ui.Panel(parent, name + "Frame", Ui.Anchored(0, 0.5f, x, y, side + 8, side + 8, 0, 0.5f), new Rgba(1, 1, 1, 0.1f), 12);
            return Ui.Image(frame, name, UiRect.Stretch(4, 4, 4, 4), res.Load(GeneratedArt.AvatarFolder + "avatar" + n));
        }
        // The radius of 19 is half the height of 38, which rounds the ends fully.
        void chip(Element parent, string name, string text, float x, float y, float w, Rgba colour, Rgba ink)
        {
            var c = Ui.Panel(parent, name + "Chip", Ui.Anchored(0, 0.5f, x, y, w, 38, 0, 0.5f), colour, 19);
            Ui.Label(c, name, UiRect.Stretch(), text, 20, ink);
        }

        // Each rule: its picture on the left, drawn from the game's own art, and its text beside it.
        Element Rule(string text, float height, Action<Element> picture)
        {
            // The height is given by the caller and not measured from the text, so a longer
            // paragraph may need a larger number in its Rule call.
            var row = Ui.Rect(list, "HowToPlayRule", new UiRect { SizeDelta = new Vector2(0, height), Pivot = new Vector2(0.5f, 0.5f) });
            var art = Ui.Panel(row, "HowToPlayPicture", new UiRect
            {
                AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f),
                AnchoredPosition = new Vector2(0, 0), SizeDelta = new Vector2(PictureWidth, -8),
            }, new Rgba(0, 0, 0, 0.18f), 14);
            // Runs at once, while the page is being built, and adds its elements to the panel just
            // made.
            picture(art);
            // Shifted right by 290 + 22 = 312 and narrowed by the same amount, so the text's right
            // edge meets the row's.
            var words = Ui.Label(row, "HowToPlayText", new UiRect
            {
                AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0, 0.5f),
                AnchoredPosition = new Vector2(PictureWidth + PictureGap, 0), SizeDelta = new Vector2(-(PictureWidth + PictureGap), 0),
            }, text, 21, Ink, TextAlign.Left);
            words.Text!.Wrap = true;
            return row;
        }

        // The scoring cards, each with its points under it.
        Rule(HowToPlayParagraphs[0], 150, art =>
        {
            // Four cards at a step of 64 end at 22 + 3 × 64 + 56 = 270, inside the 290-unit panel;
            // a fifth would not fit at this size.
            for (var i = 0; i < ScoringCards.Length; i++)
            {
                var (suit, value, points) = ScoringCards[i];
                card(art, "HowToPlayScoring" + i, suit, value, 22 + 64 * i, 12, 56);
                Ui.Label(art, "HowToPlayPoints" + i, Ui.Anchored(0, 0.5f, 22 + 64 * i, -52, 56, 24, 0, 0.5f), points, 19, Gold);
            }
        });
        // Two seats: one raises the bid, the next passes.
        Rule(HowToPlayParagraphs[1], 130, art =>
        {
            avatar(art, "HowToPlayBidder", 9, 14, 30, 48);
            // The number agrees with the rules for two packs: a pack holds 60 + 40 + 20 + 30 = 150
            // points, two hold 300, the dealer opens at 150 and the next bid is 155. The result
            // row repeats it.
            chip(art, "HowToPlayBid", "Bid 155", 80, 30, 110, Green, Template.blackColor());
            avatar(art, "HowToPlayPasser", 7, 14, -30, 48);
            chip(art, "HowToPlayPass", "Pass", 80, -30, 90, new Rgba(0.2f, 0.3f, 0.4f), Ink);
        });
        // The suit named, as the table shows it.
        Rule(HowToPlayParagraphs[2], 120, art =>
        {
            Ui.Image(art, "HowToPlayPowerSuit", Ui.Anchored(0, 0.5f, 20, 0, 76, 76, 0, 0.5f), res.Load("Images/UI/suit_spades"));
            Ui.Label(art, "HowToPlayPowerText", Ui.Anchored(0, 0.5f, 108, 0, 170, 60, 0, 0.5f), "<b>Power:</b> spades", 20, Ink, TextAlign.Left);
        });
        // The called card, and the partner's coin that shows once it is played.
        Rule(HowToPlayParagraphs[3], 130, art =>
        {
            // Suit 1, value 1 is the ace of diamonds, the card the text beside it names.
            card(art, "HowToPlayCalled", 1, 1, 22, 0, 70);
            // The coin covers the card's upper right corner: the card spans x 22 to 92, the coin
            // 72 to 112. It is added after the card so as to lie on top.
            Ui.Image(art, "HowToPlayPartnerCoin", Ui.Anchored(0, 0.5f, 72, 34, 40, 40, 0, 0.5f), res.Load("Images/UI/partnercoin"));
            Ui.Label(art, "HowToPlayCalledText", Ui.Anchored(0, 0.5f, 120, 0, 160, 60, 0, 0.5f), "<b>Called:</b> A\u2666", 20, Ink, TextAlign.Left);
        });
        // A trick drawn from the game's own card faces, the taking card lit as at the table.
        Rule(HowToPlayParagraphs[4], 170, art =>
        {
            // The last entry takes the trick, so the glow follows the order of PicturedTrick and
            // not any comparison of cards.
            for (var i = 0; i < PicturedTrick.Length; i++)
            {
                var (suit, value, who) = PicturedTrick[i];
                var x = 14 + 68 * i;
                // Added before the card so that it lies behind it; being 8 units wider and about 9
                // higher, it shows as a border of some 4 units.
                if (i == PicturedTrick.Length - 1) Ui.Panel(art, "HowToPlayGlow", Ui.Anchored(0, 0.5f, x - 4, 14, 66, 90, 0, 0.5f), new Rgba(1f, 0.84f, 0.25f, 0.95f), 10);
                card(art, "HowToPlayCard" + i, suit, value, x, 14, 58);
                // Twelve units wider than the card and begun 6 to its left, which centres the name
                // under it.
                Ui.Label(art, "HowToPlaySeat" + i, Ui.Anchored(0, 0.5f, x - 6, -54, 70, 24, 0, 0.5f), who, 16, SoftInk);
            }
        });
        // A plain label in the list instead of a Rule row, since it belongs to the picture above
        // and has none of its own.
        Ui.Label(list, "HowToPlayCaption", new UiRect { SizeDelta = new Vector2(0, 30), Pivot = new Vector2(0.5f, 0.5f) }, TrickCaption, 19, Gold);
        // The result: the bidder's side gains the bid, or loses it.
        Rule(HowToPlayEnd, 150, art =>
        {
            // Picture 9 is also the bidder in the bidding row, so the reader meets the same face
            // again.
            avatar(art, "HowToPlayWinner", 9, 14, 34, 56);
            chip(art, "HowToPlayGain", "+155", 90, 34, 84, Green, Template.blackColor());
            avatar(art, "HowToPlayLoser", 12, 14, -36, 56);
            // Uses the true minus sign, which matches the plus sign's width better than a hyphen.
            chip(art, "HowToPlayLoss", "\u2212155", 90, -36, 84, new Rgba(0.75f, 0.25f, 0.25f), Ink);
            Ui.Label(art, "HowToPlayResultText", Ui.Anchored(0, 0.5f, 186, 0, 100, 60, 0, 0.5f), "bid 155", 18, SoftInk);
        });
        Ui.Button(panel, MenuNames.CloseHowToPlayButton, Ui.Anchored(0, 0, 40, 40, 170, 62, 0, 0), "Back", () => Home(container)?.closeHowToPlay(), 26);
        // Calls howToPlay, whereas the settings entry that leads to this page calls
        // howToPlayInWindow.
        Ui.Button(panel, MenuNames.HowToPlayWebButton, Ui.Anchored(1, 0, -40, 40, 260, 62, 1, 0), "The web page", () => Home(container)?.howToPlay(), 24);
        panel.Hide();
    }

    // ---- contact ------------------------------------------------------------------------------

    static void BuildContact(Element container)
    {
        var panel = Ui.Panel(container, MenuNames.ContactUsUI, Ui.Anchored(0.5f, 0.5f, 0, 0, 820, 460));
        Ui.Label(panel, "ContactTitle", Ui.Anchored(0.5f, 1, 0, -52, 700, 56), "<b>Contact us</b>", 38, Ink);
        Ui.Label(panel, "ContactHint", Ui.Anchored(0.5f, 1, 0, -112, 720, 50), "A question, an idea, a problem? Write to us and we will answer by e-mail.", 21, SoftInk);
        // Several lines: Enter starts a new line, the Send button sends.
        var field = Ui.Field(panel, MenuNames.ContactMessageText, Ui.Anchored(0.5f, 1, 0, -150, 720, 150, 0.5f, 1), "Your message", false, 2000, 22);
        // With several lines allowed, no OnSubmit is set on this field, unlike the one in the
        // friend search.
        field.Field!.Multiline = true;
        Ui.Label(panel, MenuNames.ContactErrorText, Ui.Anchored(0.5f, 1, 0, -330, 720, 40), "", 20, ErrorInk);
        // Sending and closing belong to the NotificationsUI behaviour, although the settings entry
        // for this form goes through the UIManager.
        Ui.Button(panel, MenuNames.SendMessageButton, Ui.Anchored(1, 0, -50, 48, 220, 64, 1, 0), "Send", () => Notes(container)?.sendContactUsMessage(), 28, Green, Template.blackColor());
        Ui.Button(panel, MenuNames.CloseContactButton, Ui.Anchored(0, 0, 50, 48, 170, 64, 0, 0), "Back", () => Notes(container)?.closeContactUI(), 26);
        panel.Hide();
    }
}
