using System.Globalization;
using Velmora.Game.Core;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Net;

/// <summary>
/// The table's requests to the game server: the host's upload of the whole table, every device's
/// download of the rows (with the test that finds this device out of step), and one request per
/// action of the seats this device answers for. Offline tables never call these.
/// </summary>
public static class NetworkInterface
{
    static string n(int i) => i.ToString(CultureInfo.InvariantCulture);

    static void identity(GameManager table, FieldList f)
    {
        var prefs = table.Engine.Services.Preferences;
        f.Add(new(Field.accesstoken, prefs.GetString("access_token")));
        f.Add(new(Field.userid, n(prefs.GetInt("id"))));
    }

    // ---- upload ----------------------------------------------------------------------------------

    /// <summary>The fields of the host's upload, in order.</summary>
    public static FieldList uploadFields(GameManager table, int currentRound, int powerSuit, int[]? partnerCard,
        int winningBidder, List<Player> players, string gameid, int dealerid)
    {
        var (ps, pv) = partnerCard is { Length: 2 } pc ? (pc[0], pc[1]) : (-1, -1);
        var collection = new playerInfoCollection(players.Select(seat => new playerInfo
        {
            id = seat.serverId,
            partner = seat.isPartner ? 1 : 0,
            bid = seat.bid,
            // A hand this device holds only as hidden cards (after a rebuild from the server) is not sent.
            cards = seat.allCards.Exists(c => c.hidden) ? [] : seat.allCards.Select(c => new CardTransfer { suit = c.suit, value = c.value }).ToList(),
        }).ToList());
        var f = new FieldList {
            new(Field.gameid, gameid), new(Field.rtype, Rtype.gameStatusUpload), new(Field.currentRound, n(currentRound)),
            new(Field.powerSuit, n(powerSuit)), new(Field.dealerid, n(dealerid)), new(Field.partnerSuit, n(ps)), new(Field.partnerValue, n(pv)),
            new(Field.players, GameJson.Write(collection)), new(Field.winningBidder, n(winningBidder)),
        };
        identity(table, f);
        return f;
    }

    public static void gameStatusUpload(GameManager table, int currentRound, int powerSuit, int[]? partnerCard, int winningBidder,
        List<Player> players, string gameid, int dealerid)
    {
        var f = uploadFields(table, currentRound, powerSuit, partnerCard, winningBidder, players, gameid, dealerid);
        // Handled as soon as the reply is in: an upload is never resent, so the transport's pacing wait has nothing to pace.
        table.StartCoroutine(Template.webRequest(table, f, "api", r => gameStatusUploadCallBack(table, r), true));
    }

    public static void gameStatusUploadCallBack(GameManager table, WebRequest request)
    {
        // No resend: the next upload carries fresher state.
        if (request.Failed)
        {
            table.Engine.Log.Info("Game Status Upload Call Back");
            table.Engine.Log.Info(request.Text);
        }
        table.connectionResult(!request.Failed, upload: true);
    }

    // ---- download --------------------------------------------------------------------------------

    public static FieldList downloadFields(GameManager table, string gameid)
    {
        var f = new FieldList { new(Field.gameid, gameid), new(Field.rtype, Rtype.getGameStatus) };
        identity(table, f);
        return f;
    }

    /// <summary>The download address below the base: the game id is escaped, so it can only ever be the query's value.</summary>
    public static string downloadPath(string gameid) => "gamesapi.php?gameid=" + Uri.EscapeDataString(gameid);

    public static void gameStatusDownload(GameManager table, string gameid)
    {
        // Downloads are numbered: a slow reply must not replace the rows of a newer one.
        var sequence = ++table.downloadsSent;
        table.StartCoroutine(Template.webRequest(table, downloadFields(table, gameid), downloadPath(gameid),
            r => gameStatusCallBack(table, r, gameid, sequence), false));
    }

    public static void gameStatusCallBack(GameManager table, WebRequest request, string gameid, int sequence)
    {
        var log = table.Engine.Log;
        table.connectionResult(!request.Failed);
        var reply = request.Failed ? null : GameJson.Read<gameStatusContainer2>(request.Text);
        if (reply == null)
        {
            log.Info("Game Status Download Call Back");
            log.Info(request.Text);
            log.Info(request.Error);
            return;
        }
        if (!reply.success) return;
        if (sequence <= table.downloadsApplied || gameid != table.gameID)
        {
            log.Info("Game Status dropped: an older download than the rows held");
            return;
        }
        table.downloadsApplied = sequence;
        applyDownload(table, reply.data ?? []);
    }

    /// <summary>Stores the rows and runs the conflict test on the latest one.</summary>
    public static void applyDownload(GameManager table, List<gameStatus> data)
    {
        var log = table.Engine.Log;
        log.Info("Game Status Success");
        data = table.checkRows(data);
        table.rowsFingerprint = GameManager.fingerprint(data);
        table.gameStatuses = data;
        table.rowsReceived(data);
        if (data.Count == 0) return;
        var latest = latestRow(data, log);
        if (!isOutOfStep(table, latest)) return;

        // One resynchronisation per latest row: the rows that started the last one cannot start another.
        var key = rowKey(latest);
        if (key == table.lastResyncRow) return;
        table.lastResyncRow = key;
        log.Info("Conflict!");
        log.Info("Last Round: " + n(table.lastRound) + ":" + n(latest.round));
        log.Info("Last Player: " + n(table.lastPlayer) + ":" + n(latest.player_id));
        log.Info("Gameid: " + table.gameID + ":" + latest.gameid);
        log.Info("Time Since Last Play: " + n(latest.timeSinceLastPlay));
        log.Info("Resyncing");
        table.requestResync("out of step with the rows", fromRows: true);
    }

    /// <summary>The latest row: the last one, or during the bidding the first row with a strictly higher bid.</summary>
    public static gameStatus latestRow(List<gameStatus> data, Log? log = null)
    {
        var latest = data[^1];
        if (latest.round != 0) return latest;
        log?.Info("last round is 0");
        foreach (var row in data)
            if (row.round == 0 && row.bid > latest.bid) latest = row;
        return latest;
    }

    /// <summary>This device, not the host, has fallen out of step with the game the server holds.</summary>
    public static bool isOutOfStep(GameManager table, gameStatus latest) =>
        Math.Max(table.lastRound, 1) != Math.Max(latest.round, 1) &&
        table.lastPlayer != latest.player_id &&
        latest.gameid == table.gameID &&
        latest.timeSinceLastPlay > 30 &&
        !table.isHost;

    static string rowKey(gameStatus r) =>
        string.Join(':', r.gameid, n(r.player_id), n(r.round), n(r.bid), n(r.card_suit), n(r.card_rank));

    // ---- actions ---------------------------------------------------------------------------------

    public static FieldList bidFields(GameManager table, int bidLevel, int player_id, string gameid)
    {
        var f = new FieldList { new(Field.gameid, gameid), new(Field.rtype, Rtype.bidFromPlayer), new(Field.bid, n(bidLevel)), new(Field.player_id, n(player_id)) };
        identity(table, f);
        return f;
    }

    public static void bid(GameManager table, int bidLevel, int player_id, string gameid) =>
        table.actions.Enqueue(bidFields(table, bidLevel, player_id, gameid), "bidCallBack");

    public static FieldList choiceFields(GameManager table, int powerSuit, int partnerSuit, int partnerValue, string gameid)
    {
        var f = new FieldList { new(Field.gameid, gameid), new(Field.rtype, Rtype.partnernPowerSuitSelect) };
        identity(table, f);
        f.Add(new(Field.powersuit, n(powerSuit)));
        f.Add(new(Field.partnersuit, n(partnerSuit)));
        f.Add(new(Field.partnervalue, n(partnerValue)));
        return f;
    }

    public static void partnernPowerSuitSelect(GameManager table, int powerSuit, int partnerSuit, int partnerValue, string gameid)
    {
        table.Engine.Log.Info($"PARTNER SELECT: {powerSuit} {partnerSuit} {partnerValue} {gameid}");
        table.actions.Enqueue(choiceFields(table, powerSuit, partnerSuit, partnerValue, gameid), "partnerPowerCallBack");
    }

    public static FieldList cardFields(GameManager table, int cardSuit, int cardValue, int round, int player_id, string gameid)
    {
        var f = new FieldList {
            new(Field.gameid, gameid), new(Field.rtype, Rtype.playCard), new(Field.cardsuit, n(cardSuit)), new(Field.cardvalue, n(cardValue)),
            new(Field.round, n(round)), new(Field.player_id, n(player_id)),
        };
        identity(table, f);
        return f;
    }

    public static void playCard(GameManager table, int cardSuit, int cardValue, int round, int player_id, string gameid) =>
        table.actions.Enqueue(cardFields(table, cardSuit, cardValue, round, player_id, gameid), "bidCallBack");

    /// <summary>"12,-3,": every id of the bidder's side followed by a comma.</summary>
    public static string partnerIDs(IEnumerable<int> pIDs) => string.Concat(pIDs.Select(i => n(i) + ","));

    public static FieldList finishedFields(GameManager table, List<int> pIDs, int points, string gameid)
    {
        var f = new FieldList { new(Field.gameid, gameid), new(Field.rtype, Rtype.gameEndScore) };
        identity(table, f);
        f.Add(new(Field.partnerIDs, partnerIDs(pIDs)));
        f.Add(new(Field.points, n(points)));
        return f;
    }

    public static void finishedGame(GameManager table, List<int> pIDs, int points, string gameid) =>
        table.actions.Enqueue(finishedFields(table, pIDs, points, gameid), "gameFinishedCallBack", ActionQueue.ResultPatience);
}
