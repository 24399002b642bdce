using Velmora.Game.Net;

namespace Velmora.Game.Tests.Table;

/// <summary>
/// The watchdog counts while trick play runs and the game is decided (every last trick included). It
/// rebuilds a table only on a device that replays a game from the server, and only when the server
/// holds a card for the seat to play that the table could not apply.
/// </summary>
public class WatchdogTests
{
    static TableFixture LastTrick(bool online, bool host)
    {
        var fx = new TableFixture(players: 4, isHost: host, online: online, gameId: "G").Scripted();
        fx.Deal("2S", "3S", "4S", "5S");
        fx.OpenPlay(1, 75, 0, 3, 1);
        fx.Table.currentRound = 13;
        fx.Table.CancelInvoke();
        return fx;
    }

    [Theory]
    [InlineData(false, true)]   // offline: no server state to rebuild from
    [InlineData(true, true)]    // the host runs the table itself
    [InlineData(true, false)]   // a guest whose last trick waits on a slow player
    public void ASlowLastTrickNeverRebuildsTheTable(bool online, bool host)
    {
        var fx = LastTrick(online, host);
        fx.Engine.RunFor(40);
        Assert.True(fx.Table.timeSinceError > 15);
        Assert.DoesNotContain("BACK UP CORRECTION 3", fx.Log.Lines);
        Assert.False(fx.Table.resync);
        Assert.Single(fx.Seat(1).cards);
    }

    [Fact]
    public void AGuestThatCannotApplyTheServersCardRebuildsAfterFifteenSeconds()
    {
        var fx = LastTrick(online: true, host: false);
        var t = fx.Table;
        // The server says seat 1 played the king of hearts in this trick; this table never dealt it to seat 1.
        t.gameStatuses = [new gameStatus { gameid = "G", player_id = fx.Seat(1).serverId, round = 13, card_suit = 3, card_rank = 13, dealer_id = fx.Seat(0).serverId }];
        fx.Engine.RunFor(14.5);
        Assert.DoesNotContain("BACK UP CORRECTION 3", fx.Log.Lines);
        fx.Engine.RunFor(1);
        Assert.Contains("BACK UP CORRECTION 3", fx.Log.Lines);
        Assert.Contains("Trying to resync game", fx.Log.Lines);
        Assert.Equal(0, t.timeSinceError);
    }

    [Fact]
    public void TheCounterReturnsToZeroWhileTheGameIsUndecided()
    {
        var fx = LastTrick(online: false, host: true);
        fx.Engine.RunFor(2);
        Assert.True(fx.Table.timeSinceError > 1);
        fx.Table.currentRound = 5;
        fx.Engine.Tick(0.1f);
        Assert.Equal(0, fx.Table.timeSinceError);
    }

    [Fact]
    public void ASeatHoldingMoreThanAHandRebuildsTheTableEvenOnTheHost()
    {
        var fx = new TableFixture(players: 4, online: true, isHost: true, gameId: "G").Scripted();
        fx.Seat(2).cards.Add(fx.Seat(3).cards[0]);
        fx.Engine.Tick(0.02f);
        Assert.Contains("Trying to resync game", fx.Log.Lines);
        Assert.True(fx.Table.resync);
        Assert.All(fx.Table.players, p => Assert.Empty(p.cards)); // the hands come from the server's rows now
    }

    [Fact]
    public void AnOfflineTableThatFindsASeatWithMoreThanAHandDealsAfreshInsteadOfFreezing()
    {
        var fx = new TableFixture(players: 4, allComputer: true);
        var t = fx.Table;
        var extra = fx.Seat(2).cards[0];
        fx.Seat(2).cards.Remove(extra);
        fx.Seat(1).cards.Add(extra); // 14 cards: the table is out of step
        fx.Engine.Tick(0.02f);
        Assert.Contains(fx.Log.Lines, l => l == "Trying to resync game");
        Assert.False(t.resync);
        Assert.All(t.players, p => Assert.Equal(13, p.cards.Count));
        Assert.False(t.IsInvoking("serverGameSetup"));
        // And it plays on.
        var games = t.gamesStarted;
        fx.Engine.RunUntil(() => t.gamesStarted > games + 1, 600);
        Assert.True(t.gamesStarted > games + 1, "The table froze.");
    }
}
