
namespace Velmora.Game.Core;

/// <summary>The seat's per-frame step: on its turn it starts what it needs.</summary>
public sealed partial class Player
{
    protected internal override void Update(float dt)
    {
        var gm = Table;
        if (gm == null || gm.players.Count == 0) return;

        if (gm.biddingInProgress)
        {
            // The host played this device's own seat while its user was away: the rows bring that action here.
            if (stillBidding && gm.nextBidder == id && playedElsewhere(gm))
            {
                Find("BiddingLowerBarGroup")?.Hide();
                networkPlayerBid();
                return;
            }
            if (stillBidding && gm.nextBidder == id)
            {
                if (id != 0 || AI)
                {
                    if (!AI || gm.resync) networkPlayerBid();
                    else if (!thinking)
                    {
                        thinking = true;
                        StartCoroutine(gm.isExpertSeat(this) ? ExpertBiddingAI() : BiddingAI());
                    }
                }
                // A replay gives the user's own seat its recorded bid or pass; with none left it has caught up.
                else if (gm.resync) networkPlayerBid();
                else
                {
                    var own = ownStatusRecord(gm);
                    if (own != null && own.bid == -1)
                    {
                        Find("BiddingLowerBarGroup")?.Hide();
                        setBar(Template.redColor());
                        gm.nextBidder = gm.nextBidder + 1 >= gm.nPlayers ? 0 : gm.nextBidder + 1;
                    }
                    else
                    {
                        Find("BiddingLowerBarGroup")?.Show();
                        setBar(Template.lightGreenColor());
                        foreach (var other in gm.players)
                            if (other != this) other.setBar(other.stillBidding ? Template.blackColor() : Template.redColor());
                    }
                }
            }
            if (!stillBidding && gm.nextBidder == id && id != 0 && !gm.resync)
                gm.nextBidder = gm.nextBidder + 1 >= gm.nPlayers ? 0 : gm.nextBidder + 1;
            return;
        }

        if (gm.playingInProgress && gm.nextPlayer == id && (id != 0 || gm.resync || AI || playedElsewhere(gm)))
        {
            if (!AI || gm.resync || playedElsewhere(gm)) networkPlayerCard();
            else if (!thinking)
            {
                thinking = true;
                StartCoroutine(gm.isExpertSeat(this) ? ExpertPlayingAI() : PlayingAI());
            }
        }
    }

    /// <summary>On a device that is not the host, its own seat's turn already has an action in the rows: the host's
    /// device made it while this device's user was away.</summary>
    bool playedElsewhere(Table.GameManager gm)
    {
        if (id != 0 || !gm.networkGame || gm.isHost || gm.resync || thinking) return false;
        var own = ownStatusRecord(gm);
        if (own == null) return false;
        if (gm.biddingInProgress) return own.bid == -1 || own.bid > gm.currentPoints;
        return gm.playingInProgress && own.cardFor(gm.currentRound, out _, out _) && !gm.reportedCard(serverId, gm.currentRound, out _, out _);
    }

    /// <summary>This seat's own row of the latest download: the last with its server id in this game.</summary>
    Protocol.gameStatus? ownStatusRecord(Table.GameManager gm)
    {
        Protocol.gameStatus? found = null;
        foreach (var row in gm.gameStatuses)
            if (row.player_id == serverId && row.gameid == gm.gameID) found = row;
        return found;
    }

    /// <summary>A replayed seat's bidding turn: applies the bid or pass the server reports.</summary>
    public void networkPlayerBid()
    {
        var gm = Table!;
        Protocol.gameStatus? row = null;
        // A row whose seat has played cards since still holds its last bid: a device that missed the
        // end of the bidding, or replays the hand, reads the bid from it.
        foreach (var r in gm.gameStatuses)
            if (r.player_id == serverId && r.gameid == gm.gameID) row = r;
        if (row != null)
        {
            var b = row.bid;
            if (b != 0 && b > gm.currentPoints) gm.bid(id, b);
            else if (b == -1) gm.pass(id);
            // Nothing recorded beyond what the table holds: a replay has caught up, and the turn is live.
            else if (gm.resync) gm.endSync();
            return;
        }
        if (gm.resync) gm.endSync();
    }

    /// <summary>A replayed seat's card turn: plays the card the server reports for this trick.</summary>
    public void networkPlayerCard()
    {
        var gm = Table!;
        foreach (var row in gm.gameStatuses)
        {
            // The row's latest card, or, when the seat has played on since (a download was missed), its history.
            if (row.player_id != serverId || row.gameid != gm.gameID || !row.cardFor(gm.currentRound, out var suit, out var value)) continue;
            var card = cards.LastOrDefault(k => k.value == value && k.suit == suit && !k.hidden) ?? gm.revealHiddenCard(this, suit, value);
            if (card != null) gm.playCard(card, 0);
            return;
        }
        if (gm.resync && gm.reportedCard(serverId, gm.currentRound, out var ownSuit, out var ownValue))
        {
            // This device's own card of this trick has not reached the server yet: replay it as it was played.
            var own = cards.LastOrDefault(k => k.value == ownValue && k.suit == ownSuit);
            if (own != null) gm.playCard(own, 0);
            return;
        }
        if (gm.resync) gm.endSync();
    }
}
