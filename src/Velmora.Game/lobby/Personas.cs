namespace Velmora.Game.Lobby;

/// <summary>The fourteen computer personas: number n has name n and avatar n.</summary>
public static class Personas
{
    public static readonly string[] Names =
    [
        "The Legend", "Maharaja", "The Hitchhiker", "The Mughal", "The Accountant", "The Banker", "The Professor",
        "The Nurse", "The Pirate", "The Advocate", "The Hostess", "The CEO", "The DJ", "The Influencer",
    ];

    public static string name(int n) => Names[n - 1];

    public static string avatar(int n) => "Images/UserImage/avatar" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
