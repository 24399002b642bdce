using System.Collections;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

public sealed partial class MenuManager
{
    public const string PickerTitle = "Select a PNG image";
    public const string PickerFilter = "image/*";

    // ---- downloads ------------------------------------------------------------------------------

    /// <summary>Downloads the stored own picture into "UserImage"; a failure leaves the picture in place.</summary>
    public IEnumerator setPlayerImage()
    {
        var address = prefs.GetString("image");
        if (address.Length == 0) yield break;
        var load = PictureStore.For(Engine).Load(address, PictureStore.LargeSide);
        yield return load;
        try
        {
            var picture = load.Picture ?? throw new InvalidDataException("not downloaded: " + load.Error);
            setPicture(MenuNames.UserImage, picture);
        }
        catch (Exception ex)
        {
            Engine.Log.Error("SET PLAYER IMAGE ERROR " + ex.Message);
        }
    }

    /// <summary>Downloads a friend's picture (a path under the server's base address) into the row's "Image".</summary>
    public IEnumerator setFriendImage(Element tr, string i)
    {
        if (string.IsNullOrEmpty(i)) yield break;
        var load = PictureStore.For(Engine).Load(Template.getUrl(Engine) + i, PictureStore.RowSide);
        yield return load;
        var picture = load.Picture;
        if (picture == null)
        {
            Engine.Log.Info("Friend picture " + i + " not downloaded: " + load.Error);
            yield break;
        }
        try
        {
            if (tr.IsDestroyed) throw new InvalidOperationException("the row is gone");
            var image = tr.Child("Image")?.Image ?? throw new InvalidOperationException("the row has no image");
            image.Picture = picture;
        }
        catch (Exception ex)
        {
            Engine.Log.Info("Friend picture not shown: " + ex.Message);
        }
    }

    // ---- the gallery picker -------------------------------------------------------------------

    /// <summary>The registration form's picture button: opens the picker (a typed or pasted path, a file
    /// dropped onto the window, or the desktop's own dialog through "Browse…").</summary>
    public void loadPictureSelector()
    {
        var picker = Find(MenuNames.PicturePicker);
        if (picker == null) return;
        shared.pickingForChange = false;
        setText(MenuNames.PicturePathField, "");
        setText(MenuNames.PictureErrorText, "");
        picker.Show();
        Engine.Input.Focus(Find(MenuNames.PicturePathField));
    }

    public void closePicturePicker()
    {
        hide(MenuNames.PicturePicker);
        if (shared.pickingForChange) Engine.Input.Unfocus();
        else Engine.Input.Focus(Find(MenuNames.EmailInputField));
    }

    /// <summary>"Use picture": loads the typed path.</summary>
    public void pictureOkClick() => loadPicked(text(MenuNames.PicturePathField));

    /// <summary>Loads a chosen file into the form the picker was opened for.</summary>
    void loadPicked(string path) => StartCoroutine(shared.pickingForChange ? LoadImage2(path) : LoadImage(path));

    /// <summary>"Browse…": the desktop's file dialog, or the window's own chooser where there is none (it
    /// opens on the folder typed into the field, if one is); a cancelled choice changes nothing.</summary>
    public void browseForPicture()
    {
        void picked(string? path)
        {
            if (path == null || IsDestroyed) return;
            setText(MenuNames.PicturePathField, path);
            loadPicked(path);
        }
        if (Engine.Services.PicturePicker.HasDialog)
        {
            Engine.Services.PicturePicker.PickImage(Engine, PickerTitle, PickerFilter, picked);
            return;
        }
        if (Find(MenuNames.FileChooserUI)?.Get<PictureFolderChooser>() is not { } chooser) return;
        Engine.Input.Unfocus();
        chooser.Chosen = picked;
        var typed = text(MenuNames.PicturePathField).Trim();
        chooser.open(typed.Length > 0 ? typed : null);
    }

    /// <summary>A file dropped onto the window while the registration form is open.</summary>
    public void pictureDropped(string path)
    {
        var forChange = Find(MenuNames.ChangeImagePanel) is { EffectiveInput: true };
        if (!forChange && Find(MenuNames.SignUpPanel) is not { EffectiveInput: true }) return;
        shared.pickingForChange = forChange;
        if (Find(MenuNames.PicturePicker) is { EffectiveInput: true }) setText(MenuNames.PicturePathField, path);
        loadPicked(path);
    }

    /// <summary>Loads a picked picture file into "ppViewer" and remembers its path; a file that cannot be
    /// loaded is refused with a line on screen and changes nothing.</summary>
    public IEnumerator LoadImage(string path) => loadPictureInto(path, MenuNames.ppViewer, MenuNames.ErrorText);

    /// <summary>
    /// Decodes a picked picture file and shows it in <paramref name="preview"/>, remembering its path. A file
    /// that cannot be loaded is refused with a line in the picker (or in <paramref name="errorLine"/> when the
    /// picker is closed) and changes nothing.
    /// </summary>
    IEnumerator loadPictureInto(string path, string preview, string errorLine)
    {
        var loading = GalleryPictures.LoadInBackground(Engine, path);
        yield return new WaitUntil(() => loading.IsCompleted);
        yield return null;
        var result = loading.Result;
        if (result.Picture == null)
        {
            Engine.Log.Info("Couldn't load texture from " + path + ": " + result.Error);
            setText(MenuNames.PictureErrorText, result.Error);
            if (Find(MenuNames.PicturePicker) is not { EffectiveInput: true }) setText(errorLine, result.Error);
            // The path can be corrected at once: the field keeps the keyboard.
            else Engine.Input.Focus(Find(MenuNames.PicturePathField));
            yield break;
        }
        setPicture(preview, result.Picture);
        shared.imageSelected = GalleryPictures.Clean(path);
        setText(errorLine, "");
        if (Find(MenuNames.PicturePicker) is { EffectiveInput: true }) closePicturePicker();
    }
}
