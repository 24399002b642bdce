namespace Velmora.Protocol;

// The lobby: creating an online game, its seat list, invitations and the start. `success` is the text "true".

/// <summary>The reply to "createNetworkGame" and "gameStartUpdate".</summary>
public sealed record newGameDataContainer
{
    public newGameDataContainer() { }

    public newGameDataContainer(string? success, newGameData? data, string error)
    {
        this.success = success;
        this.data = data;
        this.error = error;
    }

    public string? success { get; set; }
    public newGameData? data { get; set; }
    public string error { get; set; } = "";
}

/// <summary>A game being put together: the invitees' answers and, once started, its rows.</summary>
public sealed record newGameData
{
    public newGameData() { }

    public newGameData(string success, string gameid, List<p> players, int started, int accepted, int invited, int gameClosed, gameRows? gameData)
    {
        this.success = success;
        this.gameid = gameid;
        this.players = players;
        this.started = started;
        this.accepted = accepted;
        this.invited = invited;
        this.gameClosed = gameClosed;
        this.gameData = gameData;
    }

    public string success { get; set; } = "";
    public string gameid { get; set; } = "";
    public List<p> players { get; set; } = [];
    public int started { get; set; }
    public int accepted { get; set; }
    public int invited { get; set; }
    public int gameClosed { get; set; }
    public gameRows? gameData { get; set; }
}

/// <summary>One invitee's answer: accepted 1, not answered yet 0, rejected −1.</summary>
public sealed record p
{
    public p() { }

    public p(int id, int accepted, int AI, string first_name, string last_name, string picture)
    {
        this.id = id;
        this.accepted = accepted;
        this.AI = AI;
        this.first_name = first_name;
        this.last_name = last_name;
        this.picture = picture;
    }

    public int id { get; set; }
    public int accepted { get; set; }
    public int AI { get; set; }
    public string first_name { get; set; } = "";
    public string last_name { get; set; } = "";
    public string picture { get; set; } = "";
}

/// <summary>The rows of a started game: its playing seats in the host's order.</summary>
public sealed record gameRows
{
    public gameRows() { }

    public gameRows(string success, List<GamePlay> data)
    {
        this.success = success;
        this.data = data;
    }

    public string success { get; set; } = "";
    public List<GamePlay> data { get; set; } = [];
}

/// <summary>One seat of a started game.</summary>
public sealed record GamePlay
{
    public GamePlay() { }

    public GamePlay(string gameid, string timestamp, string first_name, string last_name, string picture, int player_id, int host_id, int winner_id, int score, int rank, int total_players, int round, int partner, int card_suit, int card_rank, int bid, int target, int dealer_id, int id, int computers = 0)
    {
        this.gameid = gameid;
        this.timestamp = timestamp;
        this.first_name = first_name;
        this.last_name = last_name;
        this.picture = picture;
        this.player_id = player_id;
        this.host_id = host_id;
        this.winner_id = winner_id;
        this.score = score;
        this.rank = rank;
        this.total_players = total_players;
        this.round = round;
        this.partner = partner;
        this.card_suit = card_suit;
        this.card_rank = card_rank;
        this.bid = bid;
        this.target = target;
        this.dealer_id = dealer_id;
        this.id = id;
        this.computers = computers;
    }

    public string gameid { get; set; } = "";
    public string timestamp { get; set; } = "";
    public string first_name { get; set; } = "";
    public string last_name { get; set; } = "";
    public string picture { get; set; } = "";
    public int player_id { get; set; }
    public int host_id { get; set; }
    public int winner_id { get; set; }
    public int score { get; set; }
    public int rank { get; set; }
    public int total_players { get; set; }
    public int round { get; set; }
    public int partner { get; set; }
    public int card_suit { get; set; }
    public int card_rank { get; set; }
    public int bid { get; set; }
    public int target { get; set; }
    public int dealer_id { get; set; }
    public int id { get; set; }
    /// <summary>The host's computer level: 1 expert, 0 standard.</summary>
    public int computers { get; set; }
}

/// <summary>The reply to "startGameWithIDs"; its rows sit three levels deep (data.data.data).</summary>
public sealed record setupContainer
{
    public setupContainer() { }

    public setupContainer(string? success, newGameData2? data, string error)
    {
        this.success = success;
        this.data = data;
        this.error = error;
    }

    public string? success { get; set; }
    public newGameData2? data { get; set; }
    public string error { get; set; } = "";
}

/// <summary>The set-up of a started game.</summary>
public sealed record newGameData2
{
    public newGameData2() { }

    public newGameData2(string success, gameRows? data)
    {
        this.success = success;
        this.data = data;
    }

    public string success { get; set; } = "";
    public gameRows? data { get; set; }
}

/// <summary>The reply to "gameInviteResponse".</summary>
public sealed record gameResponseData
{
    public gameResponseData() { }

    public gameResponseData(string? success, List<players> players, int gameStarted, string error)
    {
        this.success = success;
        this.players = players;
        this.gameStarted = gameStarted;
        this.error = error;
    }

    public string? success { get; set; }
    public List<players> players { get; set; } = [];
    public int gameStarted { get; set; }
    public string error { get; set; } = "";
}

/// <summary>One player of the game an invitation answer is about.</summary>
public sealed record players
{
    public players() { }

    public players(string name, int id, string picture)
    {
        this.name = name;
        this.id = id;
        this.picture = picture;
    }

    public string name { get; set; } = "";
    public int id { get; set; }
    public string picture { get; set; } = "";
}

/// <summary>The seat list the host sends: {"data":[{"id":12,"AI":0,"accepted":0}, …]}.</summary>
public sealed record oPlayers
{
    public oPlayers() { }

    public oPlayers(List<oPlayer>? data)
    {
        this.data = data;
    }

    public List<oPlayer>? data { get; set; }
}

/// <summary>One seat of the host's seat list (fields in this order).</summary>
public sealed record oPlayer
{
    public oPlayer() { }

    public oPlayer(int id, int AI, int accepted)
    {
        this.id = id;
        this.AI = AI;
        this.accepted = accepted;
    }

    public int id { get; set; }
    public int AI { get; set; }
    public int accepted { get; set; }
}

/// <summary>The reply to "activeGame": the table (its root id, "" when none), the game now being played there, its host, whether that game is still to be dealt (fresh 1: the last one's result is in), and whether play at the table has begun.
/// With no game in progress, a table of the user's that ended because everyone had left is named in "ended" (its root id)
/// with the notice to show instead of offering it ("notice").</summary>
public sealed record activeGameReply
{
    public activeGameReply() { }

    public activeGameReply(string? success, string gameid, string current, int host, int fresh, int begun, string error,
        string ended = "", string notice = "")
    {
        this.ended = ended;
        this.notice = notice;
        this.success = success;
        this.gameid = gameid;
        this.current = current;
        this.host = host;
        this.fresh = fresh;
        this.begun = begun;
        this.error = error;
    }

    public string? success { get; set; }
    public string gameid { get; set; } = "";
    public string current { get; set; } = "";
    public int host { get; set; }
    public int fresh { get; set; }
    public int begun { get; set; }
    public string error { get; set; } = "";
    public string ended { get; set; } = "";
    public string notice { get; set; } = "";
}
