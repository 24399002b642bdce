using System.Text;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Net;

/// <summary>
/// A transport that answers on the main thread from a script: the reply for each request is chosen
/// by the test (null = a connection failure). It records every request with its fields.
/// </summary>
sealed class ScriptedTransport(Func<WebRequest, string?> answer) : IHttpTransport
{
    public List<WebRequest> Sent { get; } = [];

    /// <summary>Requests that are never answered (a network that swallows packets).</summary>
    public Func<WebRequest, bool>? Swallow { get; set; }

    public void Send(Engine engine, WebRequest request)
    {
        Sent.Add(request);
        if (Swallow?.Invoke(request) == true) return;
        var reply = answer(request);
        engine.BeginRequest();
        engine.Post(() =>
        {
            engine.EndRequest();
            if (reply == null) request.Complete(RequestResult.ConnectionError, 0, [], "Cannot connect to destination host");
            else request.Complete(RequestResult.Success, 200, Encoding.UTF8.GetBytes(reply), "");
        });
    }

    public IEnumerable<WebRequest> OfType(string rtype) =>
        Sent.Where(r => r.Fields.Any(f => f.Key == "rtype" && f.Value == rtype));

    public static string Keys(WebRequest r) => string.Join(",", r.Fields.Select(f => f.Key));
}
