using Velmora.Game.AI.Expert;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Lobby;

/// <summary>
/// The table without the menu (the window's --table, the simulator, tests): seat lists of computer
/// personas, and the same hand-over as the lobby's switch (<see cref="UIManager.loadGame(List{InviteFriendCell}, bool, string)"/>):
/// copies of the seats to a table in "GameScene". The seats are rows of no scene, so nothing is kept
/// alive to hold them.
/// </summary>
public static class TableLauncher
{
    /// <summary>Seat rows of an offline game: the user (id −1) and five computer personas (−2 … −6).</summary>
    public static List<InviteFriendCell> offlineSeats(Engine engine, int count = 6) =>
        personaSeats(engine, Enumerable.Range(1, count).Select(i => -i).ToArray(), userSeat: -1);

    /// <summary>Seats of a computer-only game of <paramref name="count"/> seats (ids −2, −3, …).</summary>
    public static List<InviteFriendCell> computerSeats(Engine engine, int count = 6) =>
        personaSeats(engine, Enumerable.Range(2, count).Select(i => -i).ToArray(), userSeat: null);

    static List<InviteFriendCell> personaSeats(Engine engine, int[] ids, int? userSeat)
    {
        var picks = pickPersonas(engine.Random, ids.Length);
        var rows = new List<InviteFriendCell>();
        for (var i = 0; i < ids.Length; i++)
        {
            var (id, n) = (ids[i], picks[i]);
            rows.Add(InviteFriendCell.Seat(Personas.name(n), id, id != userSeat, engine.Services.Resources.Load(Personas.avatar(n))));
        }
        return rows;
    }

    /// <summary>
    /// The personas (numbers from 1) of <paramref name="count"/> seats in seat order, drawn from
    /// <paramref name="random"/> without repeats until every persona is seated (the simulator's loop on
    /// the rules alone seats its tables this way too, and works out the seeds of later tables).
    /// </summary>
    public static int[] pickPersonas(GameRandom random, int count)
    {
        var pool = new List<int>(Personas.Names.Length);
        var picks = new int[count];
        for (var i = 0; i < count; i++)
        {
            // A table larger than the persona list reuses names once every persona is seated.
            if (pool.Count == 0) pool.AddRange(Enumerable.Range(1, Personas.Names.Length));
            var at = random.Range(0, pool.Count);
            picks[i] = pool[at];
            pool.RemoveAt(at);
        }
        return picks;
    }

    /// <summary>Opens "GameScene" (once) and hands the table copies of the seats.</summary>
    /// <param name="computers">The table's computer players: the game picker's toggle, or the offline start's option.</param>
    public static GameManager openTable(Engine engine, List<InviteFriendCell> seats, bool isHost, bool online, string gameId,
        ComputerLevel computers = ComputerLevel.Standard)
    {
        engine.Log.Info($"LOAD GAME: {seats.Count} {(isHost ? "True" : "False")} {gameId}");
        var copies = new List<InviteFriendCell>();
        for (var i = 0; i < seats.Count; i++)
        {
            // The same diagnostics as the lobby's switch.
            engine.Log.Info($"adding players: {i} {seats.Count}");
            if (seats[i] == null)
            {
                engine.Log.Info("Player object is null at index: " + i);
                continue;
            }
            engine.Log.Info("Adding Player to UIManager: " + i);
            copies.Add(seats[i].Copy());
        }
        var table = UIManager.seatTable(engine, copies, isHost, online, gameId, computers) ?? throw new InvalidOperationException("The game scene has no table.");
        engine.SetActiveScene(table.Element.Scene!);
        return table;
    }

    /// <summary>The offline start: the user and computer players (five unless told), hosted here, game id "-1".</summary>
    public static GameManager startOfflineGame(Engine engine, int seats = 6, ComputerLevel computers = ComputerLevel.Standard) =>
        openTable(engine, offlineSeats(engine, seats), true, false, "-1", computers);

    /// <summary>A table of computer players only.</summary>
    public static GameManager startAIGame(Engine engine, int players = 6, ComputerLevel computers = ComputerLevel.Standard) =>
        openTable(engine, computerSeats(engine, players), true, false, "-1", computers);
}
