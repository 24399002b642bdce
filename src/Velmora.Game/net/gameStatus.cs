namespace Velmora.Game.Net;

/// <summary>One player's row of an online game's state, as the game server sends it.</summary>
public sealed class gameStatus
{
    public string gameid = "";
    public string first_name = "";
    public string last_name = "";
    public string picture = "";
    public string email = "";
    public int player_id;
    public int host_id;
    public int winner_id;
    public int score;
    public int rank;
    public int total_players;
    public int round;
    public int partner;
    public int card_suit;
    public int card_rank;
    public int bid;
    public int target;
    public int dealer_id;
    public int id;
    public int partnerSuit;
    public int partnerValue;
    public int powerSuit;
    public int timeSinceLastPlay;
    /// <summary>Seconds since this player's device last asked for the rows (0: present, or a computer seat).</summary>
    public int away;
    public List<CardTransfer> cards = [];
    /// <summary>Every card the player played this hand, by trick (the latest is also in fields 12–15).</summary>
    public List<PlayedCard> played = [];
    /// <summary>Cards the player still holds; with an empty `cards` the hand is another seat's and not shown.</summary>
    public int inHand;
    /// <summary>The trick the server's cards have reached: 0 before the play, −1 once the game is over.</summary>
    public int trick;

    /// <summary>A row of the game that counts the seat's hand without showing it.</summary>
    public bool hidesHand => cards.Count == 0 && inHand + played.Count == 13;

    /// <summary>The card this row records for trick <paramref name="trick"/>: the latest card, or one from the history.</summary>
    public bool cardFor(int trick, out int suit, out int value)
    {
        if (round == trick && round > 0)
        {
            (suit, value) = (card_suit, card_rank);
            return true;
        }
        for (var i = played.Count - 1; i >= 0; i--)
            if (played[i].round == trick)
            {
                (suit, value) = (played[i].suit, played[i].value);
                return true;
            }
        (suit, value) = (-1, -1);
        return false;
    }
}

/// <summary>A card a player played in one trick of the hand.</summary>
public sealed class PlayedCard
{
    public int round;
    public int suit;
    public int value;
}

/// <summary>A card on the wire: suit and value.</summary>
public sealed class CardTransfer
{
    public int suit;
    public int value;
}

/// <summary>The download reply: `success` is a JSON boolean here.</summary>
public sealed class gameStatusContainer2
{
    public bool success;
    public List<gameStatus> data = [];
}

/// <summary>The reply to an action request; a refusal carries the server's words.</summary>
public sealed class gameStatusContainer
{
    public bool success;
    public gameStatusContainer2? data;
    public string? error;
}

/// <summary>One seat of the host's upload.</summary>
public sealed class playerInfo
{
    public int id;
    public int partner;
    public int bid;
    public List<CardTransfer> cards = [];
}

public sealed class playerInfoCollection
{
    public List<playerInfo> players = [];
}
