/*
 * Checks how the winning bidder's power suit and partner card are chosen, at a headless table
 * built by TableFixture. The first tests type into InputField, or use the picker that writes to
 * it, and compare PartnerSelector's suit and value with the label. Later ones end the bidding by
 * passes, press a suit button and confirm with startGame, which opens the play. When another seat
 * wins, searchForWinningBidderInfo looks for the choice on a timer, so those tests move the
 * virtual clock or call it directly. Suits run 0 spades, 1 diamonds, 2 clubs, 3 hearts.
 */
using Velmora.Game.Platform;
using Velmora.Game.Core;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.Table;

public class ChoiceTests
{
    /// <summary>
    /// A bare "a" is no whole card: suit and value stay -1 and the label is empty. The words are
    /// weighed together, not taken singly: "ka" alone gives the king of spades (13, 0), while "ka
    /// 5" gives the ace of spades (1, 0). A number outside the ranks is still read, as "12 of
    /// clubs" gives the 2 of clubs.
    /// </summary>
    [Theory]
    [InlineData("queen of spades", 12, 0, "Q\u2660", false)]
    [InlineData("Ace of Hearts", 1, 3, "A\u2665", true)]
    [InlineData("a heart", 1, 3, "A\u2665", true)]
    [InlineData("a", -1, -1, "", null)]
    [InlineData("10 of clubs", 10, 2, "10\u2663", false)]
    [InlineData("12 of clubs", 2, 2, "2\u2663", false)]
    [InlineData("ka", 13, 0, "K\u2660", false)]
    [InlineData("raani kali", 12, 0, "Q\u2660", false)]
    [InlineData("raaj la", 13, 3, "K\u2665", true)]
    [InlineData("gu ch", 11, 1, "J\u2666", true)]
    [InlineData("5 fu", 5, 2, "5\u2663", false)]
    [InlineData("ka 5", 1, 0, "A\u2660", false)]
    [InlineData("jack of diamonds", 11, 1, "J\u2666", true)]
    public void TypedCardIsReadByTheWordTables(string typed, int value, int suit, string shown, bool? red)
    {
        var fx = new TableFixture(players: 4);
        var field = fx.Find("InputField")!.Field!;
        var label = fx.Find("SelectedPartner")!.Text!;
        // Taken before typing, because the row whose red is null expects the label to keep
        // whatever colour it had.
        var before = label.Color;
        // Setting the text is enough to update selector and label; no engine tick is needed in
        // between.
        field.Text = typed;
        var selector = fx.Find("PartnerSelectorUI")!.Get<PartnerSelector>()!;
        Assert.Equal((value, suit), (selector.value, selector.suit));
        Assert.Equal(shown, label.Content);
        Assert.Equal(40, label.Size);
        Assert.Equal(red switch { true => Template.redColor(), false => Template.blackColor(), null => before }, label.Color);
    }

    /// <summary>
    /// A round trip over each suit and picker value: pickCard must put cardName into the field, and
    /// suit and value must then match the pick. A card name the word tables misread would show up
    /// here.
    /// </summary>
    [Fact]
    public void EveryPickedCardIsReadBackAsThatCardByTheText()
    {
        var fx = new TableFixture(players: 4);
        var selector = fx.Find("PartnerSelectorUI")!.Get<PartnerSelector>()!;
        for (var suit = 0; suit < 4; suit++)
            foreach (var value in PartnerSelector.PickerValues)
            {
                selector.pickCard(suit, value);
                Assert.Equal(PartnerSelector.cardName(suit, value), fx.Find("InputField")!.Field!.Text);
                Assert.Equal((suit, value), (selector.suit, selector.value));
                Assert.Equal(Template.getValue(value) + Template.getSuitSymbol(suit), fx.Text("SelectedPartner"));
            }
    }

    [Fact]
    public void ThePickerOffersTheDecksCardsAndTheKeysMoveOverThemPickAndPlay()
    {
        // Five seats: two packs from which the lowest cards are taken out.
        var fx = new TableFixture(players: 5).Scripted();
        fx.StartWithDealer(0);
        // Seat 0 deals and so holds the opening bid; once seats 1 to 4 have passed, it is the
        // winner and gets the choice screens.
        for (var s = 1; s < 5; s++) fx.Table.pass(s);
        fx.Find("PowerSuitSelectorUI")!.Get<PowerSuitSelector>()!.heartSelect();
        fx.Engine.RunFor(0.1);
        // Two packs repeat cards, so the set keeps one entry for each suit and value.
        var inDeck = fx.Table.deck.Select(c => (c.suit, c.value)).ToHashSet();
        Assert.DoesNotContain((0, 2), inDeck);
        // A cell is visible (opacity 1) exactly when its card is in the deck; the others stay at
        // opacity 0.
        for (var suit = 0; suit < 4; suit++)
            foreach (var value in PartnerSelector.PickerValues)
                Assert.Equal(inDeck.Contains((suit, value)) ? 1 : 0, fx.Find(PartnerSelector.pickerCellName(suit, value))!.Opacity);
        // The lowest spade after the ace, which has value 1. It is computed because the test does
        // not fix how many low values are taken out.
        var second = inDeck.Where(c => c.suit == 0 && c.value > 1).Min(c => c.value);

        var keys = fx.Engine.Input;
        keys.Key(EditKey.Down);   // the cursor appears on the first card: A♠
        keys.Key(EditKey.Right);  // the next spade in the deck, over the values taken out
        keys.Key(EditKey.Up);     // wraps round to the hearts
        keys.Key(EditKey.Enter);
        // The cursor went from the ace of spades to the next spade, then from suit 0 round to suit
        // 3 in the same value column, so the pick is that value in hearts. The first Enter only
        // fills the field, and the screen stays open until the second.
        Assert.Equal(PartnerSelector.cardName(3, second), fx.Find("InputField")!.Field!.Text);
        Assert.Equal(1, fx.Find("PartnerSelectorUI")!.Opacity);
        keys.Key(EditKey.Enter);  // the field names the cursor's card: play
        Assert.Equal([3, second], fx.Table.partnerCard!);
        Assert.True(fx.Table.playingInProgress);
    }

    /// <summary>
    /// Brings the table to the point where seat 0, the user, has won: it deals, holds the opening
    /// 75, and the other seats pass. Both callers use the default bid.
    /// </summary>
    static TableFixture LocalUserWins(int bid = 75)
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.StartWithDealer(0);
        if (bid > 75) fx.Table.bid(1, bid);
        fx.Table.pass(1 + (bid > 75 ? 1 : 0));
        // Seat 1 has already passed above, so only seats that are still bidding may pass here.
        for (var s = 1; s < 4; s++)
            if (fx.Seat(s).stillBidding) fx.Table.pass(s);
        return fx;
    }

    /// <summary>
    /// The rows lack a suit, a rank and both. Confirming such text must show the warning and leave
    /// the play closed, since the table needs the full pair for its partner card.
    /// </summary>
    [Theory]
    [InlineData("queen")]
    [InlineData("hearts")]
    [InlineData("")]
    public void ConfirmingWithoutAWholeCardKeepsTheScreenOpen(string typed)
    {
        var fx = LocalUserWins();
        // Guards the set-up: the choice below belongs to the user only if seat 0 won the bidding.
        Assert.Equal(0, fx.Table.winningBidder);
        fx.Find("PowerSuitSelectorUI")!.Get<PowerSuitSelector>()!.heartSelect();
        fx.Find("InputField")!.Field!.Text = typed;
        fx.Find("PartnerSelectorUI")!.Get<PartnerSelector>()!.startGame();
        var label = fx.Find("SelectedPartner")!.Text!;
        Assert.Equal("You haven't chosen your partner yet!", label.Content);
        Assert.Equal(Template.redColor(), label.Color);
        Assert.Equal(25, label.Size);
        Assert.Equal(1, fx.Find("PartnerSelectorUI")!.Opacity);
        Assert.False(fx.Table.playingInProgress);
    }

    [Fact]
    public void ConfirmedChoiceIsShownMarksTheHoldersAndOpensThePlay()
    {
        var fx = LocalUserWins();
        // Dealt after the bidding so that the queen of spades has one known holder, seat 1, before
        // the partner card is confirmed.
        fx.Deal("AS 2S", "QS 3S", "KS 4S", "5S 6S");
        var suits = fx.Find("PowerSuitSelectorUI")!.Get<PowerSuitSelector>()!;
        suits.clubSelect();
        Assert.Equal("Power Suit: \u2663", fx.Text("InfoText"));
        Assert.Equal(0, fx.Find("PowerSuitSelectorUI")!.Opacity);
        var partner = fx.Find("PartnerSelectorUI")!.Get<PartnerSelector>()!;
        // Going back reopens the suit screen without clearing the suit, so clubs (2) stays in
        // force until spades is pressed.
        partner.goBackToPowerSuitSelector();
        Assert.Equal(1, fx.Find("PowerSuitSelectorUI")!.Opacity);
        Assert.Equal(2, fx.Table.powerSuit); // kept until a suit button sets it again
        suits.spadeSelect();
        fx.Find("InputField")!.Field!.Text = "queen of spades";
        partner.startGame();

        var t = fx.Table;
        Assert.Equal("Power Suit: \u2660 | Partner: Q \u2660", fx.Text("InfoText"));
        Assert.Equal("Target: 75", fx.Text("TotalPointsText"));
        Assert.Equal("", fx.Text("SelectedPartner"));
        Assert.Equal("", fx.Text("PSButtonT"));
        // The pair is stored suit first, then value: spades 0, queen 12.
        Assert.Equal([0, 12], t.partnerCard!);
        Assert.True(fx.Seat(1).isPartner);
        Assert.False(fx.Seat(2).isPartner);
        Assert.Equal([0], t.declaredPartners); // a holder is known only when the card is played
        Assert.True(t.playingInProgress);
        // The winning bidder leads the first trick.
        Assert.Equal(0, t.nextPlayer);
        Assert.Equal(0, fx.Find("PartnerSelectorUI")!.Opacity);
    }

    /// <summary>
    /// declaredPartners must hold a seat once even when it is set again, and the coin at the seat
    /// stays visible.
    /// </summary>
    [Fact]
    public void SettingAPartnerTwiceKeepsOneEntry()
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.Table.setPartner(2);
        fx.Table.setPartner(2);
        Assert.Equal(1, fx.Table.declaredPartners.Count(i => i == 2));
        Assert.Equal(1, fx.Seat(2).Element.Child("partnercoin")!.Opacity);
    }

    [Fact]
    public void ComputerWinnerChoosesAtTheFirstSearchTickAndNothingIsSent()
    {
        // Not scripted, so seats 1 to 3 keep their computer flag; seat 0 gets it below, after the
        // deal.
        var fx = new TableFixture(players: 4);
        var t = fx.Table;
        fx.StartWithDealer(1);
        fx.Seat(0).AI = true; // the whole table plays itself
        t.pass(2);
        t.pass(3);
        t.pass(0);
        Assert.True(t.IsInvoking("searchForWinningBidderInfo"));
        // Just past the first search tick at one second, which is when a computer winner makes its
        // choice.
        fx.Engine.RunFor(1.05);
        Assert.False(t.IsInvoking("searchForWinningBidderInfo"));
        Assert.True(t.powerSuit >= 0);
        Assert.StartsWith("Power Suit: ", fx.Text("InfoText"));
        Assert.Contains(" | Partner: ", fx.Text("InfoText"));
        Assert.Equal("Target: 75", fx.Text("TotalPointsText"));
        // A table of computers may play on within the same run, so a later round or game also
        // proves that the play was opened.
        Assert.True(t.playingInProgress || t.currentRound > 1 || t.gamesStarted > 1);
        Assert.DoesNotContain(fx.Log.Lines, l => l.Contains("not sent", StringComparison.Ordinal));
        Assert.Contains("WBS SHOWING WINNING BID INFO 1", fx.Log.Lines);
    }

    [Fact]
    public void RemoteWinnerIsWaitedForUntilTheFirstRowCarriesTheWholeChoice()
    {
        var fx = new TableFixture(players: 4).Scripted();
        var t = fx.Table;
        fx.StartWithDealer(1);
        t.pass(2);
        t.pass(3);
        t.pass(0);
        // A partnerValue of 0 means the choice is not complete, although both suits are already
        // filled in. The search then logs partner suit, partner value and power suit, here "1 0
        // 3", and leaves the play closed.
        t.gameStatuses = [new gameStatus { gameid = t.gameID, powerSuit = 3, partnerSuit = 1, partnerValue = 0 }];
        t.searchForWinningBidderInfo();
        Assert.False(t.playingInProgress);
        Assert.Contains("WBS RETURNING: 1 0 3", fx.Log.Lines);
        t.gameStatuses[0].partnerValue = 13;
        t.searchForWinningBidderInfo();
        Assert.True(t.playingInProgress);
        Assert.Equal((3, 1, 13), (t.powerSuit, t.partnerCard![0], t.partnerCard[1]));
        // This path writes two spaces after "Power Suit:", unlike the local choice, which writes
        // one.
        Assert.Equal("Power Suit:  \u2665 | Partner: K \u2666", fx.Text("InfoText"));
    }

    [Fact]
    public void TheSearchTicksFirstAfterOneSecondAndThenEveryTwo()
    {
        var fx = new TableFixture(players: 4).Scripted();
        var t = fx.Table;
        fx.StartWithDealer(1);
        t.pass(2);
        t.pass(3);
        t.pass(0); // seat 1 (played elsewhere) wins; no row carries its choice yet
        // Counts search ticks by their log line, so the test depends on that exact text.
        int Ticks() => fx.Log.Lines.Count(l => l == "WBS: searching for winning bidder started");
        var seen = new List<int>();
        var now = 0.0;
        // Samples lie just before and after 1, 3 and 5 seconds, so the count should step from 0 to
        // 1, 2 and 3. RunFor takes a duration, hence the difference from the previous time.
        foreach (var at in new[] { 0.9, 1.1, 2.9, 3.1, 4.9, 5.1 })
        {
            fx.Engine.RunFor(at - now);
            now = at;
            seen.Add(Ticks());
        }
        Assert.Equal([0, 1, 1, 2, 2, 3], seen);
        Assert.True(t.IsInvoking("searchForWinningBidderInfo"));
    }

    /// <summary>
    /// A card nobody can hold does not block the choice: the play opens and no other seat is marked
    /// as partner. Skip(1) leaves out seat 0, the bidder.
    /// </summary>
    [Fact]
    public void CallingACardNotInTheDeckLeavesTheBidderAlone()
    {
        var fx = new TableFixture(players: 5).Scripted();
        fx.StartWithDealer(0);
        var t = fx.Table;
        for (var s = 1; s < 5; s++) t.pass(s);
        fx.Find("PowerSuitSelectorUI")!.Get<PowerSuitSelector>()!.heartSelect();
        fx.Find("InputField")!.Field!.Text = "2 of hearts";
        fx.Find("PartnerSelectorUI")!.Get<PartnerSelector>()!.startGame();
        Assert.True(t.playingInProgress);
        Assert.Equal([false, false, false, false], t.players.Skip(1).Select(p => p.isPartner));
    }
}
