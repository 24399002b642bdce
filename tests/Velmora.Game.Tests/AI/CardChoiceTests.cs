using Velmora.Game.AI;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.AI;

/// <summary>Which card a computer seat plays: the recommendation and every selection it is built from.</summary>
public class CardChoiceTests
{
    // ---- the recommendation --------------------------------------------------------------------

    /// <summary>
    /// Four seats; the seat to play is always seat 1. The trick so far was led by the seat that makes
    /// seat 1 next; <paramref name="others"/> are the cards left in the other hands (the outstanding
    /// cards). <paramref name="sameSide"/> puts the seat winning the trick on seat 1's side.
    /// Confidence: trick 1 ≈ 0.104, trick 10 ≈ 0.417, trick 11 = 0.625, trick 12 = 1.25, trick 13 = ∞.
    /// </summary>
    [Theory]
    // first to play
    [InlineData("first: ace of spades whatever else", 3, 1, "", "2C AS KH", "AH QH", false, "AS")]
    [InlineData("first: highest passes (P 0)", 3, 1, "", "KH 2C", "3C 4D 5S", false, "KH")]
    [InlineData("first: highest fails (P 1/3)", 3, 1, "", "KH 2C", "AH 3C 4D", false, "2C")]
    [InlineData("first: P 2 above 1.25", 3, 12, "", "KC 2D", "AC 3H", false, "2D")]
    [InlineData("first: P 2 in the last trick", 3, 13, "", "KC 2D", "AC 3H", false, "KC")]
    [InlineData("first: P 1.25 at most 1.25", 3, 12, "", "KC 2D", "AC 3D 4S 5S", false, "KC")]
    [InlineData("first: P 0.625 at most 0.625", 3, 11, "", "9H 2C", "AH KH QH JH 10H 3C 4D 5S", false, "9H")]
    [InlineData("first: P 0.625 above 0.417", 3, 10, "", "9H 2C", "AH KH QH JH 10H 3C 4D 5S", false, "2C")]
    [InlineData("first: nothing outstanding, not a number", 3, 13, "", "KC 2D", "", false, "2D")]
    // middle
    [InlineData("middle, own side wins with the ace of spades: queen of spades, even off suit", 0, 1, "2D AS", "4D QS", "5D 6D", true, "QS")]
    [InlineData("middle, other side wins with the ace of spades: no queen", 0, 1, "2D AS", "4D QS", "5D 6D", false, "4D")]
    [InlineData("middle, own side surely winning: points", 2, 1, "AH", "4H 10H", "2D 3S", true, "10H")]
    [InlineData("middle, own side not sure, highest passes", 2, 1, "10H", "4H AH", "KH 2D 3S", true, "AH")]
    [InlineData("middle, own side not sure, highest fails", 2, 1, "10H", "KH 4H", "AH 2D 3S", true, "4H")]
    [InlineData("middle, other side, highest passes", 2, 1, "10H", "4H AH", "KH 2D 3S", false, "AH")]
    [InlineData("middle, other side, highest fails", 2, 1, "10H", "KH 4H", "AH 2D 3S", false, "4H")]
    [InlineData("middle, other side, highest in the last trick", 2, 13, "10H", "KH 4H", "AH", false, "KH")]
    [InlineData("middle, own side: winner at P 0.625 is not below 0.625", 3, 11, "9H", "5H 2H", "AH KH QH JH 10H 3C 4D 5S", true, "2H")]
    [InlineData("middle, own side: winner at P 0.625 is below 1.25: points", 3, 12, "9H", "5H 2H", "AH KH QH JH 10H 3C 4D 5S", true, "5H")]
    [InlineData("middle: P 0.625 is not below 0.625", 3, 11, "2C", "9H 5D", "AH KH QH JH 10H 3C 4D 5S", false, "5D")]
    [InlineData("middle: P 0.625 is below 1.25", 3, 12, "2C", "9H 5D", "AH KH QH JH 10H 3C 4D 5S", false, "9H")]
    [InlineData("middle: nothing outstanding, not a number", 2, 13, "10H", "KH 4H", "", false, "4H")]
    // last
    [InlineData("last, own side wins with the ace of spades: queen of spades, even off suit", 0, 1, "2D 3D AS", "4D QS", "", true, "QS")]
    [InlineData("last, own side: the led suit's best points", 2, 1, "2H KH 3H", "4H 10H AC", "", true, "10H")]
    [InlineData("last, own side, void: queen of spades first", 3, 1, "2D KD 3D", "AC QS 2S", "", true, "QS")]
    [InlineData("last, other side, no points on the table: useless, not the winning ace", 2, 1, "2H KH 3H", "AH 4H", "QH", false, "4H")]
    [InlineData("last, other side, points, highest passes", 2, 1, "2H KH 5H", "AH 4H", "3S 4D", false, "AH")]
    [InlineData("last, other side, points, beaten in the trick", 2, 1, "2H KH 5H", "QH 4H", "3S", false, "4H")]
    [InlineData("last: P 0.625 at most 0.625", 3, 11, "2C 5C 3C", "9H 4D", "AH KH QH JH 10H 6S 6D 7S", false, "9H")]
    [InlineData("last: nothing outstanding, not a number", 2, 13, "2H KH 5H", "AH 4H", "", false, "4H")]
    public void RecommendationFollowsTheDecisionTable(string why, int power, int round, string trick, string hand, string others, bool sameSide, string expected)
    {
        _ = why;
        var t = SeatOneToPlay(power, round, trick, hand, others, sameSide);
        Assert.Equal(expected, AiTable.Code(playerAI.getAICardRecommendation(t.Seat(1))));
    }

    /// <summary>Seat 1 to play in a four-seat trick (see <see cref="RecommendationFollowsTheDecisionTable"/>).</summary>
    static AiTable SeatOneToPlay(int power, int round, string trick, string hand, string others, bool sameSide)
    {
        var t = new AiTable(4);
        t.Gm.powerSuit = power;
        t.Gm.currentRound = round;
        var played = trick.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        t.Hand(1, hand);
        t.Trick((1 - played + 4) % 4, trick);
        t.Spread(others, 2, 3, 0);
        Assert.Equal(1, t.Gm.nextPlayer);
        if (t.Gm.winningCard?.owner is { } winner)
        {
            t.Gm.declaredPartners = [winner.id];
            t.Seat(1).isPartner = sameSide;
            Assert.Equal(sameSide, playerAI.isWinnerSameTeam(t.Seat(1)));
        }
        return t;
    }

    // ---- the estimate --------------------------------------------------------------------------

    /// <summary>
    /// <paramref name="c"/> is seat 1's card; <paramref name="trick"/> was played by seats 2, 3, 0 (its
    /// first card sets the led suit); <paramref name="n"/> is the outstanding list, in that order.
    /// </summary>
    [Theory]
    // cards already in the trick (checkAlreadyPlayed)
    [InlineData(3, 1, "5H", "KC", "2D", true, 1f)]            // a trump in the trick, the card is not one
    [InlineData(3, 1, "5C", "KC", "2D 3S", true, 0f)]         // a lower card of its suit does not count
    [InlineData(3, 1, "AC", "KC", "2D 3S", true, 1f)]         // the ace of its suit
    [InlineData(3, 1, "AC", "KC", "2D 3S", false, 0f)]        // … not looked at without the flag
    [InlineData(3, 1, "QC", "JC", "2D 3S", true, 1f)]         // a higher card of its suit
    [InlineData(3, 1, "KC", "AC", "2D", true, 0f)]            // an ace is not beaten by a higher value
    [InlineData(3, 1, "AC", "AC", "2D", true, 1f)]            // another copy of the ace is
    // the card is a trump
    [InlineData(3, 1, "", "2H", "AC KD QS", false, 0f)]       // against plain cards: wins
    [InlineData(3, 1, "", "AH", "KH", false, 0f)]
    [InlineData(3, 1, "", "KH", "AH", false, 1f)]
    [InlineData(3, 1, "", "QH", "JH 2H", false, 0f)]
    [InlineData(3, 1, "", "JH", "JH", false, 1f)]             // an equal trump is a loss
    [InlineData(3, 1, "", "JH", "QH 2H 3C", false, 0.33333334f)]
    // the card is plain, an outstanding trump: weight 1 under a trump lead, else trick / 13
    [InlineData(3, 1, "", "KC", "2H 3D", false, 0.071428597f)]  // 1 − 1 / (1 + 1/13)
    [InlineData(3, 5, "3C", "KC", "2H 4D", false, 0.27777779f)] // 1 − 1 / (1 + 5/13)
    [InlineData(3, 13, "3C", "KC", "2H 4D", false, 0.5f)]
    [InlineData(3, 1, "3H", "KC", "2H", false, 1f)]
    // nothing led, both plain
    [InlineData(3, 1, "", "KC", "QC 2D", false, 0f)]
    [InlineData(3, 1, "", "KC", "AC 2D", false, 1.5f)]        // the higher card takes away every win: 1 − (1 − 2) / 2
    [InlineData(3, 1, "", "KC", "AC", false, 2f)]
    [InlineData(3, 1, "", "AC", "AC", false, 2f)]             // another ace counts as higher
    [InlineData(3, 1, "", "KC", "AC AC 2D 3S", false, 2.5f)]  // 1 − (2 − 8) / 4
    [InlineData(3, 1, "", "KC", "AC 3D 4S 5S", false, 1.25f)]
    // a suit led, both plain
    [InlineData(3, 1, "2C", "KD", "2S 3S", false, 1f)]        // not of the led suit: every card a loss
    [InlineData(3, 1, "2C", "KC", "2D 3S", false, 0f)]        // of the led suit, the others not
    [InlineData(3, 1, "2C", "KC", "AC", false, 1f)]
    [InlineData(3, 1, "2C", "AC", "KC", false, 0f)]
    [InlineData(3, 1, "2C", "JC", "QC 3C", false, 0.5f)]
    [InlineData(3, 1, "2C", "JC", "JC", false, 0f)]           // an equal card of the led suit is a win
    // the boundary case of the recommendation table
    [InlineData(3, 11, "", "9H", "AH KH QH JH 10H 3C 4D 5S", false, 0.625f)]
    [InlineData(3, 11, "2C", "9H", "AH KH QH JH 10H 3C 4D 5S", true, 0.625f)]
    // nothing outstanding
    [InlineData(3, 1, "", "KC", "", false, float.NaN)]
    [InlineData(3, 1, "2C", "KC", "", true, float.NaN)]
    public void EstimateOfBeingBeaten(int power, int round, string trick, string c, string n, bool checkAlreadyPlayed, float expected)
    {
        var t = new AiTable(12);
        t.Gm.powerSuit = power;
        t.Gm.currentRound = round;
        t.Trick(2, trick);
        var card = t.Hand(1, c)[0];
        var outstanding = t.Make(5, n);

        var p = playerAI.probabilityOfGettingCut(card, outstanding, checkAlreadyPlayed);

        if (float.IsNaN(expected)) Assert.True(float.IsNaN(p), $"expected not a number, got {p}");
        else Assert.Equal(expected, p, 6);
    }

    // ---- outstanding cards ---------------------------------------------------------------------

    [Fact]
    public void OutstandingCardsAreTheOtherHandsOnly()
    {
        var t = new AiTable(4);
        t.Hand(0, "3C 9S");
        t.Hand(1, "AS 2C");
        t.Hand(2, "4C");
        t.Hand(3, "5C 6H");
        t.Won(0, "KD QD JD 10D");
        t.Won(3, "9D 8D 7D 6D");
        t.Trick(2, "KH 2H");

        var n = playerAI.getNonFriendlyCardsOutstanding(t.Seat(1));

        Assert.Equal("3C 9S 4C 5C 6H", AiTable.Codes(n)); // in deck order
    }

    [Theory]
    [InlineData(false, "AH 2D 3C AH")]
    [InlineData(true, "2D 3C")]
    public void APartnerSeatLeavesOutEveryCopyOfTheCalledCard(bool isPartner, string expected)
    {
        var t = new AiTable(8);
        t.Hand(1, "2C");
        t.Hand(2, "AH 2D");
        t.Hand(3, "3C AH");
        t.Gm.partnerCard = [3, 1];
        t.Seat(1).isPartner = isPartner;
        Assert.Equal(expected, AiTable.Codes(playerAI.getNonFriendlyCardsOutstanding(t.Seat(1))));
    }

    [Fact]
    public void ThreePacksAdjacentCopiesOfTheCalledCardAreAllLeftOut()
    {
        var t = new AiTable(12);
        t.Hand(1, "2C");
        t.Hand(2, "AH AH");
        t.Hand(3, "AH KC");
        t.Gm.partnerCard = [3, 1];
        t.Seat(1).isPartner = true;
        Assert.Equal("KC", AiTable.Codes(playerAI.getNonFriendlyCardsOutstanding(t.Seat(1))));
    }

    [Fact]
    public void ThreePacksRealDeckSortedSoThatCopiesLieTogether()
    {
        var t = new AiTable(12, keepDeal: true);
        Deck.sortCards(t.Gm.deck);
        var seat = t.Seat(4);
        var called = t.Gm.deck.First(c => !playerAI.hasCard(c.suit, c.value, seat.cards));
        t.Gm.partnerCard = [called.suit, called.value];

        seat.isPartner = false;
        Assert.Equal(156 - 13, playerAI.getNonFriendlyCardsOutstanding(seat).Count);

        seat.isPartner = true;
        var n = playerAI.getNonFriendlyCardsOutstanding(seat);
        Assert.Equal(156 - 13 - 3, n.Count);
        Assert.DoesNotContain(n, c => c.suit == called.suit && c.value == called.value);
        Assert.DoesNotContain(n, c => seat.cards.Contains(c));
    }

    /// <summary>Late in real games of three packs most of the deck is out (the identity set grows): every seat's list is the plain difference of lists.</summary>
    [Theory]
    [InlineData(12, 31)]
    [InlineData(9, 32)]
    public void OutstandingCardsLateInARealGame(int seats, int seed)
    {
        var sim = new Velmora.Sim.Simulator(seats, seed);
        var gm = sim.Table;
        var checkedSeats = 0;
        for (var frame = 0; frame < 200_000 && checkedSeats < 3 * seats; frame++)
        {
            sim.Engine.Step();
            if (!gm.playingInProgress || gm.currentRound < 12 || gm.playedCards.Count == 0) continue;
            foreach (var seat in gm.players)
            {
                seat.isPartner = !seat.isPartner; // both ways
                var gone = gm.players.SelectMany(s => s.cardsWon).Concat(gm.playedCards).Concat(seat.cards).ToList();
                var expected = gm.deck.Where(c => !gone.Contains(c) &&
                    !(seat.isPartner && c.suit == gm.partnerCard![0] && c.value == gm.partnerCard[1])).ToList();
                Assert.Equal(expected, OnFreshThread(() => playerAI.getNonFriendlyCardsOutstanding(seat)));
                seat.isPartner = !seat.isPartner;
                checkedSeats++;
            }
        }
        Assert.Equal(3 * seats, checkedSeats);
    }

    /// <summary>The strategy's scratch space is per thread: a fresh thread starts it at its smallest, so it must grow.</summary>
    static T OnFreshThread<T>(Func<T> f)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = f(); }
            catch (Exception ex) { failure = ex; }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw new InvalidOperationException("failed on its thread", failure);
        return result;
    }

    // ---- highest, useless and points cards -----------------------------------------------------

    [Theory]
    [InlineData(3, "", "5H KC", "5H")]                   // a power five above a plain king, either order
    [InlineData(3, "", "KC 5H", "5H")]
    [InlineData(3, "", "KC AD", "AD")]                   // plain cards of any suit by rank, the ace highest
    [InlineData(3, "", "AD KC", "AD")]
    [InlineData(3, "", "KC KD", "KC")]                   // the earlier of two equal ranks
    [InlineData(3, "", "2H AH KH 3C", "AH")]
    [InlineData(3, "2C", "AD KC 2H 3C", "KC")]           // only the cards that follow suit
    [InlineData(3, "2C", "AD 2H", "2H")]                 // void: a trump
    [InlineData(3, "", "", "none")]
    public void HighestCard(int power, string trick, string hand, string expected)
    {
        var t = HandWithLead(power, trick, hand);
        Assert.Equal(expected, AiTable.Code(playerAI.getHighestPlayerCard(t.Seat(1))));
    }

    [Theory]
    [InlineData(3, "", "KC 5C", "5C")]                   // lower value
    [InlineData(3, "", "5C KC", "KC")]                   // fewer points: the hand order decides
    [InlineData(3, "", "2H 3C", "3C")]                   // a plain card before a trump
    [InlineData(3, "", "3C 2H", "3C")]
    [InlineData(3, "", "AC 2C", "2C")]                   // a non-ace before an ace
    [InlineData(3, "", "2C AC", "2C")]
    [InlineData(3, "", "AC AD", "AC")]                   // two aces: the first stays
    [InlineData(3, "", "10C 9C", "9C")]
    [InlineData(3, "", "9C 10C", "9C")]
    [InlineData(3, "", "JD 10D", "10D")]                 // a lower value suffices, even with more points
    [InlineData(3, "", "QS 2S", "2S")]
    [InlineData(3, "", "2S QS", "2S")]
    [InlineData(3, "", "AH 2H", "2H")]                   // all trumps: the same rules among them
    [InlineData(3, "2C", "AD 2D 5C KC", "KC")]           // only the cards that follow suit
    [InlineData(3, "", "", "none")]
    public void UselessCard(int power, string trick, string hand, string expected)
    {
        var t = HandWithLead(power, trick, hand);
        Assert.Equal(expected, AiTable.Code(playerAI.getUselessCard(t.Seat(1))));
    }

    [Theory]
    [InlineData(2, "2H", "4H 10H AH", "AH")]             // the led suit's most points
    [InlineData(2, "2H", "10H 5H 10H", "10H")]
    [InlineData(2, "2H", "4H 2H KD", "2H")]              // no points in the led suit: the useless card
    [InlineData(3, "2H", "AC QS 2D", "QS")]              // void: the queen of spades first
    [InlineData(0, "2H", "AS QS", "QS")]                 // … even as a trump
    [InlineData(2, "2H", "AC 10D 2S", "10D")]            // void: the best plain card
    [InlineData(2, "2H", "2D 3S", "2D")]                 // … even with no points
    [InlineData(2, "2H", "AC 2C", "2C")]                 // only trumps: the useless one
    [InlineData(2, "2H", "", "none")]
    public void PointsCard(int power, string trick, string hand, string expected)
    {
        var t = HandWithLead(power, trick, hand);
        var card = playerAI.getPoints(t.Seat(1));
        Assert.Equal(expected, AiTable.Code(card));
        if (card != null) Assert.Same(t.Seat(1).cards.First(c => c.suit == card.suit && c.value == card.value), card);
    }

    [Theory]
    [InlineData("", "2C 3D 4H", "2C 3D 4H")]
    [InlineData("2H", "2C 4H 3D 5H", "4H 5H")]
    [InlineData("2H", "2C 3D", "2C 3D")]
    public void LegalCardsFollowSuitWhenTheyCan(string trick, string hand, string legal)
    {
        var t = HandWithLead(3, trick, hand);
        Assert.Equal(legal, AiTable.Codes(playerAI.getLegalCards(t.Seat(1).cards, t.Seat(1))));
    }

    [Fact]
    public void LegalCardsLookAtTheWholeHandNotTheGivenList()
    {
        var t = HandWithLead(3, "2H", "2C 3D 4H");
        Assert.Empty(playerAI.getLegalCards(t.Seat(1).cards.Take(2).ToList(), t.Seat(1)));
    }

    static AiTable HandWithLead(int power, string trick, string hand)
    {
        var t = new AiTable(4);
        t.Gm.powerSuit = power;
        t.Trick(0, trick);
        t.Hand(1, hand);
        return t;
    }

    // ---- trick facts ---------------------------------------------------------------------------

    [Theory]
    [InlineData(true, true, true)]     // the winner is known to be the bidder's side, and so is this seat
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]   // neither is known to be: both count as the other side
    [InlineData(false, true, false)]   // an unrevealed partner winning counts as the other side
    public void SameSide(bool winnerDeclared, bool seatIsPartner, bool same)
    {
        var t = new AiTable(4);
        t.Trick(2, "KH");
        t.Gm.declaredPartners = winnerDeclared ? [0, 2] : [0];
        t.Seat(1).isPartner = seatIsPartner;
        Assert.Equal(same, playerAI.isWinnerSameTeam(t.Seat(1)));
    }

    [Theory]
    [InlineData(4, "", true, false, 0)]
    [InlineData(4, "QS", false, false, 30)]
    [InlineData(4, "QS 10H 2C", false, true, 40)]
    [InlineData(5, "QS 10H 2C", false, false, 40)]
    [InlineData(5, "AS 10H 5C 2C", false, true, 30)]
    public void TrickPositionAndPoints(int seats, string trick, bool first, bool last, int points)
    {
        var t = new AiTable(seats);
        t.Trick(0, trick);
        Assert.Equal(first, playerAI.isFirstPlayer(t.Gm));
        Assert.Equal(last, playerAI.isLastPlayer(t.Gm));
        Assert.Equal(points, playerAI.getRoundPoints(t.Gm));
    }

    [Fact]
    public void GetCardGivesTheFirstMatchingCardOfTheHand()
    {
        var t = new AiTable(8);
        var hand = t.Hand(1, "2C QS 3D QS");
        Assert.Same(hand[1], playerAI.getCard(t.Seat(1), 0, 12));
        Assert.Null(playerAI.getCard(t.Seat(1), 0, 1));
    }
}
