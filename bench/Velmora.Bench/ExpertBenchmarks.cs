using BenchmarkDotNet.Attributes;
using Velmora.Game.AI.Expert;
using Velmora.Game.Table;
using Velmora.Sim;

namespace Velmora.Bench;

/// <summary>
/// The Expert's work on one core: one card decision (a real game stopped at the first turn from its
/// third trick on with at least three different legal cards) and one bidding turn (a fresh deal), each with a fixed 100 sampled deals,
/// and one compact play-out (the real deal from its first lead to the end, all seats on the standard
/// card rules). The time of a sample is the decision's time / 100; a 200 ms budget takes as many
/// samples as fit.
/// </summary>
[MemoryDiagnoser]
public class ExpertBenchmarks
{
    [Params(4, 6, 12)]
    public int Players { get; set; }

    static readonly ExpertSettings OneCore = new() { Samples = 100, Threads = 1 };

    ExpertView cardView = null!;
    ExpertView bidView = null!;
    CompactTable dealt = null!;
    readonly CompactTable work = new();

    static void run(Simulator sim, Func<GameManager, bool> until)
    {
        for (var frames = 0; !until(sim.Table); frames++)
        {
            if (frames > 200_000) throw new InvalidOperationException("The game never got there.");
            sim.Engine.Step();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var bidding = new Simulator(Players, seed: 7);
        run(bidding, t => t.biddingInProgress && t.players.Count == Players && t.players[0].cards.Count == 13);
        var b = bidding.Table;
        bidView = ExpertView.of(b.players[b.nextBidder], b);

        var play = new Simulator(Players, seed: 7);
        run(play, t => t.playingInProgress && t.currentRound == 1 && t.playedCards.Count == 0);
        dealt = fullTable(play.Table);
        // The first turn from the third trick on with at least three different cards to choose from.
        run(play, t => t.playingInProgress && t.currentRound >= 3 && t.playedCards.Count < t.nPlayers &&
                       ExpertView.of(t.players[t.nextPlayer], t).legalCodes().Count >= 3);
        cardView = ExpertView.of(play.Table.players[play.Table.nextPlayer], play.Table);
    }

    /// <summary>The real table with every hand in view (the play-out needs no sampling).</summary>
    static CompactTable fullTable(GameManager t)
    {
        var c = new CompactTable
        {
            n = t.nPlayers, totalPoints = t.totalPoints, highBid = t.currentPoints, powerSuit = t.powerSuit,
            called = CardCode.of(t.partnerCard![0], t.partnerCard[1]), bidder = t.winningBidder, next = t.nextPlayer, round = 1,
        };
        for (var s = 0; s < t.nPlayers; s++)
        {
            var hand = t.players[s].cards;
            for (var i = 0; i < hand.Count; i++) c.hands[s][i] = (byte)CardCode.of(hand[i].suit, hand[i].value);
            c.handLen[s] = hand.Count;
            c.partner[s] = t.players[s].isPartner;
            c.declared[s] = t.declaredPartners.Contains(s);
        }
        c.countHands();
        return c;
    }

    [Benchmark]
    public int CardDecision() => ExpertPlayer.decideCard(cardView, OneCore).Code;

    [Benchmark]
    public int BidDecision() => ExpertPlayer.estimateBid(bidView, OneCore).Samples;

    [Benchmark]
    public int PlayOut()
    {
        work.copyFrom(dealt);
        work.playOut();
        return work.partnersPoints();
    }
}
