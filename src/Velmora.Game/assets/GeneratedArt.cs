using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>
/// Registers the pictures the game makes itself: "Images/Playing Cards/…" (the 52 faces and
/// "card_back"), "Images/UserImage/avatar1" … "avatar14", "Images/profile_image" and the
/// interface pictures under "Images/UI/". Each picture carries its resource path, by which the
/// window keeps its texture.
/// </summary>
public static class GeneratedArt
{
    public const string CardFolder = "Images/Playing Cards/";
    public const string AvatarFolder = "Images/UserImage/";
    public const string UiFolder = "Images/UI/";
    public const string ProfileImage = "Images/profile_image";

    public static void Register(Resources resources)
    {
        resources.Register(CardFolder, name => Named(CardFolder + name, CardFaces.Make(name)));
        resources.Register(AvatarFolder, name => Avatars.Number(name) is { } n ? Named(AvatarFolder + name, Avatars.Make(n)) : null);
        resources.Register(UiFolder, name => Named(UiFolder + name, UiArt.Make(name)));
        resources.Register(ProfileImage, rest => rest.Length == 0 ? Named(ProfileImage, Avatars.DefaultProfile()) : null);
    }

    /// <summary>Every path these generators answer, e.g. for loading them all ahead of the first deal:
    /// what a table shows before its deal (interface, pictures of the seats) first, then the cards.</summary>
    public static IEnumerable<string> Paths()
    {
        foreach (var name in UiArt.Names) yield return UiFolder + name;
        yield return ProfileImage;
        for (var n = 1; n <= Avatars.Count; n++) yield return AvatarFolder + "avatar" + n;
        for (var suit = 0; suit < 4; suit++)
        for (var value = 1; value <= 13; value++)
            yield return CardFolder + CardFaces.Name(suit, value);
        yield return CardFolder + CardFaces.BackName;
    }

    static Picture? Named(string path, Picture? made) =>
        made == null ? null : new Picture(made.Width, made.Height, made.Pixels) { Path = path };
}
