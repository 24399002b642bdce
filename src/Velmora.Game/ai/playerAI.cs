using Velmora.Game.Core;
using Velmora.Game.Platform;
using Velmora.Game.Table;
using Velmora.Rules;

namespace Velmora.Game.AI;

/// <summary>
/// The computer player's strategy on the table: static operations that read the seat and its table
/// and keep no state. Each decision reads the table into a rules state and asks the
/// <see cref="StandardPlayer"/>, which makes the same decisions from the rules state and a seat alone
/// (the simulator and the Expert's play-outs ask it directly). The component sits on every seat object
/// (the seat's `pAI`) but holds nothing itself.
/// </summary>
public sealed class playerAI : Behaviour
{
    // The rules state and the strategy's scratch space of one decision (one decision at a time per thread).
    [ThreadStatic] static TableState? view;
    [ThreadStatic] static StandardPlayer? standard;

    static GameManager table(Player p) => p.Table ?? throw new InvalidOperationException("The seat is not at a table.");

    /// <summary>The seat's table read into this thread's rules state.</summary>
    static TableState read(Player p)
    {
        var t = view ??= new TableState();
        table(p).fillRules(t);
        return t;
    }

    static StandardPlayer strategy() => standard ??= new StandardPlayer { inDeckOrder = true };

    static byte[] codes(List<Card> cards)
    {
        var c = new byte[cards.Count];
        for (var i = 0; i < c.Length; i++) c[i] = (byte)GameManager.codeOf(cards[i]);
        return c;
    }

    static Card? at(Player p, int index) => index >= 0 && index < p.cards.Count ? p.cards[index] : null;

    // ---- bidding, power suit and partner -------------------------------------------------------

    /// <summary>The highest bid the hand is worth: its points plus bonuses for kings and aces, by table size.</summary>
    public static int getBidLimit(Player seat) => StandardPlayer.bidLimit(codes(seat.cards), table(seat).players.Count);

    /// <summary>
    /// The suit with the highest score (points, +10 an ace, +5 a king, +1 a card). Ties go to the suit
    /// with more cards in the hand, then to the lower suit number (spade, diamond, club, heart).
    /// </summary>
    public static int getPowerSuit(Player seat) => StandardPlayer.powerSuit(codes(seat.cards));

    /// <summary>The card to call as partner (the first rule of nine that applies).</summary>
    public static int[] getPartner(Player seat, GameManager gm)
    {
        var code = StandardPlayer.partnerCall(codes(seat.cards), gm.powerSuit);
        return [Cards.suit(code), Cards.value(code)];
    }

    public static bool hasCard(int suit, int value, List<Card> cards)
    {
        foreach (var card in cards)
            if (card.suit == suit && card.value == value) return true;
        return false;
    }

    // ---- card play -----------------------------------------------------------------------------

    /// <summary>The card a computer seat would like to play now (it may not follow suit; see <see cref="getAIPlay"/>).</summary>
    public static Card? getAICardRecommendation(Player player) => at(player, strategy().recommend(read(player), player.id));

    /// <summary>The card a computer seat plays now: the recommendation when the rules allow it, else the first legal card.</summary>
    public static Card? getAIPlay(Player player, out bool recommended)
    {
        var t = read(player);
        var i = strategy().recommend(t, player.id);
        recommended = i >= 0 && t.isLegal(player.id, i);
        return at(player, recommended ? i : StandardPlayer.firstLegal(t, player.id));
    }

    /// <summary>Lets go of this thread's rules state (nothing of a finished table is kept).</summary>
    public static void forgetTable() => view = null;

    /// <summary>The other seats' hands as far as this seat can tell: the deck less every card won,
    /// played or held here, and less every copy of the called card when this seat is a partner, in deck order.</summary>
    public static List<Card> getNonFriendlyCardsOutstanding(Player p)
    {
        var gm = table(p);
        var t = read(p);
        var dropCalled = t.partner[p.id] && t.called >= 0;
        var result = new List<Card>(t.deckSize);
        for (var k = 0; k < t.deckSize; k++)
        {
            var h = t.holder[k];
            if (h == TableState.Gone || h == p.id || (dropCalled && t.deck[k] == t.called)) continue;
            result.Add(gm.deck[k]);
        }
        return result;
    }

    /// <summary>
    /// An estimate of how likely <paramref name="c"/> is to be beaten: 1 at once when a card already in
    /// the trick beats it (with <paramref name="checkAlreadyPlayed"/>), otherwise 1 − wins / weight over
    /// the outstanding cards. Can exceed 1; not a number when nothing is outstanding.
    /// </summary>
    public static float probabilityOfGettingCut(Card c, List<Card> nonFriendlyCardsOutstanding, bool checkAlreadyPlayed)
    {
        var seat = c.owner ?? throw new InvalidOperationException("The card has no owner.");
        return strategy().probabilityOver(read(seat), GameManager.codeOf(c), checkAlreadyPlayed, codes(nonFriendlyCardsOutstanding));
    }

    /// <summary>The strongest legal card: trumps above everything, then by rank.</summary>
    public static Card? getHighestPlayerCard(Player player) => at(player, StandardPlayer.highest(read(player), player.id));

    /// <summary>The legal card that matters least: a non-trump before a trump, a non-ace before an ace, then fewer points or a lower value.</summary>
    public static Card? getUselessCard(Player p) => at(p, StandardPlayer.useless(read(p), p.id));

    /// <summary>A scoring card to give the own side.</summary>
    public static Card? getPoints(Player p) => at(p, StandardPlayer.pointsCard(read(p), p.id));

    /// <summary>The cards of <paramref name="cards"/> that follow suit, or all of them when the seat cannot.</summary>
    public static List<Card> getLegalCards(List<Card> cards, Player p)
    {
        var led = table(p).firstPlayedSuit;
        var holdsLed = led >= 0 && p.cards.Exists(c => c.suit == led);
        var legal = new List<Card>(cards.Count);
        foreach (var c in cards)
            if (Cards.mayPlay(c.suit, led, holdsLed)) legal.Add(c);
        return legal;
    }

    public static int getRoundPoints(GameManager gm)
    {
        var sum = 0;
        foreach (var c in gm.playedCards) sum += c.points;
        return sum;
    }

    public static Card? getCard(Player player, int suit, int value)
    {
        foreach (var c in player.cards)
            if (c.suit == suit && c.value == value) return c;
        return null;
    }

    public static bool isFirstPlayer(GameManager gm) => gm.playedCards.Count == 0;

    public static bool isLastPlayer(GameManager gm) => gm.playedCards.Count == gm.nPlayers - 1;

    /// <summary>Whether the seat now winning the trick is on this seat's side, as far as this seat can know.</summary>
    public static bool isWinnerSameTeam(Player p) => StandardPlayer.winnerSameTeam(read(p), p.id);
}
