namespace Velmora.Protocol;

/// <summary>
/// The operations of the server's api script, chosen by the form field <see cref="Field.rtype"/>
/// (the game-state download also has its own script, gamesapi.php).
/// </summary>
public static class Rtype
{
    public const string login = "login";
    public const string register = "register";
    public const string loginWithAccessToken = "loginWithAccessToken";
    public const string logout = "logout";
    public const string changePassword = "changePassword";
    public const string changeProfilePic = "changeProfilePic";
    public const string scoreUpdate = "scoreUpdate";
    public const string verifyAccount = "verifyAccount";
    public const string searchFriends = "searchFriends";
    public const string addFriend = "addFriend";
    public const string notificationSearch = "notificationSearch";
    public const string readAllNotifications = "readAllNotifications";
    public const string registrationToken = "registrationToken";
    public const string sendMessageFromApp = "sendMessageFromApp";
    public const string pushPoll = "pushPoll";
    public const string createNetworkGame = "createNetworkGame";
    public const string gameStartUpdate = "gameStartUpdate";
    public const string activeGame = "activeGame";
    public const string leaveGame = "leaveGame";
    public const string cancelGameInvite = "cancelGameInvite";
    public const string gameInviteResponse = "gameInviteResponse";
    public const string startGameWithIDs = "startGameWithIDs";
    public const string gameStatusUpload = "gameStatusUpload";
    public const string getGameStatus = "getGameStatus";
    public const string bidFromPlayer = "bidFromPlayer";
    public const string partnernPowerSuitSelect = "partnernPowerSuitSelect";
    public const string playCard = "playCard";
    public const string gameEndScore = "gameEndScore";
    public const string gameReplay = "gameReplay";

    /// <summary>The operations whose replies carry `success` as a JSON boolean; every other one carries the text "true".</summary>
    public static readonly IReadOnlySet<string> GameState = new HashSet<string>(StringComparer.Ordinal)
    {
        leaveGame, gameStatusUpload, getGameStatus, bidFromPlayer, partnernPowerSuitSelect, playCard, gameEndScore, gameReplay,
    };
}

/// <summary>
/// The form fields of the requests, by the names they travel under. The keys differ in case between
/// requests (`powerSuit` in the upload, `powersuit` in the choice) and are sent exactly as named here.
/// </summary>
public static class Field
{
    // The envelope: the operation and the user's identity.
    public const string rtype = "rtype";
    public const string accesstoken = "accesstoken";
    public const string userid = "userid";
    /// <summary>The identity under the names the password and picture changes use.</summary>
    public const string access_token = "access_token";
    public const string id = "id";

    // Sign-in, registration and the account.
    public const string email = "email";
    public const string password = "password";
    /// <summary>The full name given at registration.</summary>
    public const string name = "name";
    public const string current_password = "current_password";
    public const string new_password = "new_password";
    public const string imageFile = "imageFile";
    public const string notificationToken = "notificationToken";

    // Games.
    public const string gameid = "gameid";
    public const string players = "players";
    public const string accepted = "accepted";
    public const string currentRound = "currentRound";
    public const string powerSuit = "powerSuit";
    public const string dealerid = "dealerid";
    public const string partnerSuit = "partnerSuit";
    public const string partnerValue = "partnerValue";
    public const string winningBidder = "winningBidder";
    public const string bid = "bid";
    public const string player_id = "player_id";
    public const string powersuit = "powersuit";
    public const string partnersuit = "partnersuit";
    public const string partnervalue = "partnervalue";
    public const string cardsuit = "cardsuit";
    public const string cardvalue = "cardvalue";
    public const string round = "round";
    public const string partnerIDs = "partnerIDs";
    public const string points = "points";
}
