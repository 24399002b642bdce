/*
 * Checks that repeated proxy options and the pool size are parsed from the command line, and that
 * Proxies.Apply carries the proxies into ASP.NET Core's forwarded-header options.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Velmora.Server.Hosting;

namespace Velmora.Server.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void Known_proxies_are_trusted_besides_loopback_and_a_wrong_value_is_refused()
    {
        var s = ServerSettings.Parse(["--known-proxy", "10.20.30.40", "--known-proxy", "172.16.0.0/12", "--postgres-pool", "40"]);
        Assert.True(s.TrustForwardedHeaders);
        Assert.Equal(40, s.PostgresPoolSize);
        var options = new ForwardedHeadersOptions();
        Proxies.Apply(options, s.KnownProxies);
        Assert.Contains(IPAddress.Parse("10.20.30.40"), options.KnownProxies);
        Assert.Contains(options.KnownIPNetworks, n => n.Contains(IPAddress.Parse("172.20.1.2")));
        Assert.Contains(IPAddress.IPv6Loopback, options.KnownProxies);
        Assert.DoesNotContain(options.KnownIPNetworks, n => n.Contains(IPAddress.Parse("192.168.1.1")));
        // A host name, a prefix longer than IPv4's 32 bits and an empty value must each throw.
        foreach (var wrong in new[] { "proxy.example", "10.0.0.0/99", "" })
            Assert.Throws<ArgumentException>(() => ServerSettings.Parse(["--known-proxy", wrong]));
    }
}
