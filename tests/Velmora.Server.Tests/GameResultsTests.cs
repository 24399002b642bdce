using Velmora.Server.GameState;

namespace Velmora.Server.Tests;

/// <summary>The server's result check replays the recorded cards with the rules library.</summary>
public class GameResultsTests
{
    static IReadOnlyList<CardTransfer> cards(string text) => text.Split(' ').Select(c =>
    {
        var suit = "SDCH".IndexOf(c[^1]);
        var value = c[..^1] switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, var d => int.Parse(d) };
        return new CardTransfer(suit, value);
    }).ToList();

    // Player ids 11..14 at seats 0..3. Seat 0 bids 90 (the others may take at most 60), power spades,
    // and calls the K♦, which seat 2 holds. Seat 2 trumps the first trick for 70 points while still
    // hidden: those count for neither side, so the game goes on. Seat 2 then leads the K♦, is revealed,
    // and the side takes the second trick too: 95 points, the bid is made after two tricks.
    static readonly GameResults.Seat[] Seats =
    [
        new(11, 0, 90, cards("AC 10S")),
        new(12, 1, -1, cards("10C 5D")),
        new(13, 2, -1, cards("QS KD")),
        new(14, 3, -1, cards("AH 10D")),
    ];

    const string Trick1 = "AC 10C QS AH";
    // Played by seats 2, 3, 0, 1 (seat 2 took the first trick and leads).
    const string Trick2 = "KD 10D 10S 5D";

    static Dictionary<(int, int), (int, int)> plays(string trick1, string trick2, int leader2 = 2)
    {
        var d = new Dictionary<(int, int), (int, int)>();
        void add(int round, string text, int leader)
        {
            var list = cards(text);
            for (var i = 0; i < list.Count; i++) d[(11 + (leader + i) % 4, round)] = (list[i].suit, list[i].value);
        }
        add(1, trick1, 0);
        if (trick2.Length > 0) add(2, trick2, leader2);
        return d;
    }

    [Fact]
    public void a_win_with_a_partner_still_hidden_is_accepted_with_the_whole_side()
    {
        var recorded = plays(Trick1, Trick2);
        Assert.Equal(GameResults.Verdict.Fits, GameResults.Evaluate(Seats, recorded, 0, 1, 13, [11, 13], 90).Verdict);
        var outcome = GameResults.Replay(Seats, recorded, 0, 1, 13, out var problem)!;
        Assert.Null(problem);
        Assert.Equal((90, 2), (outcome.Points, outcome.LastTrick));
        Assert.True(outcome.Side.SetEquals([11, 13]));
    }

    [Theory]
    // the hidden partner left out, the wrong sign, a side that is not the bidder's
    [InlineData(new[] { 11 }, 90, GameResults.Verdict.Wrong)]
    [InlineData(new[] { 11, 13 }, -90, GameResults.Verdict.Wrong)]
    [InlineData(new[] { 11, 12 }, 90, GameResults.Verdict.Wrong)]
    [InlineData(new[] { 12, 14 }, 90, GameResults.Verdict.Wrong)]
    public void other_reports_of_the_same_game_are_refused(int[] ids, int points, GameResults.Verdict verdict) =>
        Assert.Equal(verdict, GameResults.Evaluate(Seats, plays(Trick1, Trick2), 0, 1, 13, ids, points).Verdict);

    [Fact]
    public void missing_cards_wait_and_cards_against_the_rules_are_refused()
    {
        Assert.Equal(GameResults.Verdict.Incomplete, GameResults.Evaluate(Seats, plays(Trick1, ""), 0, 1, 13, [11, 13], 90).Verdict);
        // Seat 1 holds a club and plays a diamond to the club lead.
        var wrong = GameResults.Evaluate(Seats, plays("AC 5D QS AH", "KD 10D 10S 10C"), 0, 1, 13, [11, 13], 90);
        Assert.Equal(GameResults.Verdict.Wrong, wrong.Verdict);
        Assert.Equal("The cards played in this game do not follow the rules.", wrong.Problem);
        // A card the seat was never dealt.
        Assert.Equal(GameResults.Verdict.Wrong, GameResults.Evaluate(Seats, plays("AC 10C KS AH", Trick2), 0, 1, 13, [11, 13], 90).Verdict);
    }
}
