/*
 * Pins the rules of a trick-taking card game, from pure functions on cards and decks to bidding,
 * play and scoring. The table tests build a TableState through Fixture, either freshly dealt or
 * already past bidding and choosing, send it moves and compare its fields. Each move returns an
 * Outcome with a refusal or events, while the lasting effect is read from the state. Moves follow
 * the game's phases: bids and passes, then choose, then cards from the seat in next. Suits are
 * numbered 0 to 3 as spades, diamonds, clubs, hearts; power is the trump suit's number.
 */
using Velmora.Rules;
using static Velmora.Rules.Tests.Fixture;

namespace Velmora.Rules.Tests;

public class CardAndDeckTests
{
    /// <summary>
    /// One pack is worth 150: the queen of spades 30, four aces 60, four tens 40 and four fives 20.
    /// The deck tests below rest on this sum.
    /// </summary>
    [Theory]
    [InlineData("QS", 30)]
    [InlineData("QD", 0)]
    [InlineData("QH", 0)]
    [InlineData("AH", 15)]
    [InlineData("10S", 10)]
    [InlineData("5C", 5)]
    [InlineData("KD", 0)]
    public void points_of_a_card(string card, int points) => Assert.Equal(points, Cards.pointsOf(code(card)));

    [Theory]
    [InlineData(155, 150, 300, true)]
    [InlineData(300, 150, 300, true)]
    [InlineData(150, 150, 300, false)]   // equal to the standing bid: only the dealer's opening, which the deal makes
    [InlineData(152, 150, 300, false)]   // not a step of 5
    [InlineData(305, 150, 300, false)]
    [InlineData(140, 150, 300, false)]
    public void a_raise_goes_above_the_standing_bid_in_steps_of_five(int level, int standing, int total, bool raise) =>
        Assert.Equal(raise, TableRules.isRaise(level, standing, total));

    /// <summary>
    /// The four pairs step just outside each limit: values run from 1 to 13 and suits from 0 to 3.
    /// </summary>
    [Fact]
    public void pairs_that_name_no_card_are_refused()
    {
        foreach (var (s, v) in new[] { (0, 0), (0, 14), (4, 1), (-1, 1) })
        {
            Assert.False(Cards.isCard(s, v));
            Assert.Equal(Cards.None, Cards.codeOrNone(s, v));
        }
    }

    /// <summary>
    /// The rows sit on the edges where the number of packs changes: 4 seats use one pack, 5 to 8
    /// two, 9 to 12 three. The minimum bid is half of all the points.
    /// </summary>
    [Theory]
    [InlineData(4, 150, 75)]
    [InlineData(5, 300, 150)]
    [InlineData(8, 300, 150)]
    [InlineData(9, 450, 225)]
    [InlineData(12, 450, 225)]
    public void points_and_minimum_bid_by_table_size(int seats, int total, int minimum)
    {
        Assert.Equal(total, TableRules.totalPoints(seats));
        Assert.Equal(minimum, TableRules.minimumBid(seats));
        var deck = TableRules.deck(seats);
        // Thirteen cards a seat must come out exactly, so five seats keep 65 of the 104 cards in
        // two packs.
        Assert.Equal(13 * seats, deck.Length);
        Assert.Equal(total, deck.Sum(c => Cards.pointsOf(c)));
    }

    [Fact]
    public void every_size_keeps_all_scoring_cards_and_takes_out_the_lowest()
    {
        for (var seats = 4; seats <= 12; seats++)
        {
            var deck = TableRules.deck(seats);
            Assert.Equal(13 * seats, deck.Length);
            // The sum stays at 150 a pack for every size, which holds only if the cards taken out
            // score nothing. That is why the fives stay while the sixes go.
            Assert.Equal(150 * TableRules.packs(seats), deck.Sum(c => Cards.pointsOf(c)));
        }
        int count(int seats, string card) => TableRules.deck(seats).Count(c => c == code(card));
        // Five seats: no 2, 3, 4 or 6, and of the eight 7s only one 7 of hearts.
        Assert.All(new[] { "2S", "3D", "4C", "6H" }, c => Assert.Equal(0, count(5, c)));
        // Of 104 cards 39 must go: 32 are the 2s, 3s, 4s and 6s, and the other seven are 7s.
        // Counts are listed in the order spades, diamonds, clubs, hearts.
        Assert.Equal(new[] { 0, 0, 0, 1 }, new[] { "7S", "7D", "7C", "7H" }.Select(c => count(5, c)));
        Assert.Equal(2, count(5, "8S"));
        // Six seats: the first pack's 6♠ and 6♦ go.
        Assert.Equal(new[] { 1, 1, 2, 2 }, new[] { "6S", "6D", "6C", "6H" }.Select(c => count(6, c)));
        // Seven seats: the first pack's 3s and the second pack's 3♠.
        Assert.Equal(new[] { 0, 1, 1, 1 }, new[] { "3S", "3D", "3C", "3H" }.Select(c => count(7, c)));
        // Twelve seats need 156 cards, which is three whole packs, so nothing is taken out.
        Assert.All(Enumerable.Range(0, 52), c => Assert.Equal(3, TableRules.deck(12).Count(k => k == c)));
    }
}

public class TrickTests
{
    /// <summary>
    /// The winner is an index into the trick in playing order, not a seat. The ace beats the king
    /// although its card value is 1.
    /// </summary>
    [Theory]
    // power diamonds, clubs led: the only trump takes it; without it the ace of the led suit
    [InlineData(1, "10C KC 2D AC", 2)]
    [InlineData(1, "10C KC 2H AC", 3)]
    // copies from two packs: the first one played stays the winner
    [InlineData(3, "KS KS QS", 0)]
    [InlineData(3, "KS AS", 1)]
    [InlineData(3, "QS KS", 1)]
    // a card of another suit, not a trump, never wins; a higher trump beats a lower one
    [InlineData(0, "5H AD", 0)]
    [InlineData(0, "5H 2S 3S", 2)]
    public void trick_winner(int power, string trick, int winner) => Assert.Equal(winner, Cards.winningIndex(codes(trick), power));
}

public class BiddingTests
{
    /// <summary>
    /// Seat 2 deals, so seat 3 speaks first. Each seat holds one whole suit, which makes the holder
    /// of any card easy to tell.
    /// </summary>
    static TableState four() => dealt(2, "AS 2S 3S 4S 5S 6S 7S 8S 9S 10S JS QS KS", "AD 2D 3D 4D 5D 6D 7D 8D 9D 10D JD QD KD",
        "AC 2C 3C 4C 5C 6C 7C 8C 9C 10C JC QC KC", "AH 2H 3H 4H 5H 6H 7H 8H 9H 10H JH QH KH");

    [Fact]
    public void the_dealer_opens_at_the_minimum_and_the_turn_moves_on()
    {
        var t = four();
        Assert.Equal(Phase.Bidding, t.phase);
        Assert.Equal((75, 2, 75, 3), (t.highBid, t.bidder, t.seatBid[2], t.nextBidder));
    }

    /// <summary>
    /// The refused moves run on one table, so a refusal that changed the turn or the bid would
    /// upset the next line or the final comparison. 70 lies below the standing 75, and 155 lies
    /// above the 150 points in play.
    /// </summary>
    [Fact]
    public void refusals_change_nothing()
    {
        var t = four();
        Assert.Equal(Refusal.NotYourTurn, t.bid(0, 80).refusal);
        Assert.Equal(Refusal.NotYourTurn, t.pass(1).refusal);
        Assert.Equal(Refusal.BidOutOfRange, t.bid(3, 70).refusal);
        Assert.Equal(Refusal.BidOutOfRange, t.bid(3, 155).refusal);
        Assert.Equal(Refusal.WrongPhase, t.play(3, code("AH")).refusal);
        Assert.Equal(Refusal.WrongPhase, t.choose(2, 0, 0, 1).refusal);
        Assert.Equal((75, 2, 3, 0), (t.highBid, t.bidder, t.nextBidder, t.passed));
    }

    /// <summary>
    /// The dealer's opening bid does not take him out of the bidding: seat 2 gets a turn after seat
    /// 1's 85. Once seats 0, 2 and 3 have passed, seat 1 is alone and the bidding closes without
    /// asking him again.
    /// </summary>
    [Fact]
    public void passed_seats_are_skipped_and_the_last_one_in_wins()
    {
        var t = four();
        Assert.True(t.bid(3, 80).accepted);
        Assert.True(t.pass(0).accepted);
        Assert.True(t.bid(1, 85).accepted);
        Assert.Equal(2, t.nextBidder);
        Assert.True(t.pass(2).accepted);
        Assert.Equal(3, t.nextBidder);
        Assert.True(t.pass(3).accepted is var last && last);
        Assert.Equal((Phase.Choosing, 1, 85, 1), (t.phase, t.bidder, t.highBid, t.next));
        // A pass overwrites the seat's bid with -1, and the winning bidder is the first declared
        // member of his side.
        Assert.Equal(-1, t.seatBid[0]);
        Assert.Equal(new[] { 1 }, t.declaredOrder[..t.declaredCount]);
    }

    /// <summary>
    /// Nothing can be raised above 150, so no passes are needed. The arguments of choose are seat,
    /// trump suit, then suit and value of the called card.
    /// </summary>
    [Fact]
    public void a_bid_of_all_the_points_ends_the_bidding_at_once()
    {
        var t = four();
        var o = t.bid(3, 150);
        Assert.True(o.has(Events.BiddingClosed));
        Assert.Equal((Phase.Choosing, 3), (t.phase, t.bidder));
        Assert.Equal(Refusal.NotTheBidder, t.choose(2, 0, 0, 1).refusal);
        Assert.Equal(Refusal.NotACard, t.choose(3, 0, 0, 14).refusal);
        // The two refused choices left the table in the choosing phase, so the right seat can
        // still choose. The bidder then leads the first trick.
        Assert.True(t.choose(3, 0, 0, 1).accepted);
        Assert.Equal((Phase.Playing, 3), (t.phase, t.next));
    }
}

public class PlayTests
{
    // Seat 0 deals, wins at 75, power hearts, calls the ace of spades (held by seat 2).
    static TableState game() => playing(0, 3, "AS",
        "KS QS 2H 3H 4H 6H 7H 8H 9H JH QH KH 10H",
        "2S 3S 4S 6S 7S 8S 9S JS AH 5H 2D 3D 4D",
        "AS 10S 5S AD 10D 5D 6D 7D 8D 9D JD QD KD",
        "AC 2C 3C 4C 5C 6C 7C 8C 9C 10C JC QC KC");

    /// <summary>
    /// The state writes the playable hand indices into the caller's buffer and returns how many
    /// there are. Thirteen places cover a full hand, and the copy to an array is needed because
    /// stack memory cannot leave the method.
    /// </summary>
    static int[] legal(TableState t, int seat)
    {
        Span<int> into = stackalloc int[13];
        return into[..t.legalCards(seat, into)].ToArray();
    }

    [Fact]
    public void turn_and_follow_suit_are_enforced_and_the_trick_is_settled()
    {
        var t = game();
        Assert.Equal(Refusal.NotYourTurn, t.play(1, code("2S")).refusal);
        Assert.Equal(Refusal.NotInHand, t.play(0, code("AC")).refusal);
        Assert.True(t.play("KS").accepted);
        // Seat 1 holds spades, so the ace of hearts is refused even though hearts are trumps, and
        // the turn stays with him.
        var refused = t.play("AH");
        Assert.Equal(Refusal.MustFollowSuit, refused.refusal);
        // The text is compared exactly, including the two blanks in front of the suit sign.
        Assert.Equal("You must play a " + " ♠" + " if you have it", refused.reason);
        Assert.Equal(1, t.next);
        // These are positions in seat 1's hand: its eight spades were dealt first.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, legal(t, 1));
        Assert.True(t.play("2S").accepted);
        Assert.True(t.play("AS").has(Events.PartnerRevealed));
        // Seat 3 holds no spade: anything goes, a trump or not.
        Assert.Equal(13, t.legalCodes(3).Count);
        var end = t.play("2C");
        Assert.True(end.has(Events.TrickComplete));
        Assert.False(end.has(Events.GameOver));
        // The ace of spades is the trick's only scoring card, so seat 2 gets 15 points and leads
        // round 2.
        Assert.Equal((2, 2, 15, 2), (t.lastWinner, t.next, t.won[2], t.round));
        Assert.Equal(new[] { code("KS"), code("2S"), code("AS"), code("2C") }.Select(c => (int)c), t.wonPile(2));
    }

    [Fact]
    public void a_hidden_partner_counts_for_neither_side_until_revealed()
    {
        var t = playing(0, 3, "KD",
            "2H 3H 4H 6H 7H 8H 9H JH QH KH 10H 2S 3S",
            "AH 5H 4S 6S 7S 8S 9S JS QS KS 2D 3D 4D",
            "KD AD 10D 5D 6D 7D 8D 9D JD QD AS 10S 5S",
            "AC 2C 3C 4C 5C 6C 7C 8C 9C 10C JC QC KC");
        // The state knows the whole side from the moment the card is called, before the partner is
        // revealed to the table.
        Assert.Equal(new[] { 0, 2 }, t.side());
        // Seat 2 takes the first trick with the A♠ (no trump played) while still hidden.
        t.play("2S"); t.play("4S"); t.play("AS"); t.play("2C");
        Assert.Equal((2, 15), (t.lastWinner, t.won[2]));
        // While seat 2 is hidden, its 15 points show up only in sidePoints. Neither public total
        // includes them.
        Assert.Equal((0, 0, 15), (t.partnersPoints(), t.otherPoints(), t.sidePoints()));
        // Leading the K♦ reveals seat 2: its tricks now count for the partners.
        Assert.True(t.play("KD").has(Events.PartnerRevealed));
        Assert.Equal(15, t.partnersPoints());
        Assert.Equal(new[] { 0, 2 }, t.declaredOrder[..t.declaredCount]);
    }

    [Fact]
    public void the_game_is_lost_as_soon_as_the_other_side_takes_more_than_the_bidder_can_spare()
    {
        // Bid 120 at four seats: the other side may take at most 30.
        var t = dealt(0, "QS 2H", "AC 3H", "5C KD", "10C 4H");
        // Every other seat has to pass, the dealer last, before seat 1 may choose.
        t.bid(1, 120); t.pass(2); t.pass(3); t.pass(0);
        Assert.True(t.choose(1, 0, 1, 13).accepted);
        t.play("AC"); t.play("5C"); t.play("10C");
        var o = t.play("QS"); // seat 0 trumps: 60 points for the other side
        Assert.True(o.has(Events.GameOver));
        Assert.Equal((Phase.Over, -1, 1), (t.phase, t.next, t.round));
        var r = t.result()!;
        // The 60 points are 15 + 5 + 10 + 30, and 150 - 120 leaves only 30 to spare. The loss is
        // the full bid, whatever the number of points missed.
        Assert.Equal((false, 0, 60, -120), (r.won, r.partnerPoints, r.otherPoints, r.scoreChange));
        Assert.Equal(new[] { 1, 2 }, r.side);
        // Seat 2 never played the called king of diamonds, yet it pays as a member of the side.
        Assert.Equal(new[] { 0, -120, -120, 0 }, t.scoreChanges());
    }

    [Fact]
    public void the_bidder_wins_with_a_partner_still_hidden_and_the_whole_side_scores()
    {
        var t = playing(0, 0, "AD", "AS AH 2C", "10S 10H 3C", "5S 5H AD", "QS 2H 4C");
        t.play("AS"); t.play("10S"); t.play("5S"); t.play("QS");
        // The first trick holds 15 + 10 + 5 + 30 = 60 points, still short of the bid of 75, so
        // play goes on.
        Assert.Equal((0, 60), (t.lastWinner, t.partnersPoints()));
        t.play("AH"); t.play("10H"); t.play("5H");
        var o = t.play("2H");
        Assert.True(o.has(Events.GameOver));
        Assert.False(t.declared[2]);
        var r = t.result()!;
        // The second trick adds 30, which makes 90. The score change is the bid of 75, not the
        // points taken, and the game ends with a card left in each hand.
        Assert.Equal((true, 90, 0, 75), (r.won, r.partnerPoints, r.otherPoints, r.scoreChange));
        Assert.Equal(new[] { 0, 2 }, r.side);
        Assert.Equal(new[] { 75, 0, 75, 0 }, t.scoreChanges());
    }

    [Fact]
    public void all_thirteen_tricks_end_the_game_and_a_full_play_out_ignores_early_ends()
    {
        var t = game();
        // The copy is taken before the first card, so both games start from the same deal and
        // differ only in when they may stop.
        var full = t.clone();
        while (!t.over) t.playIndex(legal(t, t.next)[0]);
        while (!full.over) full.playIndex(legal(full, full.next)[0], fullGame: true);
        Assert.Equal(13, full.round);
        // Thirteen tricks use up the pack, so the points won by the four seats must add up to all
        // 150.
        Assert.Equal(150, Enumerable.Range(0, 4).Sum(s => full.won[s]));
        // An early end comes only once the result is certain.
        Assert.False(TableRules.goesOn(t.round, t.partnersPoints(), t.otherPoints(), 75, 150));
        Assert.Equal(t.partnersPoints() >= 75, t.result()!.won);
    }

    /// <summary>
    /// The side then has one member, and playing the called card reveals nobody.
    /// </summary>
    [Fact]
    public void a_bidder_who_calls_a_card_in_his_own_hand_plays_alone()
    {
        var t = playing(0, 3, "KS", "KS 2H", "2S AH", "AS 3D", "AC 2C");
        Assert.Equal(new[] { 0 }, t.side());
        Assert.False(t.play("KS").has(Events.PartnerRevealed));
        Assert.Equal(1, t.declaredCount);
    }

    /// <summary>
    /// Two cards played on the copy must leave the trick, hand lengths, turn and card holders of
    /// the first table as they were.
    /// </summary>
    [Fact]
    public void a_copy_plays_on_without_touching_the_original()
    {
        var t = game();
        var c = t.clone();
        c.play("KS"); c.play("2S");
        Assert.Equal((0, 13, 0), (t.trickLen, t.handLen[0], t.next));
        Assert.Equal((2, 12, 2), (c.trickLen, c.handLen[0], c.next));
        var ks = Array.IndexOf(t.deck, code("KS"));
        Assert.Equal((0, TableState.Gone), (t.holder[ks], c.holder[ks]));
    }

    [Fact]
    public void a_card_is_played_by_its_deck_slot()
    {
        // Two copies of the K♠ (two packs): the slot names which one leaves the hand.
        var t = new TableState(4);
        // The second array gives the holder of each deck slot: slots 0 to 2 go to seat 0 and slot
        // 3 to seat 1.
        t.dealSlots(0, codes("KS 2H KS 3H"), new sbyte[] { 0, 0, 0, 1 });
        t.pass(1); t.pass(2); t.pass(3);
        // The called ace of diamonds is in nobody's hand here, and the choice is still accepted.
        Assert.True(t.choose(0, 3, 1, 1).accepted);
        Assert.Equal(Refusal.NotInHand, t.playSlot(0, 3).refusal);
        Assert.True(t.playSlot(0, 2).accepted);
        Assert.Equal(new sbyte[] { 0, 0, TableState.Gone, 1 }, t.holder[..4]);
        // handSlot runs parallel to hands. Playing slot 2 must leave slots 0 and 1, so the first
        // king stays and the second goes.
        Assert.Equal(new byte[] { 0, 1 }, t.handSlot[0][..2]);
        Assert.Equal(codes("KS 2H"), t.hands[0][..2]);
    }
}
