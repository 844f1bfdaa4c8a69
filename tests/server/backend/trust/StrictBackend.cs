using System.Net;
using System.Net.Sockets;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;
using Sideways.Server.Backend.Tests.Economy;

namespace Sideways.Server.Backend.Tests.Trust;

/// <summary>
/// The real service as players meet it: the developer setting off, a clock the test sets, small
/// limits so a test reaches them quickly, and clients that can come from any loopback address
/// (127.0.0.2, 127.0.0.3, ...), so one test can be the player and another the stranger.
/// </summary>
public sealed class StrictBackend : IAsyncLifetime
{
    public const int LoginFailureLimit = 3;
    public const string MasterKey = "strict-master-key";
    public const int RegistrationLimit = 4;
    public const int MaxEntries = 8;
    public const int MaxSize = 4000;
    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(30);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-backend-tests", Guid.NewGuid().ToString("N"));
    private readonly List<HttpMessageHandler> _handlers = new();

    public SetTime Time { get; } = new();
    public BackendHost Host { get; private set; } = null!;
    public BackendOptions Options { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _dir,
            TimeProvider = Time,
            SessionLifetime = TimeSpan.FromDays(400),
            LoginFailureLimit = LoginFailureLimit,
            LoginFailureLimitPerClient = 10_000,
            LoginFailureFirstDelay = FirstDelay,
            RegistrationLimitPerClient = RegistrationLimit,
            MaxUserDataEntriesPerPlayer = MaxEntries,
            MaxUserDataSizePerPlayer = MaxSize,
            FunctionsMasterKey = MasterKey,
        };
        Host = await BackendHost.StartAsync(await TestStore.UseAsync(Options));
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        foreach (var h in _handlers)
            h.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A client whose connections leave from <paramref name="fromAddress"/>, a loopback address.</summary>
    public BackendClient NewClient(string fromAddress = "127.0.0.1")
    {
        var local = IPAddress.Parse(fromAddress);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        lock (_handlers)
            _handlers.Add(handler);
        return new BackendClient(new BackendClientOptions { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(30), ReadAttempts = 1 }, null, handler);
    }

    /// <summary>A client logged in as a brand-new custom-id player.</summary>
    public async Task<BackendClient> NewPlayerAsync(string fromAddress = "127.0.0.1")
    {
        var client = NewClient(fromAddress);
        (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "strict-" + Guid.NewGuid() })).Require();
        return client;
    }

    /// <summary>Pays a player as the server's own reward code would: in a write scope of its own, past every function.</summary>
    public async Task CreditAsync(string playerId, string code, int amount)
    {
        var db = (IBackendDatabase)Host.Services.GetService(typeof(IBackendDatabase))!;
        var economy = (EconomyStore)Host.Services.GetService(typeof(EconomyStore))!;
        await using var w = await db.BeginWriteAsync();
        await economy.CreditAsync(w, playerId, code, amount, Time.GetUtcNow().ToUnixTimeMilliseconds());
        await w.CommitAsync();
    }

    public T Service<T>() where T : notnull => (T)Host.Services.GetService(typeof(T))!;
}
