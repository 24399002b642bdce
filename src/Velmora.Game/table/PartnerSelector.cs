using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Table;

/// <summary>
/// The partner screen: the card is typed in English words, their abbreviations, or the other card
/// words the table knows ("raani kali" is the queen of spades). The display follows the typing.
/// Beside the field, a picker shows the deck's cards by suit: a click (or the arrows and Enter) writes
/// the card's name into the field, so the reading of the text decides as it does for typing.
/// </summary>
public sealed class PartnerSelector : Behaviour, IKeyHandler
{
    public int suit;
    public int value;

    /// <summary>Values in the picker's columns: ace first, then 2 to 10 and the court cards.</summary>
    public static readonly int[] PickerValues = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13];

    /// <summary>A picker cell's size and the gap between cells (canvas pixels).</summary>
    public const float CellWidth = 38, CellHeight = 60, CellGap = 3;

    static readonly string[] SuitNames = ["Spades", "Diamonds", "Clubs", "Hearts"];

    /// <summary>The picker cell of a card: "PartnerPick" + suit + "-" + value ("PartnerPick0-12" is Q♠).</summary>
    public static string pickerCellName(int s, int v) => $"PartnerPick{s}-{v}";

    /// <summary>The card's name as the picker writes it ("Queen of Spades", "10 of Hearts"); the text reader reads it back as that card.</summary>
    public static string cardName(int s, int v)
    {
        var value = v switch
        {
            1 => "Ace",
            11 => "Jack",
            12 => "Queen",
            13 => "King",
            _ => v.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return (uint)s > 3 ? value : value + " of " + SuitNames[s];
    }

    /// <summary>The picker's keyboard cursor (suit row, value column); none until an arrow key is used.</summary>
    (int row, int column)? cursor;
    /// <summary>The deck the picker was last filled for (its cards decide which cells show).</summary>
    List<Card>? shownDeck;

    /// <summary>A click on a picker cell: the card's name goes into the field.</summary>
    public void pickCard(int s, int v)
    {
        cursor = (s, Array.IndexOf(PickerValues, v));
        var field = Find("InputField");
        if (field?.Field == null) partnerSelectorTextChange(cardName(s, v));
        else field.Field.Text = cardName(s, v);
        markPicker();
    }

    /// <summary>Arrows move the picker's cursor over the cards shown; Enter writes its card into the
    /// field, and Enter again (the field already names it) plays.</summary>
    public bool OnKey(EditKey key)
    {
        var cells = shownCells();
        if (cells.Count == 0) return false;
        if (key == EditKey.Enter)
        {
            if (cursor is not { } at || !cells.Contains(at)) return false;
            var v = PickerValues[at.column];
            if (suit == at.row && value == v) startGame();
            else pickCard(at.row, v);
            return true;
        }
        var (dr, dc) = key switch
        {
            EditKey.Up => (-1, 0),
            EditKey.Down => (1, 0),
            EditKey.Left => (0, -1),
            EditKey.Right => (0, 1),
            _ => (0, 0),
        };
        if (dr == 0 && dc == 0) return false;
        // The keyboard leaves the text field for the picker.
        if (Engine.Input.Focused is { } f && f.Scene == Element.Scene) Engine.Input.Focus(null);
        var start = cursor ?? (suit >= 0 && value > 0 ? (suit, Array.IndexOf(PickerValues, value)) : cells[0]);
        if (cursor == null && cells.Contains(start)) cursor = start;
        else cursor = step(cells, start, dr, dc);
        markPicker();
        return true;
    }

    /// <summary>The next shown cell from <paramref name="from"/> in one direction, wrapping round its row or column.</summary>
    static (int row, int column) step(List<(int row, int column)> cells, (int row, int column) from, int dr, int dc)
    {
        var (r, c) = from;
        for (var i = 0; i < 4 * PickerValues.Length; i++)
        {
            r = (r + dr + 4) % 4;
            c = (c + dc + PickerValues.Length) % PickerValues.Length;
            if (cells.Contains((r, c))) return (r, c);
        }
        return from;
    }

    List<(int row, int column)> shownCells()
    {
        var cells = new List<(int, int)>();
        for (var s = 0; s < 4; s++)
            for (var c = 0; c < PickerValues.Length; c++)
                if (Find(pickerCellName(s, PickerValues[c])) is { Opacity: > 0 }) cells.Add((s, c));
        return cells;
    }

    /// <summary>Shows the cells of the cards in this table's deck (a card taken out for the table size can still be typed).</summary>
    void fillPicker(List<Card> deck)
    {
        shownDeck = deck;
        var inDeck = new HashSet<(int, int)>();
        foreach (var card in deck) inDeck.Add((card.suit, card.value));
        // The columns of the values in play sit side by side, centred in the picker.
        var columns = PickerValues.Where(v => inDeck.Count == 0 || Enumerable.Range(0, 4).Any(s => inDeck.Contains((s, v)))).ToList();
        var offset = (PickerValues.Length - columns.Count) * (CellWidth + CellGap) / 2;
        for (var s = 0; s < 4; s++)
            foreach (var v in PickerValues)
                if (Find(pickerCellName(s, v)) is { } cell)
                {
                    if (inDeck.Count == 0 || inDeck.Contains((s, v))) cell.Show();
                    else cell.Hide();
                    if (cell.Rect is { } rect && columns.IndexOf(v) is var column and >= 0)
                        rect.AnchoredPosition = new System.Numerics.Vector2(offset + column * (CellWidth + CellGap), rect.AnchoredPosition.Y);
                }
        cursor = null;
        markPicker();
    }

    /// <summary>Rings the card the field names now and lights the keyboard's cursor.</summary>
    void markPicker()
    {
        for (var s = 0; s < 4; s++)
            for (var c = 0; c < PickerValues.Length; c++)
            {
                if (Find(pickerCellName(s, PickerValues[c])) is not { Image: { } image }) continue;
                var chosen = s == suit && PickerValues[c] == value;
                var atCursor = cursor == (s, c);
                image.Color = chosen ? PickerChosen : atCursor ? PickerCursor : PickerPlain;
            }
    }

    public static readonly Rgba PickerPlain = new(0.93f, 0.94f, 0.9f, 1f);
    public static readonly Rgba PickerChosen = new(1f, 0.84f, 0.25f, 1f);
    public static readonly Rgba PickerCursor = new(0.62f, 0.82f, 1f, 1f);

    protected internal override void Update(float dt)
    {
        var table = Find("GameManager")?.Get<GameManager>();
        if (table != null && Element.Opacity > 0 && !ReferenceEquals(table.deck, shownDeck)) fillPicker(table.deck);
    }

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
        markPicker();
        if (shown == null) return;
        shown.Content = label + symbol;
        shown.Size = 40;
        if (colour is { } c) shown.Color = c;
    }

    public void goBackToPowerSuitSelector()
    {
        Find("PartnerSelectorUI")?.Hide();
        Engine.Input.Focus(null);
        var table = Find("GameManager")?.Get<GameManager>();
        if (table != null) table.showDialog("PowerSuitSelectorUI");
        else Find("PowerSuitSelectorUI")?.Show();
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
        Engine.Input.Focus(null);
        table.confirmLocalChoice();
    }
}
