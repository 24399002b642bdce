using System.Globalization;
using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>An invitation row (in the notifications list, or a drop-down banner): accept or reject.</summary>
public sealed partial class ActiveGameInviteCell : Behaviour
{
    public string gameid = "";

    /// <summary>Refusals of one answer after which the server's word is final: the answer is sent no more and the
    /// notifications are read again (they say what became of the invitation).</summary>
    public const int AnswerRefusals = ServerClient.RefusalsBeforeGivingWay;

    /// <summary>Whether a refused answer is sent again: the same request up to <see cref="AnswerRefusals"/> times.</summary>
    internal static bool resendRefused(Engine engine, FieldList fields, gameResponseData reply)
    {
        var again = ServerClient.For(engine).ResendAfterRefusal(fields, out var count);
        engine.Log.Info($"The invitation answer was refused ({count} of {AnswerRefusals}): " + reply.error);
        if (!again) closeNotificationsUI(engine);
        return again;
    }

    internal static FieldList answerFields(Engine engine, string gameid, string accepted)
    {
        var prefs = engine.Services.Preferences;
        return
        [
            new(Field.rtype, Rtype.gameInviteResponse), new(Field.accesstoken, prefs.GetString("access_token")),
            new(Field.userid, prefs.GetInt("id").ToString(CultureInfo.InvariantCulture)), new(Field.gameid, gameid), new(Field.accepted, accepted),
        ];
    }

    static GamePickerUIManager? picker(Engine engine) => engine.Find("GamePickerUI")?.Get<GamePickerUIManager>();

    public void acceptInvite()
    {
        var engine = Engine;
        var lobby = picker(engine);
        // The answer and the start poll run on the picker, which outlives this row (the banner is hidden below).
        lobby?.StartCoroutine(Template.webRequestData(lobby!, answerFields(engine, gameid, "1"), "api",
            (r, f) => acceptedGameInviteCallBack(engine, gameid, r, f)));
        lobby?.beginWaitingFor(gameid);
        lobby?.searchForStartInfo(gameid);
        closeNotificationsUI(engine);
        accountController(engine, MenuNames.UserInfoPanel)?.CancelInvoke();
        engine.Find("WaitingForGameStart")?.Get<GameLoadingScreen>()?.showGameLoadingScreen(gameid);
        engine.Find("LoggedInCanvas")?.Hide();
        hideBanners(engine);
        engine.Services.Analytics.LogEvent("game_invite_accepted", []);
    }

    static void acceptedGameInviteCallBack(Engine engine, string gameid, WebRequest request, FieldList fields)
    {
        var reply = request.Failed ? null : GameJson.Read<gameResponseData>(request.Text);
        var lobby = picker(engine);
        if (reply == null)
        {
            engine.Log.Info(request.Text);
            engine.Log.Info("Could not accept invite");
            lobby?.StartCoroutine(Template.webRequestData(lobby!, fields, "api", (r, f) => acceptedGameInviteCallBack(engine, gameid, r, f)));
            return;
        }
        if (reply.success != "true")
        {
            // A refusal (the game was cancelled or started without this user) is sent again a few times, paced by
            // the transport; then the server's word stands and the waiting screen says it.
            engine.Log.Info("Could not accept invite");
            if (resendRefused(engine, fields, reply))
                lobby?.StartCoroutine(Template.webRequestData(lobby!, fields, "api", (r, f) => acceptedGameInviteCallBack(engine, gameid, r, f)));
            else if (engine.Find("GameWaitingStatusText")?.Text is { } status && reply.error != "")
            {
                status.Rich = false;
                status.Content = reply.error;
                engine.Find("CancelGameLoading")?.Show();
            }
            return;
        }
        // A confirmation after the wait was cancelled, or after the game started, pulls nobody back.
        lobby?.searchForStartInfo(gameid);
        restartMenuPolls(engine, 0, 60);
    }

    public void rejectInvite()
    {
        var engine = Engine;
        engine.Log.Info("rejected invite");
        var lobby = picker(engine);
        var g = gameid;
        lobby?.StartCoroutine(Template.webRequestData(lobby!, answerFields(engine, g, "-1"), "api",
            (r, f) => rejectedGameInviteCallBack(engine, r, f)));
        hideBanners(engine);
        engine.Services.Analytics.LogEvent("game_invite_rejected", []);
    }

    static void rejectedGameInviteCallBack(Engine engine, WebRequest request, FieldList fields)
    {
        engine.Log.Info(request.Text);
        var reply = request.Failed ? null : GameJson.Read<gameResponseData>(request.Text);
        if (reply == null)
        {
            var lobby = picker(engine);
            lobby?.StartCoroutine(Template.webRequestData(lobby!, fields, "api", (r, f) => rejectedGameInviteCallBack(engine, r, f)));
            return;
        }
        if (reply.success == "true") closeNotificationsUI(engine);
        else if (resendRefused(engine, fields, reply))
        {
            var lobby = picker(engine);
            lobby?.StartCoroutine(Template.webRequestData(lobby!, fields, "api", (r, f) => rejectedGameInviteCallBack(engine, r, f)));
        }
    }

    /// <summary>Hides "DropDownNotificationPanel" and every banner in it.</summary>
    internal static void hideBanners(Engine engine)
    {
        var panel = engine.Find("DropDownNotificationPanel");
        if (panel == null) return;
        foreach (var e in new[] { panel }.Concat(panel.Descendants()))
        {
            engine.Log.Info("REMOVING");
            e.Hide();
        }
    }

    /// <summary>Closes the notifications list (when the menu has one) and restarts the notification poll.</summary>
    internal static void closeNotificationsUI(Engine engine)
    {
        engine.Find("NotificationsUI")?.Hide();
        engine.Find(MenuNames.LoggedInCanvas)?.Show();
        if (accountController(engine, MenuNames.UserInfoPanel) is { } account)
            account.InvokeRepeating(nameof(MenuManager.notificationSearch), account.notificationSearch, 0, 1);
    }

    internal static MenuManager? accountController(Engine engine, string element) => engine.Find(element)?.Get<MenuManager>();

    /// <summary>Restarts the menu polls of the account controller on "UserInfoPanel" after <paramref name="delay"/> seconds.</summary>
    internal static void restartMenuPolls(Engine engine, float delay, float scorePeriod)
    {
        if (accountController(engine, MenuNames.UserInfoPanel) is not { } account) return;
        account.CancelInvoke();
        account.InvokeRepeating(nameof(MenuManager.notificationSearch), account.notificationSearch, delay, 1);
        account.InvokeRepeating(nameof(MenuManager.scoreUpdate), account.scoreUpdate, delay, scorePeriod);
    }
}
