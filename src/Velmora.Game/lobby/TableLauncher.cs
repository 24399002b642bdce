using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Lobby;

/// <summary>
/// The one-tap starts that need no server, and the switch that opens the table with a seat list:
/// the game scene is loaded, made active, and handed copies of the seat rows.
/// </summary>
public static class TableLauncher
{
    /// <summary>Seat rows of an offline game: the user (id −1) and five computer personas (−2 … −6).</summary>
    public static List<InviteFriendCell> offlineSeats(Engine engine) => personaSeats(engine, [-1, -2, -3, -4, -5, -6], userSeat: -1);

    /// <summary>Seat rows of a computer-only game of <paramref name="count"/> seats (ids −2, −3, …).</summary>
    public static List<InviteFriendCell> computerSeats(Engine engine, int count = 6) =>
        personaSeats(engine, Enumerable.Range(2, count).Select(i => -i).ToArray(), userSeat: null);

    static List<InviteFriendCell> personaSeats(Engine engine, int[] ids, int? userSeat)
    {
        var holder = seatRowHolder(engine);
        var pool = Enumerable.Range(1, Personas.Names.Length).ToList();
        var rows = new List<InviteFriendCell>();
        foreach (var id in ids)
        {
            // A table larger than the persona list reuses names once every persona is seated.
            if (pool.Count == 0) pool = Enumerable.Range(1, Personas.Names.Length).ToList();
            var at = engine.Random.Range(0, pool.Count);
            var n = pool[at];
            pool.RemoveAt(at);
            var row = holder.Add(new Element("SeatRow")).AddBehaviour(new InviteFriendCell());
            row.fullname = Personas.name(n);
            row.picture = engine.Services.Resources.Load(Personas.avatar(n));
            row.picture_link = "";
            row.id = id;
            row.AI = id != userSeat;
            row.invited = true;
            row.accepted = true;
            rows.Add(row);
        }
        return rows;
    }

    static Element seatRowHolder(Engine engine)
    {
        var holder = engine.Find("SeatRows");
        if (holder != null) return holder;
        var scene = engine.GetScene("SeatRows") ?? engine.LoadScene("SeatRows", _ => { });
        return scene.CreateRoot("SeatRows");
    }

    /// <summary>Opens "GameScene" (once) and hands the table copies of the seats.</summary>
    public static GameManager openTable(Engine engine, List<InviteFriendCell> seats, bool isHost, bool online, string gameId)
    {
        engine.Log.Info($"LOAD GAME: {seats.Count} {(isHost ? "True" : "False")} {gameId}");
        var holder = seatRowHolder(engine);
        var copies = new List<InviteFriendCell>();
        for (var i = 0; i < seats.Count; i++)
        {
            engine.Log.Info($"adding players: {i} {seats.Count}");
            if (seats[i] == null)
            {
                engine.Log.Info("Player object is null at index: " + i);
                continue;
            }
            engine.Log.Info("Adding Player to UIManager: " + i);
            copies.Add(seats[i].CopyTo(holder.Add(new Element("SeatCopy"))));
        }
        var scene = engine.GetScene(GameSceneLayout.SceneName) ?? engine.LoadScene(GameSceneLayout.SceneName, GameSceneLayout.Build);
        engine.SetActiveScene(scene);
        var table = (scene.Find("GameManager") ?? engine.Find("GameManager"))!.Get<GameManager>()!;
        table.LGame(copies, isHost, online, gameId);
        return table;
    }

    /// <summary>The offline start: the user and five computer players, hosted here, game id "-1".</summary>
    public static GameManager startOfflineGame(Engine engine) => openTable(engine, offlineSeats(engine), true, false, "-1");

    /// <summary>A table of computer players only.</summary>
    public static GameManager startAIGame(Engine engine, int players = 6) => openTable(engine, computerSeats(engine, players), true, false, "-1");
}
