using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;

namespace Sideways.Server.Backend.Operations;

/// <summary>
/// Behind a reverse proxy every request comes from the proxy's address, and the login limits would
/// count all players as one client. The client's address is taken from X-Forwarded-For only when the
/// request comes from a proxy named in the settings; from anyone else the header is ignored, so a
/// player cannot pick the address he is counted under.
/// </summary>
public static class TrustedProxies
{
    /// <param name="proxies">Addresses ("172.30.0.10") or networks ("10.0.0.0/8") of the proxies; none: the header is never believed.</param>
    public static IApplicationBuilder UseTrustedProxies(this IApplicationBuilder app, IReadOnlyCollection<string> proxies)
    {
        if (proxies.Count == 0)
            return app;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // The proxy sets the header to the address it saw; one hop is all we take from it.
            ForwardLimit = 1,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in proxies)
            options.KnownIPNetworks.Add(Parse(entry));
        return app.UseForwardedHeaders(options);
    }

    public static System.Net.IPNetwork Parse(string entry)
    {
        if (System.Net.IPNetwork.TryParse(entry, out var network))
            return network;
        if (IPAddress.TryParse(entry, out var address))
            return new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        throw new ArgumentException($"TrustedProxies: '{entry}' is neither an address nor a network such as 10.0.0.0/8");
    }
}
