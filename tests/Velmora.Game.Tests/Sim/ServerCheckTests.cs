using Velmora.Game.Core;
using Velmora.Game.Table;
using Velmora.Server.GameState;
using Velmora.Sim;

namespace Velmora.Game.Tests.Sim;

/// <summary>
/// The simulator's games, fed to the game server's result check as the host would report them: the
/// check must accept every one (the bidder's side with a partner still hidden included).
/// </summary>
public class ServerCheckTests
{
    /// <summary>Collects each game's rows, cards and reported result, and asks the server's check.</summary>
    sealed class ServerCheck : ITableObserver
    {
        GameResults.Seat[] seats = [];
        readonly Dictionary<(int, int), (int, int)> plays = [];
        readonly HashSet<int> revealed = [];
        int power, partnerSuit, partnerValue;
        public int Games, HiddenPartnerWins;
        public readonly List<string> Refused = [];

        public void dealt(GameManager t)
        {
            plays.Clear();
            revealed.Clear();
            seats = t.players.Select(p => new GameResults.Seat(p.id + 1, p.id, 0, p.allCards.Select(c => new CardTransfer(c.suit, c.value)).ToList())).ToArray();
        }

        public void bidAccepted(GameManager t, int seat, int level) { }
        public void passed(GameManager t, int seat) { }

        public void playOpened(GameManager t)
        {
            (power, partnerSuit, partnerValue) = (t.powerSuit, t.partnerCard![0], t.partnerCard[1]);
            revealed.Add(t.winningBidder);
        }

        public void cardPlayed(GameManager t, int seat, Card card)
        {
            plays[(seat + 1, t.currentRound)] = (card.suit, card.value);
            if (card.suit == partnerSuit && card.value == partnerValue) revealed.Add(seat);
        }

        public void trickSettled(GameManager t, int round, int winner) { }

        public void gameEnded(GameManager t, bool won, int partnersPoints, int otherPoints, int pointDelta)
        {
            Games++;
            var rows = seats.Select(s => s with { Bid = t.players[s.SeatIndex].bid }).ToArray();
            var ids = t.allDeclaredPartners.Select(i => i + 1).ToList();
            if (won && t.allDeclaredPartners.Any(i => !revealed.Contains(i))) HiddenPartnerWins++;
            var check = GameResults.Evaluate(rows, plays, power, partnerSuit, partnerValue, ids, pointDelta);
            if (check.Verdict != GameResults.Verdict.Fits && Refused.Count < 5) Refused.Add($"game {t.gamesStarted}: {check.Verdict} {check.Problem}");
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(12)]
    public void the_server_accepts_every_simulated_result(int players)
    {
        var check = new ServerCheck();
        new Simulator(players, 1, check).Run(2000);
        Assert.Equal(2000, check.Games);
        Assert.Empty(check.Refused);
        Assert.True(check.HiddenPartnerWins > 0, "no game was won with a partner still hidden");
    }
}
