/*
 * Runs the friend search page, the account verification request and the settings page's contact
 * form, rules page and web links. A search goes from the typed text through
 * Template.webRequestData to friendSearchCallBack, which turns each person in the reply into a row
 * with its own addFriendPanel. Verification takes the same path to its own callback. Both requests
 * carry the user id and access token from the preferences, and both callbacks release their
 * request when done. Page changes show one element and hide another, so opening and closing
 * methods must undo each other.
 */
using Velmora.Game.Account;
using Velmora.Game.Ads;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>Friend search and verification, and the settings page's web pages and contact form.</summary>
public sealed partial class UIManager
{

    IPreferences prefs => Engine.Services.Preferences;

    /// <summary>
    /// Looked up anew on each use; null when the panel or its MenuManager is absent, in which case
    /// callers skip the polls.
    /// </summary>
    MenuManager? pollController => Find(MenuNames.UserInfoPanel)?.Get<MenuManager>();

    // ---- friend search ------------------------------------------------------------------------

    public void findFriends()
    {
        Find(MenuNames.AddFriendsPicker)?.Show();
        Find(MenuNames.LoggedInCanvas)?.Hide();
        // Scheduled calls on this behaviour and two menu controllers stop while the search page is
        // open; closeFindFriends starts the home screen's polls again.
        CancelInvoke();
        pollController?.CancelInvoke();
        Find(MenuNames.LoginPanel)?.Get<MenuManager>()?.CancelInvoke();
        setStatus("");
        Engine.Input.Focus(Find(MenuNames.FriendSearchText));
    }

    public void closeFindFriends()
    {
        Find(MenuNames.AddFriendsPicker)?.Hide();
        Find(MenuNames.LoggedInCanvas)?.Show();
        pollController?.startMenuPolls(1, 60);
        // Rows and typed text are emptied on closing, so the page opens blank next time.
        clearResults();
        if (Find(MenuNames.FriendSearchText)?.Field is { } field) field.Text = "";
        Engine.Input.Unfocus();
    }

    public void searchForFriends()
    {
        var query = Find(MenuNames.FriendSearchText)?.Field?.Text.Trim() ?? "";
        // The text is trimmed first, so a field holding only spaces also stops here and sends no
        // request.
        if (query.Length == 0)
        {
            setStatus("Type a name or an e-mail address first.");
            return;
        }
        setStatus("Searching\u2026");
        StartCoroutine(Template.webRequestData(this, new FieldList
        {
            { Field.rtype, Rtype.searchFriends },
            { Field.userid, prefs.GetInt("id") },
            { "query", query },
            { Field.accesstoken, prefs.GetString("access_token") },
        }, "api", friendSearchCallBack));
        GameAnalytics.search(Engine, Find(MenuNames.FriendSearchText)?.Field?.Text ?? query);
    }

    public void friendSearchCallBack(WebRequest request, FieldList data)
    {
        try
        {
            var reply = request.Failed ? null : GameJson.Read<friendsSearchContainer>(request.Text);
            // A failed request gives a null reply, which also fails this test; past this block the
            // reply is known to exist.
            if (reply?.success != "true")
            {
                Engine.Log.Info("searchFriends: " + (request.Failed ? request.Error : request.Text));
                // Picks the most specific message: the server's own error if it has text, then the
                // lost connection, then a general failure. Rows from an earlier search stay,
                // because they are cleared only after a successful reply.
                setStatus(reply?.error is { Length: > 0 } error ? error : request.Failed ? "No connection to the server. Try again?" : "The search did not work. Try again?");
                return;
            }
            clearResults();
            var content = Find(MenuNames.AddFriendContent);
            if (content == null) return;
            var baseUrl = Template.getUrl(Engine);
            foreach (var found in reply.searchResults)
            {
                // The row is built with an empty click action because the real one belongs to the
                // panel, which can be attached only once the row exists.
                var row = MenuSceneLayout.SearchResultRow(Engine.Services.Resources, () => { });
                content.Add(row);
                var panel = row.AddBehaviour(new addFriendPanel { id = found.id, imageLocation = baseUrl + found.picture, fullName = found.first_name + " " + found.last_name });
                if (row.FindDescendant(MenuNames.AddFriendButton)?.Button is { } add) add.OnClick = panel.addFriend;
                if (row.Child("FriendName")?.Text is { } name)
                {
                    name.Rich = false;
                    // The server gives an address only to whoever typed it whole; otherwise the name stands alone.
                    var fullName = found.first_name + " " + found.last_name;
                    name.Content = string.IsNullOrEmpty(found.email) ? fullName : fullName + " (" + found.email + ")";
                }
                // Tests the server's path, since imageLocation starts with the base address and
                // cannot show that a picture is missing.
                if (found.picture.Length > 0) panel.setFriendImage();
                if (found.existingFriend) panel.hideButton();
            }
            // A reply without matches is still a success, so zero rows gets a hint, while one or
            // more rows just wipes the "Searching" text.
            setStatus(reply.searchResults.Count == 0 ? "Nobody found. Try part of a name, or a whole e-mail address." : "");
        }
        finally
        {
            // Runs on every way out, including the early returns, so the reply text must be read
            // before this point.
            request.Release();
        }
    }

    void clearResults()
    {
        if (Find(MenuNames.AddFriendContent) is not { } content) return;
        // Loops over a copy of the children, so removing rows cannot disturb the enumeration.
        foreach (var row in content.Children.ToArray()) Engine.Destroy(row);
        // Puts a scrolled list back at its start, so the next results are seen from the first row.
        if (content.Rect != null) content.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    void setStatus(string text)
    {
        if (Find(MenuNames.SearchStatusText)?.Text is { } status) status.Content = text;
    }

    // ---- verification -------------------------------------------------------------------------

    public void verifyAccount()
    {
        StartCoroutine(Template.webRequestData(this, new FieldList
        {
            { Field.rtype, Rtype.verifyAccount },
            { Field.userid, prefs.GetInt("id") },
            { Field.accesstoken, prefs.GetString("access_token") },
        }, "api", verifyAccountCallBack));
    }

    public void verifyAccountCallBack(WebRequest request, FieldList data)
    {
        try
        {
            var reply = request.Failed ? null : GameJson.Read<generalResponse>(request.Text);
            // Only a confirmed success changes the label; a failure is logged, leaves the label as
            // it was and is not retried.
            if (reply?.success == "true")
            {
                if (Find(MenuNames.VerifyText)?.Text is { } text) text.Content = "CHECK YOUR E-MAIL";
            }
            else Engine.Log.Info("verifyAccount: " + (request.Failed ? request.Error : request.Text));
        }
        finally
        {
            request.Release();
        }
    }

    // ---- settings page ------------------------------------------------------------------------

    public void contactUs()
    {
        Find(MenuNames.ContactUsUI)?.Show();
        Find(MenuNames.LoggedInCanvas)?.Hide();
        // The contact form opens from the settings page, which it replaces until it closes.
        Find(MenuNames.SettingsPanel)?.Hide();
        // The same line shows openPage's result, so an old message is wiped before the form opens.
        if (Find(MenuNames.SettingsMessageText)?.Text is { } note) note.Content = "";
        Engine.Input.Focus(Find(MenuNames.ContactMessageText));
    }

    /// <summary>"How to play": the rules inside the window, in place of the settings page.</summary>
    public void howToPlayInWindow()
    {
        Find(MenuNames.SettingsPanel)?.Hide();
        // The rules list goes back to its start before it is shown, wherever the reader left it.
        if (Find(MenuNames.HowToPlayList) is { Rect: { } list }) list.AnchoredPosition = System.Numerics.Vector2.Zero;
        Find(MenuNames.HowToPlayUI)?.Show();
        GameAnalytics.howToPlay(Engine);
    }

    /// <summary>
    /// Returns to the settings page, which howToPlayInWindow hid.
    /// </summary>
    public void closeHowToPlay()
    {
        Find(MenuNames.HowToPlayUI)?.Hide();
        Find(MenuNames.SettingsPanel)?.Show();
    }

    /// <summary>The web site's page of the rules (from the rules page inside the window).</summary>
    public void howToPlay()
    {
        openPage(siteAddress(Engine) + "/HowToPlay/index.php?source=app");
        GameAnalytics.howToPlay(Engine);
    }

    /// <summary>
    /// Nothing is deleted here: the method opens the web site's page for it and logs the event.
    /// </summary>
    public void deleteAccount()
    {
        openPage(siteAddress(Engine) + "/DeleteAccount/index.php");
        GameAnalytics.deleteAccount(Engine);
    }

    /// <summary>The web site's address without its trailing "/", to which the pages' paths are joined.</summary>
    public static string siteAddress(Engine engine) => engine.Services.Settings.SiteBaseUrl.TrimEnd('/');

    /// <summary>
    /// Shows whatever text the browser service returns on the settings page's message line, without
    /// judging whether the page opened.
    /// </summary>
    void openPage(string url)
    {
        var shown = Engine.Services.Browser.Open(url);
        if (Find(MenuNames.SettingsMessageText)?.Text is { } line) line.Content = shown;
    }
}
