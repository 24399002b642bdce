/*
 * Supplies the body of the "how to play" page as one constant, which WebPages.HowToPlay hands to
 * the shared page frame. The frame writes the page title as the h1 and carries the styles for h2
 * and table, so the text starts at paragraph level and uses h2 for its sections. The frame inserts
 * the text without encoding it, so it has to be well-formed HTML, and characters such as an
 * ampersand or a less-than sign must be written as entities.
 */
namespace Velmora.Server.Web;

/// <summary>The rules of the game as the "how to play" page tells them.</summary>
internal static class Rules
{
    /// <summary>
    /// Plain constant with no interpolation, so its numbers must be kept consistent by hand. A pack
    /// holds four aces at 15, four tens at 10, four fives at 5 and one queen of spades at 30: 60 +
    /// 40 + 20 + 30 = 150. Two packs give 300 and three give 450, and the opening bids 75, 150 and
    /// 225 are half of those. Changing one card value therefore changes the table, the totals and
    /// the opening bids. The thirteen tricks follow from the 13 cards a player is dealt.
    /// </summary>
    public const string Html = """
        <p>Ultimate Velmora is a trick-taking game for four to twelve players. You bid for the right to pick
        the trump suit, secretly recruit partners by naming a card, and then try to win enough points in tricks
        to make your bid. Nobody knows who the partners are until the named card is played.</p>

        <h2>The cards</h2>
        <p>One standard pack of 52 cards is used for every four players (two packs for five to eight players,
        three packs for nine to twelve). Every player always gets exactly 13 cards, so with an odd number of
        players a few low cards that are worth nothing are left out. Only four kinds of card score points:</p>
        <table>
          <tr><th>Card</th><th>Points</th></tr>
          <tr><td>each ace</td><td>15</td></tr>
          <tr><td>each ten</td><td>10</td></tr>
          <tr><td>each five</td><td>5</td></tr>
          <tr><td>the queen of spades</td><td>30</td></tr>
        </table>
        <p>Each pack therefore holds 150 points: 150 in play with four players, 300 with five to eight, 450 with
        nine to twelve. Aces rank highest, then king, queen, jack and ten down to two.</p>

        <h2>Bidding</h2>
        <p>The dealer shuffles and deals all the cards one at a time, starting with the player on the dealer's
        left. The dealer opens the bidding at half of the points in play (75, 150 or 225). Going round the table,
        each player either raises the bid by a multiple of 5 or passes. Once you pass you are out of the bidding
        for this hand. The bidding ends when all but one player have passed, or at once when someone bids every
        point in play. The highest bidder wins the bid.</p>

        <h2>Power suit and partner card</h2>
        <p>The winner of the bidding names the <b>power suit</b> (trumps) and then calls one card, for example
        "ace of hearts". Whoever holds that card is secretly on the bidder's side. With two or three packs there
        are several copies of each card, so there can be several partners. If the bidder calls a card that they
        hold themselves, or one that is not in the deck, they play alone. A partner is revealed only when they
        play the called card.</p>

        <h2>Playing the tricks</h2>
        <p>The bidder leads the first card. Everyone in turn plays one card; you must follow the suit that was led
        if you can. If you cannot, you may play any card, including a power-suit card. The highest power-suit card
        wins the trick; if none was played, the highest card of the suit led wins. When two identical cards meet,
        the one played first wins. The winner collects the cards and leads the next trick.</p>

        <h2>Scoring</h2>
        <p>After thirteen tricks, or as soon as the outcome is certain, the points in the tricks are counted.
        If the bidder and the revealed partners together took at least the bid, every player on the bidder's side
        gains the bid; otherwise every one of them loses it. The other players' scores do not change. Points in
        tricks taken by a partner who has not yet played the called card count only once that partner is revealed.</p>

        <h2>The next game</h2>
        <p>Games follow one another at the same table. The deal passes to the next player on the left, and
        everyone keeps their score from game to game until you leave the table.</p>

        <h2>Playing online</h2>
        <p>Sign in, add your friends, and put them on seats in the game picker; they receive an invitation and can
        accept or reject it. Empty seats are taken by computer players. The player who created the game deals and
        runs the table; everyone else plays their own cards from their own device. Your total score and the number
        of games you have played are shown on the home screen and to your friends.</p>
        """;
}
