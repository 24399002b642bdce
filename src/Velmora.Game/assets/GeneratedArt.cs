using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>Registers the pictures the game makes itself: card faces, avatars, the default profile picture.</summary>
public static class GeneratedArt
{
    public static void Register(Resources resources)
    {
        resources.Register("Images/Playing Cards/", name => CardFaces.IsCardName(name) ? new Picture(8, 8) : null);
    }
}

public static class CardFaces
{
    static readonly string[] Values = ["ace", "2", "3", "4", "5", "6", "7", "8", "9", "10", "jack", "queen", "king"];
    static readonly string[] Suits = ["spades", "diamonds", "clubs", "hearts"];

    public static bool IsCardName(string name)
    {
        var parts = name.Split("_of_");
        return parts.Length == 2 && Values.Contains(parts[0]) && Suits.Contains(parts[1]);
    }
}
