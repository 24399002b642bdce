/*
 * Checks how a table is set up from a list of seats and how one game leads to the next.
 * TableLauncher.openTable only prepares the table; seating and the first deal happen in the first
 * engine tick, so preferences must be set before it and results read after it. The tests cover
 * seat order, computer flags, the dealer, game ids, the points rule, the start event and what a
 * new game resets. DealerRecorder listens as the table's observer to learn who dealt.
 */
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.Table;

public class StartUpTests
{
    /// <summary>
    /// Builds seats with chosen ids from computer rows. The computer flag is cleared, so that a
    /// flag seen later must have been set by the table itself.
    /// </summary>
    static List<InviteFriendCell> People(Engine engine, params int[] ids)
    {
        var rows = TableLauncher.computerSeats(engine, ids.Length);
        for (var i = 0; i < ids.Length; i++)
        {
            rows[i].id = ids[i];
            rows[i].AI = false;
            rows[i].fullname = "Person " + ids[i];
        }
        return rows;
    }

    [Fact]
    public void SignedInUserSitsAtSeatZeroAndTheCircularOrderStays()
    {
        var engine = new Engine(seed: 2);
        engine.Services.Preferences.SetInt("loggedIn", 1);
        engine.Services.Preferences.SetInt("id", 30);
        var table = TableLauncher.openTable(engine, People(engine, 10, 20, 30, 40, 50), true, true, "G");
        engine.Tick(0);
        // The list is rotated, not sorted, until the signed-in user (30) comes first: 10 and 20
        // move behind 50, so neighbours stay neighbours. Seat ids are then numbered from 0.
        Assert.Equal([30, 40, 50, 10, 20], table.players.Select(p => p.serverId));
        Assert.Equal([0, 1, 2, 3, 4], table.players.Select(p => p.id));
    }

    /// <summary>
    /// Without a signed-in user there is nothing to rotate to, and an id of 0 must not upset the
    /// set-up: the log has to reach "Play game".
    /// </summary>
    [Fact]
    public void SignedOutUserWithIdZeroKeepsTheOrderAndShowsNoName()
    {
        var engine = new Engine(seed: 2);
        var sink = new MemoryLogSink();
        engine.Log.AddSink(sink);
        var seats = People(engine, 0, -2, -3, -4);
        var table = TableLauncher.openTable(engine, seats, true, false, "-1");
        engine.Tick(0);
        Assert.Equal([0, -2, -3, -4], table.players.Select(p => p.serverId));
        Assert.Null(table.players[0].Element.Child("PlayerNameText")!.Text);
        Assert.True(sink.Contains("PLAYER 0 DONE"));
        Assert.True(sink.Contains("Play game"));
    }

    /// <summary>
    /// Negative ids stand for computer players. A guest leaves them without the flag, so that only
    /// the host's table decides for them.
    /// </summary>
    [Fact]
    public void OnlyTheHostGivesComputerSeatsTheComputerFlag()
    {
        var engine = new Engine(seed: 2);
        var guest = TableLauncher.openTable(engine, People(engine, 12, -1, 7, -2), false, true, "G");
        engine.Tick(0);
        Assert.All(guest.players, p => Assert.False(p.AI));

        var hostEngine = new Engine(seed: 2);
        var host = TableLauncher.openTable(hostEngine, People(hostEngine, 12, -1, 7, -2), true, true, "G");
        hostEngine.Tick(0);
        Assert.Equal([false, true, false, true], host.players.Select(p => p.AI));
    }

    [Fact]
    public void FollowOnGamesPassTheDealAndExtendTheGameId()
    {
        var engine = new Engine(seed: 5);
        var table = TableLauncher.openTable(engine, TableLauncher.computerSeats(engine, 4), true, false, "G");
        var dealers = new List<int>();
        // Attached before the first tick, so the first deal is recorded too.
        table.observer = new DealerRecorder(dealers);
        engine.RunUntil(() => table.gamesStarted >= 3, 60);
        Assert.Equal(3, table.gamesStarted);
        // Each follow-on game appends a "1": G, G1, G11. The stored GameID is one step behind the
        // third game's id.
        Assert.Equal("G11", table.gameID);
        Assert.Equal("G1", engine.Services.Preferences.GetString("GameID"));
        Assert.Equal(3, dealers.Count);
        Assert.Equal((dealers[0] + 1) % 4, dealers[1]);
        Assert.Equal((dealers[1] + 1) % 4, dealers[2]);
    }

    [Fact]
    public void AfterTheLastSeatTheDealGoesToSeatZero()
    {
        var fx = new TableFixture(players: 4);
        // startGame moves the deal on by one, so 3 wraps round to 0 at a table of four.
        fx.Table.dealer = 3;
        fx.Table.startGame(1);
        Assert.Equal(0, fx.Table.dealer);
        fx.Table.startGame(1);
        Assert.Equal(1, fx.Table.dealer);
    }

    /// <summary>
    /// Four players play for 150, five to eight for 300, nine to twelve for 450, and three for 300.
    /// The lowest bid is half the total.
    /// </summary>
    [Theory]
    [InlineData(4, 150, 75)]
    [InlineData(5, 300, 150)]
    [InlineData(8, 300, 150)]
    [InlineData(9, 450, 225)]
    [InlineData(12, 450, 225)]
    [InlineData(3, 300, 150)]
    public void PointsRule(int players, int total, int minimum)
    {
        var fx = new TableFixture(players: 4);
        fx.Table.nPlayers = players;
        Assert.Equal(total, fx.Table.getPointsForGame(0));
        Assert.Equal(minimum, fx.Table.getMinPointsForGame(0));
        // getPointsForGame also stores its result in totalPoints.
        Assert.Equal(total, fx.Table.totalPoints);
    }

    [Fact]
    public void AboveTwelvePlayersThePointsKeepTheirValue()
    {
        // Nine seats set the total to 450 at the start. No range covers 13 players, so the value
        // already held is returned.
        var fx = new TableFixture(players: 9);
        fx.Table.nPlayers = 13;
        Assert.Equal(450, fx.Table.getPointsForGame(0));
    }

    [Fact]
    public void LevelStartEventOnTheHostCarriesTheTableAndOnAGuestOnlyTheUser()
    {
        // The id must be in the preferences before the table opens, because the start event is
        // sent during set-up and reports it as the user.
        var fx = new TableFixture(players: 4, before: e => e.Services.Preferences.SetInt("id", 7));
        var start = fx.Analytics.Events.Single(e => e.name == Velmora.Game.Ads.AnalyticsEvents.LevelStart);
        // The order of the parameters is checked as well as their names and values.
        Assert.Equal(["players", "totalRounds", "round", "totalPoints", "online", "isHost", "user", "loggedin"], start.parameters.Select(p => p.Name));
        Assert.Equal(["4", "13", "0", "150", "0", "1", "7", "0"], start.parameters.Select(p => p.Value));

        var engine = new Engine(seed: 2);
        var guest = TableLauncher.openTable(engine, People(engine, 12, -1, 7, -2), false, true, "G");
        engine.Tick(0);
        var guestStart = ((MemoryAnalytics)engine.Services.Analytics).Events.Single();
        Assert.Equal(["user"], guestStart.parameters.Select(p => p.Name));
        Assert.NotNull(guest);
    }

    [Fact]
    public void EveryGameStartResetsTheTableAndTheSeats()
    {
        var fx = new TableFixture(players: 4);
        var t = fx.Table;
        // Set before the new game to show that scores carry over while round, suit, partner card
        // and hands are reset.
        t.Seat0Score(40);
        t.startGame(1);
        Assert.Equal(1, t.currentRound);
        Assert.Equal(-1, t.powerSuit);
        Assert.Equal([-1, -1], t.partnerCard!);
        Assert.True(t.biddingInProgress);
        Assert.False(t.playingInProgress);
        Assert.Equal(40, t.players[0].score);
        Assert.All(t.players, p => Assert.Equal(13, p.cards.Count));
        Assert.Equal("", fx.Find("InfoText")!.Text!.Content);
        Assert.Equal(0, fx.Find("Slider")!.Slider!.Value);
        Assert.Equal(52, t.deck.Count);
        // The old cards must be gone from the scene, or a second game would leave 104 children
        // here.
        Assert.Equal(52, fx.Find("GameCards")!.Children.Count);
    }

    /// <summary>
    /// Notes the dealer at each deal and ignores the other events, so the list has one entry for
    /// each game dealt.
    /// </summary>
    sealed class DealerRecorder(List<int> dealers) : ITableObserver
    {
        public void dealt(GameManager table) => dealers.Add(table.dealer);
        public void bidAccepted(GameManager table, int seat, int level) { }
        public void passed(GameManager table, int seat) { }
        public void playOpened(GameManager table) { }
        public void cardPlayed(GameManager table, int seat, Velmora.Game.Core.Card card) { }
        public void trickSettled(GameManager table, int round, int winner) { }
        public void gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta) { }
    }
}

static class TableTestExtensions
{
    public static void Seat0Score(this GameManager table, int score) => table.players[0].score = score;
}
