using System.Numerics;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

/// <summary>
/// The account controller of the menu screen: sign-in (automatic with the stored token, or with
/// e-mail and password), registration with a picture, the signed-in home screen, the menu polls and
/// log-out. One sits on "LoginPanel" (the forms) and one on "UserInfoPanel" (the polls); both share
/// <see cref="MenuShared"/>. Split by concern into partial files.
/// </summary>
public sealed partial class MenuManager : Behaviour
{
    /// <summary>The PNG being uploaded, held only between encoding and handing it to the transport.</summary>
    public byte[] imageBytes = [];

    /// <summary>Seconds between attempts of the automatic sign-in while the server cannot be reached.</summary>
    public const float SignInRetrySeconds = 5f;

    MenuShared shared => MenuShared.For(Engine);
    IPreferences prefs => Engine.Services.Preferences;

    protected internal override void Start()
    {
        if (!shared.serverWaitBegun && Engine.Services.Settings.ServerStartSeconds > 0)
        {
            shared.serverWaitBegun = true;
            shared.awaitingServer = true;
            StartCoroutine(awaitServer(Engine.Services.Settings.ServerStartSeconds));
        }
        automaticSignIn();
    }

    // ---- screen helpers ---------------------------------------------------------------------------

    /// <summary>Shows the loading overlay (it blocks input to everything under it) for one waiting operation.</summary>
    public static void showLoadingScreen(Engine engine, string reason = "")
    {
        MenuShared.For(engine).loadingReasons.Add(reason);
        engine.Find(MenuNames.LoadingCanvas)?.Show();
    }

    /// <summary>The operation was answered; the overlay goes when no other operation still waits under it.</summary>
    public static void hideLoadingScreen(Engine engine, string reason = "")
    {
        var reasons = MenuShared.For(engine).loadingReasons;
        reasons.Remove(reason);
        if (reasons.Count == 0) engine.Find(MenuNames.LoadingCanvas)?.Hide();
    }

    void show(string name) => Find(name)?.Show();

    void hide(string name) => Find(name)?.Hide();

    /// <summary>The text of a label, or the typed text of a field (a field's mirror reads the field).</summary>
    internal string text(string name)
    {
        var e = Find(name);
        if (e == null) return "";
        if (e.Field != null) return e.Field.Text;
        if (e.Parent?.Field is { } owner) return owner.Text;
        return e.Text?.Content ?? "";
    }

    /// <summary>Sets a label's text, or a field's (through its mirror too).</summary>
    internal void setText(string name, string value)
    {
        var e = Find(name);
        if (e == null) return;
        if (e.Field != null) e.Field.Text = value;
        else if (e.Parent?.Field is { } owner) owner.Text = value;
        else if (e.Text != null) e.Text.Content = value;
    }

    void setPicture(string name, Picture? picture)
    {
        if (Find(name)?.Image is { } image) image.Picture = picture;
    }

    Picture? defaultPicture => Engine.Services.Resources.Load(GeneratedArt.ProfileImage);

    static void setScale(Element? e, float s)
    {
        if (e != null) e.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>The account controllers of the menu: this one, and those on "UserInfoPanel" and "LoginPanel".</summary>
    IEnumerable<MenuManager> controllers()
    {
        yield return this;
        if (Find(MenuNames.UserInfoPanel)?.Get<MenuManager>() is { } info && info != this) yield return info;
        if (Find(MenuNames.LoginPanel)?.Get<MenuManager>() is { } login && login != this) yield return login;
    }

    /// <summary>The controller that runs the menu polls.</summary>
    public MenuManager pollController => Find(MenuNames.UserInfoPanel)?.Get<MenuManager>() ?? this;

    void send(FieldList fields, Action<WebRequest, FieldList> callback, FilePart? file = null) =>
        StartCoroutine(Template.webRequestData(this, fields, "api", callback, file));
}
