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

    /// <summary>Whether the picture of <paramref name="path"/> is drawn by code and can be drawn afresh at any
    /// size (<see cref="AtSize"/>): the avatars and the default profile picture.</summary>
    public static bool DrawnAtAnySize(string? path) =>
        path != null && (path == ProfileImage || (path.StartsWith(AvatarFolder, StringComparison.Ordinal) && Avatars.Number(path[AvatarFolder.Length..]) != null));

    /// <summary>The picture of <paramref name="path"/> drawn <paramref name="side"/> pixels square, or none when
    /// it is not one of those (<see cref="DrawnAtAnySize"/>) or the size is out of range.</summary>
    public static Picture? AtSize(string path, int side)
    {
        if (side is < 16 or > Avatars.MaxSide) return null;
        if (path == ProfileImage) return Named(path, Avatars.DefaultProfile(side));
        return path.StartsWith(AvatarFolder, StringComparison.Ordinal) && Avatars.Number(path[AvatarFolder.Length..]) is { } n
            ? Named(path, Avatars.Make(n, side)) : null;
    }

    static Picture? Named(string path, Picture? made) =>
        made == null ? null : new Picture(made.Width, made.Height, made.Pixels) { Path = path };
}
