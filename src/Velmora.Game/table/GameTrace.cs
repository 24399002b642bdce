using Velmora.Game.Core;

namespace Velmora.Game.Table;

/// <summary>
/// The game trace of a table controller (see <see cref="TraceWriter"/> for the lines). Given a writer
/// with table lines, it opens every table it is shown with one, at the table's first deal (when the
/// first dealer is known).
/// </summary>
public sealed class GameTrace(TraceWriter writer) : ITableObserver
{
    GameManager? lastTable;

    /// <summary>Lines as they happen, no table lines (a device's trace, tests).</summary>
    /// <param name="gamesBefore">Games already written elsewhere: the first game here is numbered one more.</param>
    public GameTrace(TextWriter output, int gamesBefore = 0) : this(new TraceWriter(output, gamesBefore)) { }

    public TraceWriter Writer => writer;

    public void dealt(GameManager table)
    {
        if (writer.Tables && table != lastTable)
        {
            var personas = new string[table.players.Count];
            for (var s = 0; s < personas.Length; s++) personas[s] = table.players[s].fullName;
            writer.table(table.nPlayers, personas, table.dealer);
        }
        lastTable = table;
        // Only a table with Expert seats names them: a standard table's trace stays as it always was.
        writer.deal(table.nPlayers, table.dealer,
            table.computerLevel == AI.Expert.ComputerLevel.Expert ? table.players.Where(table.isExpertSeat).Select(p => p.id) : null);
        foreach (var seat in table.players)
        {
            writer.hand();
            // A hand this device may not see is written empty.
            if (seat.allCards.Exists(k => k.hidden)) continue;
            foreach (var c in seat.allCards) writer.card(c.suit, c.value);
        }
        writer.endDeal();
    }

    public void bidAccepted(GameManager table, int seat, int level) => writer.bid(seat, level);

    public void passed(GameManager table, int seat) => writer.pass(seat);

    public void playOpened(GameManager table)
    {
        var pc = table.partnerCard ?? [-1, -1];
        writer.choice(table.winningBidder, table.powerSuit, pc[0], pc[1]);
    }

    public void cardPlayed(GameManager table, int seat, Card c) => writer.play(seat, table.currentRound, c.suit, c.value);

    public void trickSettled(GameManager table, int round, int winner) => writer.trick(round, winner);

    public void gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta)
    {
        writer.end(won, table.currentPoints, partnersPoints, otherPoints);
        foreach (var seat in table.allDeclaredPartners) writer.sideSeat(seat);
        writer.scores();
        foreach (var p in table.players) writer.score(p.score);
        writer.endGame();
    }
}
