namespace Velmora.Server.GameState;

// Game-state records (JSON keys as named). In these replies `success` is a JSON boolean.

/// <summary>
/// One player's row of one game. `cards` holds the seat's dealt hand only for a reader who may see it;
/// `inHand` is the number of cards the seat still holds, and `trick` the trick the cards have reached
/// (0 before the play, −1 once the game is over).
/// </summary>
public sealed record gameStatus(
    string gameid, string first_name, string last_name, string picture, string email,
    int player_id, int host_id, int winner_id, int score, int rank, int total_players, int round, int partner,
    int card_suit, int card_rank, int bid, int target, int dealer_id, int id,
    int partnerSuit, int partnerValue, int powerSuit, int timeSinceLastPlay, List<CardTransfer> cards, List<PlayedCard> played,
    int inHand, int trick, int away = 0);

/// <summary>A card a seat played in a trick of this hand (the rows' history beside the latest card).</summary>
public sealed record PlayedCard(int round, int suit, int value);

public sealed record CardTransfer(int suit, int value);

/// <summary>The download reply.</summary>
public sealed record gameStatusContainer2(bool success, List<gameStatus> data, string error);

/// <summary>The reply to actions and uploads.</summary>
public sealed record gameStatusContainer(bool success, gameStatusContainer2? data, string error);

/// <summary>The host's upload of the table: {"players":[{"id":17,"partner":1,"bid":120,"cards":[…]}, …]}.</summary>
public sealed record playerInfoCollection(List<playerInfo>? players);

public sealed record playerInfo(int id, int partner, int bid, List<CardTransfer>? cards);
