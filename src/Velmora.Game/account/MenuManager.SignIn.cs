using System.Collections;
using Velmora.Game.Ads;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

public sealed partial class MenuManager
{
    public const string MissingPicture = "Please select your profile image first";
    public const string UnreadableLogin = "Whoops. We were unable to login. Try again?";

    /// <summary>The server's refusal of a request whose sign-in has ended (token revoked or expired, account gone).</summary>
    public const string SignInNoLongerValid = "Your sign-in is no longer valid. Please sign in again.";

    // ---- the start screen's buttons -------------------------------------------------------------

    public void signUpBtnClick()
    {
        clearStartMessage();
        hide(MenuNames.LoginCanvas);
        show(MenuNames.SignUpPanel);
        setText(MenuNames.EmailInputField, "");
        setText(MenuNames.NameInputField, "");
        setText(MenuNames.RegisterPasswordInputField, "");
        setText(MenuNames.ErrorText, "");
        Engine.Input.Focus(Find(MenuNames.EmailInputField));
    }

    public void loginBtnClick()
    {
        clearStartMessage();
        hide(MenuNames.LoginCanvas);
        show(MenuNames.LogInPanel);
        setText(MenuNames.EmailField, "");
        setText(MenuNames.PasswordInputField, "");
        setText(MenuNames.LoginErrorText, "");
        Engine.Input.Focus(Find(MenuNames.EmailField));
    }

    public void backToMainBtn()
    {
        show(MenuNames.LoginCanvas);
        hide(MenuNames.LogInPanel);
        hide(MenuNames.SignUpPanel);
        clearRegistrationForm();
        clearLoginForm();
        Engine.Input.Unfocus();
    }

    // ---- requests -------------------------------------------------------------------------------

    /// <summary>The field list of "loginWithAccessToken" from the stored login; it sends nothing itself.</summary>
    public static FieldList requestUserDataFromServer(Engine engine)
    {
        var prefs = engine.Services.Preferences;
        return new FieldList
        {
            { Field.rtype, Rtype.loginWithAccessToken },
            { Field.userid, prefs.GetInt("id") },
            { Field.accesstoken, prefs.GetString("access_token") },
        };
    }

    /// <summary>On creation: signs in with the stored token when a login is stored.</summary>
    void automaticSignIn()
    {
        imageBytes = [];
        if (prefs.GetInt("loggedIn") != 1) return;
        // The server is still coming up: the sign-in is sent once it answers (awaitServer).
        if (shared.awaitingServer)
        {
            hide(MenuNames.LoginCanvas);
            return;
        }
        // Every controller signs in when it is created; one request at a time is enough.
        if (shared.signInPending) return;
        shared.showErrorText = false;
        shared.signInPending = true;
        // The start screen does not flash up under the loading overlay: a refusal brings it back (logout).
        hide(MenuNames.LoginCanvas);
        send(requestUserDataFromServer(Engine), loginCallBack);
        showLoadingScreen(Engine);
    }

    /// <summary>Said on the start screen and on the loading overlay while the game server started beside
    /// the window comes up.</summary>
    public const string ConnectingMessage = "Connecting to the game server\u2026";

    /// <summary>Seconds between looks at a game server that is still starting.</summary>
    public const float ServerLookSeconds = 0.2f;

    const string ServerStart = "server start";

    /// <summary>Longest wait under the overlay for a starting server with a stored login: after it the home
    /// screen shows offline (the sign-in is then tried again every <see cref="SignInRetrySeconds"/>).</summary>
    public const double StoredLoginWaitSeconds = 15;

    /// <summary>The loading overlay's usual words.</summary>
    public const string PleaseWait = "Please wait\u2026";

    /// <summary>
    /// While the game server started beside the window comes up: the start screen (or, with a stored login,
    /// the loading overlay) says that it is connecting, and the server's health page is asked every
    /// <see cref="ServerLookSeconds"/> until anything answers or <paramref name="seconds"/> have passed
    /// (real time; under the overlay at most <see cref="StoredLoginWaitSeconds"/>). Then the menu is as
    /// usual and a stored login signs in at once.
    /// </summary>
    IEnumerator awaitServer(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var stored = prefs.GetInt("loggedIn") == 1;
        if (stored)
        {
            setText(MenuNames.LoadingText, ConnectingMessage);
            showLoadingScreen(Engine, ServerStart);
        }
        else setText(MenuNames.ConnectingText, ConnectingMessage);
        while (true)
        {
            var look = new WebRequest(Template.getUrl(Engine) + "health", isGet: true);
            Engine.Services.Http.Send(Engine, look);
            yield return look;
            var answered = look.Result != RequestResult.ConnectionError;
            look.Release();
            if (answered || clock.Elapsed.TotalSeconds >= (stored ? Math.Min(seconds, StoredLoginWaitSeconds) : seconds)) break;
            yield return new WaitForSeconds(ServerLookSeconds);
        }
        shared.awaitingServer = false;
        setText(MenuNames.ConnectingText, "");
        if (stored) setText(MenuNames.LoadingText, PleaseWait);
        // The sign-in's own overlay is shown before this one goes, so the start screen never flashes up.
        automaticSignIn();
        hideLoadingScreen(Engine, ServerStart);
    }

    public void loginResponseRequest()
    {
        if (shared.signInPending) return;
        shared.signInPending = true;
        setText(MenuNames.LoginErrorText, "");
        send(new FieldList
        {
            { Field.rtype, Rtype.login },
            { Field.email, text(MenuNames.LoginEmailText).Trim() },
            { Field.password, text(MenuNames.PasswordInputField) },
        }, loginCallBack);
        GameAnalytics.login(Engine);
        showLoadingScreen(Engine);
        Engine.Input.Unfocus();
    }

    public void registerResponseRequest()
    {
        setText(MenuNames.ErrorText, "");
        var email = text(MenuNames.RegisterEmailText).Trim();
        var name = text(MenuNames.RegisterNameText).Trim();
        var password = text(MenuNames.RegisterPasswordInputField);
        if (string.IsNullOrEmpty(shared.imageSelected))
        {
            setText(MenuNames.ErrorText, MissingPicture);
            return;
        }
        if (shared.signInPending) return;
        shared.signInPending = true;
        var fields = new FieldList { { Field.rtype, Rtype.register }, { Field.email, email }, { Field.password, password }, { Field.name, name } };
        var picture = Find(MenuNames.ppViewer)?.Image?.Picture;
        imageBytes = picture?.EncodePng() ?? [];
        send(fields, loginCallBack, new FilePart(Field.imageFile, imageBytes));
        showLoadingScreen(Engine);
        setText(MenuNames.RegisterEmailText, "");
        setText(MenuNames.RegisterNameText, "");
        setText(MenuNames.RegisterPasswordInputField, "");
        imageBytes = [];
        GameAnalytics.signUp(Engine);
        Engine.Input.Unfocus();
    }

    // ---- the reply ------------------------------------------------------------------------------

    /// <summary>Handles every sign-in reply: automatic sign-in, form sign-in and registration. A reply
    /// that cannot be read or used, for whatever reason, counts as unreadable: a stored login stays and
    /// is tried again; only a readable refusal forgets it.</summary>
    public void loginCallBack(WebRequest request, FieldList data)
    {
        shared.signInPending = false;
        hideLoadingScreen(Engine);
        var automatic = data[Field.rtype] == "loginWithAccessToken";
        try
        {
            var reply = request.Failed ? null : GameJson.Read<StdResponse>(request.Text);
            var problem = request.Failed ? request.Error
                : reply?.success == null ? "not readable: " + request.Excerpt
                : reply.success != "true" ? null
                : reply.data == null ? "no user in it"
                : reply.data.Check();
            if (problem == null && reply!.success == "true")
            {
                signedIn(reply.data!);
                return;
            }
            if (problem != null)
            {
                Engine.Log.Info("Sign-in reply " + problem);
                unreadableSignIn(automatic);
                return;
            }
            // A readable refusal: the login is forgotten.
            var show = shared.showErrorText;
            shared.showErrorText = true;
            logout();
            if (show) showStartMessage(string.IsNullOrEmpty(reply!.error) ? UnreadableLogin : reply.error);
        }
        catch (Exception ex)
        {
            Engine.Log.Error("Sign-in reply could not be handled: " + ex.Message);
            hideLoadingScreen(Engine);
            unreadableSignIn(automatic);
        }
        finally
        {
            request.Release();
        }
    }

    /// <summary>No network, a broken reply or one that could not be handled is not a refusal: a stored
    /// login stays and is tried again; a form's sign-in says it did not work.</summary>
    void unreadableSignIn(bool automatic)
    {
        if (prefs.GetInt("loggedIn") == 1 && (automatic || shared.signedInThisRun))
        {
            keepStoredLogin();
            return;
        }
        var shownError = shared.showErrorText;
        logout();
        if (shownError) showStartMessage(UnreadableLogin);
    }

    /// <summary>Tries the stored login again (after a table, when the server could not be reached before).</summary>
    public void signInAgain()
    {
        if (!shared.signedInThisRun) automaticSignIn();
    }

    void signedIn(Data d)
    {
        shared.signedInThisRun = true;
        var baseUrl = Template.getUrl(Engine);
        prefs.SetInt("loggedIn", 1);
        prefs.SetString("GameID", "");
        prefs.SetString("fullname", d.first_name + " " + d.last_name);
        prefs.SetString("image", string.IsNullOrEmpty(d.picture) ? "" : baseUrl + d.picture);
        prefs.SetString("access_token", d.access_token);
        prefs.SetInt("id", d.id);
        prefs.SetString("email", d.email);
        prefs.SetInt("GamesPlayed", storedInt(d.gamesPlayed));
        prefs.SetInt("Verified", d.verified);
        prefs.SetInt("TotalScore", storedInt(d.score));
        prefs.SetString("GlobalRank", "");
        prefs.SetString("FriendsRank", "");
        prefs.Save();

        hide(MenuNames.LoginCanvas);
        hide(MenuNames.LogInPanel);
        hide(MenuNames.SignUpPanel);
        hide(MenuNames.PicturePicker);
        StartCoroutine(setPlayerImage());
        setScale(Find(MenuNames.VerifyBtn), d.verified == 1 ? 0 : 1);
        setScale(Find(MenuNames.FindFriendsButton), d.verified == 1 ? 1 : 0);
        fillUserInfo();

        showFriends(d.friends, replace: true);
        show(MenuNames.LoggedInCanvas);
        pollController.startMenuPolls(5, 10);
        InitializeMessaging();
        clearRegistrationForm();
        clearLoginForm();
        hideLoadingScreen(Engine);
    }

    /// <summary>A 64-bit count as the 32-bit integer a stored preference holds (the nearest one).</summary>
    static int storedInt(long n) => (int)Math.Clamp(n, int.MinValue, int.MaxValue);

    /// <summary>"NameBox", "GamesPlayed" and "TotalScore" from the stored preferences.</summary>
    void fillUserInfo()
    {
        setText(MenuNames.NameBox, prefs.GetString("fullname"));
        setText(MenuNames.GamesPlayed, "Games Played: " + prefs.GetInt("GamesPlayed").ToString(System.Globalization.CultureInfo.InvariantCulture));
        setText(MenuNames.TotalScore, "Total Score: " + Template.formatPoints(prefs.GetInt("TotalScore")));
    }

    /// <summary>The automatic sign-in could not reach the server: the home screen shows what is stored,
    /// "NoWifi" stays lit, and the sign-in is tried again in a few seconds.</summary>
    void keepStoredLogin()
    {
        hide(MenuNames.LoginCanvas);
        hide(MenuNames.LogInPanel);
        hide(MenuNames.SignUpPanel);
        fillUserInfo();
        var verified = prefs.GetInt("Verified") == 1;
        setScale(Find(MenuNames.VerifyBtn), verified ? 0 : 1);
        setScale(Find(MenuNames.FindFriendsButton), verified ? 1 : 0);
        show(MenuNames.LoggedInCanvas);
        ServerClient.For(Engine).ShowUnreachable(this);
        Invoke(nameof(automaticSignIn), automaticSignIn, SignInRetrySeconds);
    }

    // ---- log-out and the forms ----------------------------------------------------------------

    public void logout()
    {
        showLoadingScreen(Engine);
        endSignInOnServer();
        prefs.DeleteAll();
        prefs.Save();
        hide(MenuNames.LoggedInCanvas);
        hide(MenuNames.SettingsPanel);
        show(MenuNames.LoginCanvas);
        hide(MenuNames.SignUpPanel);
        hide(MenuNames.LogInPanel);
        hide(MenuNames.PicturePicker);
        foreach (var c in controllers()) c.CancelInvoke();
        // No more push messages for the user who left.
        if (shared.messagingStarted) Engine.Services.Push.Stop();
        shared.messagingStarted = false;
        shared.pushFetchInFlight = shared.pushFetchAgain = false;
        shared.signInPending = false;
        shared.signedInThisRun = false;
        hideLoadingScreen(Engine);
        clearLoginForm();
        clearRegistrationForm();
        clearLoggedInPanel();
        clearStartMessage();
    }

    /// <summary>
    /// Tells the server that the stored sign-in ends ("logout"), so the token stops working there and
    /// the device gets no more push messages for the user who left. Sent once; if it is lost, the
    /// token simply expires.
    /// </summary>
    void endSignInOnServer()
    {
        var token = prefs.GetString("access_token");
        var id = prefs.GetInt("id");
        if (prefs.GetInt("loggedIn") != 1 || string.IsNullOrEmpty(token) || id == 0) return;
        ServerClient.For(Engine).Post(Template.getUrl(Engine) + "api/api.php",
            [new(Field.rtype, Rtype.logout), new(Field.userid, id.ToString(System.Globalization.CultureInfo.InvariantCulture)), new(Field.accesstoken, token)]);
    }

    public void clearRegistrationForm()
    {
        setText(MenuNames.RegisterEmailText, "");
        setText(MenuNames.RegisterNameText, "");
        setText(MenuNames.RegisterPasswordInputField, "");
        setText(MenuNames.ErrorText, "");
        shared.imageSelected = null;
        setPicture(MenuNames.ppViewer, defaultPicture);
    }

    public void clearLoginForm()
    {
        setText(MenuNames.EmailField, "");
        setText(MenuNames.PasswordInputField, "");
        setText(MenuNames.LoginErrorText, "");
        setPicture(MenuNames.ppViewer, defaultPicture);
    }

    public void clearLoggedInPanel()
    {
        setPicture(MenuNames.UserImage, defaultPicture);
        if (Find(MenuNames.FriendsContent) is { } content)
            foreach (var row in content.Children.ToArray()) Engine.Destroy(row);
    }

    public void showLoggedInSettings()
    {
        hide(MenuNames.LoggedInCanvas);
        show(MenuNames.SettingsPanel);
    }

    public void backFromLoggedInMenu()
    {
        hide(MenuNames.SettingsPanel);
        show(MenuNames.LoggedInCanvas);
    }

    /// <summary>A poll was refused because the sign-in has ended: the user is signed out and told so on
    /// the start screen. Returns whether that was the refusal.</summary>
    internal bool signOutIfSignInEnded(StdResponse? reply)
    {
        if (reply == null || reply.success == "true" || reply.error != SignInNoLongerValid) return false;
        if (prefs.GetInt("loggedIn") != 1 && !shared.signedInThisRun) return true;
        Engine.Log.Info("The sign-in is no longer valid: signing out");
        logout();
        showStartMessage(SignInNoLongerValid);
        return true;
    }

    void showStartMessage(string message) => setText(MenuNames.StartErrorText, message);

    void clearStartMessage() => setText(MenuNames.StartErrorText, "");
}
