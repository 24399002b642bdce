using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Table;

/// <summary>
/// The partner screen: the card is typed in English words, their abbreviations, or the other card
/// words the table knows ("raani kali" is the queen of spades). The display follows the typing.
/// </summary>
public sealed class PartnerSelector : Behaviour
{
    public int suit;
    public int value;

    /// <summary>Value tests in order; the first piece found anywhere in the text decides.</summary>
    static readonly (string[] pieces, int value, string label)[] ValueTests =
    [
        (["ACE", "A "], 1, "A"),
        (["2"], 2, "2"), (["3"], 3, "3"), (["4"], 4, "4"), (["5"], 5, "5"),
        (["6"], 6, "6"), (["7"], 7, "7"), (["8"], 8, "8"), (["9"], 9, "9"), (["10"], 10, "10"),
        (["RAAJ", "RAJ"], 13, "K"),
        (["JACK", "J", "GU"], 11, "J"),
        (["QUEEN", "Q"], 12, "Q"),
        (["RAANI"], 12, "Q"),
        (["KING", "K"], 13, "K"),
    ];

    static readonly (string[] pieces, int suit, string symbol, bool red)[] SuitTests =
    [
        (["SPADE", "KALI", "KA"], 0, "\u2660", false),
        (["DIAMOND", "CH"], 1, "\u2666", true),
        (["CLUB", "FU", "FA"], 2, "\u2663", false),
        (["HEART", "LA"], 3, "\u2665", true),
    ];

    /// <summary>Reads the card typed so far into <see cref="suit"/> and <see cref="value"/>, and shows it.</summary>
    public void partnerSelectorTextChange(string typed)
    {
        var text = (typed ?? "").ToUpperInvariant();
        value = -1;
        var label = "";
        foreach (var (pieces, v, l) in ValueTests)
            if (pieces.Any(p => text.Contains(p, StringComparison.Ordinal)))
            {
                value = v;
                label = l;
                break;
            }

        suit = -1;
        var symbol = "";
        Rgba? colour = null;
        foreach (var (pieces, s, sym, red) in SuitTests)
            if (pieces.Any(p => text.Contains(p, StringComparison.Ordinal)))
            {
                suit = s;
                symbol = sym;
                colour = red ? Template.redColor() : Template.blackColor();
                break;
            }

        var shown = Find("SelectedPartner")?.Text;
        if (shown == null) return;
        shown.Content = label + symbol;
        shown.Size = 40;
        if (colour is { } c) shown.Color = c;
    }

    public void goBackToPowerSuitSelector()
    {
        Find("PartnerSelectorUI")?.Hide();
        Find("PowerSuitSelectorUI")?.Show();
    }

    /// <summary>The confirm button.</summary>
    public void startGame()
    {
        var table = Find("GameManager")?.Get<GameManager>();
        if (table == null) return;
        table.partnerCard = [suit, value];
        if (suit < 0 || value <= 0)
        {
            var shown = Find("SelectedPartner")?.Text;
            if (shown != null)
            {
                shown.Content = "You haven't chosen your partner yet!";
                shown.Color = Template.redColor();
                shown.Size = 25;
            }
            return;
        }
        Find("PartnerSelectorUI")?.Hide();
        table.confirmLocalChoice();
    }
}
