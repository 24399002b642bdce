/*
 * Runs simulated games and the server's referee side by side. The simulator calls the observer at
 * each event of the table, and the observer turns seats into server ids and passes the deal and
 * the actions on to a RefereedGame. Problems are collected as text and not thrown, so the run goes
 * on and the test looks at the list afterwards. At a game's end the two results are compared.
 */
using Velmora.Game.Core;
using Velmora.Game.Table;
using Velmora.Server.GameState;
using Velmora.Sim;

namespace Velmora.Game.Tests.Sim;

/// <summary>
/// The simulator's games, fed action by action to the game server's referee as the devices would
/// send them: the referee must accept every deal, bid, pass, choice and card, find the game over when
/// the table does, and give the same result (the bidder's side with a partner still hidden included).
/// </summary>
public class ServerCheckTests
{
    /// <summary>Follows each game of the table with a refereed game of server ids 1..n (seat + 1).</summary>
    sealed class ServerCheck : ITableObserver
    {
        /// <summary>
        /// Null while no game is being followed: before the first deal and after a refusal. The
        /// rest of a refused game is then skipped, so one fault is not reported again for every
        /// later card, and the next deal starts afresh.
        /// </summary>
        RefereedGame? game;
        /// <summary>
        /// Seats known to be on the bidder's side: the bidder from the choice on, and a partner
        /// once the partner card is played.
        /// </summary>
        readonly HashSet<int> revealed = [];
        int partnerSuit, partnerValue;
        public int Games, HiddenPartnerWins;
        public readonly List<string> Refused = [];

        void refuse(GameManager t, string what)
        {
            // A few examples are enough to explain a failure, and a fault that repeats over 2,000
            // games would otherwise flood the message.
            if (Refused.Count < 5) Refused.Add($"game {t.gamesStarted}: {what}");
        }

        void apply(GameManager t, GameAction action)
        {
            if (game is null) return;
            // Apply hands back the next state, or null with the reason, so the field has to be
            // replaced after each action.
            var (next, refusal) = game.Apply(action);
            if (next is null) { refuse(t, $"{action} refused: {refusal}"); game = null; }
            else game = next;
        }

        public void dealt(GameManager t)
        {
            revealed.Clear();
            // Server ids are seat + 1, so the dealer of 0 given here matches no player, and the
            // real one is passed to Deal.
            var empty = new RefereedGame
            {
                Version = 0, Order = t.players.Select(p => p.id + 1).ToList(), DealerId = 0, ExpectedDealer = 0, Hands = null, Actions = [], Rules = null,
            };
            var hands = t.players.Select(p => (IReadOnlyList<CardTransfer>)p.allCards.Select(c => new CardTransfer(c.suit, c.value)).ToList()).ToList();
            var (next, refusal) = empty.Deal(t.dealer + 1, hands);
            if (next is null) refuse(t, "deal refused: " + refusal);
            game = next;
        }

        public void bidAccepted(GameManager t, int seat, int level) => apply(t, GameAction.ForBid(seat + 1, level));
        /// <summary>
        /// A pass travels as a bid of level -1.
        /// </summary>
        public void passed(GameManager t, int seat) => apply(t, GameAction.ForBid(seat + 1, -1));

        public void playOpened(GameManager t)
        {
            (partnerSuit, partnerValue) = (t.partnerCard![0], t.partnerCard[1]);
            revealed.Add(t.winningBidder);
            apply(t, GameAction.ForChoice(t.winningBidder + 1, t.powerSuit, partnerSuit, partnerValue));
        }

        public void cardPlayed(GameManager t, int seat, Card card)
        {
            apply(t, GameAction.ForCard(seat + 1, card.suit, card.value, t.currentRound));
            if (card.suit == partnerSuit && card.value == partnerValue) revealed.Add(seat);
        }

        /// <summary>
        /// The referee is not told who took a trick and has to reach its result from the actions
        /// alone.
        /// </summary>
        public void trickSettled(GameManager t, int round, int winner) { }

        public void gameEnded(GameManager t, bool won, int partnersPoints, int otherPoints, int pointDelta)
        {
            // Counted before the null check, so the total also includes games the referee refused.
            Games++;
            // A win counts as hidden when at least one declared seat has not been revealed by the
            // end of the game.
            if (won && t.allDeclaredPartners.Any(i => !revealed.Contains(i))) HiddenPartnerWins++;
            if (game is null) return;
            if (!game.Over) { refuse(t, "the table ended a game the referee holds still open"); return; }
            var (side, change) = game.Rules!.Result;
            // The referee's side is compared as seats, without the + 1 its actions carry. Both
            // lists are sorted because their order has no meaning here.
            if (change != pointDelta || !side.Order().SequenceEqual(t.allDeclaredPartners.Order()))
                refuse(t, $"the referee's result {change} for seats {string.Join(",", side)} is not the table's {pointDelta} for {string.Join(",", t.allDeclaredPartners)}");
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(12)]
    public void the_referee_accepts_every_simulated_game_and_finds_its_result(int players)
    {
        var check = new ServerCheck();
        new Simulator(players, 1, check).Run(2000);
        Assert.Equal(2000, check.Games);
        Assert.Empty(check.Refused);
        // Without such a game the run would prove nothing about results with a hidden partner, so
        // its absence is a failure.
        Assert.True(check.HiddenPartnerWins > 0, "no game was won with a partner still hidden");
    }
}
