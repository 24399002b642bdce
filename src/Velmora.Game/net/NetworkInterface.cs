using Velmora.Game.Core;
using Velmora.Game.Table;

namespace Velmora.Game.Net;

/// <summary>
/// The table's requests to the game server. Offline tables never call these. The transport for online
/// play is not wired into the table yet: every request is written to the log and goes no further.
/// </summary>
public static class NetworkInterface
{
    static void notSent(GameManager table, string rtype, string detail) =>
        table.Engine.Log.Info($"{rtype} not sent (online play is not available in this build): {detail}");

    public static void gameStatusUpload(GameManager table, int currentRound, int powerSuit, int[]? partnerCard, int winningBidder, List<Player> players, string gameid, int dealerid) =>
        notSent(table, "gameStatusUpload", $"game {gameid} round {currentRound}");

    public static void gameStatusDownload(GameManager table, string gameid) =>
        notSent(table, "getGameStatus", $"game {gameid}");

    public static void bid(GameManager table, int bidLevel, int player_id, string gameid) =>
        notSent(table, "bidFromPlayer", $"game {gameid} player {player_id} bid {bidLevel}");

    public static void partnernPowerSuitSelect(GameManager table, int powerSuit, int partnerSuit, int partnerValue, string gameid) =>
        notSent(table, "partnernPowerSuitSelect", $"PARTNER SELECT: {powerSuit} {partnerSuit} {partnerValue} {gameid}");

    public static void playCard(GameManager table, int cardSuit, int cardValue, int round, int player_id, string gameid) =>
        notSent(table, "playCard", $"game {gameid} player {player_id} round {round} card {cardSuit} {cardValue}");

    public static void finishedGame(GameManager table, List<int> pIDs, int points, string gameid) =>
        notSent(table, "gameEndScore", $"game {gameid} points {points} partners {string.Concat(pIDs.Select(i => i + ","))}");
}
