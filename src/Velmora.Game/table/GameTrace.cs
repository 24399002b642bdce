using System.Text;
using Velmora.Game.Core;

namespace Velmora.Game.Table;

/// <summary>
/// The game trace: one JSON object a line, in the order things happen at the table. Cards are
/// written as [suit, value].
/// </summary>
/// <param name="gamesBefore">Games already written elsewhere: the first game here is numbered one more.</param>
public sealed class GameTrace(TextWriter output, int gamesBefore = 0) : ITableObserver
{
    readonly StringBuilder line = new(256);
    int games = gamesBefore;

    public void dealt(GameManager table)
    {
        // Games are numbered from the first one this trace saw, across every table it watches.
        line.Clear().Append("{\"ev\":\"deal\",\"game\":").Append(++games)
            .Append(",\"players\":").Append(table.nPlayers)
            .Append(",\"dealer\":").Append(table.dealer);
        // Only a table with Expert seats names them: a standard table's trace stays as it always was.
        if (table.computerLevel == AI.Expert.ComputerLevel.Expert)
        {
            line.Append(",\"expert\":[");
            var first = true;
            foreach (var seat in table.players)
            {
                if (!table.isExpertSeat(seat)) continue;
                if (!first) line.Append(',');
                first = false;
                line.Append(seat.id);
            }
            line.Append(']');
        }
        line.Append(",\"hands\":[");
        for (var s = 0; s < table.players.Count; s++)
        {
            if (s > 0) line.Append(',');
            line.Append('[');
            // A hand this device may not see is written empty.
            var hand = table.players[s].allCards.Exists(k => k.hidden) ? [] : table.players[s].allCards;
            for (var i = 0; i < hand.Count; i++)
            {
                if (i > 0) line.Append(',');
                card(hand[i]);
            }
            line.Append(']');
        }
        line.Append("]}");
        flush();
    }

    public void bidAccepted(GameManager table, int seat, int level)
    {
        line.Clear().Append("{\"ev\":\"bid\",\"seat\":").Append(seat).Append(",\"level\":").Append(level).Append('}');
        flush();
    }

    public void passed(GameManager table, int seat)
    {
        line.Clear().Append("{\"ev\":\"pass\",\"seat\":").Append(seat).Append('}');
        flush();
    }

    public void playOpened(GameManager table)
    {
        var pc = table.partnerCard ?? [-1, -1];
        line.Clear().Append("{\"ev\":\"choice\",\"seat\":").Append(table.winningBidder)
            .Append(",\"powerSuit\":").Append(table.powerSuit)
            .Append(",\"partner\":[").Append(pc[0]).Append(',').Append(pc[1]).Append("]}");
        flush();
    }

    public void cardPlayed(GameManager table, int seat, Card c)
    {
        line.Clear().Append("{\"ev\":\"play\",\"seat\":").Append(seat).Append(",\"round\":").Append(table.currentRound).Append(",\"card\":");
        card(c);
        line.Append('}');
        flush();
    }

    public void trickSettled(GameManager table, int round, int winner)
    {
        line.Clear().Append("{\"ev\":\"trick\",\"round\":").Append(round).Append(",\"winner\":").Append(winner).Append('}');
        flush();
    }

    public void gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta)
    {
        line.Clear().Append("{\"ev\":\"end\",\"won\":").Append(won ? "true" : "false")
            .Append(",\"bid\":").Append(table.currentPoints)
            .Append(",\"partnersPoints\":").Append(partnersPoints)
            .Append(",\"otherPoints\":").Append(otherPoints)
            .Append(",\"side\":[").AppendJoin(',', table.allDeclaredPartners)
            .Append("],\"scores\":[").AppendJoin(',', table.players.Select(p => p.score))
            .Append("]}");
        flush();
    }

    void card(Card c) => line.Append('[').Append(c.suit).Append(',').Append(c.value).Append(']');

    void flush()
    {
        output.Write(line);
        output.Write('\n');
    }
}
