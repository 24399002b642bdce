/*
 * Stores the clicked suit on the table as its power suit, then swaps this screen for the partner
 * screen.
 */
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Table;

/// <summary>The power-suit screen: four suit buttons.</summary>
public sealed class PowerSuitSelector : Behaviour
{
    /// <summary>
    /// Suit numbers match the partner screen's: 0 spades to 3 hearts.
    /// </summary>
    public void spadeSelect() => selectSuit(0);
    public void diamondSelect() => selectSuit(1);
    public void clubSelect() => selectSuit(2);
    public void heartSelect() => selectSuit(3);

    public void selectSuit(int s)
    {
        var table = Find("GameManager")?.Get<GameManager>();
        // Without a table, the suit screen stays open.
        if (table == null) return;
        table.powerSuit = s;
        Find("PowerSuitSelectorUI")?.Hide();
        Find("PartnerSelectorUI")?.Show();
        table.setText("InfoText", "Power Suit: " + Template.getSuitSymbol(s));
    }
}
