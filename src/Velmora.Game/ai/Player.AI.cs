using System.Collections;
using Velmora.Game.AI;
using Velmora.Game.Platform;

namespace Velmora.Game.Core;

/// <summary>The computer seat's turns: bidding, choosing, and playing a card.</summary>
public sealed partial class Player
{
    /// <summary>One bidding turn: after a short pause (with animations), raise by 5 below the limit, else pass.</summary>
    public IEnumerator BiddingAI()
    {
        var gm = Table!;
        if (gm.animationSwitch) yield return new WaitForSeconds(Engine.Random.Range(1f, 3f));
        var limit = playerAI.getBidLimit(this);
        if (gm.currentPoints < limit) gm.bid(id, gm.currentPoints + 5);
        else gm.pass(id);
        thinking = false;
    }

    public void PowerSuitSelectorAI()
    {
        Table!.powerSuit = playerAI.getPowerSuit(this);
    }

    public void PartnerSelectorAI()
    {
        var gm = Table!;
        gm.partnerCard = playerAI.getPartner(this, gm);
    }

    /// <summary>One card turn: wait for moving cards to settle, then play the recommended card,
    /// or the first legal card when the recommendation does not follow suit.</summary>
    public IEnumerator PlayingAI()
    {
        var gm = Table!;
        if (cards.Count == gm.totalRounds - gm.currentRound)
        {
            // This seat's card of the trick is already down: nothing to play now. The flag is cleared
            // so that the seat plays normally when its turn comes in the next trick.
            Engine.Log.Info("ALREADY PLAYED THIS ROUND");
            thinking = false;
            yield break;
        }
        while (anyCardMoving(gm)) yield return new WaitForSeconds(1);
        if (gm.animationSwitch) yield return new WaitForSeconds(1);

        // The rules name the legal cards: the recommendation when it follows suit, else the first legal card.
        var card = playerAI.getAIPlay(this, out var recommended);
        if (!recommended) Engine.Log.Info("AI DIDNT WORK AND DEFAULTED TO RANDOM PLAY");
        if (card != null) gm.playCard(card, 0);
        thinking = false;
    }

    static bool anyCardMoving(Table.GameManager gm)
    {
        // Nothing has started moving since this deck was last found at rest: it still is.
        var motions = Card.MotionsStarted;
        if (deckAtRest.deck == gm.deck && deckAtRest.count == gm.deck.Count && deckAtRest.motions == motions) return false;
        foreach (var card in gm.deck)
            if (card.animatingInProgress) return true;
        deckAtRest = (gm.deck, gm.deck.Count, motions);
        return false;
    }

    /// <summary>The deck this thread last found with no card moving, its size then, and the motion count then.</summary>
    [ThreadStatic] static (List<Card>? deck, int count, int motions) deckAtRest;
}
