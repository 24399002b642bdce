/*
 * Checks that the outstanding-card list which playerAI keeps between decisions equals the one it
 * builds from scratch. One test steps simulated games and compares the two before every turn; the
 * other changes a small table by hand and compares after each change. The comparisons run in
 * sequence on one seat, so each starts from what the list held after the previous change.
 */
using Velmora.Game.AI;
using Velmora.Game.Core;
using Velmora.Sim;

namespace Velmora.Game.Tests.AI;

/// <summary>The outstanding-card list kept up to date between decisions is the list built from scratch, card for card.</summary>
public class OutstandingCardsTests
{
    static void AssertSameList(Player seat, string when)
    {
        var kept = playerAI.trackedOutstanding(seat);
        var scratch = playerAI.getNonFriendlyCardsOutstanding(seat);
        // Zip stops at the shorter list, so the counts are compared first. Cards are matched by
        // reference because a deck can hold two equal ones, such as the two AH dealt below.
        Assert.True(kept.Count == scratch.Count && kept.Zip(scratch).All(p => ReferenceEquals(p.First, p.Second)),
            $"{when}: kept {AiTable.Codes(kept)} but from scratch {AiTable.Codes(scratch)}");
    }

    [Theory]
    [InlineData(4, 3)]
    [InlineData(7, 4)]
    [InlineData(12, 5)]
    public void ItMatchesAtEveryTurnOfWholeGames(int players, int seed)
    {
        var sim = new Simulator(players, seed, gamesPerTable: 12);
        var turns = 0;
        // The frame limit ends the loop if a game stalls; normally it stops when game 13 starts.
        for (var frames = 0; sim.Table.gamesStarted <= 12 && frames < 50_000; frames++)
        {
            var gm = sim.Table;
            if (gm.playingInProgress && gm.nextPlayer >= 0)
            {
                AssertSameList(gm.players[gm.nextPlayer], $"game {gm.gamesStarted} trick {gm.currentRound}");
                turns++;
            }
            sim.Engine.Step();
        }
        // Without this check, a run that never reached a turn would pass; 12 games must give over
        // 60 turns.
        Assert.True(turns > 12 * 5, $"only {turns} turns looked at");
    }

    [Fact]
    public void ItFollowsTheTableWhenPilesDecksAndSidesChangeUnderIt()
    {
        var t = new AiTable(4);
        t.Hand(0, "AS 10S 2D");
        t.Hand(1, "KS 5H 3C");
        t.Hand(2, "QS 9D AH");
        t.Hand(3, "7C 8C AH");
        t.Gm.partnerCard = [3, 1];
        var seat = t.Seat(1);
        AssertSameList(seat, "at the start");

        // A trick is played and won: the cards move from the hands to the trick, then to a pile.
        foreach (var (s, c) in new[] { (0, "AS"), (1, "KS"), (2, "QS") })
        {
            var card = t.Seat(s).cards.First(k => AiTable.Code(k) == c);
            t.Seat(s).cards.Remove(card);
            t.Gm.playedCards.Add(card);
            AssertSameList(seat, "after " + c);
        }
        t.Seat(0).cardsWon.AddRange(t.Gm.playedCards);
        t.Gm.playedCards = [];
        AssertSameList(seat, "after the trick was won");

        seat.isPartner = true;
        AssertSameList(seat, "as a partner");

        t.Seat(0).cardsWon = [];
        AssertSameList(seat, "with the pile replaced");

        t.Gm.deck = [.. t.Gm.deck.AsEnumerable().Reverse()];
        AssertSameList(seat, "with the deck in another order");

        t.Won(3, "4D");
        AssertSameList(seat, "with a card added to the deck and won");

        t.Gm.gamesStarted++;
        t.Gm.deck.RemoveAt(0);
        // With a deck a b c d these steps leave d b c in the same list object.
        t.Gm.deck.Insert(0, t.Gm.deck[^1]);
        t.Gm.deck.RemoveAt(t.Gm.deck.Count - 1);
        AssertSameList(seat, "in a new game with the same deck list");
    }
}
