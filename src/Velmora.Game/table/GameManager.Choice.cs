using Velmora.Game.Core;
using Velmora.Game.Net;

namespace Velmora.Game.Table;

/// <summary>Power suit, the partner call, declaring partners and opening the play.</summary>
public sealed partial class GameManager
{
    /// <summary>Declares seat <paramref name="i"/> a partner and shows its coin.</summary>
    public void setPartner(int i)
    {
        if (i < 0 || i >= players.Count) return;
        if (!declaredPartners.Contains(i)) declaredPartners.Add(i);
        players[i].isPartner = true;
        if (i == 0) Find("p0PartnerCoin")?.Show();
        else players[i].setPartner();
    }

    /// <summary>Opens the play: a fresh trick, the winning bidder to lead.</summary>
    public void playRound()
    {
        playedCards = [];
        firstPlayedSuit = -1;
        winningCard = null;
        if (winningBidder >= 0 && winningBidder < players.Count) players[winningBidder].setBar(Template.lightGreenColor());
        observer?.playOpened(this);
    }

    /// <summary>Marks every holder of a copy of the partner card (on this device only; nothing is shown).</summary>
    internal void markPartnerHolders()
    {
        if (partnerCard is not { Length: 2 } pc) return;
        foreach (var card in deck)
            if (card.suit == pc[0] && card.value == pc[1] && card.owner != null && !card.hidden) card.owner.isPartner = true;
    }

    /// <summary>The local winner's confirmed choice: shows it, marks the holders, sends it, opens the play.</summary>
    internal void confirmLocalChoice()
    {
        var pc = partnerCard!;
        var label = Template.getValue(pc[1]) + Template.getSuit(pc[0]);
        setText("InfoText", getText("InfoText") + " | Partner: " + label);
        setText("TotalPointsText", "Target: " + currentPoints);
        setText("SelectedPartner", "");
        setText("PSButtonT", "");
        markPartnerHolders();
        if (networkGame) NetworkInterface.partnernPowerSuitSelect(this, powerSuit, pc[0], pc[1], gameID);
        playRound();
        playingInProgress = true;
    }
}
