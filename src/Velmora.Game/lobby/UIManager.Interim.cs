/*
 * Sends a started game one of two ways: a host with two or more positive seat ids asks the server
 * to set the game up and ends there, while other starts open the table at once.
 */
using System.Collections;
using Velmora.Game.Assets;

namespace Velmora.Game.Lobby;

/// <summary>The switch to a game started from the picker: offline and invitee starts open the table at once.</summary>
public sealed partial class UIManager
{
    public IEnumerator loadGame(List<InviteFriendCell> playersV, bool isHostV, string gameidV)
    {
        var log = Engine.Log;
        log.Info($"LOAD GAME: {playersV.Count} {(isHostV ? "True" : "False")} {gameidV}");
        // Ids above zero count as online seats: 7, -2, -3 gives one and plays offline, 7, 12, -2
        // gives two.
        var online = playersV.Count(s => s.id > 0) >= 2;
        if (!online)
        {
            if (gameidV != "-1") sendCancelGameInvite(gameidV);
            gameidV = "-1";
        }
        if (isHostV && online)
        {
            startGameWithIDs(playersV, gameidV);
            yield break;
        }
        Engine.Find("MenuContainer")?.Hide();
        TableLauncher.openTable(Engine, playersV, isHostV, online, gameidV);
        Engine.Find("UserInfoPanel")?.Get<Platform.Behaviour>()?.CancelInvoke();
        hideLoadingScreen();
        yield break;
    }
}
