using Sideways.Clients.Rooms;

namespace Tarvo;

/// <summary>The region panel's measurements: one ping to each region's server each time the panel opens.</summary>
public sealed class RegionPings(RegionTable regions) : IDisposable
{
    private RegionPinger? _pinger;

    public void Measure()
    {
        _pinger ??= new RegionPinger();
        foreach (var region in r_NetworkHelper.Regions)
            if (regions.TryGet(region, out var host, out int port)) _pinger.Ping(region, host, port);
    }

    public void Service() => _pinger?.Service();

    public int? PingOf(string region) => _pinger?.PingOf(region);

    public bool Failed(string region) => _pinger?.TimedOut(region) ?? false;

    public void Dispose()
    {
        _pinger?.Dispose();
        _pinger = null;
    }
}
