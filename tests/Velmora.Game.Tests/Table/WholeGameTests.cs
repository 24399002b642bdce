/*
 * Lets tables of computer players run game after game and audits each one through the table's
 * observer. The table reports deals, plays and settled tricks; the Auditor counts them, and when a
 * game ends it compares the counts with the hands, the won cards and the points. Breaches are
 * gathered in Faults and asserted once after the run, so one failure shows all that went wrong.
 */
using Velmora.Game.Core;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.Table;

public class WholeGameTests
{
    /// <summary>Checks every finished game: each card dealt once, in exactly one hand or one seat's tricks.</summary>
    sealed class Auditor(int players) : ITableObserver
    {
        public int Games, FullGames, Plays, Tricks;
        public readonly List<string> Faults = [];
        /// <summary>
        /// Counts for the game in progress; each deal sets them back to zero.
        /// </summary>
        int playsThisGame, tricksThisGame;

        public void dealt(GameManager table)
        {
            playsThisGame = tricksThisGame = 0;
            if (table.players.Any(p => p.cards.Count != 13)) Faults.Add("a hand of other than 13 cards");
        }

        public void bidAccepted(GameManager table, int seat, int level) { }
        public void passed(GameManager table, int seat) { }
        public void playOpened(GameManager table) { }

        public void cardPlayed(GameManager table, int seat, Card card)
        {
            playsThisGame++;
            // A card without an owner is a fault too, since null differs from any seat number.
            if (card.owner?.id != seat) Faults.Add($"seat {seat} played a card dealt to another seat");
        }

        public void trickSettled(GameManager table, int round, int winner)
        {
            tricksThisGame++;
            // Rounds are numbered from 1, so the count is raised before it is compared.
            if (round != tricksThisGame) Faults.Add($"trick {round} settled as number {tricksThisGame}");
        }

        public void gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta)
        {
            Games++;
            Plays += playsThisGame;
            Tricks += tricksThisGame;
            var deck = table.deck;
            if (deck.Count != 13 * players) Faults.Add("deck size");
            var dealt = table.players.SelectMany(p => p.allCards).ToList();
            // The three tests together make the dealt cards match the deck one to one: same
            // number, no repeats, no strangers. Equal cards from two packs must count as separate
            // cards here.
            if (dealt.Count != deck.Count || dealt.Distinct().Count() != deck.Count || dealt.Except(deck).Any()) Faults.Add("dealt cards are not the deck");
            // A game can end early, so cards left in hands are counted along with the won ones.
            var places = table.players.SelectMany(p => p.cards).Concat(table.players.SelectMany(p => p.cardsWon)).ToList();
            if (places.Count != deck.Count || places.Distinct().Count() != deck.Count) Faults.Add("a card is missing or in two places");
            if (table.players.Sum(p => p.cardsWon.Count) != playsThisGame) Faults.Add("cards won differ from cards played");
            if (playsThisGame != tricksThisGame * players) Faults.Add("a trick without a card from every seat");
            // Only a game of all 13 tricks has handed out every point; an early end leaves some in
            // the hands.
            if (tricksThisGame == 13)
            {
                FullGames++;
                if (partnersPoints + otherPoints != table.totalPoints) Faults.Add($"points {partnersPoints} + {otherPoints} != {table.totalPoints}");
            }
            // The comparison >= binds tighter than !=, so this checks won against whether the bid
            // was reached.
            if (won != partnersPoints >= table.currentPoints) Faults.Add("result does not follow the points");
        }
    }

    [Theory]
    [InlineData(4, 30)]
    [InlineData(5, 20)]
    [InlineData(8, 15)]
    [InlineData(12, 10)]
    public void ComputerTablesPlayGameAfterGameWithEveryCardAccountedFor(int players, int games)
    {
        // A fixed seed for each table size, such as 28 for four seats, makes a failing run
        // repeatable.
        var fx = new TableFixture(players: players, allComputer: true, seed: players * 7);
        var audit = new Auditor(players);
        fx.Table.observer = audit;
        Assert.True(fx.Engine.RunUntil(() => audit.Games >= games, 3600), $"only {audit.Games} games ended");
        Assert.Empty(audit.Faults);
        // Four seats are excused, as all their games may be decided early.
        Assert.True(audit.FullGames > 0 || players == 4, "no game went all 13 tricks");
        // Every game counts at least the bidder as a partner game.
        Assert.True(fx.Table.players.Sum(p => p.partnerGames) >= audit.Games);
    }
}
