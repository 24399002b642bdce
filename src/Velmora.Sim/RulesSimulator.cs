using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;
using Velmora.Rules;

namespace Velmora.Sim;

/// <summary>
/// The simulator's games on the rules library alone: no engine, no scene, no clock. The rules state
/// referees every bid, pass, choice and card, and the standard computer player decides them from that
/// state. A seed gives the same games, and the same trace, as the table controller (<see cref="Simulator"/>):
/// each table draws its personas, its first dealer and one shuffle per deal from its own random source,
/// deals the next game as soon as one ends (as the table does), and the next table's seed is the draw
/// after the shuffle of that game, which is never played.
/// </summary>
public sealed class RulesSimulator
{
    readonly int players;
    readonly int gamesPerTable;
    readonly TraceWriter? trace;
    readonly TableState state;
    /// <summary>The deck in the order the table builds it: suit by suit, ace to king, copies together (ascending codes).</summary>
    readonly byte[] buildOrder;
    readonly byte[] deck;
    readonly int[] scores;
    readonly string[] personas;
    readonly StandardSeat standard;

    GameRandom random = null!;
    int dealer, gamesAtTable;
    int gamesEnded, bidderWins;
    long bidTotal, tricksTotal;

    /// <param name="trace">The trace (a writer with table lines, for whole games), or none.</param>
    /// <param name="gamesPerTable">Games before a fresh table, as at the table controller.</param>
    public RulesSimulator(int players, int seed, TraceWriter? trace = null, int gamesPerTable = Simulator.GamesPerTable)
    {
        if (players < TableRules.MinSeats || players > TableRules.MaxSeats) throw new ArgumentOutOfRangeException(nameof(players), "A table seats 4 to 12 players.");
        if (gamesPerTable < 1) throw new ArgumentOutOfRangeException(nameof(gamesPerTable), "A table plays at least one game.");
        this.players = players;
        this.gamesPerTable = gamesPerTable;
        this.trace = trace;
        state = new TableState(players) { history = false };
        buildOrder = TableRules.deck(players);
        Array.Sort(buildOrder);
        deck = new byte[buildOrder.Length];
        scores = new int[players];
        personas = new string[players];
        standard = new StandardSeat(players);
        OpenTable(seed);
    }

    /// <summary>The rules state of the game being played (or dealt and waiting).</summary>
    public TableState State => state;

    /// <summary>Every seat's score at the table being played.</summary>
    public ReadOnlySpan<int> Scores => scores;

    /// <summary>Plays <paramref name="games"/> more games.</summary>
    /// <param name="progress">Called after every game with the games played in this run.</param>
    public SimulationResult Run(int games, Action<int>? progress = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (startGames, startWins, startBids, startTricks) = (gamesEnded, bidderWins, bidTotal, tricksTotal);
        for (var g = 0; g < games; g++)
        {
            PlayGame();
            progress?.Invoke(g + 1);
            // The table controller moves on only when more games are wanted in the same run.
            if (gamesAtTable >= gamesPerTable && g + 1 < games) OpenTable(random.Range(0, int.MaxValue));
        }
        watch.Stop();
        return new SimulationResult(gamesEnded - startGames, watch.Elapsed.TotalSeconds, bidderWins - startWins,
            bidTotal - startBids, tricksTotal - startTricks, 0);
    }

    void OpenTable(int seed)
    {
        random = new GameRandom(seed);
        var picks = TableLauncher.pickPersonas(random, players);
        for (var s = 0; s < players; s++) personas[s] = Personas.name(picks[s]);
        Array.Clear(scores);
        gamesAtTable = 0;
        dealer = random.Range(0, players);
        trace?.table(players, personas, dealer);
        Deal();
    }

    /// <summary>Shuffles, deals from the seat after the dealer (the dealer opens the bidding at the minimum).</summary>
    void Deal()
    {
        buildOrder.CopyTo(deck, 0);
        Deck.shuffle(deck.AsSpan(), random);
        state.deal(dealer, deck);
        if (trace != null)
        {
            trace.deal(players, dealer);
            // The hands as dealt (the table sorts only seat 0's, after the deal line).
            for (var s = 0; s < players; s++)
            {
                trace.hand();
                var hand = state.hands[s];
                for (var i = 0; i < state.handLen[s]; i++) trace.card(Cards.suit(hand[i]), Cards.value(hand[i]));
            }
            trace.endDeal();
            trace.bid(dealer, state.highBid);
        }
        // Seat 0's hand is shown sorted, and a computer seat 0 plays from it in that order.
        Array.Sort(state.hands[0], state.handSlot[0], 0, state.handLen[0]);
    }

    void PlayGame()
    {
        while (state.phase == Phase.Bidding)
        {
            var seat = state.nextBidder;
            if (state.highBid < standard.bidLimit(state, seat))
            {
                var level = state.highBid + TableRules.BidStep;
                state.bid(seat, level);
                trace?.bid(seat, level);
            }
            else
            {
                state.pass(seat);
                trace?.pass(seat);
            }
        }
        var bidder = state.bidder;
        var power = standard.powerSuit(state, bidder);
        var called = standard.partner(state, bidder, power);
        state.choose(bidder, power, Cards.suit(called), Cards.value(called));
        trace?.choice(bidder, power, Cards.suit(called), Cards.value(called));

        while (state.phase == Phase.Playing)
        {
            var seat = state.next;
            var round = state.round;
            var index = standard.card(state, seat);
            int code = state.hands[seat][index];
            var outcome = state.playIndex(index);
            trace?.play(seat, round, Cards.suit(code), Cards.value(code));
            if (!outcome.has(Events.TrickComplete)) continue;
            tricksTotal++;
            trace?.trick(round, state.lastWinner);
        }

        var bid = state.highBid;
        int partnersPoints = state.partnersPoints(), otherPoints = state.otherPoints();
        var won = TableRules.bidderWon(partnersPoints, bid);
        var delta = TableRules.scoreChange(partnersPoints, bid);
        for (var s = 0; s < players; s++) if (state.partner[s]) scores[s] += delta;
        gamesEnded++;
        gamesAtTable++;
        if (won) bidderWins++;
        bidTotal += bid;
        if (trace != null)
        {
            trace.end(won, bid, partnersPoints, otherPoints);
            // The side: the bidder, then in seat order every other holder of the called card.
            trace.sideSeat(bidder);
            for (var s = 0; s < players; s++) if (s != bidder && state.partner[s]) trace.sideSeat(s);
            trace.scores();
            for (var s = 0; s < players; s++) trace.score(scores[s]);
            trace.endGame();
        }

        // The table deals the next game as soon as one ends.
        dealer = dealer + 1 >= players ? 0 : dealer + 1;
        Deal();
    }
}
