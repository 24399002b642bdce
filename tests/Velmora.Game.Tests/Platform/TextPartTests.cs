/*
 * Checks how a text part turns bold tags into runs, and that switching Rich off leaves the tags in
 * the text.
 */
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class TextPartTests
{
    /// <summary>
    /// An unclosed tag stays bold to the end, a stray closing tag still splits the text, and an
    /// empty bold pair yields no run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("Bid <b>150</b> by Ann", "Bid|*150|by Ann")]
    [InlineData("<B>all bold", "*all bold")]
    [InlineData("a < b</b>c", "a < b|c")]
    [InlineData("<b></b>x<b>y</b>", "x|*y")]
    public void Rich_text_splits_into_plain_and_bold_runs(string content, string expected)
    {
        var text = new TextPart { Content = content };

        var runs = string.Join("|", text.Spans().Select(s => (s.Bold ? "*" : "") + s.Text.Trim()));

        Assert.Equal(expected, runs);
        // Replace is case-sensitive here, so the capital tag needs its own call.
        Assert.Equal(content.Replace("<b>", "").Replace("</b>", "").Replace("<B>", ""), text.PlainText);
    }

    [Fact]
    public void Rich_text_off_shows_the_tags_as_written()
    {
        var text = new TextPart { Content = "<b>x</b>", Rich = false };
        Assert.Equal("<b>x</b>", text.PlainText);
    }
}
