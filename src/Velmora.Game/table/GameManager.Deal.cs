using System.Numerics;
using Velmora.Game.Core;

namespace Velmora.Game.Table;

/// <summary>Dealing, the local hand, and the controller's per-frame step.</summary>
public sealed partial class GameManager
{
    /// <summary>Watchdog limit in seconds (see <see cref="watchdogShouldFire"/>).</summary>
    public const float WatchdogLimit = 15f;

    /// <summary>Shuffles the deck and deals it round the table from the seat after the dealer.</summary>
    public void dealCards(int dealerID)
    {
        Deck.shuffleDeck(deck, Engine.Random);
        for (var k = 0; k < deck.Count; k++)
        {
            var seat = players[(dealerID + 1 + k) % players.Count];
            var card = deck[k];
            card.owner = seat;
            seat.cards.Add(card);
            seat.allCards.Add(card);
        }
        currentPoints = getMinPointsForGame(nPlayers);
        tellDealt();
    }

    /// <summary>Marks the dealer and opens the bidding with the dealer's bid at the minimum.</summary>
    public void setDealer() => openBidding();

    /// <summary>Shows the dealer's coin and lets the dealer open at the minimum bid.</summary>
    void openBidding()
    {
        setDealer(dealer);
        playingInProgress = false;
        biddingInProgress = true;
        passedPlayers = 0;
        nextBidder = dealer;
        currentPoints = getMinPointsForGame(nPlayers);
        bid(dealer, currentPoints);
    }

    /// <summary>This device deals (offline or host): deal, open the bidding, lay out, and on an online host start the status timers.</summary>
    void dealHere()
    {
        Deck.sortCards(deck);
        dealCards(dealer);
        setDealer();
        setUpCardsForPlayer();
        cardPositions = createCardPositions(nPlayers);
        if (networkGame) restartHostTimers();
    }

    /// <summary>Shows the dealer coin of a seat: the lower bar's coin for seat 0, the seat's own otherwise.</summary>
    public void setDealer(int seat)
    {
        if (seat == 0) Find("p0DealerCoin")?.Show();
        else if (seat > 0 && seat < players.Count) players[seat].setDealer();
    }

    /// <summary>Spreads seat 0's hand over the middle 70 % of the play area's lower edge; moves other idle cards away.</summary>
    public void setUpCardsForPlayer()
    {
        if (currentRound >= totalRounds) return;
        if (players.Count == 0) return;
        var hand = players[0].cards;
        var area = Engine.FindWithTag("playArea");
        if (hand.Count > 0 && area != null)
        {
            var local = hand[0].Element.GetLocalCorners();
            var h = local[1].Y - local[0].Y;
            var corners = area.GetWorldCorners();
            float x0 = corners[0].X, y0 = corners[0].Y, x2 = corners[2].X, y2 = corners[2].Y;
            Deck.sortCards(hand);
            var n = hand.Count;
            var g = (x2 - x0) * 0.5f * 0.7f;
            var frame = new ParentFrame();
            for (var i = 1; i <= n; i++)
                moveCard(hand[i - 1].Element, 2 * g * i / (n + 1) - g, h / 100 * 1.2f - (y2 - y0) * 0.5f + handLift, ref frame);
        }
        moveIdleCardsAside(hand);
    }

    protected internal override void Update(float dt)
    {
        if (players.Count == 0) return;

        // 1. Screen size.
        var size = getScreenSize();
        if (Vector2.DistanceSquared(size, screenSize) >= 1e-10f)
        {
            screenSize = size;
            updatePositions();
        }

        // 2. A seat holding more than a hand means this table is out of step.
        foreach (var seat in players)
            if (seat.cards.Count > 13)
            {
                if (!networkGame) GameSync.resyncGame(this);
                else requestResync("a seat holds more than a hand", fromRows: true);
                break;
            }

        // 3. The bidding bar belongs to seat 0's turn only.
        if (!(biddingInProgress && nextBidder == 0)) Find("BiddingLowerBarGroup")?.Hide();

        // 4. Deal when the bidding is on and seat 0 has no cards.
        if (biddingInProgress && players[0].cards.Count == 0)
        {
            if (!networkGame || isHost)
            {
                // While rebuilding from the server the cards come from the rows, never from a fresh deal;
                // an offline table has no rows, so it always deals.
                if (!resync || !networkGame) dealHere();
            }
            // Waiting for the host's deal: once per hand (the set-up keeps its own retry timer).
            else waitForServerDeal();
        }

        // 5. Watchdog.
        if (playingInProgress)
        {
            if (isDecided()) timeSinceError += dt;
            else timeSinceError = 0;
            if (timeSinceError > WatchdogLimit && watchdogShouldFire())
            {
                log.Info("BACK UP CORRECTION 3");
                requestResync("the trick waits for a card the rows hold", fromRows: true);
                timeSinceError = 0;
            }
        }

        // 6. Online, not host: adopt the winning bidder's choice from the first row.
        if (networkGame && !isHost) adoptChoiceFromServer();
        if (networkGame) onlineStep();

        // 7. What the player sees beside the rules: the winning card, the trick's taker, the user's turn.
        updateCues(dt);
    }

    /// <summary>The game's result can no longer change, or its last trick is being played.</summary>
    public bool isDecided() => !Rules.TableRules.goesOn(currentRound, calculatePartnerPoints(), calculateNonPartnerPoints(), currentPoints, totalPoints, totalRounds);

    /// <summary>
    /// The watchdog rebuilds a table only where there is a server state to rebuild from and this device
    /// is not the one that runs it: never offline, never on the host. Even then it fires only when the
    /// server already holds a card for the seat whose turn it is in this trick that the table could not
    /// apply — a slow player (no card recorded yet) never trips it, however long the last trick takes.
    /// </summary>
    public bool watchdogShouldFire()
    {
        if (!networkGame || isHost) return false;
        if (nextPlayer < 0 || nextPlayer >= players.Count) return false;
        var seat = players[nextPlayer];
        foreach (var row in gameStatuses)
            if (row.gameid == gameID && row.player_id == seat.serverId && row.cardFor(currentRound, out _, out var value) && value > 0)
                return true;
        return false;
    }

    void adoptChoiceFromServer()
    {
        var row = gameStatuses.FirstOrDefault();
        if (row == null) return;
        if (row.partnerSuit < 0 || row.partnerValue < 0 || row.powerSuit < 0 || biddingInProgress) return;
        if (partnerCard == null) return;
        if (row.powerSuit == powerSuit && partnerCard.Length == 2 && row.partnerSuit == partnerCard[0] && row.partnerValue == partnerCard[1]) return;
        if (winningBidder == 0 || row.partnerValue < 1) return;
        powerSuit = row.powerSuit;
        partnerCard = [row.partnerSuit, row.partnerValue];
        log.Info("SHOWING WINNING BID INFO 2");
        setText("InfoText", "Power Suit: " + Template.getSuit(row.powerSuit) + " | Partner: " + Template.getValue(row.partnerValue) + Template.getSuit(row.partnerSuit));
    }
}
