using System.Numerics;
using Velmora.Game.Platform;

namespace Velmora.Game.Core;

/// <summary>Deck composition for a table size, building the card objects, sorting and shuffling.</summary>
public static class Deck
{
    /// <summary>Value indices never taken out: ace (0), five (4), ten (9) — the bit mask 529.</summary>
    const int KeptValueMask = 529;

    /// <summary>[pack][suit][value index] → 1 when that card of that pack is in the deck.</summary>
    public static int[][][] getRequiredCards(int numPlayers, int totalRounds)
    {
        var packs = (int)Math.Ceiling(numPlayers * 0.25);
        var grid = new int[packs][][];
        for (var p = 0; p < packs; p++)
        {
            grid[p] = new int[4][];
            for (var s = 0; s < 4; s++)
            {
                grid[p][s] = new int[totalRounds];
                Array.Fill(grid[p][s], 1);
            }
        }
        var toRemove = (4 * packs - numPlayers) * totalRounds;
        while (toRemove > 0)
        {
            var before = toRemove;
            for (var v = 0; v < totalRounds && toRemove > 0; v++)
                for (var p = 0; p < packs && toRemove > 0; p++)
                    for (var s = 0; s < 4 && toRemove > 0; s++)
                    {
                        var kept = (v < 31 && ((KeptValueMask >> v) & 1) == 1) || (v == 11 && s == 0);
                        if (kept || grid[p][s][v] == 0) continue;
                        grid[p][s][v] = 0;
                        toRemove--;
                    }
            if (toRemove == before) break; // nothing left that may go
        }
        return grid;
    }

    /// <summary>A new sorted deck of card objects under "GameCards", later cards in front.</summary>
    /// <param name="scene">The table's own scene (default: the active one); the cards are made there.</param>
    public static List<Card> getDeck(Engine engine, int numPlayers, int totalRounds, Scene? scene = null)
    {
        var grid = getRequiredCards(numPlayers, totalRounds);
        var parent = scene?.Find("GameCards") ?? engine.Find("GameCards");
        var deck = new List<Card>(grid.Length * 4 * totalRounds);
        // Copies of one card from different packs are indistinguishable and may stand in any order
        // among themselves, so the cards are made suit by suit and value by value, the packs innermost:
        // the list comes out in display order and the sort below only confirms it in one pass.
        for (var s = 0; s < 4; s++)
            for (var v = 0; v < totalRounds; v++)
                for (var p = 0; p < grid.Length; p++)
                {
                    if (grid[p][s][v] != 1) continue;
                    // Made straight under "GameCards" at the same world position as a card made
                    // on its own and then moved there.
                    var card = parent != null ? Card.getCardUnder(engine, s, v + 1, parent) : Card.getCard(engine, s, v + 1, scene);
                    if (card == null) continue;
                    deck.Add(card);
                }
        sortCards(deck);
        for (var i = 0; i < deck.Count; i++)
        {
            var pos = deck[i].Element.WorldPosition;
            deck[i].Element.WorldPosition = new Vector3(pos.X, pos.Y, -0.1f * i);
        }
        return deck;
    }

    /// <summary>Whether <paramref name="j"/> belongs before <paramref name="i"/> in display order.</summary>
    static bool before(Card j, Card i) =>
        j.suit < i.suit || (j.suit == i.suit && ((j.value == 1 && i.value != 1) || i.value > j.value));

    /// <summary>
    /// Sorts in place by suit (spade, diamond, club, heart), ace first then 2 … king, by repeated
    /// passes: each position swaps with the first later card that belongs before it.
    /// </summary>
    public static List<Card> sortCards(List<Card> d)
    {
        if (d.Count == 0 || isSorted(d)) return d;
        // Insertion sort by the same order: a card moves in front of every card it belongs before,
        // and copies of one card (which are equal in every rule) keep their order among themselves.
        for (var i = 1; i < d.Count; i++)
        {
            var card = d[i];
            var j = i - 1;
            while (j >= 0 && before(card, d[j]))
            {
                d[j + 1] = d[j];
                j--;
            }
            d[j + 1] = card;
        }
        return d;
    }

    /// <summary>Whether no card of <paramref name="d"/> belongs before the card in front of it.</summary>
    static bool isSorted(List<Card> d)
    {
        for (var i = 1; i < d.Count; i++)
            if (before(d[i], d[i - 1])) return false;
        return true;
    }

    /// <summary>The sort as first written: repeated passes, each position swapping with the first later
    /// card that belongs before it. Kept to check <see cref="sortCards"/> against.</summary>
    internal static List<Card> sortCardsByPasses(List<Card> d)
    {
        if (d.Count == 0) return d;
        bool swapped;
        do
        {
            swapped = false;
            for (var i = 0; i < d.Count; i++)
                for (var j = i + 1; j < d.Count; j++)
                {
                    if (!before(d[j], d[i])) continue;
                    (d[i], d[j]) = (d[j], d[i]);
                    swapped = true;
                    break;
                }
        } while (swapped);
        return d;
    }

    /// <summary>Cards in the deck for a table of <paramref name="numPlayers"/>: 13 a seat.</summary>
    public static int cardCount(int numPlayers, int totalRounds = 13)
    {
        var count = 0;
        foreach (var pack in getRequiredCards(numPlayers, totalRounds))
            foreach (var suit in pack)
                foreach (var cell in suit) count += cell;
        return count;
    }

    /// <summary>Draws from <paramref name="random"/> exactly what shuffling a deck of <paramref name="count"/> cards draws.</summary>
    public static void replayShuffle(GameRandom random, int count)
    {
        for (var i = 0; i < count; i++) random.Range(0, count);
    }

    /// <summary>For each position, swaps with a position drawn from the whole list.</summary>
    public static List<Card> shuffleDeck(List<Card> deck, GameRandom random)
    {
        shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(deck), random);
        return deck;
    }

    /// <summary>The table's shuffle of any deck (cards, or card codes): the same draws, the same order.</summary>
    public static void shuffle<T>(Span<T> deck, GameRandom random)
    {
        for (var i = 0; i < deck.Length; i++)
        {
            var j = random.Range(0, deck.Length);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
    }
}
