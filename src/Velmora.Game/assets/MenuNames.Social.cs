/*
 * Names the elements of the account, social and settings screens. MenuSceneLayout gives these
 * names to the elements it builds, and the same constants serve to find them again, so both sides
 * change together. Some names belong to row templates and occur once per row; look such an element
 * up from its own row.
 */
namespace Velmora.Game.Assets;

public static partial class MenuNames
{
    // Sign-in form: the way to a new password.
    public const string ForgotPasswordButton = "ForgotPasswordButton";

    // Home screen: verification, notifications.
    public const string VerifyText = "VerifyText";
    public const string NotificationButton = "NotificationButton";
    /// <summary>
    /// An empty holder on the home screen; the invitation banner is placed inside it and fills it.
    /// </summary>
    public const string DropDownNotificationPanel = "DropDownNotificationPanel";

    // Settings page entries and its message line.
    public const string ChangePasswordButton = "ChangePasswordButton";
    public const string ChangePictureButton = "ChangePictureButton";
    public const string ContactButton = "ContactButton";
    /// <summary>
    /// Leads to the rules inside the window; HowToPlayWebButton on that page leads to the web
    /// version.
    /// </summary>
    public const string HowToPlayButton = "HowToPlayButton";
    /// <summary>The rules inside the window: a scrollable page with a picture of a trick.</summary>
    public const string HowToPlayUI = "HowToPlayUI";
    /// <summary>
    /// The list that receives the rule rows; the clipped scroll area around it has its own name.
    /// </summary>
    public const string HowToPlayList = "HowToPlayList";
    public const string HowToPlayWebButton = "HowToPlayWebButton";
    public const string CloseHowToPlayButton = "CloseHowToPlayButton";
    public const string DeleteAccountButton = "DeleteAccountButton";
    public const string SettingsMessageText = "SettingsMessageText";

    // Password change.
    public const string ChangePasswordPanel = "ChangePasswordPanel";
    public const string CurrentPasswordInputField = "CurrentPasswordInputField";
    public const string NewPasswordInputField = "NewPasswordInputField";
    public const string ChangePasswordErrorText = "ChangePasswordErrorText";
    public const string SubmitPasswordButton = "SubmitPasswordButton";
    public const string ClosePasswordButton = "ClosePasswordButton";

    // Picture change.
    public const string ChangeImagePanel = "ChangeImagePanel";
    public const string updatedPPViewer = "updatedPPViewer";
    public const string ChangePPErrorText = "ChangePPErrorText";
    public const string ProfilePickerContent = "ProfilePickerContent";
    public const string ChoosePictureButton = "ChoosePictureButton";
    public const string SubmitPictureButton = "SubmitPictureButton";
    public const string ClosePictureButton = "ClosePictureButton";

    // Friend search.
    public const string AddFriendsPicker = "AddFriendsPicker";
    /// <summary>
    /// An input field, not a label: the search text is typed here.
    /// </summary>
    public const string FriendSearchText = "FriendSearchText";
    public const string SearchButton = "SearchButton";
    public const string CloseFindFriendsButton = "CloseFindFriendsButton";
    public const string AddFriendContent = "AddFriendContent";
    /// <summary>
    /// One per search result row, so the name is not unique while several results are listed.
    /// </summary>
    public const string AddFriendButton = "AddFriendButton";
    public const string SearchStatusText = "SearchStatusText";

    // Notifications list and contact form.
    public const string NotificationsUI = "NotificationsUI";
    /// <summary>
    /// The scrolled list of rows inside the screen NotificationsUI.
    /// </summary>
    public const string NotificationsPanel = "NotificationsPanel";
    public const string CloseNotificationsButton = "CloseNotificationsButton";
    public const string NoNotificationsText = "NoNotificationsText";
    public const string ContactUsUI = "ContactUsUI";
    /// <summary>
    /// The contact form's multi-line input field, despite its ending.
    /// </summary>
    public const string ContactMessageText = "ContactMessageText";
    public const string ContactErrorText = "ContactErrorText";
    public const string SendMessageButton = "SendMessageButton";
    public const string CloseContactButton = "CloseContactButton";
    /// <summary>
    /// Present on open invitations, in the list and in the banner, together with RejectButton.
    /// </summary>
    public const string AcceptButton = "AcceptButton";

    // The computer players' level: on the picker and on the start screen.
    public const string ComputersToggle = "ComputersToggle";
    public const string StartComputersToggle = "StartComputersToggle";
    public const string RejectButton = "RejectButton";
}
