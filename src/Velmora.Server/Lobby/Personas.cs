using Velmora.Server.Pictures;

namespace Velmora.Server.Lobby;

/// <summary>The fourteen computer personas. The server names a game's computer seats, so every device shows the same names.</summary>
public static class Personas
{
    public static readonly string[] Names =
    [
        "The Legend", "Maharaja", "The Hitchhiker", "The Mughal", "The Accountant", "The Banker", "The Professor",
        "The Nurse", "The Pirate", "The Advocate", "The Hostess", "The CEO", "The DJ", "The Influencer",
    ];

    /// <summary>Persona n (1..14) as first and last name, split at the first blank like a person's name.</summary>
    public static (string First, string Last) NameOf(int number)
    {
        var name = Names[Math.Clamp(number, 1, Names.Length) - 1];
        var blank = name.IndexOf(' ');
        return blank < 0 ? (name, "") : (name[..blank], name[(blank + 1)..]);
    }

    public static string PictureOf(int number) => StockPictures.PathOf(Math.Clamp(number, 1, Names.Length));

    /// <summary>Distinct persona numbers for <paramref name="count"/> seats, drawn at random (repeating only past fourteen).</summary>
    public static int[] Draw(int count)
    {
        var pool = Enumerable.Range(1, Names.Length).ToArray();
        Random.Shared.Shuffle(pool);
        return Enumerable.Range(0, count).Select(i => pool[i % pool.Length]).ToArray();
    }
}
