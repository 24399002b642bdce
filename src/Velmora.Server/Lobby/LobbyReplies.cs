namespace Velmora.Server.Lobby;

// Reply records of the lobby (JSON keys as named). "createNetworkGame" and "gameStartUpdate" answer
// with newGameDataContainer; "startGameWithIDs" with setupContainer, whose rows sit three levels
// deep (data.data.data); "gameInviteResponse" with gameResponseData.

public sealed record newGameDataContainer(string success, newGameData? data, string error);

public sealed record newGameData(
    string success, string gameid, List<p> players, int started, int accepted, int invited, int gameClosed, gameRows gameData);

/// <summary>One person's answer to the invitation: accepted 1, not answered yet 0, rejected −1.</summary>
public sealed record p(int id, int accepted, int AI, string first_name, string last_name, string picture);

/// <summary>The rows of a started game: its playing seats in the host's order.</summary>
public sealed record gameRows(string success, List<GamePlay> data);

public sealed record GamePlay(
    string gameid, string timestamp, string first_name, string last_name, string picture,
    int player_id, int host_id, int winner_id, int score, int rank, int total_players, int round, int partner,
    int card_suit, int card_rank, int bid, int target, int dealer_id, int id, int computers = 0);

public sealed record setupContainer(string success, newGameData2? data, string error);

public sealed record newGameData2(string success, gameRows data);

public sealed record gameResponseData(string success, List<players> players, int gameStarted, string error);

public sealed record players(string name, int id, string picture);

/// <summary>The seat list the host sends: {"data":[{"id":12,"AI":0,"accepted":0}, …]}.</summary>
public sealed record oPlayers(List<oPlayer>? data);

public sealed record oPlayer(int id, int AI, int accepted);

/// <summary>"activeGame": the table (its root id, "" when none), the game now being played there, its host, and
/// whether that game is still to be dealt (fresh 1: the last one's result is in), and whether play at the table has begun.
/// With no game in progress, a table of the user's that ended because everyone had left is named in "ended" (its root id)
/// with the notice to show instead of offering it ("notice").</summary>
public sealed record activeGameReply(string success, string gameid, string current, int host, int fresh, int begun, string error,
    string ended = "", string notice = "");
