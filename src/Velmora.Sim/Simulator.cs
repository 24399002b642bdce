using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Sim;

/// <summary>What a run of computer-only games came to.</summary>
public sealed record SimulationResult(int Games, double Seconds, int BidderWins, long BidTotal, long TricksTotal, long Frames)
{
    public double GamesPerSecond => Seconds > 0 ? Games / Seconds : double.PositiveInfinity;
    public double BidderWinRate => Games > 0 ? (double)BidderWins / Games : 0;
    public double AverageBid => Games > 0 ? (double)BidTotal / Games : 0;
    public double AverageTricks => Games > 0 ? (double)TricksTotal / Games : 0;
}

/// <summary>
/// Runs a table of computer players through the same table controller, engine and virtual clock as
/// the window, as fast as the machine allows.
/// </summary>
public sealed class Simulator : ITableObserver
{
    readonly ITableObserver? trace;
    int gamesEnded;
    int bidderWins;
    long bidTotal;
    long tricksTotal;

    public Simulator(int players, int seed, ITableObserver? trace = null)
    {
        if (players < 4 || players > 12) throw new ArgumentOutOfRangeException(nameof(players), "A table seats 4 to 12 players.");
        this.trace = trace;
        Engine = new Engine(seed: seed);
        if (Engine.Services.Sound is RecordingSound sound) sound.Record = false;
        if (Engine.Services.Analytics is MemoryAnalytics analytics) analytics.Record = false;
        Table = TableLauncher.startAIGame(Engine, players);
        Table.observer = this;
    }

    public Engine Engine { get; }
    public GameManager Table { get; }

    /// <summary>Called after each finished game with the table as it stands (scores updated, next game not started).</summary>
    public Action<GameManager>? GameFinished { get; set; }

    /// <summary>Plays until <paramref name="games"/> games have ended. Throws when the table stalls.</summary>
    public SimulationResult Run(int games, Action<int>? progress = null, int maxFramesPerGame = 20_000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var startFrame = Engine.Frame;
        var lastProgress = 0;
        var framesAtLastEnd = Engine.Frame;
        while (gamesEnded < games)
        {
            Engine.Step();
            if (Engine.Frame - framesAtLastEnd > maxFramesPerGame)
                throw new InvalidOperationException($"The table stalled in game {gamesEnded + 1}: no end after {maxFramesPerGame} frames.");
            if (gamesEnded != lastProgress)
            {
                framesAtLastEnd = Engine.Frame;
                lastProgress = gamesEnded;
                progress?.Invoke(gamesEnded);
            }
        }
        watch.Stop();
        return new SimulationResult(gamesEnded, watch.Elapsed.TotalSeconds, bidderWins, bidTotal, tricksTotal, Engine.Frame - startFrame);
    }

    void ITableObserver.dealt(GameManager table) => trace?.dealt(table);
    void ITableObserver.bidAccepted(GameManager table, int seat, int level) => trace?.bidAccepted(table, seat, level);
    void ITableObserver.passed(GameManager table, int seat) => trace?.passed(table, seat);
    void ITableObserver.playOpened(GameManager table) => trace?.playOpened(table);
    void ITableObserver.cardPlayed(GameManager table, int seat, Card card) => trace?.cardPlayed(table, seat, card);

    void ITableObserver.trickSettled(GameManager table, int round, int winner)
    {
        tricksTotal++;
        trace?.trickSettled(table, round, winner);
    }

    void ITableObserver.gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta)
    {
        gamesEnded++;
        if (won) bidderWins++;
        bidTotal += table.currentPoints;
        trace?.gameEnded(table, won, partnersPoints, otherPoints, pointDelta);
        GameFinished?.Invoke(table);
    }
}
