using System.Collections.Concurrent;
using Sideways.Clients.Rooms;

namespace Tarvo;

/// <summary>
/// The region panel's measurements: one ping to each region's server each time the panel opens. With a room
/// directory a region's server is its least-loaded process, the one a connection there would go to.
/// </summary>
public sealed class RegionPings(RegionTable regions, IRoomDirectory? directory = null) : IDisposable
{
    private RegionPinger? _pinger;
    // Directory answers come off the game's thread; the pings are sent from Service, on it.
    private readonly ConcurrentQueue<(string Region, RoomProcess? Process)> _found = new();
    private readonly HashSet<string> _unserved = new(StringComparer.Ordinal);

    public void Measure()
    {
        _pinger ??= new RegionPinger();
        foreach (var region in r_NetworkHelper.Regions)
        {
            if (directory is not null) _ = FindAsync(directory, region);
            else if (regions.TryGet(region, out var host, out int port)) _pinger.Ping(region, host, port);
        }
    }

    private async Task FindAsync(IRoomDirectory rooms, string region)
    {
        RoomProcess? first = null;
        try { first = (await rooms.ListAsync(region, CancellationToken.None).ConfigureAwait(false)).FirstOrDefault(p => p.HasRoom); }
        catch (Exception) { /* shown as "no answer", like a region that does not reply */ }
        _found.Enqueue((region, first));
    }

    public void Service()
    {
        while (_pinger is not null && _found.TryDequeue(out var found))
        {
            if (found.Process is { } p)
            {
                _unserved.Remove(found.Region);
                _pinger.Ping(found.Region, p.Host, p.Port);
            }
            else _unserved.Add(found.Region);
        }
        _pinger?.Service();
    }

    public int? PingOf(string region) => _pinger?.PingOf(region);

    public bool Failed(string region) => _unserved.Contains(region) || (_pinger?.TimedOut(region) ?? false);

    public void Dispose()
    {
        _pinger?.Dispose();
        _pinger = null;
    }
}
