using System.Text;

namespace Velmora.Game.Platform;

/// <summary>Text as it may be shown: what a person typed, from any script, without the characters that
/// only steer or break a display.</summary>
public static class DisplayText
{
    /// <summary>
    /// Removes NUL and the other control characters (new lines and tabs stay), the invisible marks that
    /// override or isolate the direction of text (they can turn a name around or hide a part of it) and
    /// the byte-order mark; a lone surrogate becomes U+FFFD. Joiners and variation selectors stay: they
    /// are part of emoji and of some scripts.
    /// </summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var i = 0;
        while (i < text.Length && Keep(text, i)) i += char.IsSurrogatePair(text, i) ? 2 : 1;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, i);
        while (i < text.Length)
        {
            if (char.IsSurrogatePair(text, i))
            {
                sb.Append(text, i, 2);
                i += 2;
                continue;
            }
            var c = text[i++];
            if (char.IsSurrogate(c)) sb.Append('\uFFFD');
            else if (!Removed(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    static bool Keep(string s, int i) => char.IsSurrogatePair(s, i) || (!char.IsSurrogate(s[i]) && !Removed(s[i]));

    static bool Removed(char c) =>
        (c < ' ' && c != '\n' && c != '\t') || c is >= '\u007F' and <= '\u009F'
        || c is '\u200E' or '\u200F' or '\u061C' or '\uFEFF' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';
}
