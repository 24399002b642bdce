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
public sealed class PushFeed
{
    /// <summary>The signal topic: the user has new push messages.</summary>
    public const string Topic = "push";

    private readonly ServerContext ctx;

    public PushFeed(ServerContext ctx)
    {
        this.ctx = ctx;
        ctx.Db.Signals.On(Topic, user =>
        {
            if (user == ClusterSignals.Everything) WakeAll();
            else Wake((int)user);
        });
    }

    /// <summary>Longest a poll is held open before it answers with no messages.</summary>
    public const int MaxWaitSeconds = 30;
    public const int DefaultWaitSeconds = 25;
    /// <summary>Messages kept per token; older ones are dropped when more arrive.</summary>
    public const int MaxQueued = 100;
    public const int MaxHandedOut = 20;
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(2);
    /// <summary>A push token its device has not registered again for this long gets no more messages (and is removed).</summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    /// <summary>
    /// How often a waiting poll looks at the database again. Writers of this process wake it at once,
    /// and so do other processes' writers through the cluster signal; the re-check only covers a
    /// wake-up that came just before the commit, or a lost signal connection.
    /// </summary>
    static readonly TimeSpan Recheck = TimeSpan.FromSeconds(5);

    // Waiting polls by user id, kept only while a poll of that user waits, so that a signal wakes them.
    sealed class Waiters
    {
        public readonly SemaphoreSlim Signal = new(0);
        public int Polls;
    }

    static readonly Dictionary<int, Waiters> waiting = new();
    static readonly Lock gate = new();

    static Waiters enter(int user)
    {
        lock (gate)
        {
            if (!waiting.TryGetValue(user, out var w)) waiting[user] = w = new Waiters();
            w.Polls++;
            return w;
        }
    }

    static void leave(int user, Waiters w)
    {
        lock (gate)
        {
            if (--w.Polls > 0 || !waiting.TryGetValue(user, out var current) || current != w) return;
            waiting.Remove(user);
        }
    }

    /// <summary>A poll row older than this belongs to a process that ended without removing it.</summary>
    static readonly TimeSpan PollRowLifetime = TimeSpan.FromSeconds(MaxWaitSeconds + 60);

    /// <summary>
    /// Records a poll that is about to wait (table push_polls, shared by every process on the database);
    /// beyond the user's allowance the oldest of the user's polls, on whichever process it waits, loses
    /// its row and is woken, and answers (empty) at once.
    /// </summary>
    static async ValueTask<long> RegisterPollAsync(DbSession s, int user, int allowed, long now)
    {
        // Polls of one user that arrive together on several processes take turns.
        if (s.Dialect == Dialect.Postgres)
            await s.ExecuteAsync("SELECT id FROM users WHERE id = @u FOR UPDATE", new DbArg("u", user));
        await s.ExecuteAsync("DELETE FROM push_polls WHERE user_id = @u AND started_at < @stale",
            new DbArg("u", user), new DbArg("stale", now - (long)PollRowLifetime.TotalMilliseconds));
        var id = await s.ScalarAsync<long>("INSERT INTO push_polls (user_id, started_at) VALUES (@u, @n) RETURNING id", new DbArg("u", user), new DbArg("n", now));
        var cut = await s.ExecuteAsync($"""
            DELETE FROM push_polls WHERE user_id = @u
              AND id NOT IN (SELECT id FROM push_polls WHERE user_id = @u ORDER BY id DESC LIMIT {Math.Max(1, allowed)})
            """, new DbArg("u", user));
        if (cut > 0) await s.SignalAsync(Topic, user);
        return id;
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

        var waiter = enter(me);
        long poll = 0;
        try
        {
            // A poll that does not wait holds nothing open and is not counted.
            if (after > 0 || wait > 0)
                poll = await Db.WriteAsync(async s =>
                {
                    // Handed-out messages up to "after" are acknowledged by asking for later ones.
                    if (after > 0) await s.ExecuteAsync("DELETE FROM push_queue WHERE token = @t AND id <= @a", new DbArg("t", token), new DbArg("a", after));
                    return wait > 0 ? await RegisterPollAsync(s, me, ctx.Settings.PollsPerUser, c.Now) : 0;
                });
            var deadline = DateTime.UtcNow.AddSeconds(wait);
            for (var first = true; ; first = false)
            {
                var (found, held) = await Db.ReadAsync(async s =>
                {
                    var messages = await s.QueryAsync($"SELECT id, payload FROM push_queue WHERE token = @t AND id > @a ORDER BY id LIMIT {MaxHandedOut}",
                        r => (Id: r.Long(0), Payload: r.Str(1)), new DbArg("t", token), new DbArg("a", after));
                    // A newer poll of the user (on any process) may have taken this one's place.
                    var still = first || poll == 0 || await s.ScalarAsync<long?>("SELECT id FROM push_polls WHERE id = @p", new DbArg("p", poll)) is not null;
                    return (messages, still);
                });
                if (found.Count > 0)
                    return new pushPollReply("true", found.Select(f => ToMessage(f.Id, f.Payload)).ToList(), "");
                var left = deadline - DateTime.UtcNow;
                if (!held || left <= TimeSpan.Zero) return new pushPollReply("true", [], "");
                try { await waiter.Signal.WaitAsync(left < Recheck ? left : Recheck, c.Aborted); }
                catch (OperationCanceledException) { return new pushPollReply("true", [], ""); }
            }
        }
        finally
        {
            leave(me, waiter);
            if (poll > 0) await Db.WriteAsync(async s => { await s.ExecuteAsync("DELETE FROM push_polls WHERE id = @p", new DbArg("p", poll)); });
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
            SELECT token, @p, @n FROM push_tokens WHERE user_id = @u AND updated_at > @stale
            """, new DbArg("p", payload), new DbArg("n", now), new DbArg("u", user), new DbArg("stale", now - (long)TokenLifetime.TotalMilliseconds));
        if (inserted == 0) return;
        var tokens = await s.QueryAsync("SELECT token FROM push_tokens WHERE user_id = @u AND updated_at > @stale", r => r.Str(0),
            new DbArg("u", user), new DbArg("stale", now - (long)TokenLifetime.TotalMilliseconds));
        foreach (var token in tokens)
            await s.ExecuteAsync($"""
                DELETE FROM push_queue WHERE token = @t
                  AND (created_at < @old OR id NOT IN (SELECT id FROM push_queue WHERE token = @t ORDER BY id DESC LIMIT {MaxQueued}))
                """, new DbArg("t", token), new DbArg("old", now - (long)Lifetime.TotalMilliseconds));
        // Every process wakes the user's waiting polls once the messages are committed.
        await s.SignalAsync(Topic, user);
    }

    /// <summary>Wakes the user's waiting polls.</summary>
    public static void Wake(int user)
    {
        lock (gate)
        {
            if (waiting.TryGetValue(user, out var w)) Release(w);
        }
    }

    static void WakeAll()
    {
        lock (gate)
        {
            foreach (var w in waiting.Values) Release(w);
        }
    }

    static void Release(Waiters w)
    {
        var wanted = w.Polls - w.Signal.CurrentCount;
        if (wanted > 0) w.Signal.Release(wanted);
    }
}

public sealed record pushPayload(string type, string gameid, string from, string title, string body);
