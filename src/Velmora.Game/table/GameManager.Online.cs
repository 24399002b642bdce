using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Net;

namespace Velmora.Game.Table;

/// <summary>The table's side of online play: status timers, the deal from the server's rows, the end of a resynchronisation.</summary>
public sealed partial class GameManager
{
    /// <summary>Seconds without any action while the host's device is the one to act, after which the host counts as gone.</summary>
    public const int HostGoneSeconds = 120;

    /// <summary>The text shown on the table while requests to the server fail.</summary>
    public const string ReconnectingMessage = "Reconnecting\u2026";

    public const string HostGoneMessage = "The host has not played for two minutes and may have left.";

    ActionQueue? actionQueue;

    /// <summary>This device's action requests, in order, one at a time.</summary>
    public ActionQueue actions => actionQueue ??= new ActionQueue(this) { ConnectionChanged = _ => showConnectionState() };

    /// <summary>Counts the rebuilds of the table: a trick's end or a computer decision that waited across a
    /// resynchronisation must not act on the rebuilt table.</summary>
    public int handGeneration;

    /// <summary>Downloads sent and the number of the newest one whose rows are held.</summary>
    internal int downloadsSent, downloadsApplied;

    /// <summary>The latest row that started the last resynchronisation.</summary>
    internal string lastResyncRow = "";

    /// <summary>This hand's set-up from the rows: the deal trigger has fired, and the bidding has been opened.</summary>
    internal bool serverSetupStarted, serverBiddingOpened, serverDealReported;

    bool downloadsFailing, uploadsFailing;
    bool hostGone;

    /// <summary>Requests to the server fail at the moment (the table shows "Reconnecting…").</summary>
    public bool reconnecting => downloadsFailing || uploadsFailing || (actionQueue?.Failing ?? false);

    /// <summary>The host's device has not acted for <see cref="HostGoneSeconds"/> while it was its turn.</summary>
    public bool hostSeemsGone => hostGone;

    /// <summary>The host's timers after a deal: upload and download at once, then every second.</summary>
    internal void restartHostTimers()
    {
        CancelInvoke("sendGameStatusToServer");
        CancelInvoke("getGameStatusFromServer");
        InvokeRepeating("sendGameStatusToServer", sendGameStatusToServer, 0, 1);
        InvokeRepeating("getGameStatusFromServer", getGameStatusFromServer, 0, 1);
    }

    public void sendGameStatusToServer()
    {
        var dealerId = dealer >= 0 && dealer < players.Count ? players[dealer].serverId : -1;
        NetworkInterface.gameStatusUpload(this, currentRound, powerSuit, partnerCard, winningBidder, players, gameID, dealerId);
    }

    public void getGameStatusFromServer() => NetworkInterface.gameStatusDownload(this, gameID);

    /// <summary>Cards this device reported for its seats in this hand, by server id and trick: a replay that
    /// reaches a card still on its way to the server plays that card, never a new choice.</summary>
    readonly Dictionary<(int player, int round), (int suit, int value)> reportedCards = [];

    internal void rememberReportedCard(int player, int round, int suit, int value) => reportedCards[(player, round)] = (suit, value);

    internal bool reportedCard(int player, int round, out int suit, out int value)
    {
        var found = reportedCards.TryGetValue((player, round), out var card);
        (suit, value) = found ? card : (-1, -1);
        return found;
    }

    /// <summary>Per game: nothing set up from the rows yet.</summary>
    void resetOnlineHand()
    {
        if (!resync) reportedCards.Clear();
        serverSetupStarted = false;
        serverBiddingOpened = false;
        serverDealReported = false;
    }

    /// <summary>
    /// The deal trigger of a device that is not the host: once per hand, the 5 s download and a set-up
    /// attempt, which keeps its own retry timer until the rows hold the hand.
    /// </summary>
    void waitForServerDeal()
    {
        if (serverSetupStarted) return;
        serverSetupStarted = true;
        CancelInvoke();
        InvokeRepeating("getGameStatusFromServer", getGameStatusFromServer, 0, 5);
        serverGameSetup();
    }

    /// <summary>Builds the hands from the server's rows (a device that is not the host, and every device while resynchronising).</summary>
    public void serverGameSetup()
    {
        serverSetupStarted = true;
        // Not ready while no row of this game names a hand: the host has not uploaded the deal yet, or the
        // rows held are of another game. The rows are asked for again meanwhile, whatever stopped the timers.
        if (gameStatuses.Count == 0 || gameStatuses[0].gameid != gameID || !gameStatuses.Any(r => r.gameid == gameID && r.cards.Count > 0))
        {
            if (!IsInvoking("serverGameSetup")) InvokeRepeating("serverGameSetup", serverGameSetup, 1, 1);
            if (!IsInvoking("getGameStatusFromServer")) InvokeRepeating("getGameStatusFromServer", getGameStatusFromServer, 0, SetupDownloadSeconds);
            return;
        }
        try
        {
            CancelInvoke();
            InvokeRepeating("getGameStatusFromServer", getGameStatusFromServer, 0, 1);
            Deck.sortCards(deck);
            dealServerCards();
            setServerDealer();
            foreach (var card in deck)
            {
                var p = card.Element.WorldPosition;
                card.Element.WorldPosition = new Vector3(-10, -10, p.Z);
            }
            setUpCardsForPlayer();
            cardPositions = createCardPositions(nPlayers);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            log.Info("Server game set-up failed: " + ex.Message);
            CancelInvoke("serverGameSetup");
            InvokeRepeating("serverGameSetup", serverGameSetup, 5, 5);
        }
    }

    /// <summary>Gives every seat that has no cards yet the cards its row names; seats without a row are tried again in 2 s.</summary>
    public void dealServerCards()
    {
        foreach (var seat in players)
        {
            var row = gameStatuses.LastOrDefault(r => r.player_id == seat.serverId && r.cards.Count > 0 && r.gameid == gameID);
            if (row == null)
            {
                if (!IsInvoking("dealServerCards")) Invoke("dealServerCards", dealServerCards, 2);
                continue;
            }
            if (seat.allCards.Count > 0) continue; // dealt by an earlier attempt
            foreach (var transfer in row.cards)
            {
                var card = deck.FirstOrDefault(k => k.suit == transfer.suit && k.value == transfer.value && k.owner == null);
                if (card == null) continue;
                card.owner = seat;
                seat.cards.Add(card);
                seat.allCards.Add(card);
            }
        }
        // A retry must not undo the bids made since the first attempt.
        currentPoints = Math.Max(currentPoints, getMinPointsForGame(nPlayers));
        if (serverBiddingOpened)
        {
            // A retry after the bidding was opened: lay out what arrived.
            setUpCardsForPlayer();
            reportServerDeal();
        }
    }

    /// <summary>Tells the observer of the deal once every seat holds its hand and the dealer is known.</summary>
    void reportServerDeal()
    {
        if (serverDealReported || !serverBiddingOpened || players.Any(s => s.allCards.Count == 0)) return;
        serverDealReported = true;
        observer?.dealt(this);
    }

    /// <summary>Takes the dealer from the first row and opens the bidding with the dealer's minimum bid (once per hand).</summary>
    public void setServerDealer()
    {
        if (serverBiddingOpened) return;
        var first = gameStatuses.FirstOrDefault();
        if (first != null && first.gameid == gameID)
        {
            var seat = players.FirstOrDefault(s => s.serverId == first.dealer_id);
            if (seat != null) dealer = seat.id;
        }
        serverBiddingOpened = true;
        reportServerDeal();
        openBidding();
    }

    /// <summary>
    /// The bidding closes: a replay from the rows knows each seat's last bid only, so a winner who bid again
    /// after being outbid (a dealer above all) may never have had the turn for it. The rows' bid of the
    /// winning seat is the target when it is higher than the standing bid.
    /// </summary>
    void adoptRecordedWinningBid()
    {
        if (winningBidder < 0 || winningBidder >= players.Count) return;
        var seat = players[winningBidder];
        gameStatus? row = null;
        foreach (var r in gameStatuses)
            if (r.player_id == seat.serverId && r.gameid == gameID) row = r;
        if (row == null || row.bid <= currentPoints || row.bid > totalPoints) return;
        log.Info($"The winning bid is {row.bid} by the rows");
        currentPoints = row.bid;
        seat.bid = row.bid;
    }

    /// <summary>Seconds between downloads while a device waits for rows of its current game.</summary>
    public const float SetupDownloadSeconds = 2;

    /// <summary>Ends a resynchronisation: animations back, relayout, timers restarted. A wait that is still
    /// open (the winning bidder's choice, a seat's missing hand) goes on.</summary>
    public void endSync()
    {
        if (!resync) return;
        resync = false;
        log.Info("The replay has caught up");
        animationSwitch = players.Any(s => !s.AI);
        updatePositions();
        var searching = IsInvoking("searchForWinningBidderInfo");
        var dealing = IsInvoking("dealServerCards");
        CancelInvoke();
        if (isHost) InvokeRepeating("sendGameStatusToServer", sendGameStatusToServer, 0, 1);
        InvokeRepeating("getGameStatusFromServer", getGameStatusFromServer, 0, 1);
        if (searching) InvokeRepeating("searchForWinningBidderInfo", searchForWinningBidderInfo, 0, 2);
        if (dealing) Invoke("dealServerCards", dealServerCards, 2);
    }

    // ---- what the player sees of the connection ------------------------------------------------

    /// <summary>A download or upload finished: through, or failed.</summary>
    internal void connectionResult(bool through, bool upload = false)
    {
        if (upload) uploadsFailing = !through;
        else downloadsFailing = !through;
        showConnectionState();
    }

    /// <summary>A download's rows arrived: on a guest, is the host's device still acting?</summary>
    internal void rowsReceived(List<gameStatus> rows)
    {
        if (isHost || rows.Count == 0) return;
        var first = rows[0];
        var gone = first.gameid == gameID && first.timeSinceLastPlay > HostGoneSeconds && hostsTurn(first.host_id);
        if (gone == hostGone) return;
        hostGone = gone;
        var panel = Engine.Find("HostGonePanel");
        if (gone) panel?.Show();
        else panel?.Hide();
        log.Info(gone ? "The host has not acted for " + HostGoneSeconds + " s" : "The host acts again");
    }

    /// <summary>Whether the seat to act now is played by the host's device (the host's own seat or a computer seat), or the deal is awaited.</summary>
    bool hostsTurn(int hostId)
    {
        int seat;
        if (biddingInProgress && players.Count > 0 && players[0].cards.Count == 0) return true;
        if (biddingInProgress) seat = nextBidder;
        else if (playingInProgress) seat = nextPlayer;
        else seat = winningBidder;
        if (seat < 0 || seat >= players.Count) return true;
        var id = players[seat].serverId;
        return id < 0 || id == hostId;
    }

    void showConnectionState()
    {
        var line = Engine.Find("ReconnectingText");
        if (line == null) return;
        if (reconnecting)
        {
            if (line.Text != null) line.Text.Content = ReconnectingMessage;
            line.Show();
        }
        else line.Hide();
    }
}
