using System.Globalization;

namespace Velmora.Game.Core;

public static partial class Template
{
    /// <summary>A notification's age: seconds, minutes or hours ago (no singular forms), else its date.</summary>
    public static string timeDeltaToString(int tDelta) => timeDeltaToString(tDelta, DateTime.UtcNow, CultureInfo.CurrentCulture);

    public static string timeDeltaToString(int tDelta, DateTime nowUtc, CultureInfo culture)
    {
        if (tDelta < 60) return tDelta.ToString(CultureInfo.InvariantCulture) + " seconds ago";
        if (tDelta < 3600) return roundEven(tDelta / 60f) + " minutes ago";
        if (tDelta <= 86399) return roundEven(tDelta / 60f / 60f) + " hours ago";
        return nowUtc.AddSeconds(-tDelta).ToString("d MMM y", culture);
    }

    // Single precision, ties to even, written without a decimal point.
    static string roundEven(float value) => MathF.Round(value, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
}
