using Velmora.Game.Net;

namespace Velmora.Game.Table;

/// <summary>
/// The host's part moving to another device: the server names the table's host in every row; when the
/// host's device has gone, the server makes exactly one other person's device the host. That device
/// takes over the computer seats, the upload, the result and the next deal from the state it holds;
/// every table says who left and who hosts now.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The host the rows named last (0 before the first rows).</summary>
    int knownHost;

    /// <summary>"Alice left; Bob now hosts" (or "…; you now host" on Bob's own table).</summary>
    public static string hostChangedText(string gone, string host) => gone + " left; " + (host == "" ? "you now host" : host + " now hosts");

    /// <summary>The rows name the table's host: on a change, this device takes the host's part over or hands it back.</summary>
    void hostFromRows(gameStatus first)
    {
        var host = first.host_id;
        if (host <= 0 || first.gameid != gameID) return;
        var me = Engine.Services.Preferences.GetInt("id");
        if (knownHost == 0)
        {
            knownHost = host;
            // A device that was the host and is no longer (it came back after another took over) plays as a guest.
            if (isHost && host != me) stopHosting();
            return;
        }
        if (host == knownHost) return;
        var gone = players.FirstOrDefault(p => p.serverId == knownHost)?.fullName ?? "The host";
        var now = host == me ? "" : players.FirstOrDefault(p => p.serverId == host)?.fullName ?? "another player";
        knownHost = host;
        showMessage(hostChangedText(gone, now));
        log.Info(hostChangedText(gone, now));
        if (host == me && !isHost) becomeHost();
        else if (host != me && isHost) stopHosting();
    }

    /// <summary>This device is the host from now on: it plays the computer seats, uploads the table, reports the result and deals next.</summary>
    void becomeHost()
    {
        isHost = true;
        foreach (var seat in players)
            if (seat.serverId < 0) seat.AI = true;
        Engine.Find("HostGonePanel")?.Hide();
        CancelInvoke("sendGameStatusToServer");
        InvokeRepeating("sendGameStatusToServer", sendGameStatusToServer, 0, 1);
        if (!IsInvoking("getGameStatusFromServer")) InvokeRepeating("getGameStatusFromServer", getGameStatusFromServer, 0, 1);
        // The last game ended here while the old host was gone before its result reached the server: it is reported again
        // (the server counts a result once, and answers a repeat as done).
        if (lastEnd is { } end && end.gameid != gameID)
            NetworkInterface.finishedGame(this, end.side, end.delta, end.gameid);
        // A winning computer bidder's choice is now this device's to make.
        if (!biddingInProgress && !playingInProgress && winningBidder >= 0 && powerSuit < 0 && currentRound == 1 && players[winningBidder].AI)
            InvokeRepeating("searchForWinningBidderInfo", searchForWinningBidderInfo, 0, 2);
        // As a guest this device held the computer seats' hands as hidden cards; the server shows them to the
        // host, so the table is rebuilt from the rows to play them.
        if (players.Any(p => p.serverId < 0 && p.allCards.Exists(c => c.hidden)))
            requestResync("this device hosts now: the computer seats' hands come from the server", fromRows: false);
    }

    /// <summary>Another device hosts: this one plays its own seat only, and rebuilds itself from the rows.</summary>
    void stopHosting()
    {
        isHost = false;
        foreach (var seat in players)
            if (seat.serverId < 0 || awaySeats.Contains(seat.id)) seat.AI = false;
        awaySeats.Clear();
        CancelInvoke("sendGameStatusToServer");
        requestResync("another device hosts this table", fromRows: false);
    }

    /// <summary>The last game this table ended: its id, the bidder's side by server id and the change (for a new host's report).</summary>
    (string gameid, List<int> side, int delta)? lastEnd;
}
