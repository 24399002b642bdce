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

    static Picture? Named(string path, Picture? made) =>
        made == null ? null : new Picture(made.Width, made.Height, made.Pixels) { Path = path };
}
