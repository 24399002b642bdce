using System.Globalization;
using System.Text;
using Velmora.Server.Api;

namespace Velmora.Server.Accounts;

/// <summary>
/// The profile names people show each other. A name is normalised (NFKC, so look-alike forms such as
/// full-width letters become the plain ones) and then checked character by character, whole code
/// points rather than UTF-16 halves: no control, format, private-use, unassigned or separator
/// characters other than the plain space, none of the invisible letters and blanks that render as
/// nothing (fillers, the blank braille pattern, variation selectors, tag characters), and at most
/// <see cref="MaxMarksInARow"/> combining marks on one letter.
/// </summary>
public static class Names
{
    public const int MaxLength = 100;
    public const int MaxMarksInARow = 2;
    public const string CannotBeShown = "The name contains characters that cannot be shown.";

    /// <summary>The normalised name with its blanks collapsed to single spaces; refuses a name that cannot be shown.</summary>
    public static string Normalise(string raw)
    {
        string text;
        // A lone surrogate half is not a character at all.
        try { text = raw.Normalize(NormalizationForm.FormKC); }
        catch (ArgumentException) { throw new ApiRefusal(CannotBeShown); }
        var name = new StringBuilder(text.Length);
        var marks = 0;
        var blank = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (rune.Value is ' ' or '\t' || category == UnicodeCategory.SpaceSeparator)
            {
                blank = name.Length > 0;
                marks = 0;
                continue;
            }
            if (Unshowable(rune)) throw new ApiRefusal(CannotBeShown);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                // A mark needs a letter to sit on, and a letter carries only a few.
                if (name.Length == 0 || blank || ++marks > MaxMarksInARow) throw new ApiRefusal(CannotBeShown);
            }
            else marks = 0;
            if (blank) name.Append(' ');
            blank = false;
            name.Append(rune.ToString());
        }
        return name.ToString();
    }

    /// <summary>Code points that show as nothing, or as something other than what they are.</summary>
    public static bool Unshowable(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return true;
        }
        var v = rune.Value;
        return v is 0x034F                       // combining grapheme joiner
            or 0x115F or 0x1160 or 0x3164 or 0xFFA0 // Hangul fillers
            or 0x2800                            // blank braille pattern
            or 0x17B4 or 0x17B5                  // Khmer inherent vowels
            or (>= 0x180B and <= 0x180F)         // Mongolian selectors
            or (>= 0xFE00 and <= 0xFE0F)         // variation selectors
            or (>= 0xE0000 and <= 0xE0FFF)       // tags and variation selectors supplement
            or 0xFFFC or 0xFFFD;                 // object and replacement characters
    }
}
