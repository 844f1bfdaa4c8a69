using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Sideways.Clients.Backend;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Server.Backend.Auth;

/// <summary>
/// Checks tokens of the external sign-ins. A provider without configured keys refuses every
/// token: a token is never taken at its word. For a configured provider the token must be a
/// JWT signed by one of its keys, from its issuer, for its audience, and not expired.
/// </summary>
public sealed class ExternalIdentityVerifier(IReadOnlyDictionary<string, ExternalProviderOptions> providers, TimeProvider time)
{
    private readonly JsonWebTokenHandler _handler = new();

    /// <summary>The verified subject of the token.</summary>
    public async Task<string> VerifyAsync(string provider, string token)
    {
        if (!providers.TryGetValue(provider, out var p) || p.SigningKeys.Count == 0 || p.Issuer.Length == 0 || p.Audience.Length == 0)
            throw new ApiException(BackendErrorCode.ProviderNotConfigured, $"Login with {provider} is not configured on this server");

        var keys = new List<SecurityKey>();
        foreach (var k in p.SigningKeys)
            keys.Add(new JsonWebKey(k));
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = p.Issuer,
            ValidAudience = p.Audience,
            IssuerSigningKeys = keys,
            ValidateIssuer = true,
            ValidateAudience = true,
            ValidateLifetime = true,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ClockSkew = TimeSpan.FromMinutes(1),
            LifetimeValidator = (notBefore, expires, _, v) =>
            {
                var now = time.GetUtcNow().UtcDateTime;
                return (notBefore is null || notBefore <= now + v.ClockSkew) && expires is not null && expires > now - v.ClockSkew;
            },
        };
        var result = await _handler.ValidateTokenAsync(token, parameters);
        if (!result.IsValid || result.ClaimsIdentity.FindFirst("sub")?.Value is not { Length: > 0 and <= 256 } subject)
            throw new ApiException(BackendErrorCode.InvalidProviderToken, $"The {provider} token was not accepted");
        return subject;
    }
}
