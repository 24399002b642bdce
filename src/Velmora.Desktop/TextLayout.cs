using System.Text;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// Breaks rich text (plain and bold spans) into lines that fit a width. Words move whole to the next
/// line; a word wider than the line is broken between characters; spaces at a wrap are dropped; a
/// newline always starts a new line. A word may change face in its middle ("<b>10</b>♠") and still
/// moves as one.
/// </summary>
public static class TextLayout
{
    public readonly record struct Run(string Text, bool Bold, float Width);

    public sealed record Line(IReadOnlyList<Run> Runs, float Width);

    /// <param name="spans">The text's plain and bold runs.</param>
    /// <param name="maxWidth">Width of the line; infinity (or no wrapping) keeps each paragraph on one line.</param>
    /// <param name="measure">Width of a piece of text in the given face.</param>
    public static List<Line> Build(IReadOnlyList<TextPart.Span> spans, float maxWidth, Func<string, bool, float> measure)
    {
        var lines = new List<Line>();
        var current = new List<Run>();
        var currentWidth = 0f;
        var spaces = new List<Run>();
        var word = new List<Run>();

        void FinishLine()
        {
            lines.Add(new Line(current.ToArray(), currentWidth));
            current.Clear();
            currentWidth = 0;
        }

        void Append(Run run)
        {
            if (run.Text.Length == 0) return;
            if (current.Count > 0 && current[^1].Bold == run.Bold)
            {
                var last = current[^1];
                current[^1] = new Run(last.Text + run.Text, run.Bold, last.Width + run.Width);
            }
            else current.Add(run);
            currentWidth += run.Width;
        }

        void PlaceWord()
        {
            if (word.Count == 0) return;
            var wordWidth = word.Sum(r => r.Width);
            var spaceWidth = spaces.Sum(r => r.Width);
            if (current.Count > 0 && currentWidth + spaceWidth + wordWidth > maxWidth)
            {
                FinishLine();
                spaces.Clear();
                spaceWidth = 0;
            }
            foreach (var s in spaces) Append(s);
            spaces.Clear();
            if (currentWidth + wordWidth <= maxWidth)
            {
                foreach (var r in word) Append(r);
            }
            else
            {
                // Wider than a whole line: break between characters.
                foreach (var r in word)
                {
                    var e = System.Globalization.StringInfo.GetTextElementEnumerator(r.Text);
                    while (e.MoveNext())
                    {
                        var ch = (string)e.Current;
                        var w = measure(ch, r.Bold);
                        if (currentWidth > 0 && currentWidth + w > maxWidth) FinishLine();
                        Append(new Run(ch, r.Bold, w));
                    }
                }
            }
            word.Clear();
        }

        foreach (var span in spans)
        {
            var text = span.Text.Replace("\r\n", "\n").Replace('\r', '\n');
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    PlaceWord();
                    spaces.Clear();
                    FinishLine();
                    i++;
                    continue;
                }
                var isSpace = c == ' ' || c == '\t';
                var start = i;
                while (i < text.Length && text[i] != '\n' && (text[i] == ' ' || text[i] == '\t') == isSpace) i++;
                var piece = text[start..i].Replace('\t', ' ');
                var run = new Run(piece, span.Bold, measure(piece, span.Bold));
                if (isSpace)
                {
                    PlaceWord();
                    spaces.Add(run);
                }
                else word.Add(run);
            }
        }
        PlaceWord();
        // Spaces at the very end stay unplaced (they never widen the last line); a text ending with a
        // newline ends with an empty line.
        FinishLine();
        return lines;
    }

    /// <summary>The lines' text, one per line; for tests and logs.</summary>
    public static string Describe(IEnumerable<Line> lines)
    {
        var sb = new StringBuilder();
        foreach (var line in lines)
        {
            if (sb.Length > 0) sb.Append('|');
            foreach (var run in line.Runs) sb.Append(run.Bold ? $"<b>{run.Text}</b>" : run.Text);
        }
        return sb.ToString();
    }
}
