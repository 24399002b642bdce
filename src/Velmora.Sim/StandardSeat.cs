using Velmora.Game.AI;
using Velmora.Game.AI.Expert;
using Velmora.Game.Core;
using Velmora.Game.Table;
using Velmora.Rules;

namespace Velmora.Sim;

/// <summary>
/// The standard computer player's decisions for the seats of a rules state: the bid limit, the power
/// suit and the called card from the strategy's own operations (shown the seat's hand), and the card
/// from its card rules on the compact table (shown the seat's hand, the trick, and the cards still out
/// in the order of the deck, so that its estimates add up exactly as at the table).
/// One per rules simulator; it keeps nothing between decisions but reused objects.
/// </summary>
sealed class StandardSeat
{
    readonly GameManager table;
    readonly Card[] cardOf = new Card[Cards.Count];
    readonly CompactTable view = new();

    public StandardSeat(int players)
    {
        table = new GameManager { nPlayers = players, totalRounds = TableRules.Tricks, totalPoints = TableRules.totalPoints(players) };
        for (var s = 0; s < players; s++)
        {
            var seat = new Player { id = s, AI = true };
            seat.seatAt(table);
            table.players.Add(seat);
        }
        for (var code = 0; code < Cards.Count; code++)
            cardOf[code] = new Card { suit = Cards.suit(code), value = Cards.value(code), points = Cards.pointsOf(code) };
    }

    Player shown(TableState state, int seat)
    {
        var player = table.players[seat];
        player.cards.Clear();
        for (var i = 0; i < state.handLen[seat]; i++) player.cards.Add(cardOf[state.hands[seat][i]]);
        return player;
    }

    public int bidLimit(TableState state, int seat) => playerAI.getBidLimit(shown(state, seat));

    public int powerSuit(TableState state, int seat) => playerAI.getPowerSuit(shown(state, seat));

    /// <summary>The called card's code.</summary>
    public int partner(TableState state, int seat, int powerSuit)
    {
        table.powerSuit = powerSuit;
        var card = playerAI.getPartner(shown(state, seat), table);
        return Cards.of(card[0], card[1]);
    }

    /// <summary>The index in the seat's hand of the card it plays (a legal one).</summary>
    public int card(TableState state, int seat)
    {
        var v = view;
        v.n = state.n; v.totalPoints = state.totalPoints; v.bid = state.highBid; v.powerSuit = state.powerSuit;
        v.called = state.called; v.bidder = state.bidder; v.round = state.round; v.next = seat;
        v.trickLen = state.trickLen; v.led = state.led; v.winIdx = state.winIdx; v.over = false;
        Array.Copy(state.hands[seat], v.hands[seat], state.handLen[seat]);
        v.handLen[seat] = state.handLen[seat];
        Array.Copy(state.partner, v.partner, state.n);
        Array.Copy(state.declared, v.declared, state.n);
        Array.Copy(state.inHands, v.inHands, Cards.Count);
        Array.Copy(state.trick, v.trick, state.trickLen);
        Array.Copy(state.trickSeat, v.trickSeat, state.trickLen);
        // The cards still out in deck order, as the table's player goes over them.
        v.deckSlots = state.deck;
        v.slotHolder = state.holder;
        v.deckSize = state.deckSize;
        return v.standardChoice(seat);
    }
}
