using System.Text;
using Velmora.Game.Platform;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// A device's transport that answers the first <paramref name="count"/> requests of one type with a readable
/// refusal ({"success":false,…}) instead of sending them; everything else goes to the real transport.
/// </summary>
public sealed class RefusingTransport(IHttpTransport inner, string rtype, int count = 1) : IHttpTransport
{
    /// <summary>Requests refused so far (the device sends on its own thread only).</summary>
    public int Refused { get; private set; }

    public void Send(Engine engine, WebRequest request)
    {
        if (Refused < count && request.Fields.Any(f => f.Key == "rtype" && f.Value == rtype))
        {
            Refused++;
            engine.BeginRequest();
            engine.Post(() =>
            {
                engine.EndRequest();
                request.Complete(RequestResult.Success, 200, Encoding.UTF8.GetBytes("{\"success\":false,\"error\":\"Refused by the test.\"}"), "");
            });
            return;
        }
        inner.Send(engine, request);
    }
}
