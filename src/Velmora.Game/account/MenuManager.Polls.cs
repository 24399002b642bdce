using Velmora.Game.Platform;

namespace Velmora.Game.Account;

public sealed partial class MenuManager
{
    /// <summary>Starts both menu polls on this controller, each at once and then every period (seconds).
    /// A poll already running is replaced, so a schedule never runs twice.</summary>
    public void startMenuPolls(float notificationPeriod, float scorePeriod)
    {
        InvokeRepeating(nameof(notificationSearch), notificationSearch, 0, notificationPeriod);
        InvokeRepeating(nameof(scoreUpdate), scoreUpdate, 0, scorePeriod);
    }

    /// <summary>Stops both polls (and every other timer) of this controller.</summary>
    public void stopMenuPolls() => CancelInvoke();

    /// <summary>The notifications poll. Not built yet: it only logs.</summary>
    public void notificationSearch() => Engine.Log.Info("notificationSearch (poll not built yet)");

    /// <summary>The score poll. Not built yet: it only logs.</summary>
    public void scoreUpdate() => Engine.Log.Info("scoreUpdate (poll not built yet)");

    /// <summary>Starts push messaging once per run; the token and messages are only logged for now.</summary>
    public void InitializeMessaging()
    {
        if (shared.messagingStarted) return;
        shared.messagingStarted = true;
        Engine.Services.Push.Start(Engine, OnTokenReceived, OnMessageReceived);
    }

    public void OnMessageReceived(PushMessage message) => Engine.Log.Info("Push message: " + message.Title);

    public void OnTokenReceived(string token) => Engine.Log.Info("Push token received");
}
