/*
 * Plays whole simulated games while a shadow observer repeats the decisions on a rules state of
 * its own. The deal copies the deck and its holders into that state. Bids, passes, choices and
 * cards are first worked out by the standard player, compared with the table's, and then applied
 * as the table made them, so one difference does not pull the two games apart. Differences are
 * collected as faults, and the test expects none at the end.
 */
using Velmora.Game.AI;
using Velmora.Game.Core;
using Velmora.Game.Table;
using Velmora.Rules;
using Velmora.Sim;

namespace Velmora.Game.Tests.AI;

/// <summary>
/// The standard player decides from the rules state and a seat alone: a rules state dealt the table's
/// deck, fed nothing but its own decisions, makes every bid, pass, choice and card the table's
/// computer seats make, card for card (the very copy, by its place in the deck), trick for trick.
/// </summary>
public class RulesOnlyParityTests
{
    sealed class Shadow : ITableObserver
    {
        TableState t = new();
        readonly StandardPlayer standard = new() { inDeckOrder = true };
        bool opening;
        public int Games, Cards_;
        public readonly List<string> Faults = [];

        void fault(GameManager gm, string what)
        {
            if (Faults.Count < 10) Faults.Add($"game {gm.gamesStarted} trick {gm.currentRound}: {what}");
        }

        public void dealt(GameManager gm)
        {
            t = new TableState(gm.nPlayers);
            var codes = gm.deck.Select(c => (byte)GameManager.codeOf(c)).ToArray();
            // Both arrays run in deck order, so an index is a card's slot; each card must already
            // have an owner here.
            var holders = gm.deck.Select(c => (sbyte)c.owner!.id).ToArray();
            t.dealSlots(gm.dealer, codes, holders);
            // The table shows its local hand sorted.
            t.sortHand(0);
            opening = true;
        }

        public void bidAccepted(GameManager gm, int seat, int level)
        {
            // Applying this bid as well would enter it twice, so only the first bid after a deal
            // is skipped.
            if (opening) { opening = false; return; } // the dealer's opening bid: made by the deal
            var mine = StandardPlayer.bidOrPass(t, seat);
            if (mine != level) fault(gm, $"seat {seat} bid {level}, the rules state {mine}");
            t.bid(seat, level);
        }

        public void passed(GameManager gm, int seat)
        {
            var mine = StandardPlayer.bidOrPass(t, seat);
            // bidOrPass answers -1 for a pass and otherwise the level to bid.
            if (mine != -1) fault(gm, $"seat {seat} passed, the rules state bids {mine}");
            t.pass(seat);
        }

        public void playOpened(GameManager gm)
        {
            var hand = t.hands[t.bidder].AsSpan(0, t.handLen[t.bidder]);
            var power = StandardPlayer.powerSuit(hand);
            var call = StandardPlayer.partnerCall(hand, power);
            if (power != gm.powerSuit || call != Rules.Cards.of(gm.partnerCard![0], gm.partnerCard[1])) fault(gm, "another choice");
            t.choose(t.bidder, gm.powerSuit, gm.partnerCard![0], gm.partnerCard[1]);
        }

        public void cardPlayed(GameManager gm, int seat, Card card)
        {
            Cards_++;
            // The choice has to be asked for before playSlot takes the card out of the hand.
            var i = standard.choose(t, seat);
            // Equal cards can occur more than once, so the slot is found by reference and not by
            // suit and rank.
            var slot = gm.deck.FindIndex(c => ReferenceEquals(c, card));
            if (i < 0 || t.handSlot[seat][i] != slot) fault(gm, $"seat {seat} played {card}, the rules state slot {(i < 0 ? -1 : t.handSlot[seat][i])}");
            t.playSlot(seat, slot);
        }

        public void trickSettled(GameManager gm, int round, int winner)
        {
            if (t.lastWinner != winner) fault(gm, $"trick {round} to {winner}, the rules state gives it to {t.lastWinner}");
        }

        public void gameEnded(GameManager gm, bool won, int partnersPoints, int otherPoints, int pointDelta)
        {
            Games++;
            var r = t.result();
            if (r == null || r.won != won || r.partnerPoints != partnersPoints || r.otherPoints != otherPoints || r.scoreChange != pointDelta)
                fault(gm, "another result");
        }
    }

    [Theory]
    [InlineData(4, 300)]
    [InlineData(7, 150)]
    [InlineData(12, 100)]
    public void the_rules_state_alone_makes_the_tables_decisions(int players, int games)
    {
        var shadow = new Shadow();
        new Simulator(players, 3, shadow).Run(games);
        Assert.Empty(shadow.Faults);
        Assert.Equal(games, shadow.Games);
        // Guards against games that end early: 300 games of four players must show more than 4,800
        // cards.
        Assert.True(shadow.Cards_ > games * players * 4);
    }
}
