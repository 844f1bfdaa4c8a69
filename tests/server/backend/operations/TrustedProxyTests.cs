using System.Net;
using System.Text;
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Operations;

namespace Sideways.Server.Backend.Tests.Operations;

/// <summary>Behind a reverse proxy the per-client limits count the address the proxy saw, and only a trusted proxy is believed.</summary>
public sealed class TrustedProxyTests
{
    private const int Limit = 2;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Registrations_are_counted_per_forwarded_address_only_from_a_trusted_proxy(bool trusted)
    {
        var backend = new BackendFixture();
        // Each case starts its own backend: the two need different options, and registrations
        // counted in one must not use up the budget of the other.
        await backend.InitializeAsync(null, configureOptions: o =>
        {
            o.RegistrationLimitPerClient = Limit;
            if (trusted)
                o.TrustedProxies = ["127.0.0.1"];
        });
        using var http = new HttpClient();
        try
        {
            async Task<HttpStatusCode> RegisterFromAsync(string address)
            {
                // Without its leading slash the route resolves below the base address's own path
                // instead of from the host's root.
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backend.Host.BaseAddress, ApiRoutes.Register.TrimStart('/')))
                {
                    // A fresh email on each call rules out a duplicate account as the reason for a
                    // refusal.
                    Content = new StringContent(JsonSerializer.Serialize(new RegisterRequest
                    {
                        Email = $"p{Guid.NewGuid():N}@example.com", Password = "a-good-password",
                    }, WireJson.Options), Encoding.UTF8, new System.Net.Http.Headers.MediaTypeHeaderValue("application/json")),
                };
                request.Headers.Add("X-Forwarded-For", address);
                using var response = await http.SendAsync(request);
                return response.StatusCode;
            }

            for (var i = 0; i < Limit; i++)
                Assert.Equal(HttpStatusCode.OK, await RegisterFromAsync("203.0.113.7"));
            Assert.NotEqual(HttpStatusCode.OK, await RegisterFromAsync("203.0.113.7"));
            // Another player behind the same proxy has a budget of his own; without trust the header
            // is ignored, so it cannot be used to dodge the limit.
            var other = await RegisterFromAsync("198.51.100.20");
            if (trusted)
                Assert.Equal(HttpStatusCode.OK, other);
            else
                Assert.NotEqual(HttpStatusCode.OK, other);
        }
        finally
        {
            await backend.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("10.0.0.0/8", true)]
    [InlineData("172.30.0.10", true)]
    [InlineData("::1", true)]
    [InlineData("proxy.local", false)]
    public void Proxy_entries_are_addresses_or_networks(string entry, bool valid)
    {
        if (valid)
            Assert.True(TrustedProxies.Parse(entry).Contains(IPAddress.Parse(entry.Split('/')[0])));
        else
            Assert.Throws<ArgumentException>(() => TrustedProxies.Parse(entry));
    }
}
