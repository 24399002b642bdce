/*
 * Pins the game id format: the table number, a 0, then one 1 per follow-on game, so 120111 is
 * table 12 at depth 3. A valid id must survive parsing and rebuilding; the malformed ones must
 * fail to parse.
 */
using Velmora.Server.GameState;

namespace Velmora.Server.Tests;

public sealed class GameIdTests
{
    [Theory]
    [InlineData("120", 12, 0)]
    [InlineData("1201", 12, 1)]
    [InlineData("120111", 12, 3)]
    [InlineData("1210", 121, 0)]   // table 121, not a follow-on game of table 12
    [InlineData("12101", 121, 1)]
    [InlineData("100", 10, 0)]
    public void A_follow_on_id_leads_back_to_its_table(string id, int table, int depth)
    {
        Assert.True(GameIds.TryParse(id, out var t, out var d));
        Assert.Equal((table, depth), (t, d));
        Assert.Equal(id, GameIds.Key(t, d));
    }

    [Theory]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("01")]
    [InlineData("121")]
    [InlineData("12a0")]
    [InlineData("99999999999990")]
    public void Anything_else_is_no_game(string id) => Assert.False(GameIds.TryParse(id, out _, out _));
}
