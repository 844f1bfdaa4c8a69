using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Sideways.Clients;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Server.Backend.Tests;

/// <summary>A clock that runs with real time but can be pushed forward, so sessions and tokens can expire in a test.</summary>
public sealed class ShiftableTime : TimeProvider
{
    private long _offsetTicks;
    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow.AddTicks(Interlocked.Read(ref _offsetTicks));
}

/// <summary>
/// One real service per test class: Kestrel on a free loopback port, a fresh SQLite file in a
/// temporary folder, Apple sign-in configured with a test key and Google left unconfigured. The
/// developer setting is on, so tests can fund and equip their players with the grant functions;
/// the tests of the grant policy itself run against a service without it.
/// </summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public const string AppleIssuer = "https://appleid.example.test";
    public const string AppleAudience = "sideways.test";
    public const int LoginFailureLimit = 3;

    private static readonly byte[] AppleKeyBytes = "sideways-test-apple-signing-key-0123456789"u8.ToArray();

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "sideways-backend-tests", Guid.NewGuid().ToString("N"));
    public ShiftableTime Time { get; } = new();
    public BackendHost Host { get; private set; } = null!;
    public BackendOptions Options { get; private set; } = null!;

    public Task InitializeAsync() => InitializeAsync(null);

    /// <summary>Starts the service with further services or functions, for a test that needs them.</summary>
    public async Task InitializeAsync(Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? configureServices,
        Action<Sideways.Server.Backend.Functions.ServerFunctionRegistry>? configureFunctions = null, Action<BackendOptions>? configureOptions = null)
    {
        Options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            TimeProvider = Time,
            DeveloperMode = true,
            LoginFailureLimit = LoginFailureLimit,
            RegistrationLimitPerClient = 10_000,
            LoginFailureLimitPerClient = 10_000,
            FunctionsMasterKey = "test-master-key",
            ExternalProviders =
            {
                ["Apple"] = new ExternalProviderOptions
                {
                    Issuer = AppleIssuer,
                    Audience = AppleAudience,
                    SigningKeys = { $"{{\"kty\":\"oct\",\"kid\":\"test\",\"k\":\"{Base64UrlEncoder.Encode(AppleKeyBytes)}\"}}" },
                },
            },
        };
        configureOptions?.Invoke(Options);
        await TestStore.UseAsync(Options);
        Host = await BackendHost.StartAsync(Options, configureFunctions, configureServices);
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    public BackendClient NewClient(IReplyDispatcher? dispatcher = null) =>
        new(new BackendClientOptions { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) }, dispatcher);

    /// <summary>A client logged in as a brand-new custom-id player.</summary>
    public async Task<BackendClient> NewPlayerAsync(CombinedInfoRequest? info = null)
    {
        var client = NewClient();
        var login = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "test-" + Guid.NewGuid(), InfoRequest = info });
        Assert.True(login.IsSuccess, login.Error?.ToString());
        return client;
    }

    public static string AppleToken(string subject, DateTime? expires = null, byte[]? key = null, string issuer = AppleIssuer, string audience = AppleAudience)
    {
        var signing = new SymmetricSecurityKey(key ?? AppleKeyBytes) { KeyId = "test" };
        var exp = expires ?? DateTime.UtcNow.AddMinutes(10);
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            Claims = new Dictionary<string, object> { ["sub"] = subject },
            NotBefore = exp.AddMinutes(-20),
            IssuedAt = exp.AddMinutes(-20),
            Expires = exp,
            SigningCredentials = new SigningCredentials(signing, SecurityAlgorithms.HmacSha256),
        });
    }
}
