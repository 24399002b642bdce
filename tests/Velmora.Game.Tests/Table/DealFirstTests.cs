using Velmora.Game.Core;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.Table;

/// <summary>What a table tells its observer (the device's trace, its recent games) begins with the deal of a game.</summary>
public class DealFirstTests
{
    sealed class Events : ITableObserver
    {
        public List<string> Seen { get; } = [];
        public void dealt(GameManager table) => Seen.Add("deal");
        public void bidAccepted(GameManager table, int seat, int level) => Seen.Add($"bid {seat} {level}");
        public void passed(GameManager table, int seat) => Seen.Add($"pass {seat}");
        public void playOpened(GameManager table) => Seen.Add("choice");
        public void cardPlayed(GameManager table, int seat, Card card) => Seen.Add($"play {seat}");
        public void trickSettled(GameManager table, int round, int winner) => Seen.Add("trick");
        public void gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta) => Seen.Add("end");
    }

    [Fact]
    public void AGuestThatOpensTheBiddingBeforeEveryHandHasArrivedTellsTheDealFirst()
    {
        var fx = new TableFixture(players: 4, isHost: false, online: true, gameId: "G").Scripted();
        var t = fx.Table;
        var events = new Events();
        t.observer = events;
        gameStatus row(int seat, bool hand) => new()
        {
            gameid = "G", player_id = fx.Seat(seat).serverId, dealer_id = fx.Seat(1).serverId, round = 1,
            cards = hand ? Enumerable.Range(1, 13).Select(v => new CardTransfer(seat, v)).ToList() : [],
        };
        // The rows hold three hands; the fourth seat's row has not come with its cards yet.
        t.gameStatuses = [row(0, true), row(1, true), row(2, true), row(3, false)];
        t.serverGameSetup();
        Assert.Empty(events.Seen); // the dealer's opening bid waits for the deal

        t.gameStatuses = [row(0, true), row(1, true), row(2, true), row(3, true)];
        fx.Engine.RunFor(2.5); // the set-up deals the missing hand on its next try
        Assert.Equal(["deal", "bid 1 75"], events.Seen.Take(2));
    }
}
