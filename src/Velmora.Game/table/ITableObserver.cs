using Velmora.Game.Core;

namespace Velmora.Game.Table;

/// <summary>Hears every accepted action of a table, in the order it happens (the game trace).</summary>
public interface ITableObserver
{
    void dealt(GameManager table);
    void bidAccepted(GameManager table, int seat, int level);
    void passed(GameManager table, int seat);
    /// <summary>The bidding has just been won, before the table announces the winner.</summary>
    void biddingClosed(GameManager table) { }
    void playOpened(GameManager table);
    void cardPlayed(GameManager table, int seat, Card card);
    void trickSettled(GameManager table, int round, int winner);
    void gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta);
}
