/*
 * Checks how TextLayout breaks marked-up text into lines and measures them. Lay turns content into
 * spans, builds lines against a width using the fixed-size Measure, and flattens the result to one
 * string, with | between lines and <b> around bold runs.
 */
using Velmora.Game.Platform;

namespace Velmora.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 units wide, bold ones 12, so widths are easy to follow.
    static float Measure(string s, bool bold) => s.Length * (bold ? 12 : 10);

    static string Lay(string content, float width) =>
        TextLayout.Describe(TextLayout.Build(new TextPart { Content = content }.Spans(), width, Measure));

    /// <summary>
    /// A line may fill the width exactly: "one two" is 7 × 10 = 70, so it fits in 70 and breaks at
    /// 69. In the last row "x 10" needs only 44 of the 50, but the suit sign joined to the bold
    /// word makes 54, so both move down together.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000, "one two three")]
    [InlineData("one two three", 75, "one two|three")]
    [InlineData("one two three", 70, "one two|three")]
    [InlineData("one two three", 69, "one|two|three")]
    [InlineData("one   two", 40, "one|two")]
    [InlineData("abcdefghij", 40, "abcd|efgh|ij")]
    [InlineData("a\nb", 1000, "a|b")]
    [InlineData("a\n\nb", 1000, "a||b")]
    [InlineData("a\n", 1000, "a|")]
    [InlineData("", 100, "")]
    [InlineData("<b>Bid</b> 80", 1000, "<b>Bid</b> 80")]
    [InlineData("x <b>10</b>\u2660 y", 50, "x|<b>10</b>\u2660|y")]
    public void Lines_break_between_words_and_keep_their_faces(string content, float width, string expected)
    {
        Assert.Equal(expected, Lay(content, width));
    }

    [Fact]
    public void Line_widths_add_up_the_runs_in_their_faces()
    {
        var lines = TextLayout.Build(new TextPart { Content = "<b>ab</b> cd" }.Spans(), float.PositiveInfinity, Measure);
        Assert.Single(lines);
        Assert.Equal(24 + 10 + 20, lines[0].Width);
        Assert.Equal([true, false], lines[0].Runs.Select(r => r.Bold));
    }
}
