using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Table;

/// <summary>
/// People who are gone from an online table: a seat whose user's device has stopped asking for the rows,
/// or whose turn has waited longer than <see cref="TurnSeconds"/>, is played by the computer rules on the
/// host's device, marked on every table, and handed back once its user is back and it is not its turn.
/// Both times come from the server's rows (its clock), so every device and the server agree on them.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds without a download after which a person counts as away (as the server judges it).</summary>
    public const int AwaySeconds = 30;

    /// <summary>Seconds a person's turn may wait before the computer plays it.</summary>
    public const int TurnSeconds = 30;

    /// <summary>Seconds of waiting after which every table shows the countdown.</summary>
    public const int CountdownFrom = 10;

    public const string TurnCountdownName = "TurnCountdownText";

    /// <summary>The mark of a seat whose user is away.</summary>
    public static string awayName(string name) => name + " \u2014 away, computer playing";

    /// <summary>"Waiting for Bob: 12 s"</summary>
    public static string countdownText(string name, int seconds) => "Waiting for " + name + ": " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>Seats (by index) that this host's device plays for a person who is away.</summary>
    public readonly HashSet<int> awaySeats = [];

    /// <summary>The turn being waited for, and the number of the first download that can tell how long it has waited:
    /// one sent once this device's own actions before it have reached the server.</summary>
    (bool, bool, int, int, int, int) turnKey;
    int turnDownloadMark = int.MaxValue;

    /// <summary>Whether the rows held were asked for after the current turn began (their wait is this turn's).</summary>
    bool rowsTimeTheTurn(int turn)
    {
        var key = (biddingInProgress, playingInProgress, turn, currentRound, currentPoints, playedCards.Count);
        if (key != turnKey)
        {
            turnKey = key;
            turnDownloadMark = int.MaxValue;
        }
        if (turnDownloadMark == int.MaxValue && (actionQueue?.Count ?? 0) == 0) turnDownloadMark = downloadsSent;
        return downloadsApplied > turnDownloadMark;
    }

    /// <summary>Seats shown as away on this table.</summary>
    readonly HashSet<int> shownAway = [];
    string shownCountdown = "";

    /// <summary>The seat whose action the table waits for, or −1 (between games, during a trick's end).</summary>
    internal int seatToAct()
    {
        if (biddingInProgress) return players.Count > 0 && players[0].cards.Count > 0 ? nextBidder : -1;
        if (playingInProgress) return nextPlayer;
        if (winningBidder >= 0 && currentRound == 1 && powerSuit < 0) return winningBidder;
        return -1;
    }

    /// <summary>This game's row of a seat.</summary>
    gameStatus? rowOf(Player seat)
    {
        gameStatus? found = null;
        foreach (var r in gameStatuses)
            if (r.player_id == seat.serverId && r.gameid == gameID) found = r;
        return found;
    }

    /// <summary>A person's seat that another device plays (not this device's own, not a computer seat).</summary>
    bool remotePerson(Player seat) => seat.id != 0 && seat.serverId > 0;

    /// <summary>Once a frame on an online table.</summary>
    void awayStep()
    {
        if (players.Count == 0) return;
        var turn = seatToAct();
        var timed = rowsTimeTheTurn(turn);
        if (resync || gameStatuses.Count == 0) return;
        var waited = gameStatuses[0].gameid == gameID && timed ? gameStatuses[0].timeSinceLastPlay : 0;
        if (isHost)
        {
            // Back: a person polling again gets the seat back once it is not its turn (no decision is half made).
            foreach (var i in awaySeats.ToArray())
                if (i != turn && rowOf(players[i]) is { } back && back.away < AwaySeconds && !players[i].thinking)
                {
                    awaySeats.Remove(i);
                    players[i].AI = false;
                    log.Info(players[i].fullName + " is back and plays their own seat again");
                }
            if (turn >= 0 && turn < players.Count && remotePerson(players[turn]) && !awaySeats.Contains(turn) && rowOf(players[turn]) is { } row
                && (row.away >= AwaySeconds || waited >= TurnSeconds) && !rowsHoldTurn(players[turn]))
            {
                awaySeats.Add(turn);
                players[turn].AI = true;
                log.Info($"{players[turn].fullName} is away ({row.away} s) or their turn has waited {waited} s: the computer plays the seat");
                // A hand this device holds as hidden cards (it took over as host) comes from the server's rows.
                if (players[turn].allCards.Exists(c => c.hidden)) requestResync("the away seat's hand comes from the server", fromRows: false);
            }
        }
        showAway(turn, waited);
    }

    /// <summary>The rows already hold the action the seat's turn waits for (it is on its way to this table).</summary>
    bool rowsHoldTurn(Player seat)
    {
        if (rowOf(seat) is not { } row) return false;
        if (biddingInProgress) return row.bid == -1 || row.bid > currentPoints;
        if (playingInProgress) return row.cardFor(currentRound, out _, out _);
        return gameStatuses[0].powerSuit >= 0;
    }

    /// <summary>The away marks and the countdown, on every table.</summary>
    void showAway(int turn, int waited)
    {
        foreach (var seat in players)
        {
            if (!remotePerson(seat)) continue;
            var away = awaySeats.Contains(seat.id) || rowOf(seat) is { away: >= AwaySeconds };
            if (away == shownAway.Contains(seat.id)) continue;
            if (away) shownAway.Add(seat.id);
            else shownAway.Remove(seat.id);
            seat.setName(away ? awayName(seat.fullName) : seat.fullName);
        }
        var text = "";
        if (turn >= 0 && turn < players.Count && remotePerson(players[turn]) && !shownAway.Contains(turn) && waited >= CountdownFrom && waited < TurnSeconds)
            text = countdownText(players[turn].fullName, TurnSeconds - waited);
        if (text == shownCountdown) return;
        shownCountdown = text;
        var line = Find(TurnCountdownName);
        if (line?.Text is { } t)
        {
            t.Rich = false;
            t.Content = text;
        }
        if (text == "") line?.Hide();
        else line?.Show();
    }

    /// <summary>The user leaves an online table with Leave: the host's device plays the seat from now on (and when the host
    /// leaves, another device takes the host's part over).</summary>
    public void leaveOnline()
    {
        if (!networkGame) return;
        var prefs = Engine.Services.Preferences;
        var f = new FieldList {
            new(Field.gameid, gameID), new(Field.rtype, Rtype.leaveGame),
            new(Field.accesstoken, prefs.GetString("access_token")), new(Field.userid, prefs.GetInt("id").ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        // Sent once, on the engine's own request list: the table goes away now. Unanswered, the 30 s rule hands the seat over.
        var client = ServerClient.For(Engine);
        client.Post(client.ApiScript, f.ToArray());
    }
}
