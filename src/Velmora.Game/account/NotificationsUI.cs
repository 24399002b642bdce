/*
 * Builds the notification rows from the list kept in MenuShared, and runs the contact form. A
 * rebuild throws away the old rows and makes new ones, copying an open invitation into the
 * drop-down banner as well. Opening the list stops the notification search on the menu controllers
 * and tells the server that everything is read; closing it starts the search again on the
 * "UserInfoPanel" controller. A contact message is sent again until a readable reply comes, and
 * that reply either closes the form or leaves the text there with the reason.
 */
using Velmora.Game.Ads;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

/// <summary>The notifications list (with the drop-down banner of the latest open invitation) and the contact form.</summary>
public sealed class NotificationsUI : Behaviour
{
    /// <summary>An open invitation has been put in the banner during this rebuild.</summary>
    bool activeSeen;

    IPreferences prefs => Engine.Services.Preferences;

    /// <summary>
    /// Looked up at each use and shared by the whole engine, so a rebuild reads the list as it
    /// stands at that moment.
    /// </summary>
    List<notificationData> notifications => MenuShared.For(Engine).notifications;

    /// <summary>false: rebuilds the rows from the last list received; true: opens the list.</summary>
    public void showNotificationsUI(bool show)
    {
        if (show) open();
        else rebuild();
    }

    /// <summary>
    /// Replaces the rows completely instead of comparing them, so it can be called repeatedly
    /// without doubling any. Without the panel nothing happens, while a missing banner just skips
    /// the banner steps.
    /// </summary>
    void rebuild()
    {
        Engine.Log.Info("showNotificationsUI(false)");
        var panel = Find(MenuNames.NotificationsPanel);
        var banner = Find(MenuNames.DropDownNotificationPanel);
        if (panel == null) return;
        // Goes over a copy of the children, so destroying a row cannot disturb the loop.
        foreach (var row in panel.Children.ToArray()) Engine.Destroy(row);
        activeSeen = false;
        var rows = 0;
        foreach (var n in notifications)
        {
            var text = rowText(n);
            // A type without text gets no row and is not counted, so a list holding nothing else
            // still shows the "no notifications" text.
            if (text == null) continue;
            var unread = n.received == 0;
            if (n.notificationType == "activeGameInvite")
            {
                panel.Add(row(MenuSceneLayout.NotificationRowKind.ActiveList, n, text, unread));
                if (banner != null)
                {
                    // The banner holds one invitation, so the last open one in list order wins:
                    // with A then B open, both get a list row and the banner ends up with B.
                    foreach (var old in banner.Children.ToArray()) Engine.Destroy(old);
                    var drop = row(MenuSceneLayout.NotificationRowKind.ActiveDropDown, n, text, unread);
                    banner.Add(drop);
                    // An answered invitation hides the banner area; a new one brings it back.
                    banner.Show();
                    // Zero relative to the banner, hence set once the row is its child.
                    drop.LocalPosition = System.Numerics.Vector3.Zero;
                }
                activeSeen = true;
            }
            else panel.Add(row(MenuSceneLayout.NotificationRowKind.General, n, text, unread));
            rows++;
        }
        // With no open invitation left, the banner is emptied of the row from an earlier rebuild.
        if (!activeSeen && banner != null)
            foreach (var old in banner.Children.ToArray()) Engine.Destroy(old);
        if (Find(MenuNames.NoNotificationsText) is { } none)
        {
            if (rows == 0) none.Show();
            else none.Hide();
        }
    }

    /// <summary>The row's rich text; none for a type that has no row.</summary>
    public static string? rowText(notificationData n)
    {
        // The name is escaped so that markup characters in it show as text; the bold tags around
        // it are added afterwards and still work.
        var name = "<b>" + TextPart.Escape(n.fullname) + "</b>";
        return n.notificationType switch
        {
            "activeGameInvite" => name + " has invited you to a game!",
            "missedGameInvite" => "You missed a game invite from " + name,
            "playedGameInvite" => "You played a game with " + name,
            // Invitations their game has overtaken: no Join.
            "startedWithoutYouInvite" => name + "'s game started without you",
            "cancelledGameInvite" => name + "'s game was cancelled",
            "endedGameInvite" => name + "'s game has ended",
            // The table ended because everyone had left: the server's notice, the same text as everywhere.
            "abandonedGameInvite" => TextPart.Escape(n.message),
            _ => null,
        };
    }

    /// <summary>
    /// Makes one row and fills in the parts its kind has; parts that are absent are skipped. An
    /// open invitation calls this twice, since the list and the banner each need an element of
    /// their own.
    /// </summary>
    Element row(MenuSceneLayout.NotificationRowKind kind, notificationData n, string text, bool unread)
    {
        var row = MenuSceneLayout.NotificationRow(kind);
        row.LocalScale = System.Numerics.Vector3.One;
        // Gives the invitation cell the game it belongs to; rows without such a cell carry no game
        // id.
        if (row.Get<ActiveGameInviteCell>() is { } cell) cell.gameid = n.gameid;
        if (row.Child("Text")?.Text is { } t)
        {
            t.Content = text;
            // Unread colours for text and background apply to list rows, while the banner keeps
            // its layout colours. The time stamp below is tinted for both.
            if (unread && kind != MenuSceneLayout.NotificationRowKind.ActiveDropDown) t.Color = MenuSceneLayout.DarkInk;
        }
        if (row.Child("TimeStamp")?.Text is { } stamp)
        {
            stamp.Content = Template.timeDeltaToString(n.timestamp);
            if (unread) stamp.Color = new Rgba(0.3f, 0.34f, 0.38f);
        }
        if (unread && kind != MenuSceneLayout.NotificationRowKind.ActiveDropDown && row.Image != null) row.Image.Color = Rgba.White;
        return row;
    }

    /// <summary>
    /// Shows the rows of the last rebuild without making new ones, so unread rows keep their
    /// colours while the list is being read.
    /// </summary>
    void open()
    {
        // The search may be scheduled on either controller, so it is cancelled on both;
        // closeNotificationsUI starts it again.
        Find(MenuNames.UserInfoPanel)?.Get<MenuManager>()?.CancelInvoke(nameof(MenuManager.notificationSearch));
        Find(MenuNames.LoginPanel)?.Get<MenuManager>()?.CancelInvoke(nameof(MenuManager.notificationSearch));
        Element.Show();
        Find(MenuNames.LoggedInCanvas)?.Hide();
        StartCoroutine(Template.webRequest(this, new FieldList
        {
            { Field.rtype, Rtype.readAllNotifications },
            { Field.accesstoken, prefs.GetString("access_token") },
            { Field.userid, prefs.GetInt("id") },
        }, "api.php", readNotificationsCallBack, false));
    }

    /// <summary>
    /// The answer is logged and nothing on screen waits for it, so a failure here leaves the list
    /// open and usable.
    /// </summary>
    public void readNotificationsCallBack(WebRequest request)
    {
        Engine.Log.Info("readAllNotifications: " + (request.Failed ? request.Error : request.Text));
        request.Release();
    }

    public void closeNotificationsUI()
    {
        Element.Hide();
        Find(MenuNames.LoggedInCanvas)?.Show();
        if (Find(MenuNames.UserInfoPanel)?.Get<MenuManager>() is { } polls)
        {
            // Cancelled first so that a search already scheduled does not run beside the new one,
            // which starts with no delay and an interval of 1.
            polls.CancelInvoke(nameof(MenuManager.notificationSearch));
            polls.InvokeRepeating(nameof(MenuManager.notificationSearch), polls.notificationSearch, 0, 1);
        }
    }

    // ---- contact form -------------------------------------------------------------------------

    public const string EmptyMessage = "Write your message first.";
    public const string MessageSent = "Message sent";

    /// <summary>
    /// Sends the typed text untrimmed; trimming serves the emptiness test alone, so a message of
    /// three spaces is refused and " hi " goes out with its spaces.
    /// </summary>
    public void sendContactUsMessage()
    {
        var message = Find(MenuNames.ContactMessageText)?.Field?.Text ?? "";
        if (message.Trim().Length == 0)
        {
            if (Find(MenuNames.ContactErrorText)?.Text is { } empty) empty.Content = EmptyMessage;
            return;
        }
        if (Find(MenuNames.ContactErrorText)?.Text is { } line) line.Content = "";
        StartCoroutine(Template.webRequestData(this, new FieldList
        {
            { Field.rtype, Rtype.sendMessageFromApp },
            { Field.accesstoken, prefs.GetString("access_token") },
            { Field.userid, prefs.GetInt("id") },
            { "message", message },
        }, "api", sendMessageCallBack));
        GameAnalytics.contactMessage(Engine);
        // Stays off while the message is being resent, until a readable reply arrives or
        // closeContactUI turns it on.
        if (Find(MenuNames.SendMessageButton)?.Button is { } send) send.Interactable = false;
    }

    /// <summary>
    /// Takes the sent fields along with the request because a resend needs them.
    /// </summary>
    public void sendMessageCallBack(WebRequest request, FieldList data)
    {
        try
        {
            // Only a failure to get through is sent again; any answer from the server ends it.
            if (request.Failed || GameJson.Read<StdResponse>(request.Text) == null)
            {
                Engine.Log.Info("Contact message not delivered, sending again: " + (request.Failed ? request.Error : "unreadable reply"));
                // Sends the same field list, so the text is the one first submitted even if the
                // form has been edited or cleared since.
                StartCoroutine(Template.webRequestData(this, data, "api", sendMessageCallBack));
                return;
            }
            if (Find(MenuNames.SendMessageButton)?.Button is { } send) send.Interactable = true;
            // Cannot be null here: the same text was read above and a null result has already
            // returned.
            var reply = GameJson.Read<StdResponse>(request.Text)!;
            if (reply.success != "true")
            {
                // A refusal is an answer: the message stays in the form with the server's reason.
                Engine.Log.Info("Contact message refused: " + request.Text);
                // A refusal without a reason gets a general line, so the user is not left with an
                // empty label.
                if (Find(MenuNames.ContactErrorText)?.Text is { } line)
                    line.Content = string.IsNullOrEmpty(reply.error) ? "The message was not accepted. Try again?" : reply.error;
                return;
            }
            // The form closes only if the user has not closed it already; the settings page says it went.
            if (Find(MenuNames.ContactUsUI) is { EffectiveInput: true }) closeContactUI();
            if (Find(MenuNames.SettingsMessageText)?.Text is { } sent) sent.Content = MessageSent;
        }
        finally
        {
            // Runs on the resend path too, which passes on the fields but not this request.
            request.Release();
        }
    }

    /// <summary>
    /// Used by the form itself and after a delivered message. Text, error line and button are all
    /// reset, so the form opens clean next time.
    /// </summary>
    public void closeContactUI()
    {
        Find(MenuNames.ContactUsUI)?.Hide();
        Find(MenuNames.SettingsPanel)?.Show();
        if (Find(MenuNames.ContactMessageText)?.Field is { } field) field.Text = "";
        if (Find(MenuNames.ContactErrorText)?.Text is { } line) line.Content = "";
        if (Find(MenuNames.SendMessageButton)?.Button is { } send) send.Interactable = true;
        Engine.Input.Unfocus();
    }
}
