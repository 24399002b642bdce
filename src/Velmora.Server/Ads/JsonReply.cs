using System.Security.Cryptography;
using System.Text;

namespace Velmora.Server.Ads;

/// <summary>Replies of the ad and analytics routes: JSON with status 200, refusals included.</summary>
internal static class JsonReply
{
    public static async Task WriteAsync(HttpContext http, object reply)
    {
        var body = Api.ServerJson.Reply(reply);
        http.Response.StatusCode = 200;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        http.Response.ContentLength = body.Length;
        await http.Response.Body.WriteAsync(body, http.RequestAborted);
    }

    public static Task RefuseAsync(HttpContext http, string request, string error, bool limited = false)
    {
        if (Hosting.RequestNote.Current is { } note)
        {
            note.Rtype = request;
            note.Refuse(limited ? Hosting.RequestNote.Limited : Hosting.RequestNote.Refused, error);
        }
        return Refusal(http, request, error);
    }

    private static Task Refusal(HttpContext http, string request, string error) => WriteAsync(http, new TextRefusal("false", request, error));

    /// <summary>Compares a presented key with the configured one in constant time.</summary>
    public static bool SameKey(string? presented, string? expected)
    {
        if (string.IsNullOrEmpty(presented) || string.IsNullOrEmpty(expected)) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(presented)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
    }

    /// <summary>The UTC day of a time in milliseconds since 1970, as yyyy-MM-dd.</summary>
    public static string Day(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
