namespace Velmora.Game.Assets;

/// <summary>The names of the menu scene's elements, as the screens look them up.</summary>
public static partial class MenuNames
{
    // Shell.
    public const string MenuContainer = "MenuContainer";
    public const string LoadingCanvas = "LoadingCanvas";
    public const string LoadingText = "LoadingText";
    public const string ConnectingText = "ConnectingText";
    public const string NoWifi = "NoWifi";

    // Start screen.
    public const string LoginCanvas = "LoginCanvas";
    public const string LoginPanel = "LoginPanel";
    public const string SignInButton = "SignInButton";
    public const string SignUpButton = "SignUpButton";
    public const string OfflineButton = "OfflineButton";
    /// <summary>A game of computer players only, to watch.</summary>
    public const string WatchButton = "WatchButton";
    /// <summary>A refused sign-in's message, left on the start screen until the next action.</summary>
    public const string StartErrorText = "StartErrorText";

    // Sign-in form.
    public const string LogInPanel = "LogInPanel";
    public const string EmailField = "EmailField";
    public const string LoginEmailText = "LoginEmailText";
    public const string PasswordInputField = "PasswordInputField";
    public const string LoginErrorText = "LoginErrorText";
    public const string LoginButton = "LoginButton";

    // Registration form.
    public const string SignUpPanel = "SignUpPanel";
    public const string EmailInputField = "EmailInputField";
    public const string RegisterEmailText = "RegisterEmailText";
    public const string NameInputField = "NameInputField";
    public const string RegisterNameText = "RegisterNameText";
    public const string RegisterPasswordInputField = "RegisterPasswordInputField";
    public const string ErrorText = "ErrorText";
    public const string ppViewer = "ppViewer";
    public const string PictureButton = "PictureButton";
    public const string RegisterButton = "RegisterButton";

    // Picture picker.
    public const string PicturePicker = "PicturePicker";
    public const string PicturePathField = "PicturePathField";
    public const string PictureErrorText = "PictureErrorText";
    public const string PictureOkButton = "PictureOkButton";
    public const string PictureBrowseButton = "PictureBrowseButton";
    public const string PictureCancelButton = "PictureCancelButton";

    // The window's own file chooser (for desktops without a dialog of their own).
    public const string FileChooserUI = "FileChooserUI";
    public const string FileChooserFolder = "FileChooserFolder";
    public const string FileChooserNote = "FileChooserNote";
    public const string FileChooserList = "FileChooserList";
    public const string FileChooserUp = "FileChooserUp";
    public const string FileChooserFolderRow = "FileChooserFolderRow";
    public const string FileChooserFileRow = "FileChooserFileRow";
    public const string FileChooserPreview = "FileChooserPreview";
    public const string FileChooserCancelButton = "FileChooserCancelButton";

    // Home screen.
    public const string LoggedInCanvas = "LoggedInCanvas";
    public const string UserInfoPanel = "UserInfoPanel";
    public const string UserImage = "UserImage";
    public const string NameBox = "NameBox";
    public const string GamesPlayed = "GamesPlayed";
    public const string TotalScore = "TotalScore";
    public const string VerifyBtn = "VerifyBtn";
    public const string FindFriendsButton = "FindFriendsButton";
    public const string PlayButton = "PlayButton";
    public const string RecentGamesButton = "RecentGamesButton";
    /// <summary>The home screen's entry into the user's online game in progress (shown only while there is one).</summary>
    public const string ResumeGameButton = "ResumeGameButton";
    /// <summary>The home screen's notice of a game of the user's that ended because everyone had left (instead of "Resume game").</summary>
    public const string GameEndedNoticeText = "GameEndedNoticeText";
    public const string ShareButton = "ShareButton";
    /// <summary>What the share sheet did ("Copied to the clipboard…"), under the home screen's title.</summary>
    public const string ShareResultText = "ShareResultText";
    public const string SettingsButton = "SettingsButton";
    public const string FriendsScroll = "FriendsScroll";
    public const string FriendsContent = "FriendsContent";
    public const string NoFriendsText = "NoFriendsText";

    // Settings page.
    public const string SettingsPanel = "SettingsPanel";
    /// <summary>The settings page's entries, stacked from the top (more come with later screens).</summary>
    public const string SettingsList = "SettingsList";
    public const string LogoutButton = "LogoutButton";
    public const string SettingsBackButton = "SettingsBackButton";

    // Game picker.
    public const string GamePickerUI = "GamePickerUI";
    public const string InvitedFriendsScroll = "InvitedFriendsScroll";
    /// <summary>The seat rows, in seat order (the content of "InvitedFriendsScroll").</summary>
    public const string InvitedFriendsView = "InvitedFriendsView";
    public const string InvitableFriendsScroll = "InvitableFriendsScroll";
    /// <summary>The friend rows that can be invited (the content of "InvitableFriendsScroll").</summary>
    public const string InvitableFriendsList = "InvitableFriendsList";
    public const string NoInvitableFriendsText = "NoInvitableFriendsText";
    public const string numPlayersSlider = "numPlayersSlider";
    public const string numPlayersText = "numPlayersText";
    public const string StartGameButton = "StartGameButton";
    /// <summary>The question the host's Start asks while invitees have not answered, and its two answers.</summary>
    public const string StartWithoutPanel = "StartWithoutPanel", StartWithoutText = "StartWithoutText",
        StartWithoutButton = "StartWithoutButton", KeepWaitingButton = "KeepWaitingButton";
    public const string ClosePickerButton = "ClosePickerButton";
    /// <summary>A short line on the picker (a refused invitation).</summary>
    public const string PickerMessageText = "PickerMessageText";
    /// <summary>A seat row under "InvitedFriendsView" and a friend row under "InvitableFriendsList" (the same template).</summary>
    public const string SeatRow = "SeatRow";
    public const string FriendRowCell = "FriendCell";
}
