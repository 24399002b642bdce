using Velmora.Rules;

namespace Velmora.Rules.Tests;

/// <summary>Small tables written as text: "AS KS 10H 5C" (value then suit letter S D C H).</summary>
static class Fixture
{
    public static byte code(string card)
    {
        var suit = "SDCH".IndexOf(char.ToUpperInvariant(card[^1]));
        var v = card[..^1].ToUpperInvariant() switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, var d => int.Parse(d) };
        return (byte)Cards.of(suit, v);
    }

    public static byte[] codes(string cards) => cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(code).ToArray();

    /// <summary>A table dealt these hands, dealer <paramref name="dealer"/> (who has opened at the minimum).</summary>
    public static TableState dealt(int dealer, params string[] hands)
    {
        var t = new TableState(hands.Length);
        t.dealHands(dealer, hands.Select(h => (IReadOnlyList<byte>)codes(h)).ToArray());
        return t;
    }

    /// <summary>Everyone after the dealer passes: the dealer wins at the minimum and chooses.</summary>
    public static TableState playing(int dealer, int power, string calledCard, params string[] hands)
    {
        var t = dealt(dealer, hands);
        for (var s = 1; s < t.n; s++) Assert.True(t.pass((dealer + s) % t.n).accepted);
        var c = code(calledCard);
        Assert.True(t.choose(dealer, power, Cards.suit(c), Cards.value(c)).accepted);
        return t;
    }

    public static Outcome play(this TableState t, string card) => t.play(t.next, code(card));
}
