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
    // The cards still in the hands, in deck order: code, holder and deck slot of each.
    readonly byte[] aliveCode = new byte[TableState.MaxSeats * TableRules.Tricks];
    readonly sbyte[] aliveHolder = new sbyte[TableState.MaxSeats * TableRules.Tricks];
    readonly byte[] aliveSlot = new byte[TableState.MaxSeats * TableRules.Tricks];
    int aliveLen;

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

    /// <summary>A new deal: every card of the deck is in a hand.</summary>
    public void dealt(TableState state)
    {
        aliveLen = 0;
        for (var k = 0; k < state.deckSize; k++)
        {
            if (state.holder[k] < 0) continue;
            aliveCode[aliveLen] = state.deck[k];
            aliveHolder[aliveLen] = state.holder[k];
            aliveSlot[aliveLen++] = (byte)k;
        }
    }

    /// <summary>The card in deck slot <paramref name="slot"/> has been played.</summary>
    public void played(int slot)
    {
        var at = Array.IndexOf(aliveSlot, (byte)slot, 0, aliveLen);
        if (at < 0) return;
        var len = --aliveLen;
        for (var i = at; i < len; i++)
        {
            aliveCode[i] = aliveCode[i + 1];
            aliveHolder[i] = aliveHolder[i + 1];
            aliveSlot[i] = aliveSlot[i + 1];
        }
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
        // A seat with one legal card plays it, whatever the strategy would recommend.
        Span<int> legal = stackalloc int[state.handLen[seat]];
        if (state.legalCards(seat, legal) == 1) return legal[0];
        var v = view;
        v.n = state.n; v.totalPoints = state.totalPoints; v.bid = state.highBid; v.powerSuit = state.powerSuit;
        v.called = state.called; v.bidder = state.bidder; v.round = state.round; v.next = seat;
        v.trickLen = state.trickLen; v.led = state.led; v.winIdx = state.winIdx; v.over = false;
        Array.Copy(state.hands[seat], v.hands[seat], state.handLen[seat]);
        v.handLen[seat] = state.handLen[seat];
        Array.Copy(state.partner, v.partner, state.n);
        Array.Copy(state.declared, v.declared, state.n);
        Array.Copy(state.trick, v.trick, state.trickLen);
        Array.Copy(state.trickSeat, v.trickSeat, state.trickLen);
        // The cards still out in deck order, as the table's player goes over them.
        v.deckSlots = aliveCode;
        v.slotHolder = aliveHolder;
        v.deckSize = aliveLen;
        return v.standardChoice(seat);
    }
}
