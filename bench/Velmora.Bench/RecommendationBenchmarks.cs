using BenchmarkDotNet.Attributes;
using Velmora.Game.AI;
using Velmora.Game.Core;
using Velmora.Game.Table;
using Velmora.Sim;

namespace Velmora.Bench;

/// <summary>
/// One card decision of a computer seat, taken from a real game stopped in the middle of its third
/// trick (one card down, the seat to play next). The table is not changed by the decision.
/// </summary>
[MemoryDiagnoser]
public class RecommendationBenchmarks
{
    [Params(4, 12)]
    public int Players { get; set; }

    GameManager table = null!;
    Player seat = null!;

    [GlobalSetup]
    public void Setup()
    {
        var simulator = new Simulator(Players, seed: 7);
        table = simulator.Table;
        for (var frames = 0; !(table.playingInProgress && table.currentRound == 3 && table.playedCards.Count == 1); frames++)
        {
            if (frames > 100_000) throw new InvalidOperationException("No game reached its third trick.");
            simulator.Engine.Step();
        }
        seat = table.players[table.nextPlayer];
    }

    [Benchmark]
    public Card? getAICardRecommendation() => playerAI.getAICardRecommendation(seat);

    [Benchmark]
    public int getNonFriendlyCardsOutstanding() => playerAI.getNonFriendlyCardsOutstanding(seat).Count;
}
