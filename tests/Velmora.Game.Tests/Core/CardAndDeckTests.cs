/*
 * Checks the rules for single cards and for building, sorting and shuffling decks. Cards live as
 * elements in a scene, so tests that need them start from NewEngine. Suits are numbered 0 spades,
 * 1 diamonds, 2 clubs, 3 hearts, and values run from 1 for the ace to 13 for the king. Sorting and
 * shuffling work in place and return the same list, so tests copy a list wherever they still need
 * its earlier order.
 */
using Velmora.Game.Core;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Table;

namespace Velmora.Game.Tests.Core;

public class CardAndDeckTests
{
    /// <summary>
    /// The scene gets a root named GameCards because deck cards are expected to hang under an
    /// element of that name. The seed is fixed so that runs repeat.
    /// </summary>
    static Engine NewEngine()
    {
        var engine = new Engine(seed: 3);
        engine.LoadScene("Test", s => s.CreateRoot("GameCards"));
        return engine;
    }

    [Theory]
    [InlineData(0, 12, 30)]
    [InlineData(1, 12, 0)]
    [InlineData(2, 12, 0)]
    [InlineData(3, 12, 0)]
    [InlineData(3, 1, 15)]
    [InlineData(0, 10, 10)]
    [InlineData(2, 5, 5)]
    [InlineData(1, 13, 0)]
    [InlineData(2, 7, 0)]
    public void CardsScoreByThePointsRule(int suit, int value, int points)
    {
        var card = Card.getCard(NewEngine(), suit, value)!;
        Assert.Equal((suit, value, points), (card.suit, card.value, card.points));
        Assert.Null(card.owner);
    }

    /// <summary>
    /// Each row steps just past one limit: value below 1, value above 13, suit above 3, suit below
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 14)]
    [InlineData(4, 1)]
    [InlineData(-1, 1)]
    public void PairsThatAreNotCardsAreRefusedAndCreateNothing(int suit, int value)
    {
        var engine = NewEngine();
        // Counting elements before and after catches a card that is refused only once its element
        // is already in the scene.
        var before = engine.Scenes[0].AllElements().Count();
        Assert.Null(Card.getCard(engine, suit, value));
        Assert.Equal(before, engine.Scenes[0].AllElements().Count());
    }

    [Fact]
    public void NewCardLiesOffScreenAtItsOwnDepthWithItsFacePicture()
    {
        var engine = NewEngine();
        var card = Card.getCard(engine, 3, 10)!;
        Assert.Equal(new System.Numerics.Vector3(-10, -10, 500 - 10 - 39), card.Element.WorldPosition);
        Assert.Equal("10_of_hearts", Card.pictureName(3, 10));
        Assert.Equal("ace_of_spades", Card.pictureName(0, 1));
        Assert.Equal("queen_of_diamonds", Card.pictureName(1, 12));
        Assert.NotNull(card.Element.Child("cardImage")!.Image!.Picture);
        Assert.Equal(0.15f, card.Element.LocalScale.X, 4);
    }

    [Fact]
    public void TwoCardsOfOneIdentityAreEqualInEveryField()
    {
        var engine = NewEngine();
        var a = Card.getCard(engine, 2, 7)!;
        var b = Card.getCard(engine, 2, 7)!;
        Assert.Equal((a.suit, a.value, a.points, a.owner), (b.suit, b.value, b.points, b.owner));
        // The two cards are separate objects, as happens when several packs are in play; sameAs
        // has to go by identity of suit and value, not by reference.
        Assert.True(a.sameAs(b));
    }

    /// <summary>
    /// A suit outside 0 to 3 gives an empty label without the leading blank, whereas an unknown
    /// value is written out as its plain number.
    /// </summary>
    [Theory]
    [InlineData(0, " \u2660")]
    [InlineData(1, " \u2666")]
    [InlineData(2, " \u2663")]
    [InlineData(3, " \u2665")]
    [InlineData(4, "")]
    [InlineData(-1, "")]
    public void SuitLabelsStartWithABlank(int suit, string label) => Assert.Equal(label, Template.getSuit(suit));

    [Theory]
    [InlineData(1, "A")]
    [InlineData(10, "10")]
    [InlineData(11, "J")]
    [InlineData(12, "Q")]
    [InlineData(13, "K")]
    [InlineData(0, "0")]
    [InlineData(14, "14")]
    [InlineData(-1, "-1")]
    public void ValueLabels(int value, string label) => Assert.Equal(label, Template.getValue(value));

    [Fact]
    public void PaletteColours()
    {
        Assert.Equal(Rgba.FromBytes(230, 57, 70), Template.redColor());
        Assert.Equal(Rgba.FromBytes(2, 195, 154), Template.lightGreenColor());
        Assert.Equal(new Rgba(0, 0, 0, 1), Template.blackColor());
        Assert.Equal(Rgba.FromBytes(241, 250, 238), Template.whiteColor());
        Assert.Equal(Rgba.FromBytes(69, 123, 157), Template.blueColor());
    }

    /// <summary>Players → cards taken out, written as "value:suit×copies" left in the deck where it differs from a full set of packs.</summary>
    [Theory]
    [InlineData(4, 1, "")]
    [InlineData(5, 2, "2:0 3:0 4:0 6:0 7S:0 7D:0 7C:0 7H:1")]
    [InlineData(6, 2, "2:0 3:0 4:0 6S:1 6D:1 6C:2 6H:2")]
    [InlineData(7, 2, "2:0 3S:0 3D:1 3C:1 3H:1")]
    [InlineData(8, 2, "")]
    [InlineData(9, 3, "2:0 3:0 4:0 6S:2 6D:2 6C:2 6H:3")]
    [InlineData(10, 3, "2:0 3:0 4S:2 4D:2 4C:3 4H:3")]
    [InlineData(11, 3, "2:0 3S:2 3D:3 3C:3 3H:3")]
    [InlineData(12, 3, "")]
    public void DeckForEveryTableSize(int players, int packs, string exceptions)
    {
        var deck = Deck.getDeck(NewEngine(), players, 13);
        // Thirteen cards each must come out even. For five players, two packs hold 104 cards and
        // 65 are needed, so 39 go: the 2s, 3s, 4s and 6s (32) and seven of the eight 7s.
        Assert.Equal(13 * players, deck.Count);
        // Taking cards out must not cost points. A pack holds 150: the queen of spades 30, four
        // aces at 15, four tens at 10 and four fives at 5.
        Assert.Equal(150 * packs, deck.Sum(c => c.points));
        // Starts from a full set of packs and then overwrites the exceptions, so cards not named
        // in a row are checked as well.
        var expected = new Dictionary<(int, int), int>();
        for (var s = 0; s < 4; s++)
            for (var v = 1; v <= 13; v++) expected[(s, v)] = packs;
        foreach (var rule in exceptions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (card, count) = (rule.Split(':')[0], int.Parse(rule.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            // The position of the letter in "SDCH" is the suit number, so "7H:1" sets suit 3,
            // value 7 to one copy, while "2:0" has no letter and sets all four suits. A last
            // letter is read as a suit, so values have to be written as digits.
            var suits = char.IsLetter(card[^1]) ? ["SDCH".IndexOf(card[^1])] : new[] { 0, 1, 2, 3 };
            var value = int.Parse(char.IsLetter(card[^1]) ? card[..^1] : card, System.Globalization.CultureInfo.InvariantCulture);
            foreach (var s in suits) expected[(s, value)] = count;
        }
        foreach (var ((s, v), count) in expected)
            Assert.True(count == deck.Count(c => c.suit == s && c.value == v), $"{players} players: {v} of suit {s}");
    }

    [Fact]
    public void SortedFourPlayerDeckRunsAceToKingSuitBySuitWithLaterCardsInFront()
    {
        var deck = Deck.getDeck(NewEngine(), 4, 13);
        var expected = Enumerable.Range(0, 4).SelectMany(s => Enumerable.Range(1, 13).Select(v => (s, v)));
        Assert.Equal(expected, deck.Select(c => (c.suit, c.value)));
        // Z falls by 0.1 per card, so the card at index 10 lies at -1.
        for (var i = 0; i < deck.Count; i++) Assert.Equal(-0.1f * i, deck[i].Element.WorldPosition.Z, 4);
        Assert.All(deck, c => Assert.Equal("GameCards", c.Element.Parent!.Name));
    }

    [Theory]
    [InlineData("KH 2S AS 10D", "AS 2S 10D KH")]
    [InlineData("KS AS QS", "AS QS KS")]
    [InlineData("", "")]
    public void SortPutsSuitsInOrderAndAcesFirst(string hand, string sorted)
    {
        var engine = NewEngine();
        var cards = Cards.Parse(hand).Select(c => Card.getCard(engine, c.suit, c.value)!).ToList();
        // Same rather than Equal: callers may rely on their own list being sorted, not a copy.
        Assert.Same(cards, Deck.sortCards(cards));
        Assert.Equal(Cards.Parse(sorted), cards.Select(c => (c.suit, c.value)));
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(7, 2)]
    [InlineData(12, 3)]
    public void TheOnePassSortGivesTheOrderOfTheRepeatedPassesAndKeepsCopiesInTheirOrder(int players, int seed)
    {
        var engine = NewEngine();
        var random = new GameRandom(seed);
        var deck = Deck.getDeck(engine, players, 13);
        // The sizes cover a whole deck, a single hand and the smallest list that can be out of
        // order.
        foreach (var size in new[] { deck.Count, 13, 2 })
        {
            // ToList copies the deck before the shuffle, which works in place; the untouched deck
            // is needed for the later sizes and for the last check.
            var cards = Deck.shuffleDeck(deck.ToList(), random).Take(size).ToList();
            // The slower sort serves as the reference and gets its own copy, so that cards is
            // still unsorted when sortCards receives it.
            var byPasses = Deck.sortCardsByPasses(cards.ToList());
            // GroupBy keeps the order of its source, so these lists record how equal cards from
            // different packs stood before the sort. The same grouping afterwards must match,
            // which makes the sort stable.
            var copiesBefore = cards.GroupBy(c => (c.suit, c.value)).ToDictionary(g => g.Key, g => g.ToList());

            Deck.sortCards(cards);

            Assert.Equal(byPasses.Select(c => (c.suit, c.value)), cards.Select(c => (c.suit, c.value)));
            foreach (var group in cards.GroupBy(c => (c.suit, c.value)))
                Assert.Equal(copiesBefore[group.Key], group.ToList());
        }
        // An already sorted list is left exactly as it is.
        var sorted = deck.ToList();
        Deck.sortCards(sorted);
        Assert.Equal(deck, sorted);
    }

    [Fact]
    public void ShuffleSwapsEachPositionWithOneDrawnFromTheWholeList()
    {
        var engine = NewEngine();
        var deck = Deck.getDeck(engine, 4, 13);
        var expected = deck.ToList();
        var random = new GameRandom(99);
        // A second generator with the same seed repeats the draws, so the expected order can be
        // worked out by hand beside the real shuffle.
        var replay = new GameRandom(99);
        for (var i = 0; i < expected.Count; i++)
        {
            // The draw covers the whole list for each position, not just the part from i on.
            // Narrowing it, or changing the number of draws, would give another order for the same
            // seed.
            var j = replay.Range(0, expected.Count);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        Assert.Same(deck, Deck.shuffleDeck(deck, random));
        Assert.Equal(expected, deck);

        var one = new List<Card> { deck[0] };
        // Lists of one card and of none must pass through without failing.
        Assert.Equal([deck[0]], Deck.shuffleDeck(one, random));
        Assert.Empty(Deck.shuffleDeck([], random));
    }
}
