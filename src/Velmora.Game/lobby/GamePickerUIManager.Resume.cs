using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// Resuming an online game in progress: the server names the user's table, the game being played
/// there and its host; the seats come from the same start reply an invitee reads, and the table is
/// rebuilt from the server's rows (silently, without animations) up to the live trick. The host's
/// own device takes its table back this way too.
/// </summary>
public sealed partial class GamePickerUIManager
{

    /// <summary>The notice of the user's table that ended because everyone had left, shown where "Resume game" would be ("" when none).</summary>
    public string endedNotice { get; private set; } = "";

    /// <summary>The table that notice is about (its root id).</summary>
    public string endedTable { get; private set; } = "";

    /// <summary>The game in progress the server named last (null before the first answer).</summary>
    public activeGameReply? activeGame { get; private set; }

    /// <summary>Called with each answer of the server about the game in progress (null: none); not called when the request failed.</summary>
    public Action<activeGameReply?>? ActiveGameFound { get; set; }

    activeGameReply? resuming;

    /// <summary>Asks the server which online game the user is playing, if any; <paramref name="then"/> hears this answer
    /// (null: none, or no readable answer).</summary>
    public void findActiveGame(Action<activeGameReply?>? then = null)
    {
        if (Prefs.GetInt("loggedIn") != 1) return;
        var f = new FieldList {
            new(Field.rtype, Rtype.activeGame), new(Field.accesstoken, Prefs.GetString("access_token")), new(Field.userid, dec(Prefs.GetInt("id"))),
        };
        StartCoroutine(Template.webRequest(this, f, "api", r => activeGameAnswer(r, then), true));
    }

    void activeGameAnswer(WebRequest request, Action<activeGameReply?>? then)
    {
        var reply = request.Failed ? null : GameJson.Read<activeGameReply>(request.Text);
        if (reply is not { success: "true" })
        {
            then?.Invoke(null);
            return;
        }
        activeGame = reply.gameid == "" ? null : reply;
        showEndedNotice(activeGame == null ? reply.ended : "", activeGame == null ? reply.notice : "");
        showResumeEntry();
        ActiveGameFound?.Invoke(activeGame);
        then?.Invoke(activeGame);
    }

    /// <summary>
    /// An invitee opens a table that had started before this device waited for it: if play there has begun
    /// (the user comes back to it, from a banner or the notifications list), the table is rebuilt at the live
    /// game as a resume; otherwise the first game is joined from its start. Returns true when the answer
    /// decides it later.
    /// </summary>
    bool joinStartedTable(string asked, List<GamePlay> rows, Action startFresh)
    {
        if (checkedForResume.TryGetValue(asked, out var answered)) return !answered; // a poll's reply while the answer is awaited waits too
        checkedForResume[asked] = false;
        findActiveGame(game =>
        {
            checkedForResume[asked] = true;
            if (game is { begun: 1 } && game.gameid == asked)
            {
                resuming = game;
                resumeFromStart(asked, rows);
            }
            else startFresh();
        });
        return true;
    }

    /// <summary>The home screen's notice of a table that ended because everyone had left (none: hidden).</summary>
    public void showEndedNotice(string table, string notice)
    {
        endedTable = notice == "" ? "" : table;
        endedNotice = notice;
        if (Find(MenuNames.GameEndedNoticeText) is not { } line) return;
        if (line.Text != null) line.Text.Content = TextPart.Escape(notice);
        if (notice == "") line.Hide();
        else line.Show();
    }

    /// <summary>A wait for a table that the server refuses: if the table ended because everyone had left, the wait
    /// ends with its notice instead of joining.</summary>
    void checkEndedWhileWaiting(string asked)
    {
        findActiveGame(_ =>
        {
            if (endedTable != asked || waitingFor != asked) return;
            Engine.Log.Info($"Table {asked} has ended: {endedNotice}");
            stopWaiting();
            Engine.Find("WaitingForGameStart")?.Hide();
        });
    }

    /// <summary>Tables this device waited for while they were still open (their start is joined as it happens).</summary>
    readonly HashSet<string> sawOpen = [];

    /// <summary>Tables whose start was checked for a game in progress on this device: true once the server answered.</summary>
    readonly Dictionary<string, bool> checkedForResume = [];

    /// <summary>The home screen's "Resume game" beside "Play" while there is a game in progress (in the place of
    /// "Recent games", which shows otherwise).</summary>
    void showResumeEntry()
    {
        var resume = Find(MenuNames.ResumeGameButton);
        var recent = Find(MenuNames.RecentGamesButton);
        var play = Find(MenuNames.PlayButton);
        if (resume == null || play?.Rect is not { } rect) return;
        var shown = activeGame != null;
        if (shown) resume.Show();
        else resume.Hide();
        if (shown) recent?.Hide();
        else recent?.Show();
        rect.AnchoredPosition = new System.Numerics.Vector2(shown ? -88 : -80, rect.AnchoredPosition.Y);
        rect.SizeDelta = new System.Numerics.Vector2(shown ? 164 : 180, rect.SizeDelta.Y);
    }

    /// <summary>The "Resume game" entry: opens the game in progress the server named.</summary>
    public void resumeActiveGame()
    {
        if (activeGame is not { } game || UIManager.isSwitching(Engine)) return;
        Engine.Log.Info($"Resuming game {game.current} of table {game.gameid}");
        resuming = game;
        // The table's start is read again: a start seen before (the game left earlier) must open it once more.
        startedGames.Remove(game.gameid);
        beginWaitingFor(game.gameid);
        searchForStartInfo(game.gameid);
    }

    /// <summary>The table about to open shows the host's computer level, as the start reply names it.</summary>
    void hostsComputerLevel(List<GamePlay>? rows)
    {
        if (rows is not { Count: > 0 }) return;
        var ui = Element.Get<UIManager>() ?? Element.AddBehaviour(new UIManager());
        ui.tableComputers = rows[0].computers == 1 ? AI.Expert.ComputerLevel.Expert : AI.Expert.ComputerLevel.Standard;
    }

    /// <summary>The start reply of the table being resumed: the seats in the host's order, opened at the live game.</summary>
    bool resumeFromStart(string asked, List<GamePlay> rows)
    {
        if (resuming is not { } game || game.gameid != asked) return false;
        resuming = null;
        waitingFor = "";
        CancelInvoke();
        var seats = new List<InviteFriendCell>();
        foreach (var row in rows)
        {
            var seat = InviteFriendCell.Seat((row.first_name + " " + row.last_name).Trim(), row.id, false, null);
            if (row.picture != "") seat.picture_link = Template.getUrl(Engine) + row.picture;
            seats.Add(seat);
        }
        Engine.Find("WaitingForGameStart")?.Hide();
        var me = Prefs.GetInt("id");
        MenuManager.showLoadingScreen(Engine);
        Find(MenuNames.UserInfoPanel)?.Get<MenuManager>()?.stopMenuPolls();
        Find(MenuNames.LoginPanel)?.Get<MenuManager>()?.stopMenuPolls();
        startedGames.Add(asked);
        hostsComputerLevel(rows);
        var ui = Element.Get<UIManager>() ?? Element.AddBehaviour(new UIManager());
        // A game whose result is in is dealt afresh by its host; any other is rebuilt from its rows.
        ui.StartCoroutine(ui.openGameScene(seats, game.host == me, true, game.current, resume: game.fresh == 0));
        return true;
    }
}
