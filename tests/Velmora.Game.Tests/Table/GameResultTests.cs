/*
 * Pins the sentence GameResult.BidLine builds for sides of one to four: the bidder comes first,
 * and the user is "You" at the start but "you" further on.
 */
using Velmora.Game.Table;

namespace Velmora.Game.Tests.Table;

public class GameResultTests
{
    [Theory]
    [InlineData(new[] { "The Advocate" }, "The Advocate bid 155 and played alone")]
    [InlineData(new[] { "You", "The Nurse" }, "You bid 155 and played with The Nurse")]
    [InlineData(new[] { "The Advocate", "You", "The Nurse" }, "The Advocate bid 155 and played with you and The Nurse")]
    [InlineData(new[] { "The Advocate", "The Nurse", "You", "The Banker" }, "The Advocate bid 155 and played with The Nurse, you and The Banker")]
    public void TheBidLineNamesTheSideAsASentence(string[] side, string line)
    {
        // The first name of the side is also passed as the bidder's name, so each row must list
        // the bidder first.
        var r = new GameResult(155, 0, Enumerable.Range(0, side.Length).ToList(), side, side[0], 160, 105, true, 155);
        Assert.Equal(line, r.BidLine);
    }
}
