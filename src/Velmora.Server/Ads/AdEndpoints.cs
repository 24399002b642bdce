/*
 * Hands out house ads and counts how often they are shown and clicked. Map builds one instance
 * around one AdCatalogue, so all requests share the same rotation and the same pictures in memory.
 * A device asks for the next creative, fetches the picture by the image name in that reply, and
 * reports back with the creative's id. Name and id are looked up again in the current list, so a
 * creative taken off the list in between is no longer served or counted. JSON replies go out
 * through JsonReply with status 200, refusals included; the picture route also answers 304 and
 * 404.
 */
using Microsoft.AspNetCore.Http.Features;
using Velmora.Server.Hosting;
using Velmora.Server.Storage;

namespace Velmora.Server.Ads;

/// <summary>
/// House ads for the app: <c>GET /ads/interstitial?key=APPKEY</c> hands out the next creative,
/// <c>GET /ads/images/NAME</c> its picture, and <c>POST /ads/impression</c> and <c>POST /ads/click</c>
/// (form fields key and creative) count what was shown and clicked, per creative and day.
/// </summary>
public sealed class AdEndpoints(ServerContext ctx, AdCatalogue catalogue)
{
    /// <summary>
    /// Bounds the declared length, the body as it is read and each single form value, so all three
    /// move together when it changes.
    /// </summary>
    public const int MaxFormBytes = 4096;

    public static void Map(WebApplication app, ServerContext ctx)
    {
        var ads = new AdEndpoints(ctx, new AdCatalogue(ctx.Settings.DataDir, ctx.Logs.CreateLogger("Ads")));
        app.MapGet("/ads/interstitial", ads.Interstitial);
        app.MapGet("/ads/images/{name}", ads.Picture);
        app.MapPost("/ads/impression", (HttpContext http) => ads.Count(http, "impression"));
        app.MapPost("/ads/click", (HttpContext http) => ads.Count(http, "click"));
    }

    public AdCatalogue Catalogue => catalogue;

    /// <summary>
    /// SameKey is false when either side is empty, so a server with no app key configured refuses
    /// the interstitial and both reports.
    /// </summary>
    private bool KnownKey(string? key) => JsonReply.SameKey(key, ctx.Settings.AdAppKey);

    private async Task Interstitial(HttpContext http)
    {
        if (!KnownKey(http.Request.Query["key"].ToString()))
        {
            await JsonReply.RefuseAsync(http, "interstitial", "Unknown application key.");
            return;
        }
        // Each call uses up a turn shared by all devices: with three creatives the calls get 0, 1,
        // 2, then 0 again. The key is checked first so that refused requests do not move the
        // rotation.
        var creative = catalogue.Next();
        if (creative is null)
        {
            await JsonReply.RefuseAsync(http, "interstitial", "No creative to show.");
            return;
        }
        await JsonReply.WriteAsync(http, new interstitialReply("true", "interstitial", "", creative.Id, creative.Image, creative.Target));
    }

    public const string TooManyPictures = "Too many ad pictures from your address. Please wait a minute.";

    /// <summary>
    /// A creative's picture, from memory, with an entity tag (a device that has it gets 304 and no
    /// bytes) and a per-address limit on downloads.
    /// </summary>
    private async Task Picture(HttpContext http, string name)
    {
        // The name is compared with the listed images before a path is built from it, so a name
        // outside the list ends in 404, as does a listed file that is gone or cannot be read.
        var picture = await catalogue.PictureAsync(name);
        if (picture is null)
        {
            http.Response.StatusCode = 404;
            return;
        }
        http.Response.Headers["X-Content-Type-Options"] = "nosniff";
        http.Response.Headers.CacheControl = "public, max-age=3600";
        http.Response.Headers.ETag = picture.ETag;
        // Answered before the limit below is touched, so a device that only confirms its copy uses
        // none of its address's downloads.
        if (http.Request.Headers.IfNoneMatch.Any(tag => tag == picture.ETag || tag == "*"))
        {
            http.Response.StatusCode = 304;
            return;
        }
        if (!await ctx.Limits.TryTakeAsync($"adpicture|{http.Connection.RemoteIpAddress}", ctx.Settings.AdPicturesPerMinute, TimeSpan.FromMinutes(1), ctx.Now()))
        {
            // The headers set above describe the picture. Left in place, the tag would label the
            // refusal text as that picture, and a later request with the tag would get a 304
            // confirming the wrong body.
            http.Response.Headers.CacheControl = "no-store";
            http.Response.Headers.Remove("ETag");
            await JsonReply.RefuseAsync(http, "adPicture", TooManyPictures, limited: true);
            return;
        }
        http.Response.StatusCode = 200;
        http.Response.ContentType = "image/png";
        http.Response.ContentLength = picture.Bytes.Length;
        await http.Response.Body.WriteAsync(picture.Bytes, http.RequestAborted);
    }

    private async Task Count(HttpContext http, string what)
    {
        // The name the reply and the request log carry; the plain word in what is stored as the
        // kind in ad_seen.
        var request = what == "click" ? "adClick" : "adImpression";
        // A body without a declared length is refused too; exactly 4096 bytes still passes.
        if (!http.Request.HasFormContentType || http.Request.ContentLength is null or > MaxFormBytes)
        {
            await JsonReply.RefuseAsync(http, request, "The request must be a small form.");
            return;
        }
        var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Must come before the form is read: the limit turns read-only once reading has begun, and
        // a server may not offer the feature at all.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = MaxFormBytes;
        IFormCollection form;
        try { form = await http.Request.ReadFormAsync(new FormOptions { ValueCountLimit = 8, ValueLengthLimit = MaxFormBytes, KeyLengthLimit = 64 }, http.RequestAborted); }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            await JsonReply.RefuseAsync(http, request, "The request is not a valid form.");
            return;
        }
        if (!KnownKey(form["key"].ToString()))
        {
            await JsonReply.RefuseAsync(http, request, "Unknown application key.");
            return;
        }
        // The id is the picture's file name without its extension, so spring.png is reported as
        // "spring".
        var creative = catalogue.Find(form["creative"].ToString());
        if (creative is null)
        {
            await JsonReply.RefuseAsync(http, request, "Unknown creative.");
            return;
        }
        var now = ctx.Now();
        var day = JsonReply.Day(now);
        // Used as a pair with 1 - click below: an impression adds (1, 0) to the day's row and a
        // click adds (0, 1).
        var click = what == "click" ? 1 : 0;
        // One viewer (a client address: the reports carry no sign-in) counts once per creative, kind
        // and hour, however often the report is sent.
        var viewer = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        await ctx.Db.WriteAsync(async s =>
        {
            // The hour is the number of whole hours since 1970, not a sliding window: reports at
            // 10:59 and 11:01 both count, two at 11:01 and 11:58 count once. Marker and count
            // share one unit of work, so a failed count leaves no marker that would block a
            // resend.
            var first = await s.ExecuteAsync("INSERT INTO ad_seen (creative, viewer, hour, kind) VALUES (@c, @v, @h, @w) ON CONFLICT DO NOTHING",
                new DbArg("c", creative.Id), new DbArg("v", viewer), new DbArg("h", now / 3_600_000), new DbArg("w", what));
            // A repeat leaves only this unit of work; the device still gets the success reply
            // below.
            if (first == 0) return;
            await s.ExecuteAsync(
                """
                INSERT INTO ad_counts (creative, day, impressions, clicks) VALUES (@c, @d, @i, @k)
                ON CONFLICT (creative, day) DO UPDATE SET impressions = ad_counts.impressions + excluded.impressions, clicks = ad_counts.clicks + excluded.clicks
                """,
                new DbArg("c", creative.Id), new DbArg("d", day), new DbArg("i", 1 - click), new DbArg("k", click));
        });
        await JsonReply.WriteAsync(http, new SimpleReply("true", request, ""));
    }
}
