/*
 * Follows each game through the observer calls and compares the table's state with tallies of its
 * own. The deal resets the tallies and stores the scores, each card and trick advances them, and
 * the end of the game settles them against points, bid and scores. The calls must therefore arrive
 * in that order, since a missed deal would leave the last game's cards and scores in place. Faults
 * and the game counters run on across games for the test to read afterwards.
 */
using Velmora.Game.Core;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.Sim;

/// <summary>
/// Watches a table game after game and notes every broken rule: a card played twice, by a seat it was
/// not dealt to or still in the hand; tricks out of order; sides' points that do not add up after 13
/// tricks; an early end that was not decided; scores that did not move by the bid. The table calls its
/// observer inside routines, where a thrown exception would only be logged, so faults are collected.
/// Forwards every event to <paramref name="next"/> (the game trace) when given.
/// </summary>
sealed class TableChecker(ITableObserver? next = null) : ITableObserver
{
    /// <summary>
    /// Compared by object identity: with more than 52 cards on the table, two different cards can
    /// share suit and value, and both may be played.
    /// </summary>
    readonly HashSet<Card> played = new(ReferenceEqualityComparer.Instance);
    int[] scoresBefore = [];
    int tricks;
    int playsInTrick;

    public List<string> Faults { get; } = [];
    public int Games { get; private set; }
    public int FullGames { get; private set; }
    public int EarlyEnds { get; private set; }

    void fault(GameManager t, string what)
    {
        // The cap of 50 keeps one repeated fault from filling the list over a long run.
        if (Faults.Count < 50) Faults.Add($"game {t.gamesStarted}, trick {t.currentRound}: {what}");
    }

    public void dealt(GameManager t)
    {
        played.Clear();
        tricks = 0;
        playsInTrick = 0;
        // Copied as numbers at the deal, because the players' own scores change before the end is
        // checked.
        scoresBefore = t.players.Select(p => p.score).ToArray();
        if (t.deck.Count != 13 * t.nPlayers) fault(t, $"deck of {t.deck.Count} cards");
        foreach (var seat in t.players)
        {
            // The hand in cards shrinks with play while allCards keeps the deal, so the two agree
            // only now.
            if (seat.cards.Count != 13 || seat.allCards.Count != 13) fault(t, $"{seat} was dealt {seat.allCards.Count} cards");
            foreach (var c in seat.allCards)
                if (c.owner != seat) fault(t, $"{c} in the hand of {seat} belongs to {c.owner}");
        }
        if (t.deck.Distinct(ReferenceEqualityComparer.Instance).Count() != t.deck.Count) fault(t, "the same card object twice in the deck");
        next?.dealt(t);
    }

    public void bidAccepted(GameManager t, int seat, int level) => next?.bidAccepted(t, seat, level);

    public void passed(GameManager t, int seat) => next?.passed(t, seat);

    public void playOpened(GameManager t) => next?.playOpened(t);

    public void cardPlayed(GameManager t, int seat, Card card)
    {
        var player = t.players[seat];
        if (card.owner != player) fault(t, $"{player} played {card} dealt to {card.owner}");
        if (!player.allCards.Contains(card)) fault(t, $"{player} played {card}, not dealt to it");
        if (player.cards.Contains(card)) fault(t, $"{card} is still in the hand of {player}");
        // Add returns false for a card object already in the set.
        if (!played.Add(card)) fault(t, $"{card} of {player} played twice");
        playsInTrick++;
        next?.cardPlayed(t, seat, card);
    }

    public void trickSettled(GameManager t, int round, int winner)
    {
        tricks++;
        if (round != tricks) fault(t, $"trick {round} settled as the {tricks}th");
        if (playsInTrick != t.nPlayers) fault(t, $"trick of {playsInTrick} cards");
        playsInTrick = 0;
        next?.trickSettled(t, round, winner);
    }

    public void gameEnded(GameManager t, bool won, int partnersPoints, int otherPoints, int pointDelta)
    {
        Games++;
        var bid = t.currentPoints;
        // One deck of 150 points for each four seats begun: 4 seats give 150, 5 to 8 give 300, 9
        // to 12 give 450.
        var deckPoints = 150 * ((t.nPlayers + 3) / 4);
        if (t.totalPoints != deckPoints) fault(t, $"total points {t.totalPoints}, the deck holds {deckPoints}");
        // The comparison >= binds tighter than !=, so this sets won against whether the side
        // reached the bid.
        if (won != partnersPoints >= bid) fault(t, $"won {won} with {partnersPoints} against {bid}");
        if (pointDelta != (won ? bid : -bid)) fault(t, $"score change {pointDelta} for a bid of {bid}");
        if (tricks == 13)
        {
            FullGames++;
            if (partnersPoints + otherPoints != deckPoints) fault(t, $"sides {partnersPoints} + {otherPoints} after 13 tricks, the deck holds {deckPoints}");
            if (played.Count != t.deck.Count) fault(t, $"{played.Count} of {t.deck.Count} cards played in 13 tricks");
        }
        else
        {
            EarlyEnds++;
            // An early end is decided once the side has its bid or the others have put it out of
            // reach. With 80 bid of 150, 70 points for the others still leave 80 to win, while 71
            // do not.
            if (partnersPoints < bid && otherPoints <= deckPoints - bid) fault(t, $"ended after {tricks} tricks undecided ({partnersPoints} / {otherPoints})");
        }
        var won_ = t.players.Sum(p => p.cardsWon.Sum(c => c.points));
        if (tricks == 13 && won_ != deckPoints) fault(t, $"{won_} points in the tricks taken");
        var side = t.allDeclaredPartners;
        if (side.Count == 0 || side[0] != t.winningBidder) fault(t, "the side does not begin with the bidder");
        if (side.Distinct().Count() != side.Count) fault(t, "a seat twice in the side");
        for (var i = 0; i < t.players.Count; i++)
        {
            // Each seat of the side moves by the whole bid, not a share of it, and the other seats
            // stay as they were.
            var expected = scoresBefore[i] + (side.Contains(i) ? pointDelta : 0);
            if (t.players[i].score != expected) fault(t, $"seat {i} scores {t.players[i].score}, expected {expected}");
        }
        next?.gameEnded(t, won, partnersPoints, otherPoints, pointDelta);
    }
}
