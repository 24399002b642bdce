using System.Net;

namespace Velmora.Server.Api;

/// <summary>One request as a handler sees it.</summary>
public sealed record ApiCall(string rtype, ApiForm Form, IPAddress? Address, long Now, CancellationToken Aborted = default);
