using Velmora.Game.AI;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.AI;

/// <summary>The computer seat before the first trick: how far it bids, which suit it names, which card it calls.</summary>
public class BiddingAITests
{
    // ---- bid limit -----------------------------------------------------------------------------

    const string Example = "AS AH KC 10D 2C 3C 4D 6H 7H 8S 9S JD QH";

    [Theory]
    [InlineData(4, Example, 95)]          // (15 + 40) + (15 + 10) + 5 + 10
    [InlineData(5, Example, 150)]         // multiplier 2
    [InlineData(8, Example, 150)]
    [InlineData(9, Example, 205)]         // multiplier 3
    [InlineData(12, Example, 205)]
    [InlineData(4, "QS 5H 5D 10C", 50)]   // plain points: no bonus for a queen, five or ten
    [InlineData(12, "QS 5H 5D 10C", 50)]
    [InlineData(4, "KS KD KC KH", 20)]
    [InlineData(12, "KS KD KC KH", 60)]
    [InlineData(9, "AD AC AH", 135)]      // 3 × (15 + 30)
    [InlineData(4, "2C 3D 4H 6S 9C JH QD", 0)]
    [InlineData(4, "", 0)]
    public void BidLimitAddsPointsAndBonusesByTableSize(int seats, string hand, int limit)
    {
        var t = new AiTable(seats);
        t.Hand(1, hand);
        Assert.Equal(limit, playerAI.getBidLimit(t.Seat(1)));
    }

    /// <summary>Tables above twelve seats do not exist, but the multiplier has rows for them: 4 up to 16 seats, 0 from 17.</summary>
    [Theory]
    [InlineData(13, 260)]
    [InlineData(16, 260)]
    [InlineData(17, 40)]                  // only the card points: 15 + 15 + 10
    [InlineData(40, 40)]
    public void BidLimitMultiplierBeyondTheTableSizes(int seats, int limit)
    {
        var t = new AiTable(12);
        t.Hand(1, "AS AH KC 10D");
        while (t.Gm.players.Count < seats) t.Gm.players.Add(t.Seat(2));
        Assert.Equal(limit, playerAI.getBidLimit(t.Seat(1)));
    }

    // ---- one bidding turn ----------------------------------------------------------------------

    /// <summary>The limit comes from the hand's cards; a standing bid off the steps of 5 shows where the step lands.</summary>
    [Theory]
    [InlineData(4, 75, "AS 10H 10D", -1)]       // limit 75 = standing bid: pass
    [InlineData(4, 70, "AS 10H 10D", 75)]       // limit 75 above the standing bid: bid 75
    [InlineData(4, 75, "AS AD", 80)]            // limit 80
    [InlineData(4, 95, "AS AH KC 10D", -1)]     // limit 95 = standing bid
    [InlineData(4, 90, "AS AH KC 10D", 95)]
    [InlineData(5, 148, "AS AH KC 10D", 153)]   // limit 150: the step is 5 even above the limit
    [InlineData(5, 150, "AS AH KC 10D", -1)]    // limit 150
    [InlineData(4, 75, "2C 3D 4H", -1)]         // limit 0 always passes
    public void BiddingTurnRaisesByFiveBelowTheLimitElsePasses(int seats, int standing, string hand, int expectedBid)
    {
        var t = new AiTable(seats);
        t.Hand(1, hand);
        OpenBidding(t, standing, bidder: 1);
        var seat = t.Seat(1);
        seat.thinking = true;

        var pauses = AiTable.RunToEnd(seat.BiddingAI());

        Assert.Empty(pauses); // animations off: no pause at all
        Assert.False(seat.thinking);
        Assert.Equal(expectedBid, seat.bid);
        if (expectedBid > 0)
        {
            Assert.Equal(expectedBid, t.Gm.currentPoints);
            Assert.Equal(1, t.Gm.winningBidder);
            Assert.True(seat.stillBidding);
        }
        else
        {
            Assert.Equal(standing, t.Gm.currentPoints);
            Assert.Equal(0, t.Gm.winningBidder);
            Assert.False(seat.stillBidding);
            Assert.Equal(1, t.Gm.passedPlayers);
        }
    }

    [Fact]
    public void WithAnimationsTheTurnPausesOneToThreeSecondsAndReadsTheTableAfterThePause()
    {
        var t = new AiTable(4);
        t.Hand(1, "AS AH KC 10D"); // limit 95
        OpenBidding(t, 75, bidder: 1);
        t.Gm.animationSwitch = true;
        var seat = t.Seat(1);
        seat.thinking = true;

        var pauses = AiTable.RunToEnd(seat.BiddingAI(), atPause: _ =>
        {
            Assert.Equal(0, seat.bid);   // nothing decided before the pause is over
            Assert.True(seat.thinking);
            t.Gm.bid(2, 90);             // the table moves on meanwhile
            t.Gm.nextBidder = 1;
        });

        var wait = Assert.IsType<WaitForSeconds>(Assert.Single(pauses));
        Assert.InRange(wait.Seconds, 1f, 3f);
        Assert.Equal(95, seat.bid);      // 90 + 5, read after the pause
        Assert.False(seat.thinking);
    }

    [Fact]
    public void PauseLengthsAreRealNumbersSpreadOverOneToThreeSeconds()
    {
        var t = new AiTable(4);
        t.Hand(1, "AS");
        t.Gm.animationSwitch = true;
        var lengths = Enumerable.Range(0, 200).Select(_ =>
        {
            var routine = t.Seat(1).BiddingAI();
            routine.MoveNext();
            return ((WaitForSeconds)routine.Current!).Seconds;
        }).ToList();
        Assert.All(lengths, s => Assert.InRange(s, 1f, 3f));
        Assert.Contains(lengths, s => s < 1.5f);
        Assert.Contains(lengths, s => s > 2.5f);
        Assert.Contains(lengths, s => s != MathF.Round(s));
    }

    [Fact]
    public void WithoutAnimationsAComputerSeatBidsInTheFrameItsTurnStarts()
    {
        var t = new AiTable(4);
        for (var s = 0; s < 4; s++) t.Hand(s, s == 2 ? "AS AD" : "2C 3D");
        OpenBidding(t, 75, bidder: 2);

        t.Engine.Tick(1f / 30);

        Assert.Equal(80, t.Seat(2).bid);
        Assert.Equal(80, t.Gm.currentPoints);
        Assert.False(t.Seat(2).thinking);
    }

    [Fact]
    public void WithAnimationsThePendingDecisionIsNotStartedTwice()
    {
        var t = new AiTable(4);
        for (var s = 0; s < 4; s++) t.Hand(s, s == 2 ? "AS AD" : "2C 3D");
        OpenBidding(t, 75, bidder: 2);
        t.Gm.animationSwitch = true;
        var trace = new StringWriter();
        t.Gm.observer = new Velmora.Game.Table.GameTrace(trace);

        t.Engine.RunFor(0.9); // shorter than the shortest pause
        Assert.True(t.Seat(2).thinking);
        Assert.Equal(1, t.Engine.RoutineCount);
        Assert.Equal(0, t.Seat(2).bid);

        t.Engine.RunUntil(() => t.Seat(2).bid != 0, 3);
        Assert.Equal("{\"ev\":\"bid\",\"seat\":2,\"level\":80}\n", trace.ToString());
        Assert.False(t.Seat(2).thinking);
    }

    [Fact]
    public void ARefusedBidStillClearsThinking()
    {
        var t = new AiTable(4);
        t.Hand(1, "AS AH AD AC KS KH KD KC 10S 10H");  // limit 190
        OpenBidding(t, 150, bidder: 1);   // 155 is above all the points: the table ignores it
        t.Seat(1).thinking = true;

        AiTable.RunToEnd(t.Seat(1).BiddingAI());

        Assert.Equal(0, t.Seat(1).bid);
        Assert.Equal(150, t.Gm.currentPoints);
        Assert.False(t.Seat(1).thinking);
    }

    /// <summary>Bidding in progress with the dealer (seat 0) holding <paramref name="standing"/> and the turn at <paramref name="bidder"/>.</summary>
    static void OpenBidding(AiTable t, int standing, int bidder)
    {
        t.Gm.biddingInProgress = true;
        t.Gm.currentPoints = standing;
        t.Gm.winningBidder = 0;
        t.Gm.passedPlayers = 0;
        t.Gm.nextBidder = bidder;
    }

    // ---- power suit ----------------------------------------------------------------------------

    [Theory]
    [InlineData("3H 4H AC", 2)]                      // clubs 26 beats hearts 2, although hearts has more cards
    [InlineData("QS AH", 0)]                         // 31 beats 26
    [InlineData("AS KH QH JH 10H", 0)]               // 26 beats 6 + 1 + 1 + 11 = 19
    [InlineData("KH AH 2S", 3)]                      // 32 beats 1
    [InlineData("", 0)]                              // no cards: spades
    [InlineData("2D", 1)]
    // ties: more cards first, then the lower suit number
    [InlineData("KD 2C 3C 4C 6C 7C 8C", 2)]          // 6 with one card, 6 with six cards: clubs
    [InlineData("5H KD", 1)]                         // 6 and 6, one card each: diamonds
    [InlineData("KS 2H 3H 4H 6H 7H 8H 2C 3C 4C 6C 7C 8C", 2)] // three suits at 6; clubs and hearts have six cards: clubs
    [InlineData("2S 3S 2H 3H", 0)]
    [InlineData("2H 3H 2D 3D", 1)]
    public void PowerSuitIsTheBestScoringSuitWithADeterministicTieBreak(string hand, int suit)
    {
        var t = new AiTable(4);
        var cards = t.Hand(1, hand);
        Assert.Equal(suit, playerAI.getPowerSuit(t.Seat(1)));

        // The same cards in any order give the same suit.
        var rng = new Random(7);
        for (var i = 0; i < 20; i++)
        {
            t.Seat(1).cards = cards.OrderBy(_ => rng.Next()).ToList();
            Assert.Equal(suit, playerAI.getPowerSuit(t.Seat(1)));
        }
    }

    [Fact]
    public void PowerSuitScoresCountPointsAceAndKingBonusesAndOnePerCard()
    {
        var t = new AiTable(8);
        // Spades: A (26) + 5 (6) = 32; hearts: K K (12) + Q (1) + 10 10 (22) = 35.
        t.Hand(1, "AS 5S KH KH QH 10H 10H");
        Assert.Equal(3, playerAI.getPowerSuit(t.Seat(1)));
        // A second ace of spades: 58.
        t.Hand(1, "AS AS 5S KH KH QH 10H 10H");
        Assert.Equal(0, playerAI.getPowerSuit(t.Seat(1)));
    }

    // ---- partner card --------------------------------------------------------------------------

    [Theory]
    // rule 1: queen of spades without the ace of spades calls the ace of spades, before anything else
    [InlineData(3, "QS 2H", "AS")]
    [InlineData(3, "QS KS", "AS")]
    [InlineData(0, "QS 2S", "AS")]
    // rule 2: queen and ace of spades, no king of spades
    [InlineData(3, "QS AS 2H", "KS")]
    [InlineData(3, "QS AS AH KH QH", "KS")]
    // rule 3: no power ace (queen, ace and king of spades held go on to here)
    [InlineData(3, "QS AS KS 2H", "AH")]
    [InlineData(3, "2H 3D", "AH")]
    // rule 4: power ace, no power king
    [InlineData(1, "AD 2C", "KD")]
    // rule 5: power ace and king, no power queen
    [InlineData(1, "AD KD", "QD")]
    // rule 6: power ace, king and queen: the first ace not held, in suit order
    [InlineData(1, "AD KD QD", "AS")]
    [InlineData(1, "AD KD QD AS", "AC")]
    [InlineData(2, "AC KC QC AS AD", "AH")]
    [InlineData(0, "QS AS KS", "AD")]                // power spades: rules 1 to 5 do not apply
    // rule 7: every ace: the first king not held
    [InlineData(1, "AD KD QD AS AC AH", "KS")]
    [InlineData(1, "AS AD AC AH KD QD KS", "KC")]
    // rule 8: every ace and king: the first queen not held
    [InlineData(2, "AS AD AC AH KS KD KC KH QC QS", "QD")]
    [InlineData(2, "AS AD AC AH KS KD KC KH QC QS QD", "QH")]
    // rule 9: ace, king and queen of every suit: the power ace
    [InlineData(2, "AS AD AC AH KS KD KC KH QS QD QC QH", "AC")]
    [InlineData(3, "AS AD AC AH KS KD KC KH QS QD QC QH 2H", "AH")]
    public void PartnerCallFollowsTheFirstRuleThatApplies(int powerSuit, string hand, string called)
    {
        var t = new AiTable(4);
        t.Hand(1, hand);
        t.Gm.powerSuit = powerSuit;
        var (s, v) = AiTable.Parse(called);
        Assert.Equal([s, v], playerAI.getPartner(t.Seat(1), t.Gm));
    }

    [Fact]
    public void SelectorsChooseThePowerSuitFirstAndCallWithIt()
    {
        var t = new AiTable(4);
        t.Hand(2, "AD KD QD 10D 2S");                  // diamonds; holds A K Q: first ace lacking is spades
        var before = t.Gm.partnerCard!;

        t.Seat(2).PowerSuitSelectorAI();
        t.Seat(2).PartnerSelectorAI();

        Assert.Equal(1, t.Gm.powerSuit);
        Assert.Equal([0, 1], t.Gm.partnerCard!);
        Assert.NotSame(before, t.Gm.partnerCard);
        Assert.Equal([-1, -1], before);
    }

    [Theory]
    [InlineData("2C QS", 0, 12, true)]
    [InlineData("2C QS", 2, 2, true)]
    [InlineData("2C QS", 0, 2, false)]
    [InlineData("2C QS", 2, 12, false)]
    [InlineData("", 0, 1, false)]
    public void HasCardComparesSuitAndValue(string cards, int suit, int value, bool has)
    {
        var t = new AiTable(4);
        Assert.Equal(has, playerAI.hasCard(suit, value, t.Make(1, cards)));
    }
}
