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

    /// <summary>This device's action requests, in order, one at a time, each resent until accepted.</summary>
    public ActionQueue actions => actionQueue ??= new ActionQueue(this)
    {
        // A result is the server's last word on its game and is kept even after the table has moved on.
        IsStale = item => item.Rtype != ResultRtype && item.GameId != gameID,
        RefusedRepeatedly = (item, why) =>
        {
            if (item.Rtype != ResultRtype && item.GameId == gameID) requestResync("the server keeps refusing " + item.Rtype + ": " + why, fromRows: false);
        },
    };

    /// <summary>The request type of a game's result.</summary>
    public const string ResultRtype = "gameEndScore";

    // ---- resynchronisations asked for: once per new set of rows, with back-off -------------------

    /// <summary>The first pause after a resynchronisation before another may start; it doubles up to <see cref="ResyncBackoffLimit"/>.</summary>
    public const float ResyncBackoffStart = 2, ResyncBackoffLimit = 60;

    /// <summary>A fingerprint of the rows held, and of the rows held when the last resynchronisation started.</summary>
    internal int rowsFingerprint, resyncFingerprint = int.MinValue;
    double nextResyncAt;
    float resyncBackoff = ResyncBackoffStart;
    string? pendingResync;

    /// <summary>Resynchronisations started through <see cref="requestResync"/> (for tests and diagnostics).</summary>
    public int resyncsStarted;

    /// <summary>
    /// Rebuilds the table from the server's rows unless the last rebuild was too recent. One that rows
    /// asked for (<paramref name="fromRows"/>) starts at most once for a set of rows: the same rows would
    /// only ask again. One that a refused action asked for waits out the back-off and then starts.
    /// </summary>
    internal bool requestResync(string reason, bool fromRows)
    {
        if (!networkGame) return false;
        if (fromRows && rowsFingerprint == resyncFingerprint) return false;
        if (Engine.Time < nextResyncAt)
        {
            if (!fromRows) pendingResync = reason;
            return false;
        }
        pendingResync = null;
        resyncFingerprint = rowsFingerprint;
        nextResyncAt = Engine.Time + resyncBackoff;
        resyncBackoff = Math.Min(resyncBackoff * 2, ResyncBackoffLimit);
        resyncsStarted++;
        log.Info("Resynchronising: " + reason);
        GameSync.resyncGame(this);
        return true;
    }

    /// <summary>A resynchronisation that waited out its back-off starts now.</summary>
    void startPendingResync()
    {
        if (pendingResync != null && Engine.Time >= nextResyncAt) requestResync(pendingResync, fromRows: false);
    }

    /// <summary>A game has ended as it should: the back-off starts again from its first step.</summary>
    void resetResyncBackoff() => resyncBackoff = ResyncBackoffStart;

    // ---- what the rows must agree with ------------------------------------------------------------

    /// <summary>The cards this table has applied this hand, by seat's server id and trick.</summary>
    internal readonly Dictionary<(int player, int round), (int suit, int value)> playedThisHand = [];

    /// <summary>Rows already logged as dropped (each is logged once).</summary>
    readonly HashSet<string> droppedRows = new(StringComparer.Ordinal);

    /// <summary>What a downloaded row of this table must agree with.</summary>
    public RowContext rowContext() => new()
    {
        GameId = gameID,
        Seats = players.Select(p => p.serverId).ToHashSet(),
        MinimumBid = getMinPointsForGame(nPlayers),
        TotalPoints = totalPoints,
        Tricks = totalRounds,
        // A hand this device holds as hidden cards is not known here: its rows are not checked against it.
        Dealt = players.GroupBy(p => p.serverId).ToDictionary(g => g.Key,
            g => g.First().allCards.Exists(c => c.hidden) ? [] : g.First().allCards.Select(c => (c.suit, c.value)).ToList()),
        Played = new(playedThisHand),
    };

    /// <summary>The rows this table can use; each bad row is logged once and left out.</summary>
    internal List<gameStatus> checkRows(List<gameStatus> rows)
    {
        var context = rowContext();
        List<gameStatus>? kept = null;
        for (var i = 0; i < rows.Count; i++)
        {
            var problem = RowCheck.Problem(rows[i], context);
            if (problem == null)
            {
                kept?.Add(rows[i]);
                continue;
            }
            kept ??= rows.Take(i).ToList();
            var text = RowCheck.Describe(rows[i]) + ": " + problem;
            if (droppedRows.Count > 1000) droppedRows.Clear();
            if (droppedRows.Add(rows[i].gameid + " " + text)) log.Info("A row was dropped (" + text + ")");
        }
        return kept ?? rows;
    }

    /// <summary>A fingerprint of a set of rows: equal rows, equal fingerprint.</summary>
    internal static int fingerprint(List<gameStatus> rows)
    {
        var h = new HashCode();
        foreach (var r in rows)
        {
            h.Add(r.gameid);
            h.Add(r.player_id);
            h.Add(r.round);
            h.Add(r.card_suit);
            h.Add(r.card_rank);
            h.Add(r.bid);
            h.Add(r.dealer_id);
            h.Add(r.powerSuit);
            h.Add(r.partnerSuit);
            h.Add(r.partnerValue);
            h.Add(r.cards.Count);
            h.Add(r.played.Count);
        }
        return h.ToHashCode();
    }

    // ---- the connection as the player sees it -----------------------------------------------------

    bool shownReconnecting;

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

    /// <summary>Requests to the server fail at the moment, or the server has been silent for a while (the table shows "Reconnecting…").</summary>
    public bool reconnecting => downloadsFailing || uploadsFailing || ServerClient.For(Engine).Reconnecting(actionQueue?.Connection);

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
        playedThisHand.Clear();
        serverSetupStarted = false;
        serverBiddingOpened = false;
        serverDealReported = false;
        dealTold = false;
        heldForDeal.Clear();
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

    /// <summary>
    /// Gives every seat that has no cards yet the cards its row names; seats without a row are tried again
    /// in 2 s. A row that counts a hand without showing it (another seat's, from a refereeing server) gets
    /// hidden cards once every shown hand is dealt: as many cards of the deck as the rest of the deck holds
    /// for it, each face a placeholder until the seat plays it.
    /// </summary>
    public void dealServerCards()
    {
        var hiddenHands = new List<Player>();
        foreach (var seat in players)
        {
            var row = gameStatuses.LastOrDefault(r => r.player_id == seat.serverId && r.cards.Count > 0 && r.gameid == gameID);
            if (row == null)
            {
                if (gameStatuses.Any(r => r.player_id == seat.serverId && r.gameid == gameID && r.hidesHand)) hiddenHands.Add(seat);
                else if (!IsInvoking("dealServerCards")) Invoke("dealServerCards", dealServerCards, 2);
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
        if (hiddenHands.Count + players.Count(s => s.allCards.Count > 0 && !s.allCards.Exists(k => k.hidden)) == players.Count)
            foreach (var seat in hiddenHands)
            {
                if (seat.allCards.Count > 0) continue;
                foreach (var card in deck.Where(k => k.owner == null).Take(13).ToList())
                {
                    card.owner = seat;
                    card.hidden = true;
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

    /// <summary>
    /// A hidden seat plays a card of the face the rows report: one of its hidden cards becomes that card.
    /// Some hidden card of the deck has that face (the hidden cards are the unseen part of the deck); when
    /// another seat holds it, the two seats exchange it for one of this seat's hidden cards.
    /// </summary>
    public Card? revealHiddenCard(Player seat, int suit, int value)
    {
        if (!seat.cards.Exists(k => k.hidden)) return null;
        // The side as the cards say is made again: a face now shown may be a copy of the called card.
        sideMadeFrom = default;
        var own = seat.cards.LastOrDefault(k => k.hidden && k.suit == suit && k.value == value);
        if (own != null)
        {
            own.hidden = false;
            return own;
        }
        foreach (var other in players)
        {
            if (other == seat) continue;
            var found = other.cards.LastOrDefault(k => k.hidden && k.suit == suit && k.value == value);
            if (found == null) continue;
            var given = seat.cards.Last(k => k.hidden);
            exchange(seat, given, other, found);
            found.hidden = false;
            return found;
        }
        return null;
    }

    /// <summary>Seat <paramref name="a"/>'s card <paramref name="x"/> and seat <paramref name="b"/>'s card <paramref name="y"/> change hands, each taking the other's place.</summary>
    static void exchange(Player a, Card x, Player b, Card y)
    {
        a.cards[a.cards.IndexOf(x)] = y;
        a.allCards[a.allCards.IndexOf(x)] = y;
        b.cards[b.cards.IndexOf(y)] = x;
        b.allCards[b.allCards.IndexOf(y)] = x;
        x.owner = b;
        y.owner = a;
    }

    /// <summary>Some copy of the called card is among the hidden cards (its holder is not known here), and this seat holds hidden cards.</summary>
    internal bool mayHoldHiddenPartnerCard(Player seat, int[] pc) =>
        seat.cards.Exists(k => k.hidden) && deck.Exists(k => k.hidden && k.suit == pc[0] && k.value == pc[1]);

    /// <summary>
    /// At the end of a trick on a device that does not see every hand: while a copy of the called card may be
    /// hidden, whether the game goes on is not known here. The server's rows tell (their trick moves on, or the
    /// game is over and the rows show every hand, which this device then takes).
    /// </summary>
    internal bool awaitingServerVerdict()
    {
        if (!networkGame || partnerCard is not { Length: 2 } pc || !deck.Exists(k => k.hidden && k.suit == pc[0] && k.value == pc[1])) return false;
        var row = gameStatuses.FirstOrDefault(r => r.gameid == gameID);
        if (row == null) return true;
        if (row.trick == -1) return !revealHands();
        return row.trick <= currentRound;
    }

    /// <summary>The game is over and the rows show every seat's dealt hand: the hidden cards take their true places. False while a row lacks its hand.</summary>
    bool revealHands()
    {
        var rows = players.Select(s => gameStatuses.LastOrDefault(r => r.player_id == s.serverId && r.gameid == gameID && r.cards.Count > 0)).ToList();
        if (rows.Any(r => r == null)) return false;
        for (var i = 0; i < players.Count; i++)
        {
            var seat = players[i];
            var needed = rows[i]!.cards.Select(c => (c.suit, c.value)).ToList();
            foreach (var k in seat.allCards)
                if (!k.hidden) needed.Remove((k.suit, k.value));
            foreach (var (suit, value) in needed)
                if (revealHiddenCard(seat, suit, value) == null) return false;
        }
        rebuildAllDeclaredPartners();
        return true;
    }

    /// <summary>Tells the observer of the deal once every seat holds its hand and the dealer is known.</summary>
    void reportServerDeal()
    {
        if (serverDealReported || !serverBiddingOpened || players.Any(s => s.allCards.Count == 0)) return;
        serverDealReported = true;
        tellDealt();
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
        if (rows.Count > 0) hostFromRows(rows[0]);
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

    /// <summary>Once a frame on an online table: the silence of the server shows, and a waiting resynchronisation starts.</summary>
    void onlineStep()
    {
        if (reconnecting != shownReconnecting) showConnectionState();
        startPendingResync();
        awayStep();
        endedStep();
    }

    void showConnectionState()
    {
        shownReconnecting = reconnecting;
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
