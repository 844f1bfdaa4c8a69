using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Sideways.Server.Backend.Hosting;

namespace Orvik.Tests;

/// <summary>
/// One real backend service for the whole collection: Kestrel on a free loopback port, a fresh
/// SQLite file, and every external sign-in configured with a test signing key so all seven
/// login ways run for real.
/// </summary>
public sealed class BackendServiceFixture : IAsyncLifetime
{
    public const string Issuer = "https://signin.example.test";
    public const string Audience = "sideways.test";
    private static readonly byte[] SigningKey = "sideways-orvik-tests-signing-key-0123456789"u8.ToArray();

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "sideways-orvik-tests", Guid.NewGuid().ToString("N"));
    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            LoginFailureLimitPerClient = 10_000,
            RegistrationLimitPerClient = 10_000,
            // The module tests fund and equip their players through the grant functions.
            DeveloperMode = true,
        };
        var jwk = $"{{\"kty\":\"oct\",\"kid\":\"test\",\"k\":\"{Base64UrlEncoder.Encode(SigningKey)}\"}}";
        foreach (var provider in new[] { "Google", "Steam", "Facebook", "Apple" })
            options.ExternalProviders[provider] = new ExternalProviderOptions { Issuer = Issuer, Audience = Audience, SigningKeys = { jwk } };
        Host = await BackendHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A token of an external sign-in for <paramref name="subject"/>, as the provider would issue it.</summary>
    public static string ProviderToken(string subject)
    {
        var exp = DateTime.UtcNow.AddMinutes(30);
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Claims = new Dictionary<string, object> { ["sub"] = subject },
            NotBefore = exp.AddMinutes(-40),
            IssuedAt = exp.AddMinutes(-40),
            Expires = exp,
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(SigningKey) { KeyId = "test" }, SecurityAlgorithms.HmacSha256),
        });
    }
}

/// <summary>
/// The modules are process-wide singletons, so every test that touches them runs in this one
/// collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackendModulesCollection : ICollectionFixture<BackendServiceFixture>
{
    public const string Name = "Backend modules";
}
