using System.Collections.Concurrent;
using Velmora.Server.Storage;

namespace Velmora.Server.GameState;

/// <summary>One accepted action of a game, as the game's log keeps it.</summary>
public readonly record struct GameAction(int PlayerId, int Kind, int A, int B = 0, int C = 0)
{
    // Kinds: a bid (A the level, −1 a pass), the choice (A the power suit, B and C the called card),
    // a card (A its suit, B its value, C the trick).
    public const int Bid = 1, Choice = 2, Card = 3;

    public static GameAction ForBid(int player, int level) => new(player, Bid, level);
    public static GameAction ForChoice(int player, int power, int suit, int value) => new(player, Choice, power, suit, value);
    public static GameAction ForCard(int player, int suit, int value, int round) => new(player, Card, suit, value, round);
}

/// <summary>
/// What the server knows of one online game: the seats, the dealer, the hands dealt (fixed once
/// accepted) and every accepted action in order, with the rules state they lead to. It is built
/// from the database alone, so every server process comes to the same one, and it is tied to the
/// game's version: a copy held in memory is used only while the database holds that version.
/// </summary>
public sealed class RefereedGame
{
    public required long Version { get; init; }
    /// <summary>The table's seats in playing order (server ids).</summary>
    public required IReadOnlyList<int> Order { get; init; }
    /// <summary>The dealer's server id; 0 while no deal has been accepted and no opening bid made.</summary>
    public required int DealerId { get; init; }
    /// <summary>The dealer this game must have by the deal passing round; 0 when any seat may deal (the table's first game).</summary>
    public required int ExpectedDealer { get; init; }
    /// <summary>Each seat's dealt hand (by seat index), once the deal is accepted.</summary>
    public required IReadOnlyList<IReadOnlyList<CardTransfer>>? Hands { get; init; }
    public required IReadOnlyList<GameAction> Actions { get; init; }
    /// <summary>The rules state after the actions; null until the deal is accepted.</summary>
    public required Referee? Rules { get; init; }

    public bool Dealt => Hands is not null;
    public bool Over => Rules?.Over == true;

    public int SeatOf(int playerId)
    {
        for (var i = 0; i < Order.Count; i++) if (Order[i] == playerId) return i;
        return -1;
    }

    /// <summary>Whether exactly this action is already recorded (a resend, perhaps a late one).</summary>
    public bool Recorded(GameAction action)
    {
        foreach (var a in Actions) if (a == action) return true;
        return false;
    }

    /// <summary>The card a seat recorded for a trick, if any.</summary>
    public GameAction? CardOf(int playerId, int round)
    {
        foreach (var a in Actions) if (a.Kind == GameAction.Card && a.PlayerId == playerId && a.C == round) return a;
        return null;
    }

    /// <summary>
    /// The game after one more action, or the rule that refuses it. Before the deal only the dealer's
    /// opening bid is taken (the host's device sends it as it deals, often before its upload arrives):
    /// it fixes the dealer, and the deal must then agree.
    /// </summary>
    public (RefereedGame? Next, string? Refusal) Apply(GameAction action)
    {
        var seat = SeatOf(action.PlayerId);
        if (seat < 0) return (null, "This seat is not part of the game.");
        if (Rules is null)
        {
            var opening = action.Kind == GameAction.Bid && Actions.Count == 0 && action.A == Referee.MinimumBid(Order.Count)
                && (ExpectedDealer == 0 || ExpectedDealer == action.PlayerId);
            if (!opening) return (null, "The cards of this game have not been dealt yet.");
            return (With(Actions.Append(action).ToList(), null, action.PlayerId), null);
        }
        var rules = Rules.Clone();
        var refusal = rules.Apply(seat, action);
        return refusal is null ? (With(Actions.Append(action).ToList(), rules, DealerId), null) : (null, refusal);
    }

    /// <summary>
    /// The game with its deal: every seat's hand, together exactly the deck of the table, dealt by the
    /// dealer the game expects; the actions recorded so far are replayed on it.
    /// </summary>
    public (RefereedGame? Next, string? Refusal) Deal(int dealerId, IReadOnlyList<IReadOnlyList<CardTransfer>> hands)
    {
        if (Dealt) return (null, "This game is dealt already.");
        var dealer = SeatOf(dealerId);
        if (dealer < 0) return (null, "The dealer is not a seat of this game.");
        if (ExpectedDealer != 0 && dealerId != ExpectedDealer) return (null, "It is another seat's turn to deal.");
        if (DealerId != 0 && dealerId != DealerId) return (null, "The dealer of this game has already opened the bidding.");
        var problem = Referee.CheckDeal(Order.Count, hands);
        if (problem is not null) return (null, problem);
        var rules = Referee.Start(Order.Count, dealer, hands);
        foreach (var a in Actions)
        {
            var refusal = rules.Apply(SeatOf(a.PlayerId), a);
            if (refusal is not null) return (null, refusal);
        }
        return (new RefereedGame
        {
            Version = Version, Order = Order, DealerId = dealerId, ExpectedDealer = ExpectedDealer, Hands = hands, Actions = Actions, Rules = rules,
        }, null);
    }

    public RefereedGame WithVersion(long version) => new()
    {
        Version = version, Order = Order, DealerId = DealerId, ExpectedDealer = ExpectedDealer, Hands = Hands, Actions = Actions, Rules = Rules,
    };

    private RefereedGame With(IReadOnlyList<GameAction> actions, Referee? rules, int dealerId) => new()
    {
        Version = Version, Order = Order, DealerId = dealerId, ExpectedDealer = ExpectedDealer, Hands = Hands, Actions = actions, Rules = rules,
    };

    // ---- the database ----

    /// <summary>
    /// Reads a game from its stored rows and log (the caller holds the game's progress row locked,
    /// or reads a consistent snapshot) and replays it.
    /// </summary>
    public static async ValueTask<RefereedGame> LoadAsync(DbSession s, TableInfo table, string key, int depth, long version, int dealerId, bool dealt)
    {
        var expected = 0;
        if (depth > 0)
        {
            // The deal passes round: the seat after the previous game's dealer deals.
            var previous = await s.ScalarAsync<int?>("SELECT dealer_id FROM game_progress WHERE game_key = @k AND dealt = 1",
                new DbArg("k", GameIds.Key(table.Id, depth - 1)));
            var at = previous is { } p ? IndexOf(table.Order, p) : -1;
            if (at >= 0) expected = table.Order[(at + 1) % table.Order.Count];
        }
        var actions = await s.QueryAsync("SELECT player_id, kind, a, b, c FROM game_actions WHERE game_key = @k ORDER BY seq",
            r => new GameAction(r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4)), new DbArg("k", key));
        var game = new RefereedGame
        {
            Version = version, Order = table.Order, DealerId = dealt ? dealerId : OpeningBidder(actions), ExpectedDealer = expected,
            Hands = null, Actions = actions, Rules = null,
        };
        if (!dealt) return game;
        var rows = await s.QueryAsync("SELECT player_id, cards FROM game_rows WHERE game_key = @k",
            r => (r.Int(0), GameRows.DecodeCards(r.Str(1))), new DbArg("k", key));
        var hands = table.Order.Select(id => (IReadOnlyList<CardTransfer>)(rows.FirstOrDefault(x => x.Item1 == id).Item2 ?? [])).ToList();
        var rebuilt = game.Deal(dealerId, hands);
        // What was accepted once replays alike; a stored game that does not is a fault of this server, not of a request.
        return rebuilt.Next ?? throw new InvalidOperationException($"Game {key} does not replay: {rebuilt.Refusal}");
    }

    private static int OpeningBidder(List<GameAction> actions) => actions.Count > 0 && actions[0].Kind == GameAction.Bid ? actions[0].PlayerId : 0;

    private static int IndexOf(IReadOnlyList<int> order, int id)
    {
        for (var i = 0; i < order.Count; i++) if (order[i] == id) return i;
        return -1;
    }

    public static ValueTask AppendAsync(DbSession s, string key, int seq, GameAction a) =>
        new(s.ExecuteAsync("INSERT INTO game_actions (game_key, seq, player_id, kind, a, b, c) VALUES (@k, @q, @p, @t, @a, @b, @c)",
            new DbArg("k", key), new DbArg("q", seq), new DbArg("p", a.PlayerId), new DbArg("t", a.Kind), new DbArg("a", a.A), new DbArg("b", a.B), new DbArg("c", a.C)).AsTask());
}

/// <summary>
/// What this process remembers of recent games, each entry valid only at the game's version it was
/// read or written at (a newer entry is never replaced by an older one).
/// </summary>
public sealed class VersionCache<T>(Func<T, long> versionOf) where T : class
{
    private const int MaxGames = 50_000;
    private readonly ConcurrentDictionary<string, T> games = new(StringComparer.Ordinal);

    public T? Get(string key, long version) => games.TryGetValue(key, out var g) && versionOf(g) == version ? g : null;

    public void Put(string key, T game)
    {
        if (games.TryGetValue(key, out var known))
        {
            if (ReferenceEquals(known, game) || versionOf(known) >= versionOf(game)) return;
        }
        // (Count takes every lock of the dictionary: asked only when a game comes in.)
        else if (games.Count >= MaxGames) games.Clear();
        games.AddOrUpdate(key, game, (_, old) => versionOf(old) > versionOf(game) ? old : game);
    }
}
