using System.Text;
using System.Text.Json.Nodes;

namespace Velmora.Game.Tests.Platform;

/// <summary>
/// An HTTP proxy on 127.0.0.1 in front of a real game server on loopback that hands each reply to a
/// test's mangler before passing it on: the mangler sees the request's rtype (or its path for a
/// download) and the reply, and returns the reply to send (status, bytes). It forwards to loopback only.
/// </summary>
sealed class ManglingProxy : IDisposable
{
    public delegate LoopbackServer.Reply Mangler(string rtype, LoopbackServer.Reply reply);

    readonly LoopbackServer front;
    readonly HttpClient upstream;

    public ManglingProxy(string serverBaseUrl, Mangler mangle)
    {
        var target = new Uri(serverBaseUrl);
        if (!System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(target.Host))) throw new ArgumentException("Loopback only.", nameof(serverBaseUrl));
        upstream = new HttpClient { BaseAddress = target, Timeout = TimeSpan.FromSeconds(30) };
        front = new LoopbackServer(async received =>
        {
            using var message = new HttpRequestMessage(new HttpMethod(received.Method), received.PathAndQuery.TrimStart('/'));
            if (received.Method != "GET")
            {
                message.Content = new ByteArrayContent(received.Body);
                message.Content.Headers.TryAddWithoutValidation("Content-Type", received.ContentType);
            }
            using var response = await upstream.SendAsync(message);
            var reply = new LoopbackServer.Reply((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(),
                response.Content.Headers.ContentType?.ToString() ?? "application/json");
            return mangle(RtypeOf(received), reply);
        });
    }

    public string BaseUrl => front.BaseUrl;

    /// <summary>The rtype of a URL-encoded form post, or the request's path.</summary>
    static string RtypeOf(LoopbackServer.Received r)
    {
        if (r.ContentType.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal))
            foreach (var pair in Encoding.ASCII.GetString(r.Body).Split('&'))
                if (pair.StartsWith("rtype=", StringComparison.Ordinal)) return Uri.UnescapeDataString(pair[6..].Replace('+', ' '));
        if (r.ContentType.StartsWith("multipart/", StringComparison.Ordinal))
        {
            var text = Encoding.UTF8.GetString(r.Body);
            var at = text.IndexOf("name=\"rtype\"", StringComparison.Ordinal);
            if (at >= 0)
            {
                var start = text.IndexOf("\r\n\r\n", at, StringComparison.Ordinal) + 4;
                return text[start..text.IndexOf("\r\n", start, StringComparison.Ordinal)];
            }
        }
        return r.PathAndQuery;
    }

    /// <summary>A mangler that edits the JSON of the replies to one rtype (the others pass unchanged).</summary>
    public static Mangler EditJson(string rtype, Action<JsonObject> edit) => (kind, reply) =>
    {
        if (kind != rtype || JsonNode.Parse(reply.Body) is not JsonObject json) return reply;
        edit(json);
        return reply with { Body = Encoding.UTF8.GetBytes(json.ToJsonString()) };
    };

    public void Dispose()
    {
        front.Dispose();
        upstream.Dispose();
    }
}
