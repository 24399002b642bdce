/*
 * Runs the password and picture forms of the settings page as request and callback pairs. Each
 * form is opened blank or with the current picture, its request method posts the stored id and
 * token through send, and the matching callback reads the reply, writes the outcome under the form
 * and releases the request. A pending flag in MenuShared, common to the account controllers of one
 * engine, holds back a second password change. The picture upload is covered by the loading
 * overlay instead, under its own reason. Forgotten passwords are handed to the browser.
 */
using Velmora.Game.Ads;
using System.Collections;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

/// <summary>The password and picture forms of the settings page, and the way to a forgotten password.</summary>
public sealed partial class MenuManager
{
    /// <summary>
    /// These three lines are chosen in changePasswordCallBack: success, a refusal with an empty
    /// reason, and a reply that gives neither success nor a reason.
    /// </summary>
    public const string PasswordChanged = "Password Changed Successfully!";
    public const string PasswordRefusedNoReason = "Hmmm... something went wrong. Try again?";
    public const string PasswordUnreadable = "Whoops... something went wrong. Try again?";
    /// <summary>
    /// Reason under which the upload holds the loading overlay. Sign-in uses the empty reason, so
    /// the end of one does not lift the overlay while the other still waits.
    /// </summary>
    const string PictureUpload = "picture";

    // ---- the two forms ------------------------------------------------------------------------

    public void openPasswordChangeUI()
    {
        show(MenuNames.ChangePasswordPanel);
        setText(MenuNames.ChangePasswordErrorText, "");
        hide(MenuNames.SettingsPanel);
        setText(MenuNames.CurrentPasswordInputField, "");
        setText(MenuNames.NewPasswordInputField, "");
        Engine.Input.Focus(Find(MenuNames.CurrentPasswordInputField));
    }

    public void openPictureChangeUI()
    {
        show(MenuNames.ChangeImagePanel);
        hide(MenuNames.SettingsPanel);
        setText(MenuNames.ChangePPErrorText, "");
        // The form starts from the picture the user has now.
        setPicture(MenuNames.updatedPPViewer, Find(MenuNames.UserImage)?.Image?.Picture ?? defaultPicture);
        if (Find(MenuNames.ProfilePickerContent) is { } tiles)
            foreach (var tile in tiles.Children)
                if (tile.Get<ProfilePicPicker>() is { } picker)
                {
                    // Marks are dropped because the preview now shows the user's own picture, not
                    // a stock tile.
                    picker.imageDeselected();
                    picker.loadImage();
                }
    }

    /// <summary>Closes either form and goes back to the settings page.</summary>
    public void closePasswordChangeUI()
    {
        hide(MenuNames.ChangePasswordPanel);
        hide(MenuNames.ChangeImagePanel);
        show(MenuNames.SettingsPanel);
        Engine.Input.Unfocus();
    }

    // ---- password -----------------------------------------------------------------------------

    public void changePassword()
    {
        // One change at a time: the button waits for the answer.
        if (shared.passwordChangePending) return;
        // Set before sending and cleared in changePasswordCallBack, so a second click returns
        // early even if it comes through the other controller.
        shared.passwordChangePending = true;
        setInteractable(MenuNames.SubmitPasswordButton, false);
        setText(MenuNames.ChangePasswordErrorText, "");
        send(new FieldList
        {
            { Field.rtype, Rtype.changePassword },
            { Field.access_token, prefs.GetString("access_token") },
            { Field.id, prefs.GetInt("id") },
            { Field.current_password, text(MenuNames.CurrentPasswordInputField) },
            { Field.new_password, text(MenuNames.NewPasswordInputField) },
        }, changePasswordCallBack);
    }

    public void changePasswordCallBack(WebRequest request, FieldList data)
    {
        // Cleared before the reply is read, so the form can be used again after a failed or
        // unreadable answer too.
        shared.passwordChangePending = false;
        setInteractable(MenuNames.SubmitPasswordButton, true);
        try
        {
            // A failed request becomes a null reply, which the tests below treat like a reply
            // without fields.
            var reply = request.Failed ? null : GameJson.Read<StdResponse>(request.Text);
            string line;
            // Worked cases: success "true" gives PasswordChanged; a failed request or a missing
            // error gives PasswordUnreadable; error "" gives PasswordRefusedNoReason; error "Too
            // short" is shown as it is.
            if (reply?.success == "true") line = PasswordChanged;
            else if (reply?.error == null) line = PasswordUnreadable;
            else line = reply.error.Length > 0 ? reply.error : PasswordRefusedNoReason;
            setText(MenuNames.ChangePasswordErrorText, line);
            if (reply?.success == "true")
            {
                // Typed passwords are emptied on success alone; after a refusal they stay, so the
                // user can correct them.
                setText(MenuNames.CurrentPasswordInputField, "");
                setText(MenuNames.NewPasswordInputField, "");
            }
        }
        finally
        {
            request.Release();
        }
    }

    // ---- picture ------------------------------------------------------------------------------

    /// <summary>The picture form's file button: the same picker as registration, for this form.</summary>
    public void loadPictureSelector2()
    {
        loadPictureSelector();
        // Set after the shared picker call, so the flag ends as true whatever that call does to
        // it.
        shared.pickingForChange = true;
    }

    /// <summary>Loads a picked file into "updatedPPViewer" (the stock tiles lose their mark); a file that cannot
    /// be loaded changes nothing.</summary>
    public IEnumerator LoadImage2(string path)
    {
        // Remembered because loadPictureInto returns no result here: a changed preview is the sign
        // that the load worked.
        var before = Find(MenuNames.updatedPPViewer)?.Image?.Picture;
        // Waits for the load to end; comparing earlier would still see the old picture.
        yield return loadPictureInto(path, MenuNames.updatedPPViewer, MenuNames.ChangePPErrorText);
        if (Find(MenuNames.updatedPPViewer)?.Image?.Picture != before && Find(MenuNames.ProfilePickerContent) is { } tiles)
            foreach (var tile in tiles.Children) tile.Get<ProfilePicPicker>()?.imageDeselected();
    }

    /// <summary>Uploads whatever the picture form's preview shows.</summary>
    public void changePPResponseRequest()
    {
        // Paired with hideLoadingScreen in the callback's finally block; both must use the same
        // reason or the overlay stays up.
        showLoadingScreen(Engine, PictureUpload);
        setText(MenuNames.ChangePPErrorText, "");
        var fields = new FieldList
        {
            { Field.rtype, Rtype.changeProfilePic },
            { Field.access_token, prefs.GetString("access_token") },
            { Field.id, prefs.GetInt("id") },
        };
        // With no preview element or picture, an empty array is uploaded rather than the request
        // being dropped.
        imageBytes = Find(MenuNames.updatedPPViewer)?.Image?.Picture?.EncodePng() ?? [];
        send(fields, changePictureCallBack, new FilePart(Field.imageFile, imageBytes));
        // Replaces the field's reference and leaves the array already given to FilePart untouched.
        imageBytes = [];
    }

    public void changePictureCallBack(WebRequest request, FieldList data)
    {
        try
        {
            var reply = request.Failed ? null : GameJson.Read<StdResponse>(request.Text);
            // Covers a failed request as well as a reply without a success field. The form stays
            // open and the stored picture address is unchanged.
            if (reply?.success == null)
            {
                Engine.Log.Info("changeProfilePic reply not readable: " + (request.Failed ? request.Error : request.Text));
                // Without a stored login there is nothing to keep, so the poll controller's timers
                // stop and the preferences are emptied; a signed-in user keeps both.
                if (prefs.GetInt("loggedIn") != 1)
                {
                    pollController.CancelInvoke();
                    prefs.DeleteAll();
                    prefs.Save();
                }
                return;
            }
            if (reply.success == "true")
            {
                // A reply without a picture path keeps the picture we have rather than storing the bare address.
                if (!string.IsNullOrEmpty(reply.picture))
                {
                    // The reply carries a path, so the server address goes in front, the same form
                    // signedIn stores.
                    prefs.SetString("image", Template.getUrl(Engine) + reply.picture);
                    prefs.Save();
                }
                StartCoroutine(setPlayerImage());
                // Despite its name this hides the picture form too, and returns to the settings
                // page.
                closePasswordChangeUI();
            }
            else setText(MenuNames.ChangePPErrorText, reply.error ?? "");
        }
        finally
        {
            // In finally, so the early return for an unreadable reply also lifts the overlay.
            hideLoadingScreen(Engine, PictureUpload);
            request.Release();
        }
    }

    // ---- forgotten password -------------------------------------------------------------------

    /// <summary>The web site's page for a new password, with exactly one "/" between address and path.</summary>
    public static string resetPasswordAddress(Engine engine) => engine.Services.Settings.SiteBaseUrl.TrimEnd('/') + "/resetpassword";

    public void resetPassword()
    {
        // Open hands back a line of text, which is shown under the login form.
        var line = Engine.Services.Browser.Open(resetPasswordAddress(Engine));
        GameAnalytics.resetPassword(Engine);
        setText(MenuNames.LoginErrorText, line);
    }

    /// <summary>
    /// Does nothing when the element is missing or has no button, so callers need no check.
    /// </summary>
    void setInteractable(string name, bool on)
    {
        if (Find(name)?.Button is { } button) button.Interactable = on;
    }
}
