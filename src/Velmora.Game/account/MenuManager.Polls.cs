using Velmora.Game.Ads;
using System.Collections;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

public sealed partial class MenuManager
{
    // ---- the schedule -------------------------------------------------------------------------

    /// <summary>Starts both menu polls on this controller, each at once and then every period (seconds).
    /// A poll already running is replaced, so a schedule never runs twice.</summary>
    public void startMenuPolls(float notificationPeriod, float scorePeriod)
    {
        InvokeRepeating(nameof(notificationSearch), notificationSearch, 0, notificationPeriod);
        InvokeRepeating(nameof(scoreUpdate), scoreUpdate, 0, scorePeriod);
    }

    /// <summary>Stops both polls (and every other timer) of this controller.</summary>
    public void stopMenuPolls() => CancelInvoke();

    // ---- scores and friends -------------------------------------------------------------------

    /// <summary>The friend a row of "FriendsContent" shows: rows are matched to the reply by friend id.</summary>
    public sealed class FriendRowId : Behaviour
    {
        public int friendId;
        public string picture = "";
        /// <summary>The picture the row shows while the friend's own is not (the row's template picture).</summary>
        internal Picture? placeholder;
        /// <summary>The friend's picture is shown, or on its way.</summary>
        internal bool showing;
        internal PictureLoad? loading;
    }

    public void scoreUpdate()
    {
        // With the scores: is there an online game in progress to resume?
        Find(MenuNames.GamePickerUI)?.Get<Lobby.GamePickerUIManager>()?.findActiveGame();
        send(new FieldList
        {
            { Field.rtype, Rtype.scoreUpdate },
            { Field.accesstoken, prefs.GetString("access_token") },
            { Field.userid, prefs.GetInt("id") },
        }, scoreUpdateCallBack);
        if (prefs.GetInt("id") == 0)
        {
            Engine.Log.Info("scoreUpdate without a signed-in user: signing out");
            pollController.CancelInvoke();
            logout();
        }
    }

    public void scoreUpdateCallBack(WebRequest request, FieldList data)
    {
        try
        {
            if (request.Failed)
            {
                Engine.Log.Info("scoreUpdate: " + request.Error);
                return;
            }
            var reply = GameJson.Read<StdResponse>(request.Text);
            if (reply == null)
            {
                Engine.Log.Info("scoreUpdate reply not readable: " + request.Excerpt);
                return;
            }
            if (reply.success != "true" || reply.data == null)
            {
                Engine.Log.Info("scoreUpdate refused: " + request.Excerpt);
                signOutIfSignInEnded(reply);
                return;
            }
            var d = reply.data;
            d.Check();
            if (d.verified != prefs.GetInt("Verified"))
            {
                prefs.SetInt("Verified", d.verified);
                prefs.Save();
                setScale(Find(MenuNames.VerifyBtn), d.verified == 1 ? 0 : 1);
                setScale(Find(MenuNames.FindFriendsButton), d.verified == 1 ? 1 : 0);
                if (d.verified == 1) setText(MenuNames.VerifyText, "");
            }
            showFriends(d.friends, replace: false);
        }
        finally
        {
            request.Release();
        }
    }

    /// <summary>
    /// Brings "FriendsContent" in line with a friends list: rows of friends no longer listed go, a
    /// listed friend's row is updated in place, new friends are added at the end. With
    /// <paramref name="replace"/> every row is made anew in the list's order (a sign-in).
    /// </summary>
    internal void showFriends(List<Friend> friends, bool replace)
    {
        var content = Find(MenuNames.FriendsContent);
        if (content == null) return;
        friends = Friend.Clean(friends);
        // Linear in the number of rows and friends: a list of thousands is brought in line at once.
        var listed = new HashSet<int>(friends.Count);
        foreach (var f in friends) listed.Add(f.id);
        var rows = new Dictionary<int, Element>();
        foreach (var row in content.Children.ToArray())
        {
            var id = row.Get<FriendRowId>();
            if (replace || id == null || rows.ContainsKey(id.friendId) || !listed.Contains(id.friendId)) Engine.Destroy(row);
            else rows[id.friendId] = row;
        }
        if (replace && content.Rect != null) content.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        foreach (var f in friends)
        {
            if (!rows.TryGetValue(f.id, out var row))
            {
                row = content.Add(MenuSceneLayout.FriendRow(Engine.Services.Resources));
                row.AddBehaviour(new FriendRowId { friendId = f.id, placeholder = row.Child("Image")?.Image?.Picture });
                rows[f.id] = row;
            }
            var name = f.first_name + " " + f.last_name;
            var score = Template.formatPoints(f.score) + " points";
            if (row.Child("PlayerName")?.Text is { } n && n.Content != name)
            {
                n.Rich = false;
                n.Content = name;
            }
            if (row.Child("PlayerScore")?.Text is { } s && s.Content != score) s.Content = score;
            var info = row.Get<FriendRowId>()!;
            if (info.picture != f.picture)
            {
                // A new picture: the row shows its template until the new one arrives (when it is in view).
                info.picture = f.picture;
                FriendListPictures.Release(row, info);
                if (f.picture.Length == 0) Engine.Log.Info("PICTURE DOES NOT EXIST: " + f.picture);
            }
        }
        if (content.Get<FriendListPictures>() == null) content.AddBehaviour(new FriendListPictures());
        if (Find(MenuNames.NoFriendsText) is { } none)
        {
            if (friends.Count == 0) none.Show();
            else none.Hide();
            // Only an account still to be verified is asked to verify first.
            if (none.Text is { } text) text.Content = Engine.Services.Preferences.GetInt("Verified") == 1 ? NoFriendsVerified : NoFriendsUnverified;
        }
    }

    public const string NoFriendsUnverified = "No friends yet. Verify your e-mail, then find friends by name or e-mail.";
    public const string NoFriendsVerified = "No friends yet. Find friends by name or e-mail.";

    // ---- notifications ------------------------------------------------------------------------

    /// <summary>The last list of notifications received; the list screen is built from it.</summary>
    public List<notificationData> notifications => shared.notifications;

    public void notificationSearch() => send(notificationFields(), notificationSearchCallBack);

    /// <summary>One notification request whose reply is handled as soon as it arrives (after a push).</summary>
    internal void notificationSearchNow(Action? answered = null)
    {
        var fields = notificationFields();
        StartCoroutine(Template.webRequest(this, fields, "api.php", r =>
        {
            try { notificationSearchCallBack(r, fields); }
            finally { answered?.Invoke(); }
        }, false));
    }

    FieldList notificationFields()
    {
        var fields = new FieldList
        {
            { Field.rtype, Rtype.notificationSearch },
            { Field.accesstoken, prefs.GetString("access_token") },
            { Field.userid, prefs.GetInt("id") },
        };
        shared.notificationOrder.Add(fields, ++shared.notificationsAsked);
        return fields;
    }

    public void notificationSearchCallBack(WebRequest request, FieldList data)
    {
        if (request.Failed)
        {
            Engine.Log.Info("notificationSearch: " + request.Error);
            request.Release();
            return;
        }
        var reply = GameJson.Read<notificationResponse>(request.Text);
        request.Release();
        if (reply?.success != "true")
        {
            if (reply != null) signOutIfSignInEnded(new StdResponse { success = reply.success, error = reply.error });
            return;
        }
        reply.data = reply.data?.Where(n => n != null).ToList() ?? [];
        foreach (var n in reply.data)
        {
            n.message ??= "";
            n.fullname ??= "";
            n.gameid ??= "";
            n.notificationType ??= "";
        }
        // Replies can come back out of order (a push's request is answered at once, a poll's after the
        // transport's pacing): a list older than the one shown would take a new invitation away again.
        if (shared.notificationOrder.TryGetValue(data, out var asked))
        {
            if ((int)asked < shared.notificationsShown) return;
            shared.notificationsShown = (int)asked;
        }
        var button = Find(MenuNames.NotificationButton);
        shared.notifications.Clear();
        shared.notifications.AddRange(reply.data);
        // An empty reply also clears the list and the banner: an invitation shown from an older list
        // would lead into a game that is gone.
        Find(MenuNames.NotificationsUI)?.Get<NotificationsUI>()?.showNotificationsUI(false);
        if (reply.data.Count == 0)
        {
            button?.Hide();
            return;
        }
        var unread = reply.data.Count(n => n.received == 0);
        if (button?.Child("Text") is { } badge)
        {
            // No badge once everything is read; a large count stays one short line.
            var count = badgeText(unread);
            if (badge.Text != null) badge.Text.Content = count;
            if (badge.Rect != null) badge.Rect.SizeDelta = new System.Numerics.Vector2(count.Length > 2 ? 44 : 30, 30);
            badge.Opacity = unread > 0 ? 1 : 0;
        }
        button?.Show();
    }

    /// <summary>The unread badge's text: the count, "99+" above 99, nothing at 0.</summary>
    public static string badgeText(int unread) =>
        unread <= 0 ? "" : unread > 99 ? "99+" : unread.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- push messages ------------------------------------------------------------------------

    /// <summary>After every sign-in: the push service's two events get this controller's handlers (the
    /// earlier ones are replaced, so a second sign-in does not handle each event twice), then the token
    /// is asked for.</summary>
    public void InitializeMessaging()
    {
        shared.messagingStarted = true;
        Engine.Services.Push.Start(Engine, OnTokenReceived, OnMessageReceived);
        StartCoroutine(GetTokenAsync());
    }

    /// <summary>Asks for the device's token; when it is known and the user is signed in it goes to the server.</summary>
    public IEnumerator GetTokenAsync()
    {
        string token;
        try { token = Engine.Services.Push.Token; }
        catch (Exception ex)
        {
            Engine.Log.Info("The push token could not be read: " + ex.Message);
            yield break;
        }
        yield return null;
        if (token.Length > 0 && prefs.GetInt("loggedIn") == 1) sendRegistrationToken(token);
    }

    public void OnTokenReceived(string token)
    {
        GameAnalytics.receivedRegistrationToken(Engine);
        if (prefs.GetInt("loggedIn") == 1) sendRegistrationToken(token);
    }

    void sendRegistrationToken(string token)
    {
        var fields = new FieldList
        {
            { Field.rtype, Rtype.registrationToken },
            { Field.accesstoken, prefs.GetString("access_token") },
            { Field.userid, prefs.GetInt("id") },
            { Field.notificationToken, token },
        };
        // The reply is not read; once the server knows the token, messages for it are fetched.
        StartCoroutine(Template.webRequest(this, fields, "api.php", _ =>
        {
            if (prefs.GetInt("loggedIn") == 1)
                Engine.Services.Push.Listen(Template.getUrl(Engine), prefs.GetInt("id"), prefs.GetString("access_token"));
        }, false));
    }

    public void OnMessageReceived(PushMessage message)
    {
        Engine.Log.Info("Received a new message");
        Engine.Log.Info("From: " + message.From);
        Engine.Log.Info("Message ID: " + message.MessageId);
        GameAnalytics.receivedNotification(Engine);
        // A push is a hint: the notifications are fetched now, and shown as soon as they arrive,
        // instead of at the poll's next tick. A burst of messages makes one fetch, not one each.
        if (prefs.GetInt("loggedIn") == 1 && pollController.IsInvoking(nameof(notificationSearch))) pollController.notificationSearchSoon();
    }

    /// <summary>Seconds a push waits for the rest of its burst before the notifications are fetched.</summary>
    public const float PushCoalesceSeconds = 0.25f;

    /// <summary>Fetches the notifications once shortly, however many pushes come in meanwhile; with a
    /// push fetch still on its way, one more follows when it is answered.</summary>
    internal void notificationSearchSoon()
    {
        if (shared.pushFetchInFlight)
        {
            shared.pushFetchAgain = true;
            return;
        }
        if (!IsInvoking(nameof(notificationSearchSoon))) Invoke(nameof(notificationSearchSoon), pushFetch, PushCoalesceSeconds);
    }

    void pushFetch()
    {
        shared.pushFetchInFlight = true;
        shared.pushFetchAgain = false;
        notificationSearchNow(() =>
        {
            shared.pushFetchInFlight = false;
            if (shared.pushFetchAgain && !IsDestroyed && prefs.GetInt("loggedIn") == 1) notificationSearchSoon();
        });
    }

    /// <summary>Pauses the game clock while the game is not shown (speed 0) and resumes it (speed 1).</summary>
    public void onGameShown(bool isGameShown)
    {
        if (Engine.Clock is RealClock clock) clock.Speed = isGameShown ? 1 : 0;
    }
}
