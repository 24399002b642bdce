using Velmora.Game.Platform;

namespace Velmora.Game.Ads;

/// <summary>
/// Every analytics event the app sends, one operation each, with its parameters in their order.
/// Callers only call these. None of them throws: a failure of the analytics service is written to
/// the log and the game goes on.
/// </summary>
public static class GameAnalytics
{
    public static void login(Engine engine) => send(engine, AnalyticsEvents.Login);

    /// <summary>After the registration request went out (not when it was refused for want of a picture).</summary>
    public static void signUp(Engine engine) => send(engine, AnalyticsEvents.SignUp);

    public static void resetPassword(Engine engine) => send(engine, AnalyticsEvents.ResetPassword);

    public static void search(Engine engine, string searchTerm) => send(engine, AnalyticsEvents.Search, [new(AnalyticsEvents.SearchTerm, searchTerm ?? "")]);

    public static void addFriend(Engine engine) => send(engine, AnalyticsEvents.AddFriend);

    public static void receivedNotification(Engine engine) => send(engine, AnalyticsEvents.ReceivedNotification);

    public static void receivedRegistrationToken(Engine engine) => send(engine, AnalyticsEvents.ReceivedRegistrationToken);

    public static void contactMessage(Engine engine) => send(engine, AnalyticsEvents.ContactMessage);

    public static void gameInviteAccepted(Engine engine) => send(engine, AnalyticsEvents.GameInviteAccepted);

    /// <summary>Sent for every rejection and for every retry of one.</summary>
    public static void gameInviteRejected(Engine engine) => send(engine, AnalyticsEvents.GameInviteRejected);

    public static void share(Engine engine) => send(engine, AnalyticsEvents.Share);

    public static void howToPlay(Engine engine) => send(engine, AnalyticsEvents.HowToPlay);

    public static void deleteAccount(Engine engine) => send(engine, AnalyticsEvents.DeleteAccount);

    /// <summary>The level start on the device that runs the table.</summary>
    public static void levelStartOnHost(Engine engine, int players, int totalRounds, int round, int totalPoints, bool online, long user, long loggedIn) =>
        send(engine, AnalyticsEvents.LevelStart,
        [
            new("players", players), new("totalRounds", totalRounds), new("round", round), new("totalPoints", totalPoints),
            new("online", online ? "1" : "0"), new("isHost", "1"), new("user", user), new("loggedin", loggedIn),
        ]);

    /// <summary>The level start on every other device of an online table.</summary>
    public static void levelStartOnGuest(Engine engine, long user) => send(engine, AnalyticsEvents.LevelStart, [new("user", user)]);

    /// <summary>A game's result, sent by the host only.</summary>
    public static void levelEnd(Engine engine, bool partnersWon, int targetPoints, int achievedPoints, bool online) =>
        send(engine, AnalyticsEvents.LevelEnd,
        [
            new("partnersWon", partnersWon ? 1 : 0), new("targetPoints", targetPoints), new("achievedPoints", achievedPoints), new("online", online ? "1" : "0"),
        ]);

    public static void adImpression(Engine engine) => send(engine, AnalyticsEvents.AdImpression);

    public static void startupFailed(Engine engine) => send(engine, AnalyticsEvents.StartupFailed);

    static void send(Engine engine, string name, IReadOnlyList<AnalyticsParameter>? parameters = null)
    {
        try
        {
            engine.Services.Analytics.LogEvent(name, parameters ?? []);
        }
        catch (Exception ex)
        {
            engine.Log.Info("Error occurred while sending analytics event: " + ex.Message + "\n" + ex.StackTrace);
        }
    }
}
