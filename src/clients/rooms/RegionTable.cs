/*
 * Keeps one host and port per region code, filled by chained Set calls or by AllAt and read back
 * through TryGet. Keys ignore case, so "EU" and "eu" share one entry and a later Set replaces the
 * earlier address.
 */
namespace Sideways.Clients.Rooms;

/// <summary>Maps region codes ("eu", "us", "ru", "sa") to room-server addresses.</summary>
public sealed class RegionTable
{
    public static readonly IReadOnlyList<string> KnownRegions = ["eu", "us", "ru", "sa"];

    private readonly Dictionary<string, (string Host, int Port)> regions = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every known region served by one address (the embedded server, a single deployment).</summary>
    public static RegionTable AllAt(string host, int port)
    {
        var table = new RegionTable();
        foreach (var region in KnownRegions) table.Set(region, host, port);
        return table;
    }

    public RegionTable Set(string region, string host, int port)
    {
        // All checks come before the write, so a rejected call leaves the table unchanged.
        ArgumentException.ThrowIfNullOrEmpty(region);
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(port);
        regions[region] = (host, port);
        return this;
    }

    public bool TryGet(string region, out string host, out int port)
    {
        if (regions.TryGetValue(region, out var address))
        {
            (host, port) = address;
            return true;
        }
        // A miss yields an empty host and port 0, a pair Set refuses to store.
        host = "";
        port = 0;
        return false;
    }

    public IEnumerable<string> Regions => regions.Keys;
}
