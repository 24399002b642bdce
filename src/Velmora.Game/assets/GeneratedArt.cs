using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>
/// Registers the pictures the game makes itself: "Images/Playing Cards/…" (the 52 faces and
/// "card_back"), "Images/UserImage/avatar1" … "avatar14", "Images/profile_image" and the
/// interface pictures under "Images/UI/".
/// </summary>
public static class GeneratedArt
{
    public const string CardFolder = "Images/Playing Cards/";
    public const string AvatarFolder = "Images/UserImage/";
    public const string UiFolder = "Images/UI/";
    public const string ProfileImage = "Images/profile_image";

    public static void Register(Resources resources)
    {
        resources.Register(CardFolder, CardFaces.Make);
        resources.Register(AvatarFolder, name => Avatars.Number(name) is { } n ? Avatars.Make(n) : null);
        resources.Register(UiFolder, UiArt.Make);
        resources.Register(ProfileImage, rest => rest.Length == 0 ? Avatars.DefaultProfile() : null);
    }
}
