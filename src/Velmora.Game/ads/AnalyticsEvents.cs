namespace Velmora.Game.Ads;

/// <summary>Names of the analytics events the app sends: the common standard names, then the app's own.</summary>
public static class AnalyticsEvents
{
    public const string LevelStart = "level_start";
    public const string LevelEnd = "level_end";
    public const string AdImpression = "ad_impression";
    public const string Login = "login";
    public const string SignUp = "sign_up";
    public const string Search = "search";
    public const string SearchTerm = "search_term";
    public const string Share = "share";

    public const string ResetPassword = "reset_password";
    public const string AddFriend = "add_friend";
    public const string ReceivedNotification = "received_notification";
    public const string ReceivedRegistrationToken = "received_registration_token";
    public const string ContactMessage = "contact_message";
    public const string GameInviteAccepted = "game_invite_accepted";
    public const string GameInviteRejected = "game_invite_rejected";
    public const string HowToPlay = "how_to_play";
    public const string DeleteAccount = "delete_account";
    /// <summary>The analytics service found at start-up that it cannot record or deliver events.</summary>
    public const string StartupFailed = "app_startup_failed";
}
