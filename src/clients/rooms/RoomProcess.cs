using System.Globalization;

namespace Sideways.Clients.Rooms;

/// <summary>One room service process of a region, as the room directory last heard from it.</summary>
public sealed record RoomProcess(string Host, int Port, int Connections, int Capacity, int Rooms)
{
    public string Address => Host.Contains(':', StringComparison.Ordinal) && !Host.StartsWith('[') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
    public bool HasRoom => Connections < Capacity;

    /// <summary>Reads "HOST:PORT" (an IPv6 host in brackets); false for anything else.</summary>
    public static bool TryParseAddress(string? address, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrEmpty(address)) return false;
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            return false;
        host = address[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        return host.Length > 0;
    }
}
