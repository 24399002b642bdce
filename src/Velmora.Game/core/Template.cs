using Velmora.Game.Platform;

namespace Velmora.Game.Core;

/// <summary>Shared static helpers of every screen: the colour palette and the suit and value labels.</summary>
public static partial class Template
{
    public static Rgba redColor() => Rgba.FromBytes(230, 57, 70);
    public static Rgba lightGreenColor() => Rgba.FromBytes(2, 195, 154);
    public static Rgba blackColor() => Rgba.FromBytes(0, 0, 0);
    public static Rgba whiteColor() => Rgba.FromBytes(241, 250, 238);
    public static Rgba blueColor() => Rgba.FromBytes(69, 123, 157);

    static readonly string[] SuitLabels = [" \u2660", " \u2666", " \u2663", " \u2665"];

    /// <summary>" ♠", " ♦", " ♣" or " ♥" (with the leading blank), or "" for anything else.</summary>
    public static string getSuit(int i) => (uint)i > 3 ? "" : SuitLabels[i];

    /// <summary>The bare suit symbol, or "" for anything else.</summary>
    public static string getSuitSymbol(int i) => (uint)i > 3 ? "" : SuitLabels[i][1..];

    /// <summary>"A", "J", "Q", "K" for 1, 11, 12, 13; the number in decimal otherwise.</summary>
    public static string getValue(int i) => i switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Numbers on the table are written with thousands grouping and no decimals ("#,##0").</summary>
    public static string formatPoints(long n) => n.ToString("#,##0", System.Globalization.CultureInfo.CurrentCulture);
}
