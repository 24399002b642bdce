using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Rules;

namespace Velmora.Game.Table;

/// <summary>The bidding referee: every bid and pass, from any kind of seat, goes through here.</summary>
public sealed partial class GameManager
{
    /// <summary>Offers a bid for a seat; a bid below the standing bid or above all the points is ignored.</summary>
    public void bid(int playerId, int bidLevel)
    {
        if (nextBidder >= 0 && nextBidder < players.Count) players[nextBidder].setBar(Template.blackColor());
        if (!TableRules.bidInRange(bidLevel, currentPoints, totalPoints)) return;
        if (animationSwitch) play("bidAudio");
        currentPoints = bidLevel;
        winningBidder = playerId;
        var seat = players[playerId];
        seat.bid = bidLevel;
        showMessage(isUser(seat) ? "You bid " + bidLevel : seat.fullName + " bid " + bidLevel);
        tellAfterDeal(o => o.bidAccepted(this, playerId, bidLevel));
        sendBid(seat, bidLevel);

        if (bidLevel == totalPoints)
        {
            nextPlayer = winningBidder;
            showMessage(isUser(seat) ? "You won the bid! " + bidLevel : seat.fullName + " won the bid! " + bidLevel);
            biddingFinished();
            return;
        }

        var passedSeen = 0;
        while (true)
        {
            nextBidder = nextBidder + 1 >= nPlayers ? 0 : nextBidder + 1;
            if (players[nextBidder].stillBidding)
            {
                players[nextBidder].setBar(Template.lightGreenColor());
                break;
            }
            if (++passedSeen >= 100) break;
        }

        if (nextBidder == 0 && !resync && !players[0].AI)
        {
            log.Info("Setting bid 2");
            Find("BiddingLowerBarGroup")?.Show();
        }
        else
        {
            log.Info("Hiding the bidding bar");
            Find("BiddingLowerBarGroup")?.Hide();
        }
    }

    /// <summary>The person at this device: the table speaks to them, never about them.</summary>
    internal static bool isUser(Player seat) => seat.id == 0 && !seat.AI;

    /// <summary>The seat leaves the bidding.</summary>
    public void pass(int playerId)
    {
        passedPlayers += 1;
        if (animationSwitch) play("passAudio");
        var seat = players[playerId];
        seat.stillBidding = false;
        seat.bid = -1;
        seat.setBar(Template.redColor());
        tellAfterDeal(o => o.passed(this, playerId));
        sendBid(seat, -1);

        if (passedPlayers + 1 == nPlayers)
        {
            if (networkGame) adoptRecordedWinningBid();
            biddingFinished();
            return;
        }

        for (var steps = 0; steps < nPlayers; steps++)
        {
            var next = nextBidder + 1;
            if (next >= nPlayers)
            {
                next = 0;
                if (!resync)
                {
                    log.Info("Setting bid 1");
                    Find("BiddingLowerBarGroup")?.Show();
                    vibrate();
                }
            }
            nextBidder = next;
            if (players[nextBidder].stillBidding) break;
        }
        players[nextBidder].setBar(Template.lightGreenColor());
    }

    void sendBid(Player seat, int bidLevel)
    {
        if (!networkGame || !answersFor(seat)) return;
        lastRound = currentRound;
        lastPlayer = seat.serverId;
        // A replay from the server's rows sends nothing: the server holds these actions already.
        if (!resync) NetworkInterface.bid(this, bidLevel, seat.serverId, gameID);
    }

    /// <summary>The bid button: bids what the slider offers.</summary>
    public void bidCurrentValue()
    {
        var slider = Find("Slider")?.Get<BidSlider>();
        if (slider == null) return;
        bid(0, slider.bidValue);
        vibrate();
        Find("BiddingLowerBarGroup")?.Hide();
    }

    /// <summary>The pass button.</summary>
    public void passCurrentPlayer()
    {
        pass(0);
        vibrate();
        Find("BiddingLowerBarGroup")?.Hide();
    }

    /// <summary>Closes the bidding: the winner becomes the first partner and chooses, here or through the search.</summary>
    public void biddingFinished()
    {
        observer?.biddingClosed(this);
        foreach (var seat in players) seat.setBar(Template.blackColor());
        biddingInProgress = false;
        nextPlayer = winningBidder;
        setPartner(winningBidder);
        var winner = players[winningBidder];
        showMessage(isUser(winner) ? "You win the bid at " + currentPoints + "!" : winner.fullName + " wins the bid at " + currentPoints + "! Waiting for them...");
        // A replay takes even the user's own choice from the rows, if it was made.
        if (winningBidder != 0 || players[0].AI || resync)
            InvokeRepeating("searchForWinningBidderInfo", searchForWinningBidderInfo, animationSwitch ? 1f : 0f, 2f);
        else
            showDialog("PowerSuitSelectorUI");
    }
}
