/*
 * Holds an invitee between accepting a game and its start, and provides the way out. Showing the
 * screen stops the account menus' polls and arms a timer for the cancel button, while the polling
 * for the start runs on GamePickerUIManager, which hides this screen once the game begins.
 * Cancelling restores the menu, ends the picker's wait, sends the refusal and restarts the polls
 * without waiting for the server's reply.
 */
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// The invitee's waiting screen ("WaitingForGameStart"): shown after accepting until the host starts;
/// its cancel button ("CancelGameLoading") appears after 30 s and gives the seat up.
/// </summary>
public sealed class GameLoadingScreen : Behaviour
{
    public const float CancelDelay = 30f;

    /// <summary>The game being waited for; emptied when the user cancels.</summary>
    public string gameid = "";

    public void showGameLoadingScreen(string gID)
    {
        gameid = gID;
        ActiveGameInviteCell.accountController(Engine, MenuNames.UserInfoPanel)?.CancelInvoke();
        ActiveGameInviteCell.accountController(Engine, MenuNames.LoginPanel)?.CancelInvoke();
        Engine.Find("WaitingForGameStart")?.Show();
        Engine.Find("CancelGameLoading")?.Hide();
        if (Engine.Find("GameWaitingStatusText")?.Text is { } status) status.Content = "Waiting for the host to start...";
        // Drops a timer left from an earlier showing, so the button waits the full delay counted
        // from this call.
        CancelInvoke("showCancelButton");
        Invoke("showCancelButton", showCancelButton, CancelDelay);
    }

    public void showCancelButton() => Engine.Find("CancelGameLoading")?.Show();

    /// <summary>The cancel button: the seat is given up.</summary>
    public void rejectInvite() => cancel(gameid);

    void cancel(string g)
    {
        Engine.Find("CancelGameLoading")?.Hide();
        Engine.Find("WaitingForGameStart")?.Hide();
        Engine.Find("LoggedInCanvas")?.Show();
        Engine.Log.Info("rejected invite");
        var fields = ActiveGameInviteCell.answerFields(Engine, g, "-1");
        gameid = "";
        // Clears the picker's awaited game, so a start reply still on its way no longer matches
        // and cannot pull the user into the table.
        Engine.Find("GamePickerUI")?.Get<GamePickerUIManager>()?.stopWaiting();
        CancelInvoke("showCancelButton");
        StartCoroutine(Template.webRequestData(this, fields, "api", (r, f) => rejectedGameInviteCallBack(g, r, f)));
        // After 3 seconds the notification poll runs every second and the score poll every 60.
        ActiveGameInviteCell.restartMenuPolls(Engine, 3, 60);
        Engine.Services.Analytics.LogEvent("game_invite_rejected", []);
    }

    void rejectedGameInviteCallBack(string g, WebRequest request, FieldList fields)
    {
        var reply = request.Failed ? null : GameJson.Read<gameResponseData>(request.Text);
        // A failed request or unreadable reply leaves the outcome unknown, so the same fields are
        // sent again, with no limit on attempts; a readable refusal ends the exchange.
        if (reply == null)
        {
            StartCoroutine(Template.webRequestData(this, fields, "api", (r, f) => rejectedGameInviteCallBack(g, r, f)));
            Engine.Log.Info(request.Text);
            return;
        }
        if (reply.success == "true") ActiveGameInviteCell.closeNotificationsUI(Engine);
        else Engine.Log.Info("The cancellation was refused: not sent again");
    }
}
