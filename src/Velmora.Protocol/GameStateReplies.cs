namespace Velmora.Protocol;

// Game-state records. In these replies `success` is a JSON boolean.

/// <summary>One player's row of one game. `cards` holds the seat's dealt hand only for a reader who may see it; `inHand` is the number of cards the seat still holds, and `trick` the trick the cards have reached (0 before the play, −1 once the game is over).</summary>
public sealed record gameStatus
{
    public gameStatus() { }

    public gameStatus(string gameid, string first_name, string last_name, string picture, string email, int player_id, int host_id, int winner_id, int score, int rank, int total_players, int round, int partner, int card_suit, int card_rank, int bid, int target, int dealer_id, int id, int partnerSuit, int partnerValue, int powerSuit, int timeSinceLastPlay, List<CardTransfer> cards, List<PlayedCard> played, int inHand, int trick, int away = 0)
    {
        this.gameid = gameid;
        this.first_name = first_name;
        this.last_name = last_name;
        this.picture = picture;
        this.email = email;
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
        this.partnerSuit = partnerSuit;
        this.partnerValue = partnerValue;
        this.powerSuit = powerSuit;
        this.timeSinceLastPlay = timeSinceLastPlay;
        this.cards = cards;
        this.played = played;
        this.inHand = inHand;
        this.trick = trick;
        this.away = away;
    }

    public string gameid { get; set; } = "";
    public string first_name { get; set; } = "";
    public string last_name { get; set; } = "";
    public string picture { get; set; } = "";
    public string email { get; set; } = "";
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
    public int partnerSuit { get; set; }
    public int partnerValue { get; set; }
    public int powerSuit { get; set; }
    public int timeSinceLastPlay { get; set; }
    public List<CardTransfer> cards { get; set; } = [];
    /// <summary>Every card the player played this hand, by trick (the latest is also in `round`, `card_suit`, `card_rank`).</summary>
    public List<PlayedCard> played { get; set; } = [];
    public int inHand { get; set; }
    public int trick { get; set; }
    /// <summary>Seconds since this player's device last asked for the rows (0: present, or a computer seat).</summary>
    public int away { get; set; }
}

/// <summary>A card a seat played in a trick of this hand.</summary>
public sealed record PlayedCard
{
    public PlayedCard() { }

    public PlayedCard(int round, int suit, int value)
    {
        this.round = round;
        this.suit = suit;
        this.value = value;
    }

    public int round { get; set; }
    public int suit { get; set; }
    public int value { get; set; }
}

/// <summary>A card on the wire: suit and value.</summary>
public sealed record CardTransfer
{
    public CardTransfer() { }

    public CardTransfer(int suit, int value)
    {
        this.suit = suit;
        this.value = value;
    }

    public int suit { get; set; }
    public int value { get; set; }
}

/// <summary>The download reply.</summary>
public sealed record gameStatusContainer2
{
    public gameStatusContainer2() { }

    public gameStatusContainer2(bool success, List<gameStatus> data, string error)
    {
        this.success = success;
        this.data = data;
        this.error = error;
    }

    public bool success { get; set; }
    public List<gameStatus> data { get; set; } = [];
    public string error { get; set; } = "";
}

/// <summary>The reply to actions and uploads; a refusal carries the server's words.</summary>
public sealed record gameStatusContainer
{
    public gameStatusContainer() { }

    public gameStatusContainer(bool success, gameStatusContainer2? data, string error)
    {
        this.success = success;
        this.data = data;
        this.error = error;
    }

    public bool success { get; set; }
    public gameStatusContainer2? data { get; set; }
    public string error { get; set; } = "";
}

/// <summary>The host's upload of the table: {"players":[{"id":17,"partner":1,"bid":120,"cards":[…]}, …]}.</summary>
public sealed record playerInfoCollection
{
    public playerInfoCollection() { }

    public playerInfoCollection(List<playerInfo>? players)
    {
        this.players = players;
    }

    public List<playerInfo>? players { get; set; }
}

/// <summary>One seat of the host's upload.</summary>
public sealed record playerInfo
{
    public playerInfo() { }

    public playerInfo(int id, int partner, int bid, List<CardTransfer>? cards)
    {
        this.id = id;
        this.partner = partner;
        this.bid = bid;
        this.cards = cards;
    }

    public int id { get; set; }
    public int partner { get; set; }
    public int bid { get; set; }
    public List<CardTransfer>? cards { get; set; }
}

/// <summary>The reply to "gameReplay": seats in playing order with their names, the asking user's seat, the dealer's seat, each seat's hand as dealt ([suit, value] pairs) and every action ([seat, kind, a, b, c]: kind 1 a bid, 2 the choice, 3 a card).</summary>
public sealed record gameReplayReply
{
    public gameReplayReply() { }

    public gameReplayReply(bool success, string error, int players, int you, int dealer, string[]? names, int[][][]? hands, int[][]? actions)
    {
        this.success = success;
        this.error = error;
        this.players = players;
        this.you = you;
        this.dealer = dealer;
        this.names = names;
        this.hands = hands;
        this.actions = actions;
    }

    public bool success { get; set; }
    public string error { get; set; } = "";
    public int players { get; set; }
    public int you { get; set; }
    public int dealer { get; set; }
    public string[]? names { get; set; }
    public int[][][]? hands { get; set; }
    public int[][]? actions { get; set; }
}
