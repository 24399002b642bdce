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
    /// <summary>Seats of an offline game: the user (id −1) and five computer personas (−2 … −6).</summary>
    public static List<InviteFriendCell> offlineSeats(Engine engine) => personaSeats(engine, [-1, -2, -3, -4, -5, -6], userSeat: -1);

    /// <summary>Seats of a computer-only game of <paramref name="count"/> seats (ids −2, −3, …).</summary>
    public static List<InviteFriendCell> computerSeats(Engine engine, int count = 6) =>
        personaSeats(engine, Enumerable.Range(2, count).Select(i => -i).ToArray(), userSeat: null);

    static List<InviteFriendCell> personaSeats(Engine engine, int[] ids, int? userSeat)
    {
        var pool = Enumerable.Range(1, Personas.Names.Length).ToList();
        var rows = new List<InviteFriendCell>();
        foreach (var id in ids)
        {
            // A table larger than the persona list reuses names once every persona is seated.
            if (pool.Count == 0) pool = Enumerable.Range(1, Personas.Names.Length).ToList();
            var at = engine.Random.Range(0, pool.Count);
            var n = pool[at];
            pool.RemoveAt(at);
            rows.Add(InviteFriendCell.Seat(Personas.name(n), id, id != userSeat, engine.Services.Resources.Load(Personas.avatar(n))));
        }
        return rows;
    }

    /// <summary>Opens "GameScene" (once) and hands the table copies of the seats.</summary>
    public static GameManager openTable(Engine engine, List<InviteFriendCell> seats, bool isHost, bool online, string gameId)
    {
        engine.Log.Info($"LOAD GAME: {seats.Count} {(isHost ? "True" : "False")} {gameId}");
        var copies = new List<InviteFriendCell>();
        for (var i = 0; i < seats.Count; i++)
        {
            if (seats[i] == null)
            {
                engine.Log.Info("Player object is null at index: " + i);
                continue;
            }
            copies.Add(seats[i].Copy());
        }
        var table = UIManager.seatTable(engine, copies, isHost, online, gameId) ?? throw new InvalidOperationException("The game scene has no table.");
        engine.SetActiveScene(table.Element.Scene!);
        return table;
    }

    /// <summary>The offline start: the user and five computer players, hosted here, game id "-1".</summary>
    public static GameManager startOfflineGame(Engine engine) => openTable(engine, offlineSeats(engine), true, false, "-1");

    /// <summary>A table of computer players only.</summary>
    public static GameManager startAIGame(Engine engine, int players = 6) => openTable(engine, computerSeats(engine, players), true, false, "-1");
}
