/*
 * Takes batches of analytics events from signed-in users and gives the operator totals over them.
 * A batch passes through Store, which bounds and reads the form, proves the user, has Parse check
 * and normalise the events, and then lets StoreAsync write them in one unit of work. Faults travel
 * as ApiRefusal exceptions, which Store turns into JSON refusals. Summary is guarded by the
 * operator key and a count of wrong attempts kept in ctx.Limits, and reads the stored events along
 * with the ad counts. The two halves meet in the day column, a yyyy-MM-dd text that is written by
 * JsonReply.Day and compared as text.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;
using Velmora.Server.Accounts;
using Velmora.Server.Api;
using Velmora.Server.Ads;
using Velmora.Server.Hosting;
using Velmora.Server.Storage;

namespace Velmora.Server.Analytics;

/// <summary>
/// The app's analytics events. <c>POST /analytics</c> takes a batch from a signed-in user (form
/// fields userid, accesstoken, install_id, batch_id and events, a JSON list of
/// <c>{"name","time","parameters":[{"name","value"}]}</c>); a batch sent again with the same id is
/// stored once. <c>GET /analytics/summary</c> gives the operator the events per name and day and
/// the ad counts, for the operator key of the server's settings (header X-Operator-Key).
/// </summary>
public sealed partial class AnalyticsEndpoints(ServerContext ctx)
{
    public const int MaxFormBytes = 256 * 1024;
    public const int MaxEvents = 200;
    public const int MaxParameters = 25;
    /// <summary>
    /// Only fills the refusal text here; the limit itself is the {1,40} in EventName, so the two
    /// must change together.
    /// </summary>
    public const int MaxNameLength = 40;
    public const int MaxValueLength = 100;

    /// <summary>
    /// Parameter names must match this pattern as well as event names.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]{1,40}$")]
    private static partial Regex EventName();

    [GeneratedRegex("^[A-Za-z0-9-]{8,64}$")]
    private static partial Regex Id();

    /// <summary>
    /// Checks the shape only: 2024-99-99 passes and simply acts as a text bound in the queries.
    /// </summary>
    [GeneratedRegex("^\\d{4}-\\d{2}-\\d{2}$")]
    private static partial Regex DayText();

    public static void Map(WebApplication app, ServerContext ctx)
    {
        var analytics = new AnalyticsEndpoints(ctx);
        app.MapPost("/analytics", analytics.Store);
        app.MapGet("/analytics/status", (HttpContext http) => JsonReply.WriteAsync(http, new SimpleReply("true", "analyticsStatus", "")));
        app.MapGet("/analytics/summary", analytics.Summary);
    }

    /// <summary>
    /// An event after checking: At is in milliseconds since 1970, already clamped to the retention
    /// period, and Parameters is the JSON list as Parse wrote it anew, not the text the device
    /// sent.
    /// </summary>
    private sealed record Event(string Name, long At, string Parameters);

    private async Task Store(HttpContext http)
    {
        const string request = "analytics";
        if (!http.Request.HasFormContentType)
        {
            await JsonReply.RefuseAsync(http, request, "The batch must be sent as a form.");
            return;
        }
        // A missing length compares as false, so a body that does not declare its size goes on and
        // is stopped by the limits set below while it is read.
        if (http.Request.ContentLength > MaxFormBytes)
        {
            await JsonReply.RefuseAsync(http, request, $"The batch is too large (at most {MaxFormBytes / 1024} KB).");
            return;
        }
        var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Has to be set before ReadFormAsync starts on the body, after which the limit is
        // read-only.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = MaxFormBytes;
        IFormCollection raw;
        try
        {
            raw = await http.Request.ReadFormAsync(new FormOptions { ValueCountLimit = 16, KeyLengthLimit = 64, ValueLengthLimit = MaxFormBytes, MultipartBodyLengthLimit = MaxFormBytes }, http.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException && !http.RequestAborted.IsCancellationRequested)
        {
            // Reached only while the client is still connected. After an abort the filter lets the
            // exception through, since nobody is left to read a reply.
            await JsonReply.RefuseAsync(http, request, $"The batch is too large (at most {MaxFormBytes / 1024} KB) or not a valid form.");
            return;
        }
        var now = ctx.Now();
        int user;
        string install, batch;
        List<Event> events;
        try
        {
            var form = new ApiForm(raw);
            // The sign-in is proved before the ids are checked and the events parsed, so that work
            // is done only for a known user.
            user = await Tokens.RequireUserAsync(ctx.Db, form, now);
            install = form.Text("install_id", 64);
            batch = form.Text("batch_id", 64);
            if (!Id().IsMatch(install) || !Id().IsMatch(batch)) throw new ApiRefusal("The install id and batch id must be 8 to 64 letters, digits or dashes.");
            // The long factor keeps the product in 64 bits: 25 days are already 2,160,000,000 ms,
            // more than an int holds. Parse clamps times between this value and now, and
            // Math.Clamp throws when the lower bound is the higher one, so the retention must not
            // be negative.
            events = Parse(form.Text("events", MaxFormBytes), now, now - ctx.Settings.AnalyticsRetentionDays * 86_400_000L);
        }
        catch (ApiRefusal refusal)
        {
            await JsonReply.RefuseAsync(http, request, refusal.Message);
            return;
        }
        int stored;
        try
        {
            // Has its own try because a refusal from here can be the daily allowance, which must
            // be logged as limited rather than as a plain refusal.
            stored = await StoreAsync(user, install, batch, events, now);
        }
        catch (ApiRefusal refusal)
        {
            await JsonReply.RefuseAsync(http, request, refusal.Message, refusal.Kind == RefusalKind.RateLimit);
            return;
        }
        // A batch sent again also succeeds, with 0 stored, so the device can tell that it need not
        // send it once more.
        await JsonReply.WriteAsync(http, new analyticsReply("true", request, "", stored));
    }

    public const string OperatorLocked = "Too many wrong operator keys. The summary is locked for a quarter of an hour.";
    public const string QuotaReached = "Today's analytics allowance of this account is used up; events are taken again tomorrow.";

    /// <summary>Stores a batch once per user and batch id, within the user's daily allowance of events.</summary>
    private Task<int> StoreAsync(int user, string install, string batch, List<Event> events, long now) =>
        ctx.Db.WriteAsync(async s =>
        {
            // Batch ids are the user's own: another user's batch with the same id is a batch of its own.
            var fresh = await s.ExecuteAsync(
                "INSERT INTO analytics_batches (user_id, batch_id, install_id, received_at) VALUES (@u, @b, @i, @t) ON CONFLICT (user_id, batch_id) DO NOTHING",
                new DbArg("b", batch), new DbArg("i", install), new DbArg("u", user), new DbArg("t", now));
            // Leaving before the allowance is counted means a resend costs the user nothing.
            if (fresh == 0) return 0; // sent again after a lost reply: stored the first time
            // Zero or less turns the allowance off. Otherwise the whole batch is counted before
            // the comparison: with a limit of 1000 and 950 used, a batch of 100 reaches 1050 and
            // is refused, the count falls back to 950, and a batch of 50 still fits.
            var limit = ctx.Settings.AnalyticsEventsPerDay;
            // Refusing rolls the whole unit back, the batch record and the count with it.
            if (limit > 0 && await SharedLimits.CountAsync(s, $"analytics|{user}", TimeSpan.FromDays(1), now, events.Count) > limit)
                throw ApiRefusal.Limit(QuotaReached);
            // The stored seq is the position in the batch from 0, while the refusals in Parse
            // number events from 1.
            for (var n = 0; n < events.Count; n++)
            {
                var e = events[n];
                await s.ExecuteAsync(
                    """
                    INSERT INTO analytics_events (batch_id, seq, install_id, user_id, name, event_at, day, parameters, received_at)
                    VALUES (@b, @n, @i, @u, @name, @at, @day, @p, @t)
                    """,
                    new DbArg("b", batch), new DbArg("n", n), new DbArg("i", install), new DbArg("u", user), new DbArg("name", e.Name),
                    new DbArg("at", e.At), new DbArg("day", JsonReply.Day(e.At)), new DbArg("p", e.Parameters), new DbArg("t", now));
            }
            return events.Count;
        });

    /// <summary>Reads and checks a batch's events; the first fault refuses the whole batch.</summary>
    private static List<Event> Parse(string text, long now, long oldest)
    {
        // A well-formed batch nests four levels: the list, an event, its parameters and one
        // parameter. Nesting beyond 8 raises a JsonException and is reported as unreadable.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { throw new ApiRefusal("The events are not a readable JSON list."); }
        // The elements read the document's memory, which is given back on dispose, so everything
        // kept in the result is copied into strings inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array) throw new ApiRefusal("The events must be a JSON list.");
            // The size is checked before the loop, so an oversized batch is refused without
            // looking at its events.
            var count = root.GetArrayLength();
            if (count == 0) throw new ApiRefusal("The batch holds no events.");
            if (count > MaxEvents) throw new ApiRefusal($"A batch may hold at most {MaxEvents} events.");
            var list = new List<Event>(count);
            var n = 0;
            foreach (var e in root.EnumerateArray())
            {
                n++;
                if (e.ValueKind != JsonValueKind.Object) throw new ApiRefusal($"Event {n} is not an object.");
                // A missing name or one that is not a string becomes empty, which the pattern
                // rejects, so one test covers all three cases.
                var name = e.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : "";
                if (!EventName().IsMatch(name)) throw new ApiRefusal($"Event {n} has no name of 1 to {MaxNameLength} letters, digits or underscores.");
                // A time without an offset is taken as UTC and one with an offset is converted:
                // 01:00+02:00 is 23:00 UTC and so counts for the day before.
                if (!e.TryGetProperty("time", out var tm) || tm.ValueKind != JsonValueKind.String ||
                    !DateTimeOffset.TryParse(tm.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                    throw new ApiRefusal($"Event {n} has no readable time.");
                // A device clock running ahead does not put events into days still to come, nor one
                // that is wrong (year 1) into days the retention has long removed.
                var ms = Math.Clamp(at.ToUnixTimeMilliseconds(), oldest, now);
                // An absent list leaves a default element, whose kind is Undefined, and is stored
                // as []. An explicit null has the kind Null and is refused.
                var parameters = e.TryGetProperty("parameters", out var ps) ? ps : default;
                if (parameters.ValueKind is not (JsonValueKind.Array or JsonValueKind.Undefined)) throw new ApiRefusal($"The parameters of event {n} are not a list.");
                // The parameters are written anew rather than copied, so only name and value reach
                // the database and any other property is dropped.
                using var buffer = new MemoryStream();
                // The writer has its own block because disposing it flushes the last bytes; the
                // buffer is complete only after that.
                using (var w = new Utf8JsonWriter(buffer))
                {
                    w.WriteStartArray();
                    if (parameters.ValueKind == JsonValueKind.Array)
                    {
                        if (parameters.GetArrayLength() > MaxParameters) throw new ApiRefusal($"Event {n} has more than {MaxParameters} parameters.");
                        foreach (var p in parameters.EnumerateArray())
                        {
                            // An entry that is not an object also ends up with an empty name and
                            // is refused, which is why TryGetProperty can be called on it below
                            // without throwing.
                            var pn = p.ValueKind == JsonValueKind.Object && p.TryGetProperty("name", out var pnv) && pnv.ValueKind == JsonValueKind.String ? pnv.GetString()! : "";
                            if (!EventName().IsMatch(pn)) throw new ApiRefusal($"A parameter of event {n} has no usable name.");
                            w.WriteStartObject();
                            w.WriteString("name", pn);
                            // A missing value stays Undefined and falls through to the refusal, as
                            // do true, null, nested values, 2.5 and numbers beyond 64 bits.
                            var value = p.TryGetProperty("value", out var v) ? v : default;
                            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)) w.WriteNumber("value", number);
                            else if (value.ValueKind == JsonValueKind.String && value.GetString()!.Length <= MaxValueLength) w.WriteString("value", value.GetString());
                            else throw new ApiRefusal($"The parameter {pn} of event {n} must be a whole number or a text of at most {MaxValueLength} characters.");
                            w.WriteEndObject();
                        }
                    }
                    w.WriteEndArray();
                }
                list.Add(new Event(name, ms, System.Text.Encoding.UTF8.GetString(buffer.ToArray())));
            }
            return list;
        }
    }

    private async Task Summary(HttpContext http)
    {
        const string request = "analyticsSummary";
        var configured = ctx.Settings.OperatorKey;
        // Tested before any key is looked at, so an unset key reads as turned off and does not
        // count as a wrong attempt.
        if (string.IsNullOrEmpty(configured))
        {
            await JsonReply.RefuseAsync(http, request, "The summary is turned off: no operator key is set on this server.");
            return;
        }
        var presented = http.Request.Headers["X-Operator-Key"].ToString();
        // The Bearer form is only a fallback: when X-Operator-Key is present, the Authorization
        // header is not read.
        if (presented.Length == 0 && http.Request.Headers.Authorization.ToString() is { } auth && auth.StartsWith("Bearer ", StringComparison.Ordinal))
            presented = auth["Bearer ".Length..].Trim();
        // Wrong keys lock the summary for the address (and, after many from anywhere, for everyone)
        // for a quarter of an hour: the key cannot be guessed at the speed of the network.
        var now = ctx.Now();
        // Zero or less turns the lock off, both the test and the counting of failures.
        var allowed = ctx.Settings.OperatorKeyFailures;
        var window = TimeSpan.FromMinutes(15);
        var byAddress = $"operator|{http.Connection.RemoteIpAddress}";
        // Only looks at the counts; they grow solely in the wrong-key branch, so correct requests
        // use up nothing. The test comes before the comparison, so even the right key is refused
        // while locked. With 5 allowed, an address is locked at 5 failures and everyone at 50.
        if (allowed > 0 && (await ctx.Limits.PeekAsync(byAddress, window, now) >= allowed || await ctx.Limits.PeekAsync("operator|all", window, now) >= allowed * 10))
        {
            await JsonReply.RefuseAsync(http, request, OperatorLocked, limited: true);
            return;
        }
        if (!JsonReply.SameKey(presented, configured))
        {
            if (allowed > 0)
            {
                // Called to record the failure; the result is not needed because the next
                // request's look at the counts enforces the lock.
                await ctx.Limits.TryTakeAsync(byAddress, allowed, window, now);
                await ctx.Limits.TryTakeAsync("operator|all", allowed * 10, window, now);
            }
            await JsonReply.RefuseAsync(http, request, "The operator key is missing or wrong.");
            return;
        }
        var from = http.Request.Query["from"].ToString();
        var to = http.Request.Query["to"].ToString();
        if ((from.Length > 0 && !DayText().IsMatch(from)) || (to.Length > 0 && !DayText().IsMatch(to)))
        {
            await JsonReply.RefuseAsync(http, request, "from and to must be days written yyyy-MM-dd.");
            return;
        }
        // Days are compared as text, so these bounds sort before and after the days JsonReply.Day
        // writes for ordinary times, and an omitted end leaves the range open. Both ends are
        // inclusive; a from later than to gives empty lists, not a refusal.
        if (from.Length == 0) from = "0000-00-00";
        if (to.Length == 0) to = "9999-99-99";
        var (days, ads) = await ctx.Db.ReadAsync(async s =>
        {
            // The day is that of the clamped event time, not of its arrival, so a batch sent late
            // still adds to earlier days.
            var days = await s.QueryAsync("SELECT day, name, COUNT(*) FROM analytics_events WHERE day >= @f AND day <= @t GROUP BY day, name ORDER BY day, name",
                r => (Day: r.Str(0), Name: r.Str(1), Count: r.Long(2)), new DbArg("f", from), new DbArg("t", to));
            // Summed over the whole range, one row per creative, unlike the events, which stay
            // split by day.
            var ads = await s.QueryAsync("SELECT creative, SUM(impressions), SUM(clicks) FROM ad_counts WHERE day >= @f AND day <= @t GROUP BY creative ORDER BY creative",
                r => (Creative: r.Str(0), Impressions: r.Long(1), Clicks: r.Long(2)), new DbArg("f", from), new DbArg("t", to));
            return (days, ads);
        });
        await JsonReply.WriteAsync(http, new analyticsSummary("true", request, "",
            days.Select(d => new eventCount(d.Day, d.Name, d.Count)).ToList(), ads.Select(a => new adCount(a.Creative, a.Impressions, a.Clicks)).ToList()));
    }
}
