using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Net;

namespace Velmora.Game.Table;

/// <summary>The table's side of online play: status timers, the deal from the server's rows, the end of a resynchronisation.</summary>
public sealed partial class GameManager
{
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

    /// <summary>Builds the hands from the server's rows (a device that is not the host, and every device while resynchronising).</summary>
    public void serverGameSetup()
    {
        if (gameStatuses.Count == 0)
        {
            CancelInvoke("serverGameSetup");
            InvokeRepeating("serverGameSetup", serverGameSetup, 1, 1);
            return;
        }
        if (gameStatuses[0].gameid != gameID) return;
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

    /// <summary>Gives every seat the cards its row names; seats without a row are tried again in 2 s.</summary>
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
            if (seat.allCards.Count > 0) continue; // already dealt by an earlier attempt
            foreach (var transfer in row.cards)
            {
                var card = deck.FirstOrDefault(k => k.suit == transfer.suit && k.value == transfer.value && k.owner == null);
                if (card == null) continue;
                card.owner = seat;
                seat.cards.Add(card);
                seat.allCards.Add(card);
            }
        }
        currentPoints = getMinPointsForGame(nPlayers);
    }

    /// <summary>Takes the dealer from the first row and opens the bidding with the dealer's minimum bid.</summary>
    public void setServerDealer()
    {
        var first = gameStatuses.FirstOrDefault();
        if (first != null && first.gameid == gameID)
        {
            var seat = players.FirstOrDefault(s => s.serverId == first.dealer_id);
            if (seat != null) dealer = seat.id;
        }
        openBidding();
    }

    /// <summary>Ends a resynchronisation: animations back, relayout, timers restarted.</summary>
    public void endSync()
    {
        resync = false;
        animationSwitch = players.Any(s => !s.AI);
        updatePositions();
        CancelInvoke();
        if (isHost) InvokeRepeating("sendGameStatusToServer", sendGameStatusToServer, 0, 1);
        InvokeRepeating("getGameStatusFromServer", getGameStatusFromServer, 0, 1);
    }
}
