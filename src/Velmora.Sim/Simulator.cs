using Velmora.Game.AI.Expert;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Sim;

/// <summary>What a run of computer-only games came to.</summary>
public sealed record SimulationResult(int Games, double Seconds, int BidderWins, long BidTotal, long TricksTotal, long Frames)
{
    /// <summary>Two runs' counts together (the time is set by whoever ran them).</summary>
    public SimulationResult Plus(SimulationResult other) =>
        new(Games + other.Games, Seconds, BidderWins + other.BidderWins, BidTotal + other.BidTotal, TricksTotal + other.TricksTotal, Frames + other.Frames);

    public double GamesPerSecond => Seconds > 0 ? Games / Seconds : double.PositiveInfinity;
    public double BidderWinRate => Games > 0 ? (double)BidderWins / Games : 0;
    public double AverageBid => Games > 0 ? (double)BidTotal / Games : 0;
    public double AverageTricks => Games > 0 ? (double)TricksTotal / Games : 0;
}

/// <summary>
/// Runs tables of computer players through the same table controller, engine and virtual clock as
/// the window, as fast as the machine allows. A table is left after <see cref="GamesPerTable"/> games
/// and a new one is opened (its seed drawn from the last one's random source, so a seed still gives
/// the same games): each game at a table appends "1" to the table's game identifier, and a table that
/// had played a hundred thousand games would copy an identifier that long at every game start.
/// </summary>
public sealed class Simulator : ITableObserver
{
    public const int GamesPerTable = 1000;

    /// <summary>Samples per Expert decision unless told otherwise.</summary>
    public const int DefaultSamples = 100;

    readonly int players;
    readonly int gamesPerTable;
    readonly ITableObserver? trace;
    readonly List<ILogSink> logSinks = [];
    int gamesEnded, bidderWins;
    long bidTotal, tricksTotal;

    readonly IReadOnlyCollection<int>? expertSeats;
    readonly ExpertSettings expert;

    /// <param name="expertSeats">Seats the Expert plays (none: every seat plays the standard rules).</param>
    /// <param name="expert">How the Expert decides; always on the simulator's own thread. Default: a fixed
    /// <see cref="DefaultSamples"/> samples per decision, so that a seed gives the same games.</param>
    /// <param name="gamesPerTable">Games before the simulator moves to a fresh table (small values serve tests).</param>
    public Simulator(int players, int seed, ITableObserver? trace = null, IReadOnlyCollection<int>? expertSeats = null, ExpertSettings? expert = null,
        int gamesPerTable = GamesPerTable)
    {
        if (players < 4 || players > 12) throw new ArgumentOutOfRangeException(nameof(players), "A table seats 4 to 12 players.");
        if (expertSeats != null && expertSeats.Any(s => s < 0 || s >= players))
            throw new ArgumentOutOfRangeException(nameof(expertSeats), "Expert seats are seat numbers of the table.");
        if (gamesPerTable < 1) throw new ArgumentOutOfRangeException(nameof(gamesPerTable), "A table plays at least one game.");
        this.players = players;
        this.gamesPerTable = gamesPerTable;
        this.trace = trace;
        this.expertSeats = expertSeats is { Count: > 0 } ? expertSeats : null;
        this.expert = (expert ?? new ExpertSettings { Samples = DefaultSamples }) with { Inline = true, Threads = 1 };
        (Engine, Table) = OpenTable(seed);
    }

    /// <summary>
    /// The simulator's trace of a table controller: every table opened by a table line, whole games only,
    /// numbered after <paramref name="gamesBefore"/> games and <paramref name="tablesBefore"/> tables.
    /// </summary>
    public static GameTrace Trace(TextWriter output, int gamesBefore = 0, int tablesBefore = 0) => new(TraceWriter(output, gamesBefore, tablesBefore));

    /// <summary>The simulator's trace writer (table lines, whole games only), for either path.</summary>
    public static TraceWriter TraceWriter(TextWriter output, int gamesBefore = 0, int tablesBefore = 0) =>
        new(output, gamesBefore, tablesBefore, tables: true);

    /// <summary>The engine of the table being played.</summary>
    public Engine Engine { get; private set; }

    /// <summary>The table being played.</summary>
    public GameManager Table { get; private set; }

    /// <summary>Called after each finished game with the table as it stands (scores updated, next game not started).</summary>
    public Action<GameManager>? GameFinished { get; set; }

    (Engine, GameManager) OpenTable(int seed)
    {
        // Every table shares one set of pictures, drawn once for the whole process.
        var engine = new Engine(Services.Headless(resources: Velmora.Game.Assets.ArtCache.Shared), seed: seed);
        if (engine.Services.Sound is RecordingSound sound) sound.Record = false;
        if (engine.Services.Analytics is MemoryAnalytics analytics) analytics.Record = false;
        foreach (var sink in logSinks) engine.Log.AddSink(sink);
        var table = TableLauncher.startAIGame(engine, players, expertSeats == null ? ComputerLevel.Standard : ComputerLevel.Expert);
        table.expertSeats = expertSeats;
        table.expertSettings = expert;
        table.observer = this;
        return (engine, table);
    }

    /// <summary>Adds a log sink to this table and to every table opened after it.</summary>
    public void AddLogSink(ILogSink sink)
    {
        logSinks.Add(sink);
        Engine.Log.AddSink(sink);
    }

    /// <summary>Plays <paramref name="games"/> more games. Throws when a table stalls.</summary>
    public SimulationResult Run(int games, Action<int>? progress = null, int maxFramesPerGame = 20_000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (startGames, startWins, startBids, startTricks) = (gamesEnded, bidderWins, bidTotal, tricksTotal);
        long frames = 0;
        var framesThisGame = 0;
        var seen = gamesEnded;
        while (gamesEnded - startGames < games)
        {
            Engine.Step();
            frames++;
            if (++framesThisGame > maxFramesPerGame)
                throw new InvalidOperationException($"The table stalled in game {gamesEnded + 1}: no end after {maxFramesPerGame} frames.");
            if (gamesEnded == seen) continue;
            seen = gamesEnded;
            framesThisGame = 0;
            progress?.Invoke(gamesEnded - startGames);
            if (Table.gamesStarted > gamesPerTable && gamesEnded - startGames < games)
                (Engine, Table) = OpenTable(Engine.Random.Range(0, int.MaxValue));
        }
        watch.Stop();
        return new SimulationResult(gamesEnded - startGames, watch.Elapsed.TotalSeconds, bidderWins - startWins,
            bidTotal - startBids, tricksTotal - startTricks, frames);
    }

    /// <summary>
    /// The seed of the table that follows a table opened with <paramref name="seed"/> after
    /// <paramref name="gamesPerTable"/> games, worked out without playing: a table's only random
    /// draws are its persona picks, its first dealer and one shuffle per deal (the games played and
    /// the one dealt before the table is left), and the next seed is the draw after those.
    /// </summary>
    public static int NextTableSeed(int seed, int players, int gamesPerTable = GamesPerTable)
    {
        var random = new GameRandom(seed);
        TableLauncher.pickPersonas(random, players);
        random.Range(0, players); // the first dealer
        var cards = Deck.cardCount(players);
        for (var deal = 0; deal <= gamesPerTable; deal++) Deck.replayShuffle(random, cards);
        return random.Range(0, int.MaxValue);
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
