/*
 * Plays scripted hands card by card and checks the rules of a trick: whose turn it is, following
 * suit, who wins, and when the points decide the game early. Play deals the hands and opens play
 * with a chosen bidder, who leads the first trick. After that fx.Play passes a seat's card to the
 * table and returns 1 if it was accepted and 0 if it was refused. The last card of a trick settles
 * its winner at once, but the next trick or the end of the game comes only after the engine has
 * run for about four seconds.
 */
using Velmora.Game.Core;
using Velmora.Game.Lobby;

namespace Velmora.Game.Tests.Table;

/// <summary>
/// The totals expected below follow from these values: an ace 15, a ten 10, a five 5 and the queen
/// of spades 30. One pack therefore holds 60 + 40 + 20 + 30 = 150 points.
/// </summary>
public class TrickTests
{
    /// <summary>Four scripted seats with the given hands; seat <paramref name="bidder"/> won at <paramref name="bid"/>.</summary>
    static TableFixture Play(string[] hands, int bidder = 0, int bid = 75, int power = 1, string partner = "AH")
    {
        // The number of hands sets the number of seats, so five strings make a table of five. By
        // default seat 0 bids 75 with diamonds as power suit and calls the ace of hearts.
        var fx = new TableFixture(players: hands.Length).Scripted();
        fx.Deal(hands);
        // Single demands exactly one card in the partner text. That card need not be in any of the
        // hands.
        var (ps, pv) = Cards.Parse(partner).Single();
        fx.OpenPlay(bidder, bid, power, ps, pv);
        // Sounds from the deal and the opening are dropped, so tests can compare the whole list.
        fx.Sound.Played.Clear();
        return fx;
    }

    [Fact]
    public void OutOfTurnCardIsRefusedInRedAndTapsDoNothing()
    {
        var fx = Play(["2S 3S", "4S 5S", "6S 7S", "8S 9S"], bidder: 1);
        // Seat 1 is the bidder and has the lead, so the user's card is refused and must stay in
        // the hand.
        Assert.Equal(0, fx.Table.playCard(fx.Held(0, "2S"), 1));
        Assert.Equal("It is not your turn", fx.Text("NotificationText"));
        Assert.Equal(Template.redColor(), fx.Find("NotificationText")!.Text!.Color);
        Assert.Equal(2, fx.Seat(0).cards.Count);

        // A tap takes another way in than the direct call above, yet it too must leave both the
        // hand and the trick untouched.
        fx.Held(0, "3S").OnTap();
        Assert.Equal(2, fx.Seat(0).cards.Count);
        Assert.Empty(fx.Table.playedCards);
    }

    [Fact]
    public void TapDuringTheBiddingDoesNothing()
    {
        var fx = new TableFixture(players: 4).Scripted();
        // Makes it the user's turn, so that the unfinished bidding is the one thing left to stop
        // the tap.
        fx.Table.nextPlayer = 0;
        fx.Seat(0).cards[0].OnTap();
        Assert.Equal(13, fx.Seat(0).cards.Count);
    }

    [Fact]
    public void SeatMustFollowTheLedSuitIfItCan()
    {
        var fx = Play(["2S 3H", "6S 7S", "8S 9S", "4H 5S"], bidder: 3);
        Assert.Equal(1, fx.Play(3, "4H"));
        // Seat 0 holds the three of hearts and so may not throw a spade. The refusal does not pass
        // the turn on, which is why the same seat can play its heart next.
        Assert.Equal(0, fx.Play(0, "2S"));
        Assert.Equal("You must play a  \u2665 if you have it", fx.Text("NotificationText"));
        Assert.Equal(2, fx.Seat(0).cards.Count);
        Assert.Equal(1, fx.Play(0, "3H"));
        Assert.Equal(1, fx.Play(1, "6S")); // no heart: anything goes
    }

    [Theory]
    [InlineData(1, "10C KC 2D AC", 2)]   // diamonds are power: the small trump wins
    [InlineData(3, "10C KC 2D AC", 3)]   // hearts are power: the ace of the led suit wins
    [InlineData(3, "QS KS AS 2S", 2)]    // aces high
    [InlineData(3, "QS KS 2S 3D", 1)]    // a king beats a queen; an off-suit card never wins
    [InlineData(3, "5H 2H 3H 4H", 0)]    // trump led: the highest trump
    public void TrickWinner(int power, string trick, int winner)
    {
        // Each seat gets just the card it is to play, so an off-suit card is legal because the
        // seat has nothing else. No row contains the king of diamonds, so no partner is declared
        // on the way.
        var cards = trick.Split(' ');
        var fx = Play(cards, bidder: 0, power: power, partner: "KD");
        for (var s = 0; s < 4; s++) Assert.Equal(1, fx.Play(s, cards[s]));
        // The winner leads the next trick, so nextPlayer tells who won. It and cardsWon are set as
        // soon as the fourth card falls, before any time has run.
        Assert.Equal(winner, fx.Table.nextPlayer);
        Assert.Equal(4, fx.Seat(winner).cardsWon.Count);
        Assert.Equal(Template.lightGreenColor(), fx.Seat(winner).barColour);
    }

    [Fact]
    public void EqualCardsFromTwoPacksLeaveTheFirstOneWinning()
    {
        // Five seats need two packs, so the king of spades can turn up twice. Diamonds are power
        // and none is played; the later king is equal, not higher, and seat 0 keeps the trick.
        var fx = Play(["KS 9H", "KS 8H", "8S 10H", "9S JH", "JS QH"], bidder: 0, power: 1);
        foreach (var (seat, card) in new[] { (0, "KS"), (1, "KS"), (2, "8S"), (3, "9S"), (4, "JS") }) Assert.Equal(1, fx.Play(seat, card));
        Assert.Equal(0, fx.Table.nextPlayer);
    }

    [Fact]
    public void PlayingTheQueenOfSpadesGasps()
    {
        var fx = Play(["QS 2H", "4S 5S", "6S 7S", "8S 9S"]);
        fx.Play(0, "QS");
        Assert.Equal(["playCardAudio", "gaspAudio"], fx.Sound.Played);
    }

    [Fact]
    public void PlayingThePartnerCardDeclaresTheHolder()
    {
        var fx = Play(["2H 3H", "AH 5S", "6S 7S", "8S 9S"], partner: "AH");
        fx.Play(0, "2H");
        fx.Play(1, "AH");
        Assert.Equal(fx.Seat(1).fullName + " declared they are a partner!", fx.Text("NotificationText"));
        // The bidder is known from the start, and the ace of hearts adds its holder, seat 1.
        Assert.Equal([0, 1], fx.Table.declaredPartners);
        Assert.Contains("partnerAudio", fx.Sound.Played);
        Assert.Equal(1, fx.Seat(1).Element.Child("partnercoin")!.Opacity);
        // The ace is on the table, but two seats have still to play. Points count when the trick
        // is settled, so the total is still 0.
        Assert.Equal("Partners: 0 / 75", fx.Text("TotalPointsText"));
    }

    [Fact]
    public void EarlyWinOnceTheKnownSideHasTheBid()
    {
        // Bidder seat 0 (spades power) calls the ace of hearts, held by seat 1.
        var fx = Play(["AS 5C 9D", "AH 3C 9H", "10S 4C 8D", "QS 2C 7D"], bidder: 0, bid: 75, power: 0, partner: "AH");
        // Spades are power, so the ace of spades takes the first trick: 15 + 15 + 10 + 30 = 70
        // points, five short of the bid.
        var t = fx.Table;
        foreach (var (seat, card) in new[] { (0, "AS"), (1, "AH"), (2, "10S"), (3, "QS") }) fx.Play(seat, card);
        // No card can be played while the full trick is on view; play resumes once it has been
        // cleared away.
        Assert.False(t.playingInProgress);
        Assert.Equal("Partners: 70 / 75", fx.Text("TotalPointsText"));
        // The line under the trick names its taker and its worth while the trick lies there.
        Assert.Equal("You take the trick, 70 points", fx.Text("TrickTakerText"));
        fx.Engine.RunFor(4.2);
        Assert.Equal("", fx.Text("TrickTakerText"));
        Assert.True(t.playingInProgress);
        Assert.Equal(2, t.currentRound);
        Assert.Equal(0, t.nextPlayer);
        // Clubs are led and seat 0's five is the highest, which brings the total to 75. The bid is
        // met after two tricks, so the third card in each hand is not needed.
        foreach (var (seat, card) in new[] { (0, "5C"), (1, "3C"), (2, "4C"), (3, "2C") }) fx.Play(seat, card);
        fx.Engine.RunFor(4.2);
        Assert.Equal("Partners won with 75 vs. a target of 75", fx.Text("NotificationText"));
        Assert.Equal(Template.whiteColor(), fx.Find("NotificationText")!.Text!.Color);
        // The game's own state is cleared to -1 and null at the end, while the scores on the seats
        // remain.
        Assert.Equal((-1, -1, -1), (t.currentRound, t.nextPlayer, t.powerSuit));
        Assert.Null(t.partnerCard);
        // Bidder and partner each get the full bid; it is not shared between them.
        Assert.Equal([75, 75, 0, 0], t.players.Select(p => p.score));
        Assert.Equal([1, 1, 0, 0], t.players.Select(p => p.partnerGames));
        Assert.True(fx.Find("fireworks")!.Particles!.Playing);
        Assert.True(fx.Seat(1).Element.Particles!.Playing);
        Assert.Contains("bigWinAudio", fx.Sound.Played);
        var end = fx.Analytics.Events.Single(e => e.name == Velmora.Game.Ads.AnalyticsEvents.LevelEnd);
        Assert.Equal(["1", "75", "75", "0"], end.parameters.Select(p => p.Value));

        fx.Engine.RunFor(7.1);
        // The next game has been dealt by now, and its dealer has opened with 75.
        Assert.Equal(2, t.gamesStarted);
        Assert.Equal(fx.Seat(t.dealer).fullName + " bid 75", fx.Text("NotificationText"));
        Assert.False(fx.Find("fireworks")!.Particles!.Playing);
        Assert.Equal([75, 75, 0, 0], t.players.Select(p => p.score)); // scores carry over to the next game
    }

    [Fact]
    public void EarlyLossOnceTheOtherSideHasMoreThanTheBidderCanAfford()
    {
        // With a bid of 120 the other side may take at most 150 - 120 = 30 points. Seat 1's ace
        // and the queen of spades make 45, so one trick decides the game.
        var fx = Play(["2S 3C", "AS 4C", "3S KD", "QS 5C"], bidder: 0, bid: 120, power: 3, partner: "KD");
        var t = fx.Table;
        foreach (var (seat, card) in new[] { (0, "2S"), (1, "AS"), (2, "3S"), (3, "QS") }) fx.Play(seat, card);
        fx.Engine.RunFor(4.2);
        Assert.Equal("Partners lost with 0 vs. a target of 120", fx.Text("NotificationText"));
        Assert.Equal(Template.redColor(), fx.Find("NotificationText")!.Text!.Color);
        // Seat 2 holds the called king of diamonds but has not played it; the end of the game
        // reveals the partner all the same.
        Assert.Equal([0, 2], t.declaredPartners); // every partner is revealed
        Assert.Equal(1, fx.Seat(2).Element.Child("partnercoin")!.Opacity);
        Assert.Equal([-120, 0, -120, 0], t.players.Select(p => p.score));
        Assert.Contains("failAudio", fx.Sound.Played);
    }

    [Theory]
    [InlineData("2S", 30, true)]   // the other side has exactly what the bidder can afford to lose: play on
    [InlineData("5S", 35, false)]  // one card of points more: the game is lost at once
    public void TheEarlyLossComesOnlyWhenTheOtherSideTakesMoreThanTotalLessTheBid(string bidderCard, int taken, bool goesOn)
    {
        // 150 points in play, bid 120: the other side may take 30. Seat 1 takes the trick with the queen of spades in it.
        var fx = Play([bidderCard + " 3C", "KS 4C", "3S KD", "QS 5C"], bidder: 0, bid: 120, power: 3, partner: "KD");
        var t = fx.Table;
        foreach (var (seat, card) in new[] { (0, bidderCard), (1, "KS"), (2, "3S"), (3, "QS") }) fx.Play(seat, card);
        fx.Engine.RunFor(4.2);
        // The queen of spades gives 30, and the bidder's five adds 5 in the second case. Only a
        // total above 30 ends the game, so exactly 30 leads on to round 2, while 35 resets the
        // round to -1.
        Assert.Equal(taken, t.calculateNonPartnerPoints());
        Assert.Equal(goesOn, t.playingInProgress);
        Assert.Equal(goesOn ? 2 : -1, t.currentRound);
        if (!goesOn) Assert.Equal("Partners lost with 0 vs. a target of 120", fx.Text("NotificationText"));
    }

    [Fact]
    public void BidderWhoCallsHisOwnCardPlaysAlone()
    {
        var fx = Play(["AH AS", "2S 4C", "3S 5D", "4S 6C"], bidder: 0, bid: 75, power: 0, partner: "AH");
        var t = fx.Table;
        foreach (var (seat, card) in new[] { (0, "AS"), (1, "2S"), (2, "3S"), (3, "4S") }) fx.Play(seat, card);
        fx.Engine.RunFor(4.2);
        // Set between the tricks, so the second one counts as the last. With 35 points neither
        // side has settled the game by then, and the hands are empty after that trick.
        t.totalRounds = 2; // end the game after the next trick
        foreach (var (seat, card) in new[] { (0, "AH"), (1, "4C"), (2, "5D"), (3, "6C") }) fx.Play(seat, card);
        fx.Engine.RunFor(4.2);
        // The ace of spades takes 15, and the ace of hearts takes 15 with the five of diamonds,
        // giving 35.
        Assert.Equal("Partners lost with 35 vs. a target of 75", fx.Text("NotificationText"));
        // The bidder holds the called card, so the loss falls on seat 0 once and nobody shares it.
        Assert.Equal([-75, 0, 0, 0], t.players.Select(p => p.score));
        Assert.Equal([1, 0, 0, 0], t.players.Select(p => p.partnerGames));
    }

    [Fact]
    public void ScoreSheetListsSeatsByScoreHighestFirstWithTheirPartnerGames()
    {
        var fx = new TableFixture(players: 4).Scripted();
        // Seats 0 and 2 tie on 75 to pin down the order of equals: the lower seat comes first. The
        // expected order is therefore 0, 2, 3, 1.
        int[] scores = [75, -150, 75, 0];
        for (var i = 0; i < 4; i++)
        {
            fx.Seat(i).score = scores[i];
            fx.Seat(i).partnerGames = i;
        }
        var ui = fx.Find("GameUI")!.Get<UIManager>()!;
        ui.showScoresUI();
        ui.showScoresUI(); // opening twice rebuilds, it does not add
        fx.Engine.Tick(0);
        var names = fx.Find("NamePanel")!.Children.Select(c => c.Text!.PlainText).ToArray();
        var cells = fx.Find("ScorePanel")!.Children.Select(c => c.Text!.PlainText).ToArray();
        // The first child of each panel is its heading, and the rows of both panels must run in
        // the same seat order.
        Assert.Equal(["Player", .. new[] { 0, 2, 3, 1 }.Select(i => fx.Seat(i).fullName)], names);
        Assert.Equal(["Points / Partner", "75 / 0", "75 / 2", "0 / 3", "-150 / 1"], cells);
        Assert.Equal(1, fx.Find("ScoreUI")!.Opacity);
        ui.closeScoresUI();
        Assert.Equal(0, fx.Find("ScoreUI")!.Opacity);
    }

    sealed class TrickCounter(Action onTrick) : Velmora.Game.Table.ITableObserver
    {
        public void dealt(Velmora.Game.Table.GameManager table) { }
        public void bidAccepted(Velmora.Game.Table.GameManager table, int seat, int level) { }
        public void passed(Velmora.Game.Table.GameManager table, int seat) { }
        public void playOpened(Velmora.Game.Table.GameManager table) { }
        public void cardPlayed(Velmora.Game.Table.GameManager table, int seat, Card card) { }
        public void trickSettled(Velmora.Game.Table.GameManager table, int round, int winner) => onTrick();
        public void gameEnded(Velmora.Game.Table.GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta) { }
    }
}
