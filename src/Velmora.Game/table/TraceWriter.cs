using System.Text;

namespace Velmora.Game.Table;

/// <summary>
/// Writes the game trace: one JSON object a line, in the order things happen at the table, cards as
/// [suit, value]. It takes plain numbers, so the table controller (through <see cref="GameTrace"/>)
/// and a loop on the rules alone write the same lines.
/// <para>A writer made with <c>tables: true</c> (the simulator's) opens every table with a
/// <c>{"ev":"table",...}</c> line and writes a game only once it has ended: the lines of the game under
/// way are held back, and a game cut short by a table change, or by the end of a run, is never written.
/// Game numbers then count the games written and run without gaps across tables.</para>
/// </summary>
/// <param name="gamesBefore">Games already written elsewhere: the first game here is numbered one more.</param>
/// <param name="tablesBefore">Tables already written elsewhere: the first table here is numbered one more.</param>
public sealed class TraceWriter(TextWriter output, int gamesBefore = 0, int tablesBefore = 0, bool tables = false)
{
    readonly StringBuilder line = new(256);
    // The game under way, when whole games only are written.
    readonly StringBuilder? pending = tables ? new StringBuilder(1 << 14) : null;
    int games = gamesBefore, tableNumber = tablesBefore;
    bool gameOpen, firstHand, firstCard;

    /// <summary>Table lines, and whole games only.</summary>
    public bool Tables => tables;

    /// <summary>The number of the last game written, or dealt when games are written as they go.</summary>
    public int Games => gameOpen && pending != null ? games - 1 : games;

    /// <summary>
    /// A new table: its seats, the personas in seat order and the first dealer. A game that was dealt at
    /// the table before and has not ended is dropped.
    /// </summary>
    public void table(int players, IReadOnlyList<string> personas, int dealer)
    {
        dropUnfinished();
        line.Clear().Append("{\"ev\":\"table\",\"table\":").Append(++tableNumber)
            .Append(",\"players\":").Append(players)
            .Append(",\"personas\":[");
        for (var i = 0; i < personas.Count; i++)
        {
            if (i > 0) line.Append(',');
            line.Append(System.Text.Json.JsonSerializer.Serialize(personas[i]));
        }
        line.Append("],\"dealer\":").Append(dealer).Append('}');
        flush();
    }

    /// <summary>Forgets the game under way, if it has not ended (its number is given to the next game).</summary>
    public void dropUnfinished()
    {
        if (!gameOpen) return;
        gameOpen = false;
        if (pending == null) return;
        pending.Clear();
        games--;
    }

    /// <summary>Starts a deal line; the hands follow, each begun by <see cref="hand"/>, then <see cref="endDeal"/>.</summary>
    /// <param name="expertSeats">The Expert's seats, at a table that has them; none at a standard table.</param>
    public void deal(int players, int dealer, IEnumerable<int>? expertSeats = null)
    {
        dropUnfinished();
        gameOpen = true;
        line.Clear().Append("{\"ev\":\"deal\",\"game\":").Append(++games)
            .Append(",\"players\":").Append(players)
            .Append(",\"dealer\":").Append(dealer);
        if (expertSeats != null) line.Append(",\"expert\":[").AppendJoin(',', expertSeats).Append(']');
        line.Append(",\"hands\":[");
        firstHand = true;
    }

    public void hand()
    {
        if (!firstHand) line.Append("],");
        firstHand = false;
        firstCard = true;
        line.Append('[');
    }

    public void card(int suit, int value)
    {
        if (!firstCard) line.Append(',');
        firstCard = false;
        cardValue(suit, value);
    }

    public void endDeal()
    {
        line.Append(firstHand ? "]}" : "]]}");
        flush();
    }

    public void bid(int seat, int level)
    {
        line.Clear().Append("{\"ev\":\"bid\",\"seat\":").Append(seat).Append(",\"level\":").Append(level).Append('}');
        flush();
    }

    public void pass(int seat)
    {
        line.Clear().Append("{\"ev\":\"pass\",\"seat\":").Append(seat).Append('}');
        flush();
    }

    public void choice(int seat, int powerSuit, int partnerSuit, int partnerValue)
    {
        line.Clear().Append("{\"ev\":\"choice\",\"seat\":").Append(seat)
            .Append(",\"powerSuit\":").Append(powerSuit)
            .Append(",\"partner\":[").Append(partnerSuit).Append(',').Append(partnerValue).Append("]}");
        flush();
    }

    public void play(int seat, int round, int suit, int value)
    {
        line.Clear().Append("{\"ev\":\"play\",\"seat\":").Append(seat).Append(",\"round\":").Append(round).Append(",\"card\":");
        cardValue(suit, value);
        line.Append('}');
        flush();
    }

    public void trick(int round, int winner)
    {
        line.Clear().Append("{\"ev\":\"trick\",\"round\":").Append(round).Append(",\"winner\":").Append(winner).Append('}');
        flush();
    }

    /// <summary>Starts an end line; the side's seats follow (<see cref="sideSeat"/>), then <see cref="scores"/> and every seat's <see cref="score"/>, then <see cref="endGame"/>.</summary>
    public void end(bool won, int bid, int partnersPoints, int otherPoints)
    {
        line.Clear().Append("{\"ev\":\"end\",\"won\":").Append(won ? "true" : "false")
            .Append(",\"bid\":").Append(bid)
            .Append(",\"partnersPoints\":").Append(partnersPoints)
            .Append(",\"otherPoints\":").Append(otherPoints)
            .Append(",\"side\":[");
        firstCard = true;
    }

    public void sideSeat(int seat) => item(seat);

    public void scores()
    {
        line.Append("],\"scores\":[");
        firstCard = true;
    }

    public void score(int score) => item(score);

    /// <summary>Finishes the end line; the game is written.</summary>
    public void endGame()
    {
        line.Append("]}");
        flush();
        gameOpen = false;
        if (pending == null) return;
        foreach (var chunk in pending.GetChunks()) output.Write(chunk.Span);
        pending.Clear();
    }

    void item(int value)
    {
        if (!firstCard) line.Append(',');
        firstCard = false;
        line.Append(value);
    }

    void cardValue(int suit, int value) => line.Append('[').Append(suit).Append(',').Append(value).Append(']');

    void flush()
    {
        line.Append('\n');
        if (gameOpen && pending != null)
        {
            pending.Append(line);
            return;
        }
        foreach (var chunk in line.GetChunks()) output.Write(chunk.Span);
    }
}
