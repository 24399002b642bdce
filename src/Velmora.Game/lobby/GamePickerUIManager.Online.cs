using System.Globalization;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// The lobby's side of an online game: the host creates the game on the server and refreshes the
/// seat list every 5 s, showing each invitee's answer; an invitee who accepted polls every 3 s until
/// the host has started and then starts the same game from the server's player list.
/// </summary>
public sealed partial class GamePickerUIManager
{
    /// <summary>The game a start is under way for (its picker close must not cancel it).</summary>
    internal string startingGame = "";

    /// <summary>Game ids already started on this device: a second report of the same start is ignored.</summary>
    readonly HashSet<string> startedGames = [];

    /// <summary>A "createNetworkGame" waits for its reply: the next refresh waits too, so the lobby never creates two games.</summary>
    bool createInFlight;

    /// <summary>The game this invitee waits for; "" once the wait was cancelled.</summary>
    internal string waitingFor = "";

    static string dec(int i) => i.ToString(CultureInfo.InvariantCulture);

    // ---- host ------------------------------------------------------------------------------------

    partial void startOnlineRefresh() => startLookingForUpdates();

    public void startLookingForUpdates()
    {
        CancelInvoke("updateInviteeInfo");
        InvokeRepeating("updateInviteeInfo", updateInviteeInfo, 0, 5);
    }

    public void stopLookingForUpdates() => CancelInvoke();

    /// <summary>The seat list as the server reads it.</summary>
    public string seatListJson() => GameJson.Write(new oPlayers
    {
        data = selectedPlayers.Select(s => new oPlayer { id = s.id, AI = s.AI ? 1 : 0, accepted = 0 }).ToList(),
    });

    /// <summary>Sends "createNetworkGame" for the seat list as it stands, with the game id the server gave (or "-1").</summary>
    public void updateInviteeInfo()
    {
        if (createInFlight) return;
        createInFlight = true;
        var f = new FieldList {
            new(Field.rtype, Rtype.createNetworkGame), new(Field.gameid, gameid), new("host", dec(Prefs.GetInt("id"))),
            new(Field.players, seatListJson()), new(Field.accesstoken, Prefs.GetString("access_token")), new(Field.userid, dec(Prefs.GetInt("id"))),
        };
        StartCoroutine(Template.webRequestData(this, f, "api", newGameCallBack));
    }

    public void newGameCallBack(WebRequest request, FieldList fields)
    {
        var reply = request.Failed ? null : GameJson.Read<newGameDataContainer>(request.Text);
        if (reply == null)
        {
            Engine.Log.Info("Not a successful callback");
            Engine.Log.Info(request.Text);
            StartCoroutine(Template.webRequestData(this, fields, "api", newGameCallBack));
            return;
        }
        createInFlight = false;
        if (reply.success != "true" || reply.data == null)
        {
            Engine.Log.Info("Not a successful callback");
            return;
        }
        // A reply for a game this device has started or left meanwhile changes nothing.
        if (startedGames.Contains(reply.data.gameid) || (gameid != "-1" && reply.data.gameid != gameid)) return;
        gameid = reply.data.gameid;
        foreach (var answer in reply.data.players)
            foreach (var seat in selectedPlayers.Where(s => s.id == answer.id).ToArray())
                switch (answer.accepted)
                {
                    case -1: seat.setRejectedInvite(); break;
                    case 1: seat.setAcceptInvite(); break;
                    case 0: seat.setWaitingInvite(); break;
                }
    }

    /// <summary>Whether every invited person on the seats has accepted.</summary>
    public bool allInviteesAccepted()
    {
        var me = Prefs.GetInt("id");
        var people = selectedPlayers.Where(s => s.id > 0 && s.id != me).ToList();
        return people.Count > 0 && people.All(s => s.accepted);
    }

    /// <summary>At a close, the prepared game is cancelled on the server, unless it is the game being started.</summary>
    partial void cancelPreparedGame()
    {
        if (gameid == "-1" || gameid == startingGame) return;
        var f = new FieldList {
            new(Field.rtype, Rtype.cancelGameInvite), new(Field.accesstoken, Prefs.GetString("access_token")),
            new(Field.userid, dec(Prefs.GetInt("id"))), new(Field.gameid, gameid),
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

    // ---- invitee ---------------------------------------------------------------------------------

    /// <summary>The invitee's wait for game <paramref name="g"/>: "gameStartUpdate" at once and every 3 s.</summary>
    public void searchForStartInfo(string g)
    {
        // A confirmation that comes after the game has started, or after the wait was given up, changes nothing.
        if (startedGames.Contains(g)) return;
        // Only the wait the user chose: a confirmation after the user gave up (waitingFor "") starts nothing.
        if (waitingFor != g && waitingFor != "pending:" + g) return;
        waitingFor = g;
        gameid = g;
        CancelInvoke();
        InvokeRepeating("searchForGameStartInfo", searchForGameStartInfo, 0, 3);
    }

    /// <summary>Marks the wait for <paramref name="g"/> as chosen by the user (before the first poll).</summary>
    internal void beginWaitingFor(string g) => waitingFor = "pending:" + g;

    /// <summary>The user gave up waiting: late replies of the poll are ignored.</summary>
    internal void stopWaiting()
    {
        waitingFor = "";
        CancelInvoke();
    }

    public void searchForGameStartInfo()
    {
        var f = new FieldList {
            new(Field.rtype, Rtype.gameStartUpdate), new(Field.accesstoken, Prefs.GetString("access_token")),
            new(Field.userid, dec(Prefs.GetInt("id"))), new(Field.gameid, gameid),
        };
        StartCoroutine(Template.webRequestData(this, f, "api", gameStartInfo));
    }

    public void gameStartInfo(WebRequest request, FieldList fields)
    {
        var asked = fields.FirstOrDefault(x => x.Key == "gameid").Value ?? "";
        var reply = request.Failed ? null : GameJson.Read<newGameDataContainer>(request.Text);
        if (reply == null)
        {
            Engine.Log.Info(request.Text);
            if (asked == waitingFor) StartCoroutine(Template.webRequestData(this, fields, "api", gameStartInfo));
            return;
        }
        // The user cancelled, or this game has started already: nothing of this reply applies.
        if (asked != waitingFor || startedGames.Contains(asked)) return;
        if (reply.success != "true" || reply.data == null)
        {
            // A refusal is not sent again at once; the 3 s poll asks again (the host may be between its start and the set-up).
            Engine.Log.Info("gameStartInfo not available");
            Engine.Log.Info(request.Text);
            checkEndedWhileWaiting(asked);
            return;
        }
        if (reply.data.gameClosed == 1 && resumeFromStart(asked, reply.data.gameData?.data ?? [])) return;
        // Waited for while it was open: the start is joined as it happens. Found started already: perhaps a game in progress.
        if (reply.data.gameClosed == 0) sawOpen.Add(asked);
        else if (!sawOpen.Contains(asked) && joinStartedTable(asked, reply.data.gameData?.data ?? [], () => gameStartInfo(request, fields))) return;
        gameid = reply.data.gameid;
        if (reply.data.gameClosed == 1)
        {
            startedGames.Add(gameid);
            waitingFor = "";
            selectedPlayers = [];
            foreach (var row in reply.data.gameData?.data ?? [])
            {
                var seat = newRow(MenuNames.InvitableFriendsList, seat: false);
                seat.setName(row.first_name + " " + row.last_name);
                seat.accepted = true;
                seat.id = row.id;
                StartCoroutine(seat.setPlayerImage(Template.getUrl(Engine) + row.picture));
                selectedPlayers.Add(seat);
            }
            Engine.Find("WaitingForGameStart")?.Hide();
            hostsComputerLevel(reply.data.gameData?.data);
            // The host's seats are the game: filling more computer seats here would seat players the host does not have.
            startingGame = gameid;
            startGame(false, gameid, selectedPlayers.Count);
            return;
        }
        var status = Engine.Find("GameWaitingStatusText")?.Text;
        if (status != null) status.Content = dec(reply.data.accepted) + " out of " + dec(reply.data.invited) + " players joined...";
    }

    /// <summary>Records a start of <paramref name="g"/> made on this device (the host's start).</summary>
    internal void markStarted(string g) => startedGames.Add(g);
}

