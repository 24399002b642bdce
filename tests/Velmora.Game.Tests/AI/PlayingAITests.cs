using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.AI;

/// <summary>A computer seat's card turn: the wait for the table, the play, the fallback, the already-played path.</summary>
public class PlayingAITests
{
    const string Fallback = "AI DIDNT WORK AND DEFAULTED TO RANDOM PLAY";

    /// <summary>Seat 1 in the middle of a trick that its side wins with the ace of spades (spades are trumps, diamonds led).</summary>
    static AiTable PartnerWinsWithTheAceOfSpades(string hand)
    {
        var t = new AiTable(4);
        t.Gm.powerSuit = 0;
        t.Gm.playingInProgress = true;
        t.Hand(1, hand);
        t.Trick(3, "2D AS");
        t.Hand(2, "5D 6D");
        t.Gm.declaredPartners = [0];
        t.Seat(1).isPartner = true;
        t.Seat(1).thinking = true;
        return t;
    }

    [Fact]
    public void ARecommendationThatDoesNotFollowSuitFallsBackToTheFirstLegalCard()
    {
        var t = PartnerWinsWithTheAceOfSpades("QS 7S 4D 8D");
        var seat = t.Seat(1);

        var pauses = AiTable.RunToEnd(seat.PlayingAI());

        Assert.Empty(pauses);
        // The queen of spades is recommended but does not follow the diamonds led: the first legal card goes.
        Assert.Equal("2D AS 4D", AiTable.Codes(t.Gm.playedCards));
        Assert.Equal("QS 7S 8D", AiTable.Codes(seat.cards));
        Assert.Equal(1, t.LogLines.Lines.Count(l => l == Fallback));
        Assert.Equal(2, t.Gm.nextPlayer);
        Assert.False(seat.thinking);
    }

    [Fact]
    public void AnAcceptedRecommendationIsPlayedWithoutFallback()
    {
        var t = PartnerWinsWithTheAceOfSpades("QS 7S");  // void in diamonds: the queen is legal
        var seat = t.Seat(1);

        AiTable.RunToEnd(seat.PlayingAI());

        Assert.Equal("2D AS QS", AiTable.Codes(t.Gm.playedCards));
        Assert.DoesNotContain(Fallback, t.LogLines.Lines);
        Assert.False(seat.thinking);
    }

    [Fact]
    public void TheTurnWaitsWhileCardsMoveThenPlays()
    {
        var t = PartnerWinsWithTheAceOfSpades("QS 7S");
        var moving = t.Gm.deck[^1];
        moving.animatingInProgress = true;

        var pauses = AiTable.RunToEnd(t.Seat(1).PlayingAI(), atPause: n =>
        {
            Assert.Equal(2, t.Gm.playedCards.Count);
            if (n == 3) moving.animatingInProgress = false;
        });

        Assert.Equal(3, pauses.Count);
        Assert.All(pauses, p => Assert.Equal(1f, Assert.IsType<WaitForSeconds>(p).Seconds));
        Assert.Equal(3, t.Gm.playedCards.Count);
    }

    [Fact]
    public void WithAnimationsTheTurnPausesOneSecondMoreBeforePlaying()
    {
        var t = PartnerWinsWithTheAceOfSpades("QS 7S");
        t.Gm.animationSwitch = true;

        var pauses = AiTable.RunToEnd(t.Seat(1).PlayingAI(), atPause: _ => Assert.Equal(2, t.Gm.playedCards.Count));

        Assert.Equal(1f, Assert.IsType<WaitForSeconds>(Assert.Single(pauses)).Seconds);
        Assert.Equal(3, t.Gm.playedCards.Count);
    }

    [Fact]
    public void AlreadyPlayedThisTrickEndsWithoutPlayingAndClearsThinking()
    {
        var t = new AiTable(4);
        t.Gm.currentRound = 11;
        t.Gm.playingInProgress = true;
        t.Trick(0, "4C 6C");
        t.Hand(1, "2D 3D");        // 13 − 11 cards: its card of this trick is down
        t.Gm.nextPlayer = 1;
        t.Seat(1).thinking = true;

        var pauses = AiTable.RunToEnd(t.Seat(1).PlayingAI());

        Assert.Empty(pauses);
        Assert.Contains("ALREADY PLAYED THIS ROUND", t.LogLines.Lines);
        Assert.Equal(2, t.Gm.playedCards.Count);
        Assert.Equal(2, t.Seat(1).cards.Count);
        Assert.False(t.Seat(1).thinking);
    }

    [Fact]
    public void AfterTheAlreadyPlayedPathTheSeatPlaysNormallyInTheNextTrick()
    {
        var t = new AiTable(4);
        var trace = new StringWriter();
        t.Gm.observer = new GameTrace(trace);
        t.Gm.powerSuit = 3;
        t.Gm.currentRound = 11;
        t.Gm.currentPoints = 75;
        t.Gm.declaredPartners = [0];
        t.Hand(0, "2C 3C");
        t.Hand(1, "2D 3D");
        t.Hand(2, "7C 2S 3S");
        t.Hand(3, "8C 4S 6S");
        t.Trick(0, "4C 6C");
        t.Gm.nextPlayer = 1;       // out of step: seat 1 has played in this trick already
        t.Gm.playingInProgress = true;

        t.Engine.Tick(1f / 30);

        Assert.Contains("ALREADY PLAYED THIS ROUND", t.LogLines.Lines);
        Assert.False(t.Seat(1).thinking);
        Assert.Equal(2, t.Gm.playedCards.Count);

        t.Gm.nextPlayer = 2;       // back in step: seats 2 and 3 finish the trick, seat 3 leads the next
        var playedInTrick12 = t.Engine.RunUntil(() => trace.ToString().Contains("{\"ev\":\"play\",\"seat\":1,\"round\":12,"), 10);

        Assert.True(playedInTrick12, trace.ToString());
        Assert.DoesNotContain("{\"ev\":\"play\",\"seat\":1,\"round\":11,", trace.ToString());
    }
}
