using System.Text.Json;
using Velmora.Server.Accounts;
using Velmora.Server.Api;
using Velmora.Server.Hosting;
using Velmora.Server.Storage;

namespace Velmora.Server.Notifications;

/// <summary>
/// Push messages for desktop devices: a queue per registered device token, kept in the database so
/// that every server process sharing it sees the same queues, and a long poll on which a device
/// waits for its next messages. A message is a hint (a new invitation, a finished game); the
/// notification poll stays the way every screen gets its data.
/// </summary>
public sealed class PushFeed(ServerContext ctx)
{
    /// <summary>Longest a poll is held open before it answers with no messages.</summary>
    public const int MaxWaitSeconds = 30;
    public const int DefaultWaitSeconds = 25;
    /// <summary>Messages kept per token; older ones are dropped when more arrive.</summary>
    public const int MaxQueued = 100;
    public const int MaxHandedOut = 20;
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(2);

    /// <summary>How often a waiting poll looks at the database again, for messages queued by another process.</summary>
    static readonly TimeSpan Recheck = TimeSpan.FromMilliseconds(500);

    // Waiting polls by user id, kept only while a poll of that user waits. Woken by this process's own
    // writers; another process's writes are found by the periodic re-check.
    sealed class Waiters
    {
        public readonly SemaphoreSlim Signal = new(0);
        public int Count;
    }

    static readonly Dictionary<int, Waiters> waiting = new();
    static readonly Lock gate = new();

    static Waiters enter(int user)
    {
        lock (gate)
        {
            if (!waiting.TryGetValue(user, out var w)) waiting[user] = w = new Waiters();
            w.Count++;
            return w;
        }
    }

    static void leave(int user, Waiters w)
    {
        lock (gate)
        {
            if (--w.Count > 0) return;
            waiting.Remove(user);
            w.Signal.Dispose();
        }
    }

    private Database Db => ctx.Db;

    /// <summary>"pushPoll": answers at once with the messages after <c>after</c>, or waits for some.</summary>
    public async Task<object> pushPoll(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var token = c.Form.Text("notificationToken", 4096).Trim();
        var after = long.TryParse(c.Form.Optional("after", 24)?.Trim(), out var a) && a > 0 ? a : 0;
        var wait = c.Form.Optional("wait", 8) is { } w && int.TryParse(w.Trim(), out var seconds)
            ? Math.Clamp(seconds, 0, MaxWaitSeconds) : DefaultWaitSeconds;
        var owner = await Db.ReadAsync(async s => await s.ScalarAsync<long?>(
            "SELECT user_id FROM push_tokens WHERE token = @t", new DbArg("t", token)));
        if (owner != me) throw new ApiRefusal("This device is not registered for push messages. Sign in again.");

        // Handed-out messages up to "after" are acknowledged by asking for later ones.
        if (after > 0)
            await Db.WriteAsync(async s => { await s.ExecuteAsync("DELETE FROM push_queue WHERE token = @t AND id <= @a", new DbArg("t", token), new DbArg("a", after)); });

        var waiter = enter(me);
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(wait);
            while (true)
            {
                var found = await Db.ReadAsync(async s => await s.QueryAsync(
                    "SELECT id, payload FROM push_queue WHERE token = @t AND id > @a ORDER BY id LIMIT @n",
                    r => (Id: r.Long(0), Payload: r.Str(1)), new DbArg("t", token), new DbArg("a", after), new DbArg("n", MaxHandedOut)));
                if (found.Count > 0)
                    return new pushPollReply("true", found.Select(f => ToMessage(f.Id, f.Payload)).ToList(), "");
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return new pushPollReply("true", [], "");
                try { await waiter.Signal.WaitAsync(left < Recheck ? left : Recheck, c.Aborted); }
                catch (OperationCanceledException) { return new pushPollReply("true", [], ""); }
            }
        }
        finally
        {
            leave(me, waiter);
        }
    }

    static pushMessage ToMessage(long id, string payload)
    {
        var p = JsonSerializer.Deserialize(payload, ServerJson.Default.pushPayload) ?? new pushPayload("", "", "", "", "");
        return new pushMessage(id.ToString(System.Globalization.CultureInfo.InvariantCulture), "velmora-server", p.title, p.body,
            new pushData(p.type, p.gameid, p.from));
    }

    /// <summary>Queues a message for every device the user is signed in on (inside the caller's unit of work).</summary>
    public static async ValueTask EnqueueAsync(DbSession s, int user, string type, string gameid, string from, string title, string body, long now)
    {
        var payload = JsonSerializer.Serialize(new pushPayload(type, gameid, from, title, body), ServerJson.Default.pushPayload);
        var inserted = await s.ExecuteAsync("""
            INSERT INTO push_queue (token, payload, created_at)
            SELECT token, @p, @n FROM push_tokens WHERE user_id = @u
            """, new DbArg("p", payload), new DbArg("n", now), new DbArg("u", user));
        if (inserted == 0) return;
        var tokens = await s.QueryAsync("SELECT token FROM push_tokens WHERE user_id = @u", r => r.Str(0), new DbArg("u", user));
        foreach (var token in tokens)
            await s.ExecuteAsync("""
                DELETE FROM push_queue WHERE token = @t
                  AND (created_at < @old OR id NOT IN (SELECT id FROM push_queue WHERE token = @t ORDER BY id DESC LIMIT @keep))
                """, new DbArg("t", token), new DbArg("old", now - (long)Lifetime.TotalMilliseconds), new DbArg("keep", MaxQueued));
        Wake(user);
    }

    /// <summary>Wakes the user's waiting polls. Called when a write was queued; a poll that looks too
    /// early (before the commit) finds the message on its next re-check.</summary>
    public static void Wake(int user)
    {
        lock (gate)
        {
            if (waiting.TryGetValue(user, out var w) && w.Signal.CurrentCount < 8) w.Signal.Release();
        }
    }
}

public sealed record pushPayload(string type, string gameid, string from, string title, string body);

public sealed record pushData(string type, string gameid, string from);

public sealed record pushMessage(string id, string sender, string title, string body, pushData data);

public sealed record pushPollReply(string success, List<pushMessage> messages, string error);
