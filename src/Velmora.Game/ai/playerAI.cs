using Velmora.Game.Core;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.AI;

/// <summary>
/// The computer player's strategy: static operations that read the seat and its table and keep no
/// state. The component sits on every seat object (the seat's `pAI`) but holds nothing itself.
/// </summary>
public sealed class playerAI : Behaviour
{
    // Scratch space of one decision (the strategy runs on the main thread, one decision at a time).
    [ThreadStatic] static CardSet? scratch;
    [ThreadStatic] static List<Card>? outstandingScratch;
    // The outstanding-card list of the table this thread decides for, kept up to date between decisions.
    [ThreadStatic] static OutstandingCards? outstandingCards;

    static GameManager table(Player p) => p.Table ?? throw new InvalidOperationException("The seat is not at a table.");

    // ---- bidding, power suit and partner -------------------------------------------------------

    /// <summary>The highest bid the hand is worth: its points plus bonuses for kings and aces, by table size.</summary>
    public static int getBidLimit(Player seat)
    {
        var n = table(seat).players.Count;
        var m = n <= 4 ? 1 : n <= 8 ? 2 : n <= 12 ? 3 : n <= 16 ? 4 : 0;
        var limit = 0;
        foreach (var card in seat.cards)
        {
            limit += card.points;
            if (card.value == 13) limit += 5 * m;
            if (card.value == 1) limit += card.suit == 0 ? 40 * m : 10 * m;
        }
        return limit;
    }

    /// <summary>
    /// The suit with the highest score (points, +10 an ace, +5 a king, +1 a card). Ties go to the suit
    /// with more cards in the hand, then to the lower suit number (spade, diamond, club, heart).
    /// </summary>
    public static int getPowerSuit(Player seat)
    {
        Span<int> score = stackalloc int[4];
        Span<int> count = stackalloc int[4];
        foreach (var card in seat.cards)
        {
            if ((uint)card.suit > 3) continue;
            var s = card.points + 1;
            if (card.value == 1) s += 10;
            if (card.value == 13) s += 5;
            score[card.suit] += s;
            count[card.suit]++;
        }
        var best = 0;
        for (var suit = 1; suit < 4; suit++)
            if (score[suit] > score[best] || (score[suit] == score[best] && count[suit] > count[best])) best = suit;
        return best;
    }

    /// <summary>The card to call as partner (the first rule of nine that applies).</summary>
    public static int[] getPartner(Player seat, GameManager gm)
    {
        var hand = seat.cards;
        var ps = gm.powerSuit;
        var queenOfSpades = hasCard(0, 12, hand);
        var aceOfSpades = hasCard(0, 1, hand);
        if (queenOfSpades && !aceOfSpades) return [0, 1];
        if (queenOfSpades && aceOfSpades && !hasCard(0, 13, hand)) return [0, 13];
        if (!hasCard(ps, 1, hand)) return [ps, 1];
        if (!hasCard(ps, 13, hand)) return [ps, 13];
        if (!hasCard(ps, 12, hand)) return [ps, 12];
        foreach (var value in (ReadOnlySpan<int>)[1, 13, 12])
            for (var s = 0; s < 4; s++)
                if (!hasCard(s, value, hand)) return [s, value];
        return [ps, 1];
    }

    public static bool hasCard(int suit, int value, List<Card> cards)
    {
        foreach (var card in cards)
            if (card.suit == suit && card.value == value) return true;
        return false;
    }

    // ---- card play -----------------------------------------------------------------------------

    /// <summary>The card a computer seat plays now.</summary>
    public static Card? getAICardRecommendation(Player player)
    {
        var gm = table(player);
        var outstanding = outstandingScratch ??= new List<Card>(156);
        (outstandingCards ??= new OutstandingCards()).Fill(player, gm, outstanding);
        var card = recommend(player, gm, outstanding);
        outstanding.Clear(); // hold no cards of a finished decision
        return card;
    }

    static Card? recommend(Player player, GameManager gm, List<Card> outstanding)
    {
        var confidence = 1f / ((gm.totalRounds - gm.currentRound) * 0.8f);
        float P(Card? x, bool flag) => x == null ? float.NaN : probabilityOfGettingCut(x, outstanding, flag);

        if (isFirstPlayer(gm))
        {
            var ace = getCard(player, 0, 1);
            if (ace != null) return ace;
            var highest = getHighestPlayerCard(player);
            if (highest != null && P(highest, true) <= confidence) return highest;
            return useless(player);
        }

        if (isLastPlayer(gm))
        {
            var same = isWinnerSameTeam(player);
            if (same && isAceOfSpades(gm.winningCard) && getCard(player, 0, 12) is { } queen) return queen;
            if (same) return points(player);
            if (getRoundPoints(gm) < 1) return useless(player);
            var highest = getHighestPlayerCard(player);
            return P(highest, true) <= confidence ? highest : useless(player);
        }

        if (isWinnerSameTeam(player))
        {
            if (isAceOfSpades(gm.winningCard) && getCard(player, 0, 12) is { } queen) return queen;
            if (P(gm.winningCard, false) < confidence) return points(player);
            var highest = getHighestPlayerCard(player);
            return P(highest, true) < confidence ? highest : useless(player);
        }
        {
            var highest = getHighestPlayerCard(player);
            return P(highest, true) < confidence ? highest : useless(player);
        }
    }

    static bool isAceOfSpades(Card? c) => c != null && c.suit == 0 && c.value == 1;

    static Card? useless(Player p) => getUselessCard(p) ?? firstCard(p);

    static Card? points(Player p) => getPoints(p) ?? firstCard(p);

    static Card? firstCard(Player p) => p.cards.Count > 0 ? p.cards[0] : null;

    /// <summary>The other seats' hands as far as this seat can tell: the deck less every card won,
    /// played or held here, and less every copy of the called card when this seat is a partner.</summary>
    /// <summary>The list the card decision uses (kept up to date between decisions); equal to
    /// <see cref="getNonFriendlyCardsOutstanding"/>, which builds it from scratch.</summary>
    internal static List<Card> trackedOutstanding(Player p)
    {
        var result = new List<Card>();
        (outstandingCards ??= new OutstandingCards()).Fill(p, table(p), result);
        return result;
    }

    /// <summary>Lets this thread's kept list go of its table (a finished table's cards are not kept alive).</summary>
    public static void forgetTable() => outstandingCards?.Forget();

    public static List<Card> getNonFriendlyCardsOutstanding(Player p)
    {
        var gm = table(p);
        var result = new List<Card>(gm.deck.Count);
        fillOutstanding(p, gm, result);
        return result;
    }

    static void fillOutstanding(Player p, GameManager gm, List<Card> result)
    {
        result.Clear();
        var gone = scratch ??= new CardSet();
        gone.Clear();
        for (var i = 0; i < gm.nPlayers && i < gm.players.Count; i++)
            foreach (var c in gm.players[i].cardsWon) gone.Add(c);
        foreach (var c in gm.playedCards) gone.Add(c);
        foreach (var c in p.cards) gone.Add(c);
        var dropCalled = p.isPartner && gm.partnerCard is { Length: 2 };
        foreach (var c in gm.deck)
        {
            if (gone.Contains(c)) continue;
            if (dropCalled && c.suit == gm.partnerCard![0] && c.value == gm.partnerCard[1]) continue;
            result.Add(c);
        }
        gone.Clear();
    }

    /// <summary>
    /// An estimate of how likely <paramref name="c"/> is to be beaten: 1 at once when a card already in
    /// the trick beats it (with <paramref name="checkAlreadyPlayed"/>), otherwise 1 − wins / weight over
    /// the outstanding cards. Can exceed 1; not a number when nothing is outstanding.
    /// </summary>
    public static float probabilityOfGettingCut(Card c, List<Card> nonFriendlyCardsOutstanding, bool checkAlreadyPlayed)
    {
        var gm = c.owner?.Table ?? table(gmSeat(c));
        var ps = gm.powerSuit;
        var led = gm.firstPlayedSuit;
        if (checkAlreadyPlayed)
            foreach (var x in gm.playedCards)
            {
                if (x.suit == ps && c.suit != ps) return 1;
                if (x.suit == c.suit && x.value == 1) return 1;
                if (x.suit == c.suit && c.value != 1 && x.value > c.value) return 1;
            }

        float wins = 0, weight = 0;
        var count = nonFriendlyCardsOutstanding.Count;
        foreach (var o in nonFriendlyCardsOutstanding)
        {
            var cTrump = c.suit == ps;
            var oTrump = o.suit == ps;
            if (cTrump && !oTrump) { wins++; weight++; }
            else if (!cTrump && oTrump) weight += led == ps ? 1f : (float)gm.currentRound / gm.totalRounds;
            else if (cTrump)
            {
                if (c.value == 1) { wins++; weight++; }
                else if (o.value == 1) weight++;
                else if (c.value > o.value) { wins++; weight++; }
                else weight++;
            }
            else if (led < 0)
            {
                if (o.suit != c.suit) { wins++; weight++; }
                else if (o.value == 1 || (c.value != 1 && o.value > c.value)) { wins -= count; weight++; }
                else { wins++; weight++; }
            }
            else if (c.suit != led) weight++;
            else if (o.suit != led) { wins++; weight++; }
            else if (o.value == 1) weight++;
            else if (c.value == 1) { wins++; weight++; }
            else if (o.value > c.value) weight++;
            else { wins++; weight++; }
        }
        return 1 - wins / weight;
    }

    static Player gmSeat(Card c) => c.owner ?? throw new InvalidOperationException("The card has no owner.");

    /// <summary>Whether <paramref name="k"/> ranks above <paramref name="c"/>: an ace above a non-ace, then the higher value.</summary>
    static bool ranksAbove(Card k, Card c) => (k.value == 1 && c.value != 1) || (k.value != 1 && c.value != 1 && k.value > c.value);

    /// <summary>The strongest legal card: trumps above everything, then by rank.</summary>
    public static Card? getHighestPlayerCard(Player player)
    {
        var gm = table(player);
        var hand = player.cards;
        var led = gm.firstPlayedSuit;
        var anyCard = !canFollow(hand, led);
        Card? best = null;
        var ps = gm.powerSuit;
        foreach (var k in hand)
        {
            if (!anyCard && k.suit != led) continue;
            if (best == null)
            {
                best = k;
                continue;
            }
            var bestTrump = best.suit == ps;
            var kTrump = k.suit == ps;
            if (!bestTrump && kTrump) best = k;
            else if (bestTrump == kTrump && ranksAbove(k, best)) best = k;
        }
        // No legal card (an empty hand): the useless card, which is none then too.
        return best ?? getUselessCard(player);
    }

    /// <summary>The legal card that matters least: a non-trump before a trump, a non-ace before an ace, then fewer points or a lower value.</summary>
    public static Card? getUselessCard(Player p)
    {
        var gm = table(p);
        var hand = p.cards;
        var led = gm.firstPlayedSuit;
        var anyCard = !canFollow(hand, led);
        Card? u = null;
        var ps = gm.powerSuit;
        foreach (var l in hand)
        {
            if (!anyCard && l.suit != led) continue;
            if (u == null)
            {
                u = l;
                continue;
            }
            var uTrump = u.suit == ps;
            var lTrump = l.suit == ps;
            if (uTrump && !lTrump) u = l;
            else if (!uTrump && lTrump) { }
            else if (l.value == 1 && u.value != 1) { }
            else if (u.value == 1 && l.value != 1) u = l;
            else if (l.points < u.points || l.value < u.value) u = l;
        }
        return u;
    }

    /// <summary>A scoring card to give the own side.</summary>
    public static Card? getPoints(Player p)
    {
        var gm = table(p);
        var led = gm.firstPlayedSuit;
        Card? best = null;
        foreach (var c in p.cards)
            if (c.suit == led && (best == null || c.points > best.points)) best = c;
        if (best != null) return best.points > 0 ? best : getUselessCard(p);

        var queen = getCard(p, 0, 12);
        if (queen != null) return queen;
        best = null;
        foreach (var c in p.cards)
            if (c.suit != gm.powerSuit && (best == null || c.points > best.points)) best = c;
        if (best != null) return best;
        var u = getUselessCard(p);
        if (u != null) return u;
        foreach (var c in p.cards)
            if (best == null || c.points > best.points) best = c;
        return best;
    }

    /// <summary>The cards of <paramref name="cards"/> that follow suit, or all of them when the seat cannot.</summary>
    public static List<Card> getLegalCards(List<Card> cards, Player p)
    {
        var led = table(p).firstPlayedSuit;
        var anyCard = !canFollow(p.cards, led);
        var legal = new List<Card>(cards.Count);
        foreach (var c in cards)
            if (anyCard || c.suit == led) legal.Add(c);
        return legal;
    }

    /// <summary>Whether a suit has been led and the hand holds a card of it (then only that suit is legal).</summary>
    static bool canFollow(List<Card> hand, int led)
    {
        if (led < 0) return false;
        foreach (var c in hand)
            if (c.suit == led) return true;
        return false;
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
    public static bool isWinnerSameTeam(Player p)
    {
        var gm = table(p);
        var winner = gm.winningCard?.owner;
        if (winner == null) return false;
        return gm.declaredPartners.Contains(winner.id) ? p.isPartner : !p.isPartner;
    }
}

/// <summary>
/// Card objects by identity for one pass of <see cref="playerAI.getNonFriendlyCardsOutstanding"/>: open
/// addressing over a power-of-two table keyed by the object's identity hash. Cheaper than a general
/// hash set for the few hundred look-ups of one decision; it grows when a pass needs more room.
/// </summary>
sealed class CardSet
{
    Card?[] slots = new Card?[256];
    int count;

    public void Clear()
    {
        if (count == 0) return;
        Array.Clear(slots);
        count = 0;
    }

    public void Add(Card c)
    {
        if (2 * (count + 1) > slots.Length) Grow();
        var mask = slots.Length - 1;
        var i = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c) & mask;
        while (slots[i] is { } at)
        {
            if (ReferenceEquals(at, c)) return;
            i = (i + 1) & mask;
        }
        slots[i] = c;
        count++;
    }

    public bool Contains(Card c)
    {
        var mask = slots.Length - 1;
        var i = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c) & mask;
        while (slots[i] is { } at)
        {
            if (ReferenceEquals(at, c)) return true;
            i = (i + 1) & mask;
        }
        return false;
    }

    void Grow()
    {
        var old = slots;
        slots = new Card?[old.Length * 2];
        count = 0;
        foreach (var c in old)
            if (c != null) Add(c);
    }
}
