using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Table;

/// <summary>
/// A table the server ended because everyone had left (this device was asleep, or cut off, meanwhile):
/// its downloads are refused while the connection works. After <see cref="EndedCheckSeconds"/> of that
/// the table asks the server about the user's game in progress; when the answer names this table as
/// ended, the table closes and the home screen shows the server's notice instead of the game.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds of downloads answered without rows after which the table asks whether it has ended.</summary>
    public const float EndedCheckSeconds = 10;

    /// <summary>The server's notice once this table is known to have ended ("" while it is on).</summary>
    public string endedNotice { get; private set; } = "";

    int appliedSeen = -1;
    double appliedAt, nextEndedAsk;

    /// <summary>Once a frame on an online table.</summary>
    void endedStep()
    {
        if (endedNotice != "") return;
        if (downloadsApplied != appliedSeen || downloadsFailing)
        {
            appliedSeen = downloadsApplied;
            appliedAt = Engine.Time;
            return;
        }
        if (Engine.Time - appliedAt < EndedCheckSeconds || Engine.Time < nextEndedAsk) return;
        nextEndedAsk = Engine.Time + EndedCheckSeconds;
        var prefs = Engine.Services.Preferences;
        var f = new FieldList {
            new("rtype", "activeGame"), new("accesstoken", prefs.GetString("access_token")),
            new("userid", prefs.GetInt("id").ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        var table = gameID.TrimEnd('1');
        StartCoroutine(Template.webRequest(this, f, "api", r =>
        {
            var reply = r.Failed ? null : GameJson.Read<activeGameReply>(r.Text);
            if (reply is { success: "true", gameid: "" } && reply.ended == table && reply.notice != "") tableEnded(table, reply.notice);
        }, true));
    }

    /// <summary>The server ended this table: its timers stop and the home screen says why.</summary>
    void tableEnded(string table, string notice)
    {
        if (endedNotice != "") return;
        endedNotice = notice;
        log.Info($"Table {table} has ended: {notice}");
        CancelInvoke();
        var menu = Engine.GetScene(MenuSceneLayout.SceneName);
        menu?.Find(MenuNames.GamePickerUI)?.Get<GamePickerUIManager>()?.showEndedNotice(table, notice);
        // Back to the menu, as Leave does (the server refuses the leave itself: the table is over).
        if (menu != null) Engine.Find("GameUI")?.Get<UIManager>()?.quitGameUI();
    }
}
