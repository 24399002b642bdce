using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Velmora.Server.Hosting;

/// <summary>The proxies whose X-Forwarded-For header the server believes.</summary>
public static class Proxies
{
    /// <summary>Checks one --known-proxy value: an address ("10.1.2.3") or a network ("10.0.0.0/8").</summary>
    public static string Check(string text)
    {
        var value = text.Trim();
        if (value.Contains('/') ? System.Net.IPNetwork.TryParse(value, out _) : IPAddress.TryParse(value, out _)) return value;
        throw new ArgumentException($"--known-proxy needs an address or a network such as 10.0.0.0/8, not \"{text}\"");
    }

    /// <summary>Loopback proxies are always known; the settings add addresses and networks.</summary>
    public static void Apply(ForwardedHeadersOptions options, IEnumerable<string> known)
    {
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        foreach (var value in known)
        {
            if (value.Contains('/')) options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(value));
            else options.KnownProxies.Add(IPAddress.Parse(value));
        }
    }
}
