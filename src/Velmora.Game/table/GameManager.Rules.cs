using Velmora.Game.Core;
using Velmora.Rules;

namespace Velmora.Game.Table;

/// <summary>The table as the rules library sees it.</summary>
public sealed partial class GameManager
{
    public static int codeOf(Card c) => Cards.of(c.suit, c.value);

    /// <summary>
    /// Fills <paramref name="t"/> with this table's game as it stands: the deck in its order, who holds
    /// each card (played and won cards gone, cards not dealt yet unknown), the hands in their order, the
    /// bidding, the choice, the trick, the points won and both sides as this table marks them.
    /// </summary>
    public void fillRules(TableState t)
    {
        var n = Math.Clamp(nPlayers, 1, TableState.MaxSeats);
        t.reset(n);
        t.totalPoints = totalPoints;
        t.dealer = dealer;
        t.highBid = currentPoints;
        t.bidder = winningBidder;
        t.nextBidder = nextBidder;
        t.passed = passedPlayers;
        t.powerSuit = powerSuit;
        t.called = partnerCard is { Length: 2 } pc ? Cards.codeOrNone(pc[0], pc[1]) : -1;
        t.round = Math.Max(1, currentRound);
        t.next = nextPlayer;
        t.phase = playingInProgress ? Phase.Playing : biddingInProgress ? Phase.Bidding : currentRound < 0 ? Phase.Over : Phase.Choosing;

        var size = Math.Min(deck.Count, t.deck.Length);
        t.slots = true;
        t.deckSize = size;
        for (var k = 0; k < size; k++)
        {
            var c = deck[k];
            c.rulesSlot = k;
            t.deck[k] = (byte)codeOf(c);
            t.holder[k] = TableState.Unknown;
        }
        for (var s = 0; s < n && s < players.Count; s++)
        {
            var seat = players[s];
            var won = 0;
            foreach (var c in seat.cardsWon)
            {
                won += c.points;
                if (isInDeck(c)) t.holder[c.rulesSlot] = TableState.Gone;
            }
            t.won[s] = won;
            t.ensureCapacity(s, seat.cards.Count);
            for (var i = 0; i < seat.cards.Count; i++)
            {
                var c = seat.cards[i];
                var code = codeOf(c);
                t.hands[s][i] = (byte)code;
                t.inHands[code]++;
                if (isInDeck(c))
                {
                    t.handSlot[s][i] = (byte)c.rulesSlot;
                    t.holder[c.rulesSlot] = (sbyte)s;
                }
            }
            t.handLen[s] = seat.cards.Count;
            t.seatBid[s] = seat.bid;
            t.stillBidding[s] = seat.stillBidding;
            t.partner[s] = seat.isPartner;
        }
        foreach (var s in declaredPartners)
            if ((uint)s < (uint)n && !t.declared[s])
            {
                t.declared[s] = true;
                t.declaredOrder[t.declaredCount++] = s;
            }
        var w = -1;
        for (var i = 0; i < playedCards.Count && i < TableState.MaxSeats; i++)
        {
            var c = playedCards[i];
            t.trick[i] = (byte)codeOf(c);
            t.trickSeat[i] = (byte)Math.Max(0, c.owner?.id ?? 0);
            if (isInDeck(c)) t.holder[c.rulesSlot] = TableState.Gone;
            if (ReferenceEquals(c, winningCard)) w = i;
            t.trickLen = i + 1;
        }
        t.led = firstPlayedSuit;
        t.winIdx = w >= 0 ? w : Math.Max(0, Cards.winningIndex(t.trick.AsSpan(0, t.trickLen), powerSuit));
    }

    readonly TableState referee = new();

    /// <summary>
    /// Asks the rules whether the seat at turn may play <paramref name="c"/> now: in its hand, and
    /// following suit if it can. (The turn driver hands the table a card only during the play.)
    /// </summary>
    Outcome refereeCard(Player seat, Card c)
    {
        fillRules(referee);
        referee.phase = Phase.Playing;
        return isInDeck(c) ? referee.playSlot(seat.id, c.rulesSlot) : referee.play(seat.id, codeOf(c));
    }

    bool isInDeck(Card c) => (uint)c.rulesSlot < (uint)deck.Count && ReferenceEquals(deck[c.rulesSlot], c);
}
