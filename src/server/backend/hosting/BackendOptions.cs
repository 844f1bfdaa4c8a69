namespace Sideways.Server.Backend.Hosting;

/// <summary>Settings of one service instance. Secrets (master key, SMTP password, provider keys) come from here, never from code.</summary>
public sealed class BackendOptions
{
    /// <summary>Address(es) to listen on; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Folder holding the database file; created when missing.</summary>
    public string DataDir { get; set; } = "backend-data";

    public string DatabaseFileName { get; set; } = "backend.db";

    /// <summary>
    /// Empty (the default): the SQLite file <see cref="DatabaseFileName"/> in <see cref="DataDir"/>.
    /// Otherwise a PostgreSQL database, <c>postgres://USER[:PASSWORD]@HOST[:PORT]/DB</c>, which several
    /// nodes may share.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>A folder of replacement seed files; the built-in seed otherwise.</summary>
    public string? SeedDir { get; set; }

    /// <summary>Key that lets a trusted server run the functions players may not. Empty: no such calls.</summary>
    public string? FunctionsMasterKey { get; set; }

    /// <summary>
    /// The developer setting: players may call the grant functions ("AddVirtualCurrency", "GrandItem",
    /// "GrandBundle", "AddPlayerExperience") on their own account. Off, those calls are refused.
    /// </summary>
    public bool DeveloperMode { get; set; }

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>
    /// Failed logins of one account from one client address before each further attempt must wait;
    /// also recovery mails per address.
    /// </summary>
    public int LoginFailureLimit { get; set; } = 5;

    /// <summary>Failed logins allowed from one client address over all accounts (many players may share one).</summary>
    public int LoginFailureLimitPerClient { get; set; } = 50;

    /// <summary>Registration attempts from one client address before each further one must wait.</summary>
    public int RegistrationLimitPerClient { get; set; } = 20;

    /// <summary>The first wait once a limit is reached; it doubles with every further failure.</summary>
    public TimeSpan LoginFailureFirstDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest wait; a key quiet for twice this long is forgotten.</summary>
    public TimeSpan LoginFailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Most keys each limiter keeps.</summary>
    public int LoginLimiterCapacity { get; set; } = 100_000;

    /// <summary>Most user-data entries one player may hold.</summary>
    public int MaxUserDataEntriesPerPlayer { get; set; } = 256;

    /// <summary>Most user-data one player may hold, keys and values together, in UTF-16 code units.</summary>
    public int MaxUserDataSizePerPlayer { get; set; } = 1024 * 1024;

    public TimeSpan PasswordResetLifetime { get; set; } = TimeSpan.FromHours(1);

    public SmtpOptions? Smtp { get; set; }

    /// <summary>Verifiers of the external sign-ins by provider name ("Google", "Steam", "Facebook", "Apple").</summary>
    public Dictionary<string, ExternalProviderOptions> ExternalProviders { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Log level of the service's own lines; the embedded service keeps quiet by default.</summary>
    public Microsoft.Extensions.Logging.LogLevel LogLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Warning;

    /// <summary>Key the room processes send with their heartbeats to the room directory. Empty: no process may announce itself.</summary>
    public string? RoomDirectoryKey { get; set; }

    /// <summary>A room process silent for longer than this is gone from the directory.</summary>
    public TimeSpan RoomHeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Addresses or networks of the reverse proxies in front of this node. Only requests from these
    /// have their client address taken from X-Forwarded-For (for the per-client login limits); empty,
    /// the header is ignored.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = new();

    /// <summary>"simple" (one line per entry, the default) or "json" (one JSON object per entry, for a log collector).</summary>
    public string LogFormat { get; set; } = "simple";

    /// <summary>Clock; tests move it to expire sessions.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;
}

public sealed class SmtpOptions
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public bool UseStartTls { get; set; } = true;
    public string? UserName { get; set; }
    public string? Password { get; set; }
    public string From { get; set; } = "";
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// How tokens of one external provider are checked: as a signed JWT from <see cref="Issuer"/>
/// for <see cref="Audience"/>, against the given JSON Web Keys. The verified "sub" claim is the account.
/// </summary>
public sealed class ExternalProviderOptions
{
    public string Issuer { get; set; } = "";
    public string Audience { get; set; } = "";
    /// <summary>JSON Web Keys (each a JSON object text) the tokens must be signed with.</summary>
    public List<string> SigningKeys { get; set; } = new();
}
