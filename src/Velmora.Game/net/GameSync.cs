using Velmora.Game.Table;

namespace Velmora.Game.Net;

/// <summary>Throws a table away and rebuilds it from the server's rows.</summary>
public static class GameSync
{
    public static void resyncGame(GameManager table)
    {
        table.Engine.Log.Info("Trying to resync game");
        table.animationSwitch = false;
        table.CancelInvoke();
        // Whatever was waiting to act on the old table (a trick's end, a computer decision) acts no more.
        table.handGeneration++;
        foreach (var seat in table.players)
        {
            seat.StopAllCoroutines();
            seat.thinking = false;
        }
        table.resync = true;
        table.startGame(0);
        table.Invoke("updatePositions", () => table.updatePositions(), 5);
    }
}
