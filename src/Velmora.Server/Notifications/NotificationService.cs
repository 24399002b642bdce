using Velmora.Server.Accounts;
using Velmora.Server.Api;
using Velmora.Server.GameState;
using Velmora.Server.Hosting;
using Velmora.Server.Storage;

namespace Velmora.Server.Notifications;

/// <summary>
/// Game-invitation notifications, push tokens and contact messages. One notification exists per
/// user, table and other user; it changes type as the invitation goes on:
/// "activeGameInvite" → "missedGameInvite" (not accepted when the game started or was cancelled,
/// rejected, or taken off the seats) or → "playedGameInvite" (a game at that table finished).
/// </summary>
public sealed class NotificationService(ServerContext ctx)
{
    public const string Active = "activeGameInvite";
    public const string Missed = "missedGameInvite";
    public const string Played = "playedGameInvite";
    public const int MaxListed = 50;

    private readonly ILogger logger = ctx.Logs.CreateLogger("Notifications");
    private Database Db => ctx.Db;

    public async Task<object> notificationSearch(ApiCall c)
    {
        var claim = Tokens.ReadClaim(c.Form);
        var rows = await Db.ReadAsync(async s => await s.QueryAsync($"""
            SELECT n.type, n.received, n.active, n.table_id, n.updated_at, u.first_name, u.last_name,
                   COALESCE(g.status, ''), COALESCE(gs.play_order, -1), COALESCE(p.last_action_at, 0), h.first_name, h.last_name
            FROM notifications n LEFT JOIN users u ON u.id = n.other_id
            LEFT JOIN games g ON g.id = n.table_id
            LEFT JOIN users h ON h.id = g.host_id
            LEFT JOIN game_seats gs ON gs.game_id = n.table_id AND gs.player_id = n.user_id
            LEFT JOIN game_progress p ON p.game_id = g.id AND p.depth = g.max_depth
            WHERE n.user_id = @me
            ORDER BY n.updated_at DESC, n.id DESC
            LIMIT {MaxListed}
            """, r =>
        {
            var name = (r.Str(5) + " " + r.Str(6)).Trim();
            var age = (int)Math.Clamp((c.Now - r.Long(4)) / 1000, 0, int.MaxValue);
            var (type, active) = Expired(r.Str(0), r.Int(2), r.Str(7), r.Int(8), r.Long(9), c.Now);
            var text = type == Abandoned ? GameTables.EndedNotice((r.Str(10) + " " + r.Str(11)).Trim()) : MessageText(type, name);
            return new notificationData(text, name, active, r.Int(1), GameIds.Root(r.Int(3)), type, age, 0, 0, 0);
        }, new DbArg("me", await Tokens.CheckAsync(s, claim, c.Now))));
        // Oldest first, so the app's banner (the last invitation of the list) shows the newest one.
        rows.Reverse();
        return new notificationResponse("true", rows, "");
    }

    public async Task<object> readAllNotifications(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        await Db.WriteAsync(async s =>
        {
            await s.ExecuteAsync("UPDATE notifications SET received = 1 WHERE user_id = @me AND received = 0", new DbArg("me", me));
        });
        return new SimpleReply("true", c.rtype, "");
    }

    public const int MaxPushTokenLength = 256;
    public const string PushTokenTaken = "This device receives push messages for another account until that account signs out on it.";

    /// <summary>
    /// A device's push token. It belongs to the sign-in (access token) that registered it: another
    /// user takes it over only once that sign-in has ended (signed out, replaced or expired), so
    /// knowing someone's token is not enough to read their messages. A user keeps the newest few.
    /// </summary>
    public async Task<object> registrationToken(ApiCall c)
    {
        var claim = Tokens.ReadClaim(c.Form);
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var token = c.Form.Text("notificationToken", MaxPushTokenLength).Trim();
        if (token.Length == 0) throw new ApiRefusal("The push token is empty.");
        var keep = Math.Max(1, ctx.Settings.PushTokensPerUser);
        var taken = await Db.WriteAsync(async s =>
        {
            var holder = await s.QueryFirstAsync("""
                SELECT p.user_id, CASE WHEN t.token_hash IS NULL THEN 0 ELSE 1 END
                FROM push_tokens p LEFT JOIN tokens t ON t.token_hash = p.sign_in AND t.expires_at >= @n
                WHERE p.token = @t
                """, r => new[] { r.Int(0), r.Int(1) }, new DbArg("t", token), new DbArg("n", c.Now));
            if (holder is not null && holder[0] != me && holder[1] == 1) return true;
            if (holder is not null && holder[0] != me)
                await s.ExecuteAsync("DELETE FROM push_queue WHERE token = @t", new DbArg("t", token));
            await s.ExecuteAsync("""
                INSERT INTO push_tokens (token, user_id, updated_at, sign_in) VALUES (@t, @u, @n, @h)
                ON CONFLICT (token) DO UPDATE SET user_id = excluded.user_id, updated_at = excluded.updated_at, sign_in = excluded.sign_in
                """, new DbArg("t", token), new DbArg("u", me), new DbArg("n", c.Now), new DbArg("h", claim.Hash));
            // The newest few devices of a user stay registered; older ones are replaced.
            await Tokens.ForgetPushTokensAsync(s, $"""
                user_id = @u AND token NOT IN (SELECT token FROM push_tokens WHERE user_id = @u ORDER BY updated_at DESC, token LIMIT {keep})
                """, new DbArg("u", me));
            return false;
        });
        if (taken) throw new ApiRefusal(PushTokenTaken);
        return new SimpleReply("true", c.rtype, "");
    }

    public async Task<object> sendMessageFromApp(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var message = c.Form.Text("message", 5000).Trim();
        if (message.Length == 0) throw new ApiRefusal("Please write a message first.");
        const string TooMany = "You have sent several messages within the hour. Please wait a while before sending another.";
        var sender = await Db.WriteAsync(async s =>
        {
            var limit = ctx.Settings.MailsPerHour;
            var recent = await s.ScalarAsync<long?>("SELECT COUNT(*) FROM messages WHERE user_id = @u AND created_at > @since",
                new DbArg("u", me), new DbArg("since", c.Now - 3_600_000)) ?? 0;
            if (limit > 0 && recent >= limit) throw ApiRefusal.Limit(TooMany);
            // The operator's mailbox is shared by everyone: the mail limit counts the sending account and address.
            if (!await ctx.TryBookMailAsync(s, $"contact|{me}", c.Address, "contact", c.Now)) throw ApiRefusal.Limit(TooMany);
            await s.ExecuteAsync("INSERT INTO messages (user_id, message, created_at) VALUES (@u, @m, @n)",
                new DbArg("u", me), new DbArg("m", message), new DbArg("n", c.Now));
            return await s.QueryFirstAsync("SELECT first_name, last_name, email FROM users WHERE id = @u",
                r => $"{r.Str(0)} {r.Str(1)} <{r.Str(2)}>", new DbArg("u", me));
        });
        logger.LogInformation("Contact message from user {Id} stored", me);
        ctx.SendMailLater(ctx.Settings.OperatorEmail, $"Message from the app (user {me})",
            $"From: {sender}\nUser id: {me}\nSent: {DateTimeOffset.FromUnixTimeMilliseconds(c.Now):u}\n\n{message}\n", logger);
        return new SimpleReply("true", c.rtype, "");
    }

    private static string MessageText(string type, string name) => type switch
    {
        Active => $"{name} has invited you to a game!",
        Missed => $"You missed a game invite from {name}",
        Played => $"You played a game with {name}",
        StartedWithout => $"{name}'s game started without you",
        Cancelled => $"{name}'s game was cancelled",
        Ended => $"{name}'s game has ended",
        _ => "",
    };

    // An invitation that its game has overtaken: it says so, and it offers nothing to join.
    public const string StartedWithout = "startedWithoutYouInvite", Cancelled = "cancelledGameInvite", Ended = "endedGameInvite";

    /// <summary>An invitation to a table that ended because everyone had left; its text is the table's notice (<see cref="GameTables.EndedNotice"/>).</summary>
    public const string Abandoned = "abandonedGameInvite";

    /// <summary>
    /// What an invitation has become by its game: cancelled, started without the user, or (for a user
    /// seated there) over, once nothing has happened at the table for <see cref="Lobby.LobbyService.ActiveGameWindow"/>
    /// or once everyone has left it.
    /// </summary>
    private static (string Type, int Active) Expired(string type, int active, string status, int playOrder, long lastAction, long now)
    {
        if (type is not (Active or Missed)) return (type, active);
        if (status == "cancelled") return (Cancelled, 0);
        if (status is "started" or GameTables.Abandoned && playOrder < 0) return (StartedWithout, 0);
        if (status == GameTables.Abandoned && type == Active) return (Abandoned, 0);
        if (status == "started" && type == Active && now - lastAction > Lobby.LobbyService.ActiveGameWindow.TotalMilliseconds) return (Ended, 0);
        return (type, active);
    }

    // ---- changes made by the lobby and the game state, inside their units of work ----

    /// <summary>An invitation from the host; a repeated invitation to the same table is shown as new again.</summary>
    public static async ValueTask InviteAsync(DbSession s, int user, int table, int host, long now)
    {
        await s.ExecuteAsync("""
            INSERT INTO notifications (user_id, other_id, table_id, type, received, active, created_at, updated_at)
            VALUES (@u, @o, @t, @type, 0, 1, @n, @n)
            ON CONFLICT (user_id, table_id, other_id) DO UPDATE SET type = excluded.type, received = 0, active = 1, updated_at = excluded.updated_at
            """, new DbArg("u", user), new DbArg("o", host), new DbArg("t", table), new DbArg("type", Active), new DbArg("n", now));
        var name = await s.QueryFirstAsync("SELECT first_name, last_name FROM users WHERE id = @h", r => (r.Str(0) + " " + r.Str(1)).Trim(), new DbArg("h", host)) ?? "";
        await PushFeed.EnqueueAsync(s, user, Active, GameIds.Root(table), name, "Game invitation", MessageText(Active, name), now);
    }

    /// <summary>Turns the user's open invitation to the table into a missed one.</summary>
    public static async ValueTask MissAsync(DbSession s, int user, int table, long now) =>
        await s.ExecuteAsync("""
            UPDATE notifications SET type = @type, received = 0, active = 0, updated_at = @n
            WHERE user_id = @u AND table_id = @t AND type = @active
            """, new DbArg("type", Missed), new DbArg("n", now), new DbArg("u", user), new DbArg("t", table), new DbArg("active", Active));

    /// <summary>Records that the user played at the table with the other user (once per pair and table).</summary>
    public static async ValueTask PlayedAsync(DbSession s, int user, int other, int table, long now) =>
        await s.ExecuteAsync("""
            INSERT INTO notifications (user_id, other_id, table_id, type, received, active, created_at, updated_at)
            VALUES (@u, @o, @t, @type, 0, 0, @n, @n)
            ON CONFLICT (user_id, table_id, other_id) DO UPDATE SET type = excluded.type, received = 0, active = 0, updated_at = excluded.updated_at
            WHERE notifications.type <> excluded.type
            """, new DbArg("u", user), new DbArg("o", other), new DbArg("t", table), new DbArg("type", Played), new DbArg("n", now));
}
