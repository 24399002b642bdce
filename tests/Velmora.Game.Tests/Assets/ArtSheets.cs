using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Assets;

/// <summary>
/// Contact sheets of the generated art for looking it over. Set VELMORA_ART_SHEETS to a folder and
/// run this class's tests to get the PNGs there; without it the sheets are only built and checked.
/// </summary>
public class ArtSheets
{
    static readonly Rgba Felt = Rgba.FromBytes(30, 92, 58);

    internal static IReadOnlyList<Picture> AllFaces(Resources resources)
    {
        var list = new List<Picture>();
        for (var suit = 0; suit < 4; suit++)
        for (var value = 1; value <= 13; value++)
            list.Add(resources.Load("Images/Playing Cards/" + CardFaces.Name(suit, value))!);
        return list;
    }

    static void Save(string name, Picture sheet)
    {
        var bytes = sheet.EncodePng();
        var back = Png.Decode(bytes);
        Assert.NotNull(back);
        Assert.Equal(sheet.Pixels, back.Pixels);
        var dir = Environment.GetEnvironmentVariable("VELMORA_ART_SHEETS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(System.IO.Path.Combine(dir, name + ".png"), bytes);
    }

    [Fact]
    public void CardSheetsAtFullAndTableSize()
    {
        var resources = new Resources();
        var faces = AllFaces(resources).Append(resources.Load("Images/Playing Cards/card_back")!).ToList();
        Save("cards_full", PictureOps.ContactSheet(faces, 13, CardFaces.Width, CardFaces.Height, 8, Felt));
        Save("cards_70", PictureOps.ContactSheet(faces, 14, 70, 99, 6, Felt));
        int[] detail = [0, 9, 12, 11 + 13, 10 + 26, 7 + 39, 52];
        Save("cards_detail", PictureOps.ContactSheet([.. detail.Select(i => faces[i])], 7, CardFaces.Width, CardFaces.Height, 8, Felt));
    }

    [Fact]
    public void AvatarAndInterfaceSheets()
    {
        var resources = new Resources();
        var avatars = Enumerable.Range(1, Avatars.Count).Select(n => resources.Load("Images/UserImage/avatar" + n)!).ToList();
        avatars.Add(resources.Load("Images/profile_image")!);
        Save("avatars_full", PictureOps.ContactSheet(avatars, 5, 256, 256, 8, Felt));
        Save("avatars_64", PictureOps.ContactSheet(avatars, 15, 64, 64, 6, Felt));
        var ui = UiArt.Names.Select(n => resources.Load("Images/UI/" + n)!).ToList();
        Save("ui_full", PictureOps.ContactSheet(ui, 9, 256, 256, 8, Felt));
        Save("ui_detail", PictureOps.ContactSheet(ui.Take(5).ToList(), 5, 256, 256, 8, Felt));
        Save("ui_40", PictureOps.ContactSheet(ui, 9, 40, 40, 6, Felt));
    }
}
