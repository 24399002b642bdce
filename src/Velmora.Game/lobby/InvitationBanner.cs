using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// The least the home screen needs to be invited: while a signed-in user is on the home screen, it asks
/// for the notifications every 2 s and shows the newest open game invitation as a drop-down banner
/// under "DropDownNotificationPanel", whose buttons answer through an <see cref="ActiveGameInviteCell"/>.
/// (The notifications list with its badge is a screen of its own; this stands in until it is there.)
/// </summary>
public sealed class InvitationBanner : Behaviour
{
    public const float Period = 2f;

    sealed class notificationResponse
    {
        public string success = "";
        public List<notificationData> data = [];
    }

    sealed class notificationData
    {
        public string message = "";
        public int active = 0;
        public string gameid = "";
        public string notificationType = "";
    }

    readonly HashSet<string> answered = [];
    bool inFlight;

    protected internal override void Start() => InvokeRepeating(nameof(poll), poll, Period, Period);

    bool onHomeScreen =>
        Engine.Services.Preferences.GetInt("loggedIn") == 1 &&
        Find(MenuNames.LoggedInCanvas) is { Opacity: 1 } &&
        Engine.GetScene(GameSceneLayout.SceneName) == null &&
        Find("WaitingForGameStart") is not { Opacity: 1 } &&
        Find(MenuNames.GamePickerUI) is not { Opacity: 1 };

    void poll()
    {
        if (inFlight || !onHomeScreen) return;
        inFlight = true;
        var prefs = Engine.Services.Preferences;
        var fields = new FieldList { { "rtype", "notificationSearch" }, { "accesstoken", prefs.GetString("access_token") }, { "userid", prefs.GetInt("id") } };
        StartCoroutine(Template.webRequest(this, fields, "api", reply, true));
    }

    void reply(WebRequest request)
    {
        inFlight = false;
        var list = request.Failed ? null : GameJson.Read<notificationResponse>(request.Text);
        if (list?.success != "true" || !onHomeScreen) return;
        // The server lists the oldest first: the newest open invitation is the last one.
        var invite = list.data.LastOrDefault(n => n.notificationType == "activeGameInvite" && n.active == 1 && !answered.Contains(n.gameid));
        if (invite == null) return;
        if (Element.Children.Any(c => c.Get<ActiveGameInviteCell>() is { } cell && cell.gameid == invite.gameid && c.Opacity == 1)) return;
        show(invite.gameid, invite.message);
    }

    void show(string gameid, string message)
    {
        foreach (var old in Element.Children.ToArray()) Engine.Destroy(old);
        Element.Show();
        var banner = Ui.Panel(Element, "ActiveGameInvite", UiRect.Stretch(), Ui.PanelColour);
        var cell = banner.AddBehaviour(new ActiveGameInviteCell { gameid = gameid });
        Ui.Label(banner, "InviteBannerText", Ui.Anchored(0, 0.5f, 24, 0, 400, 60, 0, 0.5f), message, 24, align: TextAlign.Left);
        Ui.Button(banner, "AcceptInviteButton", Ui.Anchored(1, 0.5f, -150, 0, 120, 56, 1, 0.5f), "Accept", () =>
        {
            answered.Add(gameid);
            cell.acceptInvite();
        }, 24, Template.lightGreenColor(), Template.blackColor());
        Ui.Button(banner, "RejectInviteButton", Ui.Anchored(1, 0.5f, -18, 0, 120, 56, 1, 0.5f), "Reject", () =>
        {
            answered.Add(gameid);
            cell.rejectInvite();
        }, 24);
    }
}
