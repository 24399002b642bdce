using System.Collections;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

/// <summary>
/// One stock-picture tile of the picture form. Tapping it marks it (blue) and puts its picture in
/// the form's preview, from which the form's save button uploads it.
/// </summary>
public sealed class ProfilePicPicker : Behaviour
{
    /// <summary>The stock picture's file name under "pictures/profile_pictures/" on the game server.</summary>
    public string imageLocation = "";
    public bool selected;
    bool loadStarted;

    protected internal override void Awake() => selected = false;

    /// <summary>Downloads this tile's picture (once; the form asks every time it opens).</summary>
    public void loadImage()
    {
        if (loadStarted) return;
        loadStarted = true;
        var address = Template.getUrl(Engine) + "pictures/profile_pictures/" + imageLocation;
        Engine.Log.Info(address);
        StartCoroutine(setImage(address));
    }

    public IEnumerator setImage(string s)
    {
        var request = ServerClient.For(Engine).GetPicture(s);
        yield return request;
        if (request.Failed)
        {
            Engine.Log.Info("Stock picture not downloaded: " + request.Error);
            loadStarted = false;   // tried again the next time the form opens
            yield break;
        }
        setImg(request.Picture);
    }

    public void setImg(Picture? pic)
    {
        if (pic == null)
        {
            Engine.Log.Info("Pic is null");
            return;
        }
        if (Element.Image is { } image) image.Picture = pic;
        if (Element.Child("Text")?.Text is { } text) text.Content = "";
    }

    public void imagePicked()
    {
        if (Find(MenuNames.ProfilePickerContent) is { } content)
            foreach (var tile in content.Children)
                tile.Get<ProfilePicPicker>()?.imageDeselected();
        if (Element.Image is { } image) image.Color = Template.blueColor();
        selected = true;
        // The tile's picture becomes the one the form saves.
        if (Element.Image?.Picture is { } pic && Find(MenuNames.updatedPPViewer)?.Image is { } preview) preview.Picture = pic;
    }

    public void imageDeselected()
    {
        if (Element.Image is { } image) image.Color = Rgba.White;
        selected = false;
    }

    public void selectImage() => Engine.Log.Info("Stock picture tapped: " + imageLocation);
}
