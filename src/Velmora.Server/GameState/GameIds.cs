using System.Globalization;

namespace Velmora.Server.GameState;

/// <summary>
/// Game ids. A table created in the lobby gets the id of its row followed by "0" (row 12 → "120");
/// each following game at that table appends "1" ("1201", "12011", …). Because a table's own id
/// always ends in 0, a follow-on id can never be mistaken for another table's id, and stripping
/// the trailing ones leads back to the table.
/// </summary>
public static class GameIds
{
    /// <summary>How many games may follow one another at one table.</summary>
    public const int MaxDepth = 1000;

    /// <summary>An offline table's game: "-1", and each following game at that table one "1" longer ("-11", "-111", …).</summary>
    public static bool IsOffline(string gameid) =>
        gameid.Length >= 2 && gameid.Length <= MaxDepth + 2 && gameid[0] == '-' && gameid.AsSpan(1).IndexOfAnyExcept('1') < 0;

    public static string Root(int tableId) => tableId.ToString(CultureInfo.InvariantCulture) + "0";

    public static bool TryParse(string? key, out int tableId, out int depth)
    {
        tableId = 0;
        depth = 0;
        if (string.IsNullOrEmpty(key) || key.Length > 12 + MaxDepth) return false;
        foreach (var ch in key) if (ch is < '0' or > '9') return false;
        var end = key.Length;
        while (end > 0 && key[end - 1] == '1') end--;
        depth = key.Length - end;
        if (end < 2 || key[end - 1] != '0' || key[0] == '0' || depth > MaxDepth) return false;
        return int.TryParse(key.AsSpan(0, end - 1), NumberStyles.None, CultureInfo.InvariantCulture, out tableId) && tableId > 0;
    }

    public static string Key(int tableId, int depth) => Root(tableId) + new string('1', depth);
}
