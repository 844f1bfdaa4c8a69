using System.Globalization;
using Dapper;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.RoomDirectory;

/// <summary>
/// Where the room processes are. Each process sends a heartbeat with its region, address and load;
/// one that stops says so, one that dies simply falls silent and counts as gone once its last
/// heartbeat is older than <see cref="BackendOptions.RoomHeartbeatTimeout"/>. Kept in the database,
/// so every backend node answers from the same directory.
/// </summary>
public sealed class RoomDirectoryService(IBackendDatabase db, TimeProvider time, BackendOptions options)
{
    public const int MaxProcessId = 64;
    public const int MaxRegion = 16;
    public const int MaxAddress = 255;

    private const string Columns =
        "process_id AS ProcessId, region AS Region, address AS Address, connections AS Connections, capacity AS Capacity, rooms AS Rooms, last_seen AS LastSeen";

    public async Task HeartbeatAsync(RoomProcessHeartbeat beat, CancellationToken ct)
    {
        var id = InputRules.Bounded(beat.ProcessId, "The process id", MaxProcessId);
        var region = InputRules.Bounded(beat.Region, "The region", MaxRegion);
        var address = CheckAddress(beat.Address);
        if (beat.Capacity < 1 || beat.Connections < 0 || beat.Rooms < 0)
            throw Errors.ApiException.InvalidParams("Capacity must be at least 1, connections and rooms at least 0");
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var w = await db.BeginWriteAsync(ct);
        // The silent ones go here rather than on a timer of one node: any live process's heartbeat sweeps them.
        await w.Connection.ExecuteAsync("DELETE FROM room_processes WHERE last_seen < @cutoff", new { cutoff = Cutoff(now) }, w.Transaction);
        await w.Connection.ExecuteAsync(
            """
            INSERT INTO room_processes (process_id, region, address, connections, capacity, rooms, last_seen)
            VALUES (@id, @region, @address, @connections, @capacity, @rooms, @now)
            ON CONFLICT (process_id) DO UPDATE SET region = excluded.region, address = excluded.address,
                connections = excluded.connections, capacity = excluded.capacity, rooms = excluded.rooms, last_seen = excluded.last_seen
            """,
            new { id, region, address, connections = beat.Connections, capacity = beat.Capacity, rooms = beat.Rooms, now }, w.Transaction);
        await w.CommitAsync(ct);
    }

    public async Task LeaveAsync(string processId, CancellationToken ct)
    {
        var id = InputRules.Bounded(processId, "The process id", MaxProcessId);
        await using var w = await db.BeginWriteAsync(ct);
        await w.Connection.ExecuteAsync("DELETE FROM room_processes WHERE process_id = @id", new { id }, w.Transaction);
        await w.CommitAsync(ct);
    }

    /// <summary>The live processes of a region, least loaded first.</summary>
    public async Task<List<RoomProcessInfo>> ListAsync(string region, CancellationToken ct)
    {
        region = InputRules.Bounded(region, "The region", MaxRegion);
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<Row>(new CommandDefinition(
            $"""
            SELECT {Columns} FROM room_processes WHERE region = @region AND last_seen >= @cutoff
            ORDER BY CAST(connections AS REAL) / capacity, connections, process_id
            """,
            new { region, cutoff = Cutoff(time.GetUtcNow().ToUnixTimeMilliseconds()) }, cancellationToken: ct));
        return rows.Select(r => new RoomProcessInfo
        {
            ProcessId = r.ProcessId, Region = r.Region, Address = r.Address, Connections = (int)r.Connections,
            Capacity = (int)r.Capacity, Rooms = (int)r.Rooms, LastSeen = DateTimeOffset.FromUnixTimeMilliseconds(r.LastSeen).UtcDateTime,
        }).ToList();
    }

    /// <summary>The least-loaded live process of the region that still has room, or null.</summary>
    public async Task<RoomProcessInfo?> FindAsync(string region, CancellationToken ct) =>
        (await ListAsync(region, ct)).FirstOrDefault(p => p.Connections < p.Capacity);

    private long Cutoff(long now) => now - (long)options.RoomHeartbeatTimeout.TotalMilliseconds;

    /// <summary>HOST:PORT with a port of 1 to 65535; the host is passed to clients as it stands, so it must be plain.</summary>
    private static string CheckAddress(string? address)
    {
        var a = InputRules.Bounded(address, "The address", MaxAddress);
        var colon = a.LastIndexOf(':');
        var host = colon > 0 ? a[..colon] : "";
        var ok = host.Length > 0
                 && int.TryParse(a.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535
                 && host.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or ':' or '[' or ']');
        if (!ok)
            throw Errors.ApiException.InvalidParams("The address must be HOST:PORT");
        return a;
    }

    private sealed class Row
    {
        public string ProcessId { get; set; } = "";
        public string Region { get; set; } = "";
        public string Address { get; set; } = "";
        public long Connections { get; set; }
        public long Capacity { get; set; }
        public long Rooms { get; set; }
        public long LastSeen { get; set; }
    }
}
