using System.Net.Http.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Rooms.Operations;

/// <summary>
/// Keeps one room process in the backend's room directory: a heartbeat with its region, public
/// address and load every <see cref="RoomDirectoryAgentOptions.Interval"/>, and a leave when it
/// stops. A process that dies without leaving drops out once its heartbeats stop. Runs on its own
/// task and only reads the server's counters, so the room thread never waits on the backend.
/// </summary>
public sealed class RoomDirectoryAgent : IAsyncDisposable
{
    public const string KeyHeader = "X-Room-Directory-Key";

    private readonly RoomServer server_;
    private readonly RoomDirectoryAgentOptions options_;
    private readonly HttpClient http_;
    private readonly CancellationTokenSource stop_ = new();
    private readonly TaskCompletionSource firstBeat_ = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action<string> log_;
    private readonly Task loop_;
    private bool failing_;
    private int disposed_;

    private RoomDirectoryAgent(RoomServer server, RoomDirectoryAgentOptions options)
    {
        server_ = server;
        options_ = options;
        log_ = options.Log ?? (_ => { });
        http_ = new HttpClient { BaseAddress = options.Backend, Timeout = TimeSpan.FromSeconds(10) };
        http_.DefaultRequestHeaders.Add(KeyHeader, options.Key);
        loop_ = Task.Run(RunAsync);
    }

    /// <summary>A fresh id per start: a restarted process is a new entry, the old one times out or was left.</summary>
    public string ProcessId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Completes once the directory has taken the first heartbeat.</summary>
    public Task Registered => firstBeat_.Task;

    public static RoomDirectoryAgent Start(RoomServer server, RoomDirectoryAgentOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(options.Key);
        ArgumentException.ThrowIfNullOrEmpty(options.Region);
        ArgumentException.ThrowIfNullOrEmpty(options.PublicAddress);
        return new RoomDirectoryAgent(server, options);
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(options_.Interval);
        do
        {
            await BeatAsync();
        }
        while (await WaitAsync(timer));
    }

    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stop_.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task BeatAsync()
    {
        var s = server_.Statistics;
        var beat = new RoomProcessHeartbeat
        {
            ProcessId = ProcessId, Region = options_.Region, Address = options_.PublicAddress,
            Connections = s.Connections, Capacity = options_.Capacity, Rooms = s.Rooms,
        };
        try
        {
            using var response = await http_.PostAsJsonAsync(ApiRoutes.RoomDirectoryHeartbeat.TrimStart('/'), beat, WireJson.Options, stop_.Token);
            response.EnsureSuccessStatusCode();
            if (failing_)
                log_("room directory: heartbeats reach the backend again");
            failing_ = false;
            firstBeat_.TrySetResult();
        }
        catch (Exception) when (stop_.IsCancellationRequested)
        {
            // Stopping: the leave follows.
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // Said once per outage, not once per beat.
            if (!failing_)
                log_($"room directory: a heartbeat to {options_.Backend} failed ({e.Message}); retrying every {options_.Interval.TotalSeconds:0.#} s");
            failing_ = true;
        }
    }

    /// <summary>Stops the heartbeats without leaving: what a crashed process looks like to the directory.</summary>
    internal async Task HaltAsync()
    {
        await stop_.CancelAsync();
        await loop_;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed_, 1) != 0)
            return;
        await HaltAsync();
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            using var response = await http_.PostAsJsonAsync(ApiRoutes.RoomDirectoryLeave.TrimStart('/'), new RoomProcessLeave { ProcessId = ProcessId }, WireJson.Options, cts.Token);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            log_($"room directory: could not say goodbye ({e.Message}); the entry times out instead");
        }
        http_.Dispose();
        stop_.Dispose();
    }
}
