using Velmora.Game.Core;
using Velmora.Game.Net;

namespace Velmora.Game.Table;

/// <summary>The wait for a winning bidder's power suit and partner card when the local user did not win.</summary>
public sealed partial class GameManager
{
    /// <summary>One tick of the search (a repeating timer until it succeeds).</summary>
    public void searchForWinningBidderInfo()
    {
        log.Info("WBS: searching for winning bidder started");
        if (winningBidder < 0 || winningBidder >= players.Count) return;
        var w = players[winningBidder];
        if (!w.AI || resync)
        {
            var row = gameStatuses.FirstOrDefault();
            if (row == null) return;
            if (row.partnerSuit < 0 || row.partnerValue < 1 || row.powerSuit < 0)
            {
                log.Info($"WBS RETURNING: {row.partnerSuit} {row.partnerValue} {row.powerSuit}");
                // A replay that reaches a choice not yet made by this device's own seat has caught up: the choice is made here.
                if (resync && answersFor(w))
                {
                    endSync();
                    if (!w.AI)
                    {
                        CancelInvoke("searchForWinningBidderInfo");
                        showDialog("PowerSuitSelectorUI");
                    }
                }
                return;
            }
            log.Info($"WBS NOT RETURNING AND SETTING AS FOLLOWS: {row.partnerSuit} {row.partnerValue} {row.powerSuit}");
            powerSuit = row.powerSuit;
            partnerCard = [row.partnerSuit, row.partnerValue];
        }
        else
        {
            log.Info("WBS: Asking AI to bid");
            if (!askComputerChoice(w)) return;
            if (networkGame && partnerCard is { Length: 2 } chosen)
                NetworkInterface.partnernPowerSuitSelect(this, powerSuit, chosen[0], chosen[1], gameID);
        }

        if (powerSuit == -1 || partnerCard is not { Length: 2 } pc)
        {
            log.Info("WBS Searching and not found");
            return;
        }
        CancelInvoke("searchForWinningBidderInfo");
        log.Info("WBS SHOWING WINNING BID INFO 1");
        setText("InfoText", "Power Suit: " + Template.getSuit(powerSuit) + " | Partner: " + Template.getValue(pc[1]) + Template.getSuit(pc[0]));
        setText("TotalPointsText", "Target: " + Template.formatPoints(currentPoints));
        markPartnerHolders();
        playRound();
        playingInProgress = true;
    }
}
