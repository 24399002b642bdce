/*
 * Drives the bidding by calling bid and pass on a table of four directly, and reads the result
 * from the table's fields and the interface elements. TableFixture builds the table and
 * StartWithDealer fixes who deals, which also settles the opening bid of 75 and the order of
 * turns. Seat 0 is the local user, so the tests expect other wording and other screens for it than
 * for the remaining seats. The slider test stands apart: it starts no game and calls refresh with
 * numbers of its own.
 */
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Table;

public class BiddingTests
{
    [Fact]
    public void DealerOpensAtTheMinimumAndTheTurnMovesOn()
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(1);
        var t = fx.Table;
        Assert.Equal(75, t.currentPoints);
        Assert.Equal(1, t.winningBidder);
        Assert.Equal(75, fx.Seat(1).bid);
        // The dealer's opening counts as its turn, so the seat after it is asked next.
        Assert.Equal(2, t.nextBidder);
        Assert.Equal(fx.Seat(1).fullName + " bid 75", fx.Text("NotificationText"));
        Assert.Equal(Template.lightGreenColor(), fx.Seat(2).barColour);
        Assert.Equal(Template.whiteColor(), fx.Find("NotificationText")!.Text!.Color);
    }

    [Fact]
    public void EveryDealGivesThirteenCardsRoundTheTableFromTheSeatAfterTheDealer()
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(2);
        var t = fx.Table;
        Assert.All(t.players, p => Assert.Equal(13, p.cards.Count));
        Assert.Equal(52, t.players.SelectMany(p => p.cards).Distinct().Count());
        // Deal order: card k went to seat (dealer + 1 + k) % 4, so seat 3 had the first card and seat 2 the last.
        for (var k = 0; k < t.deck.Count; k++) Assert.Same(t.players[(2 + 1 + k) % 4], t.deck[k].owner);
        Assert.Same(fx.Seat(2), t.deck[^1].owner);
        Assert.Equal(1, fx.Seat(2).Element.Child("dealercoin")!.Opacity);
    }

    /// <summary>
    /// With the bid at 75 of 150 points, 70 lies below the current bid and 155 above the total.
    /// Both are multiples of five, so only the range can refuse them.
    /// </summary>
    [Theory]
    [InlineData(70)]
    [InlineData(155)]
    public void BidOutOfRangeChangesNothingButTheBar(int level)
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(1);
        var t = fx.Table;
        t.bid(2, level);
        // Seat 2 stays next to bid, so a refused bid does not cost it the turn.
        Assert.Equal((75, 1, 2, 0), (t.currentPoints, t.winningBidder, t.nextBidder, fx.Seat(2).bid));
        Assert.Equal(Template.blackColor(), fx.Seat(2).barColour);
        Assert.Equal(fx.Seat(1).fullName + " bid 75", fx.Text("NotificationText"));
    }

    [Fact]
    public void ThreePassesEndTheBiddingWithTheDealerAtTheMinimum()
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(1);
        var t = fx.Table;
        // The passes follow the turn from the seat after the dealer: 2, 3, then 0.
        t.pass(2);
        t.pass(3);
        Assert.Equal(0, t.nextBidder);
        // The bidding bar shows because the turn has reached seat 0, the only seat with buttons.
        Assert.Equal(1, fx.Find("BiddingLowerBarGroup")!.Opacity);
        t.pass(0);
        Assert.False(t.biddingInProgress);
        Assert.Equal((1, 1, 75), (t.winningBidder, t.nextPlayer, t.currentPoints));
        Assert.Equal(fx.Seat(1).fullName + " wins the bid at 75! Waiting for them...", fx.Text("NotificationText"));
        Assert.Equal([1], t.declaredPartners);
        // The winner is not the local user, so the table starts looking for that seat's choice and
        // opens no selection screen.
        Assert.True(t.IsInvoking("searchForWinningBidderInfo"));
        // A pass is stored as a bid of -1, unlike the 0 of a seat that has not bid.
        Assert.Equal([-1, -1, -1], new[] { fx.Seat(2).bid, fx.Seat(3).bid, fx.Seat(0).bid });
        Assert.All(t.players, p => Assert.Equal(Template.blackColor(), p.barColour));
    }

    [Fact]
    public void BiddingAllThePointsEndsAtOnce()
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(1);
        var t = fx.Table;
        // 150 is the whole deck with four seats, so nobody can go higher and no passes are needed:
        // seat 3 is still in when the bidding closes.
        t.bid(2, 150);
        Assert.False(t.biddingInProgress);
        Assert.Equal((2, 2, 150), (t.winningBidder, t.nextPlayer, t.currentPoints));
        Assert.Equal(fx.Seat(2).fullName + " wins the bid at 150! Waiting for them...", fx.Text("NotificationText"));
        Assert.Equal(0, t.passedPlayers);
        Assert.True(fx.Seat(3).stillBidding);
    }

    [Fact]
    public void The_user_is_spoken_to_never_about()
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(3);
        var messages = new List<string>();
        var text = fx.Find("NotificationText")!.Text!;
        // The closing text replaces the won message before bid returns, so the spy copies it at
        // the moment biddingClosed is called. It is attached after the start, with the opening bid
        // already made.
        fx.Table.observer = new MessageSpy(() => messages.Add(text.Content));
        fx.Table.bid(0, 80);
        Assert.Equal("You bid 80", fx.Text("NotificationText"));
        // bid takes the seat as an argument, so seat 0 can go to 150 without bids from the others
        // in between.
        fx.Table.bid(0, 150);
        Assert.Contains("You won the bid! 150", messages);
        Assert.Equal("You win the bid at 150!", fx.Text("NotificationText"));
    }

    [Fact]
    public void BiddingAllThePointsShowsTheWonMessageBeforeClosing()
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(1);
        var messages = new List<string>();
        var text = fx.Find("NotificationText")!.Text!;
        fx.Table.observer = new MessageSpy(() => messages.Add(text.Content));
        fx.Table.bid(2, 150);
        Assert.Contains(fx.Seat(2).fullName + " won the bid! 150", messages);
    }

    [Fact]
    public void PassedSeatsAreSkippedAndNeverBidAgain()
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(0);
        var t = fx.Table;
        t.pass(1);
        t.bid(2, 80);
        Assert.Equal(3, t.nextBidder);
        t.bid(3, 85);
        Assert.Equal(0, t.nextBidder);
        // Raising as dealer moves the turn on from seat 0, which brings it to the passed seat 1.
        t.bid(0, 90);
        Assert.Equal(2, t.nextBidder); // seat 1 passed and is stepped over
        Assert.False(fx.Seat(1).stillBidding);
    }

    [Fact]
    public void LocalWinnerGetsThePowerSuitScreenOthersStartTheSearch()
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(1);
        var t = fx.Table;
        t.bid(2, 80);
        t.bid(3, 85);
        // Taking all the points closes the bidding at once with seat 0 as winner, without three
        // passes.
        t.bid(0, 150);
        Assert.Equal(1, fx.Find("PowerSuitSelectorUI")!.Opacity);
        Assert.False(t.IsInvoking("searchForWinningBidderInfo"));
        Assert.Equal(1, fx.Find("p0PartnerCoin")!.Opacity);
    }

    [Fact]
    public void BidAndPassButtonsActForSeatZeroAndHideTheBar()
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(3);
        var t = fx.Table;
        Assert.Equal(0, t.nextBidder);
        fx.Engine.Tick(0.02f);
        Assert.Equal(1, fx.Find("BiddingLowerBarGroup")!.Opacity);
        // Position 0 is the lowest offer, one step above the opening bid: 75 + 5 = 80. A tick
        // passes before the button is used.
        fx.Find("Slider")!.Slider!.Value = 0;
        fx.Engine.Tick(0.02f);
        t.bidCurrentValue();
        Assert.Equal(80, fx.Seat(0).bid);
        Assert.Equal(0, fx.Find("BiddingLowerBarGroup")!.Opacity);
        t.pass(1);
        t.pass(2);
        t.bid(3, 85);
        // Seat 0 had bid 80 and was outbid at 85. Passing overwrites its bid with -1, and as the
        // third pass it leaves seat 3 the winner.
        t.passCurrentPlayer();
        Assert.Equal(-1, fx.Seat(0).bid);
        Assert.False(t.biddingInProgress);
        Assert.Equal(3, t.winningBidder);
    }

    /// <summary>
    /// Offers run from current + 5 to the total, and the position picks a step among them. From 155
    /// to 300 there are 145 / 5 = 29 steps, so the middle gives 155 + 14 * 5 = 225; at 0.3 of the
    /// 14 steps from 80 the result is 80 + 4 * 5 = 100.
    /// </summary>
    [Theory]
    [InlineData(150, 300, 0f, 155)]
    [InlineData(150, 300, 1f, 300)]
    [InlineData(150, 300, 0.5f, 225)]   // 29 steps: 14.5 rounds to the even 14
    [InlineData(75, 150, 0.5f, 115)]    // 14 steps: exactly 7
    [InlineData(75, 150, 0.3f, 100)]    // 4.2 → 4
    public void SliderOffersBidsInStepsOfFive(int current, int total, float position, int offered)
    {
        var fx = new TableFixture(players: 4);
        var slider = fx.Find("Slider")!.Get<Velmora.Game.Table.BidSlider>()!;
        slider.refresh(current, total, position);
        Assert.Equal((current + 5, total, offered), (slider.minBid, slider.maxBid, slider.bidValue));
        var label = fx.Find("BidButton")!.Children[0].Text!;
        Assert.Equal("BID " + offered, label.Content);
        var green = Template.lightGreenColor();
        var red = Template.redColor();
        // The label colour is a straight blend, green at position 0 and red at 1, compared to four
        // decimal places. It follows the raw position, not the rounded step.
        Assert.Equal(green.r + (red.r - green.r) * position, label.Color.r, 4);
        Assert.Equal(green.g + (red.g - green.g) * position, label.Color.g, 4);
    }

    sealed class MessageSpy(Action onBid) : Velmora.Game.Table.ITableObserver
    {
        public void dealt(Velmora.Game.Table.GameManager table) { }
        public void bidAccepted(Velmora.Game.Table.GameManager table, int seat, int level) { }
        public void passed(Velmora.Game.Table.GameManager table, int seat) { }
        /// <summary>
        /// The one call that does anything. TableChecker implements the same interface without this
        /// method, so the interface must supply a default body for it.
        /// </summary>
        public void biddingClosed(Velmora.Game.Table.GameManager table) => onBid();
        public void playOpened(Velmora.Game.Table.GameManager table) { }
        public void cardPlayed(Velmora.Game.Table.GameManager table, int seat, Card card) { }
        public void trickSettled(Velmora.Game.Table.GameManager table, int round, int winner) { }
        public void gameEnded(Velmora.Game.Table.GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta) { }
    }
}
