using Velmora.Rules;

namespace Velmora.Game.AI.Expert;

/// <summary>Card codes (see <see cref="Cards"/>): suit × 13 + value − 1; copies from different packs share a code.</summary>
public static class CardCode
{
    public const int Count = Cards.Count;

    public static int of(int suit, int value) => Cards.of(suit, value);

    public static int suit(int code) => Cards.suit(code);

    public static int value(int code) => Cards.value(code);

    public static int pointsOf(int code) => Cards.pointsOf(code);

    public static bool ranksAbove(int k, int c) => Cards.ranksAbove(k, c);
}

/// <summary>
/// The Expert's play-out table: a rules state (<see cref="TableState"/>) without won piles, whose
/// seats all play the standard computer player's card rules (<see cref="StandardPlayer"/>). Copies of
/// it are played out thousands of times per decision.
/// </summary>
public sealed class CompactTable : TableState
{
    readonly StandardPlayer standard = new();

    public CompactTable()
    {
        history = false;
        phase = Phase.Playing;
    }

    /// <summary>Plays the game out to its end with every seat on the standard card rules.</summary>
    public void playOut(bool fullGame = false) => standard.playOut(this, fullGame);

    /// <summary>The card the standard player puts down, as an index into the seat's hand.</summary>
    public int standardChoice(int seat) => standard.choose(this, seat);

    /// <summary>The standard recommendation for <paramref name="seat"/> (−1 for none); it may not follow suit.</summary>
    public int recommend(int seat) => standard.recommend(this, seat);
}
