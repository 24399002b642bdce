using System.Collections;
using System.Globalization;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>The host's side of an online start: the server fixes the seats, then the table opens with the server's rows.</summary>
public sealed partial class UIManager
{
    partial void cancelUnplayedGame(string gameid) => sendCancelGameInvite(gameid);

    partial void startHostedGame(List<InviteFriendCell> seats, string gameid, ref bool handled)
    {
        startGameWithIDs(seats, gameid);
        handled = true;
    }

    /// <summary>Game ids whose set-up reply opened a table on this device (a repeated reply opens nothing).</summary>
    readonly HashSet<string> setUpGames = [];

    /// <summary>",7,-2,-3,12": a comma before every seat id.</summary>
    public static string seatIds(IEnumerable<InviteFriendCell> seats) =>
        string.Concat(seats.Select(s => "," + s.id.ToString(CultureInfo.InvariantCulture)));

    /// <summary>",5,12": the persona number of each computer seat, in seat order (0 for a name that is no persona).</summary>
    public static string personaNumbers(IEnumerable<InviteFriendCell> seats) =>
        string.Concat(seats.Where(s => s.id < 0).Select(s => "," + (Array.IndexOf(Personas.Names, s.fullname) + 1).ToString(CultureInfo.InvariantCulture)));

    /// <summary>Asks the server to set the hosted game up with these seats, through the controller of "LoginCanvas".</summary>
    public void startGameWithIDs(List<InviteFriendCell> seats, string gameid)
    {
        var prefs = Engine.Services.Preferences;
        var f = new FieldList {
            new(Field.players, seatIds(seats)), new(Field.gameid, gameid), new(Field.rtype, Rtype.startGameWithIDs),
            new(Field.accesstoken, prefs.GetString("access_token")), new(Field.userid, prefs.GetInt("id").ToString(CultureInfo.InvariantCulture)),
            // The personas the picker shows on the computer seats, and the computer level: every device shows the same.
            new("personas", personaNumbers(seats)), new("computers", computerLevel(Engine) == AI.Expert.ComputerLevel.Expert ? "1" : "0"),
        };
        Engine.Find("GamePickerUI")?.Get<GamePickerUIManager>()?.markStarted(gameid);
        var runner = loginCanvasUI(Engine);
        runner.StartCoroutine(Template.webRequestData(runner, f, "api", newGameSetupCallBack));
    }

    static UIManager loginCanvasUI(Engine engine)
    {
        var canvas = engine.Find("LoginCanvas");
        if (canvas == null) throw new InvalidOperationException("The menu has no \"LoginCanvas\".");
        return canvas.Get<UIManager>() ?? canvas.AddBehaviour(new UIManager());
    }

    public void newGameSetupCallBack(WebRequest request, FieldList fields) => newGameSetupCallBackI(request, fields);

    public void newGameSetupCallBackI(WebRequest request, FieldList fields)
    {
        var runner = loginCanvasUI(Engine);
        var reply = request.Failed ? null : GameJson.Read<setupContainer>(request.Text);
        if (reply == null)
        {
            Engine.Log.Info(request.Text);
            runner.StartCoroutine(Template.webRequestData(runner, fields, "api", newGameSetupCallBack));
            return;
        }
        if (reply.success != "true")
        {
            Engine.Log.Info(request.Text);
            runner.switchFailed();
            return;
        }
        runner.StartCoroutine(runner.loadGame(reply, []));
    }

    /// <summary>The switch to a hosted online game once the server has set it up: the seats in the server's order.</summary>
    public IEnumerator loadGame(setupContainer t, List<InviteFriendCell> players)
    {
        Engine.Log.Info("Loading Game Scene 2");
        var rows = t.data?.data?.data ?? [];
        var gameid = "";
        foreach (var row in rows)
        {
            if (row.round != 0) continue;
            var seat = new InviteFriendCell
            {
                fullname = row.first_name + " " + row.last_name, invited = false, id = row.player_id,
                picture_link = Template.getUrl(Engine) + row.picture,
            };
            players.Add(seat);
            gameid = row.gameid;
        }
        // A repeated set-up reply for a game already opened here opens nothing.
        if (players.Count == 0 || !setUpGames.Add(gameid)) yield break;
        yield return openGameScene(players, true, true, gameid);
    }

    /// <summary>Sends "cancelGameInvite" for a prepared game that is not played online after all.</summary>
    public void sendCancelGameInvite(string gameid)
    {
        var prefs = Engine.Services.Preferences;
        var f = new FieldList {
            new(Field.rtype, Rtype.cancelGameInvite), new(Field.accesstoken, prefs.GetString("access_token")),
            new(Field.userid, prefs.GetInt("id").ToString(CultureInfo.InvariantCulture)), new(Field.gameid, gameid),
        };
        StartCoroutine(Template.webRequestData(this, f, "api", cancelledGameInviteCallback));
    }

    public void cancelledGameInviteCallback(WebRequest request, FieldList fields)
    {
        if (!request.Failed) return;
        Engine.Log.Info("Not a successful game cancellation");
        Engine.Log.Info(request.Text);
        StartCoroutine(Template.webRequestData(this, fields, "api", cancelledGameInviteCallback));
    }
}
