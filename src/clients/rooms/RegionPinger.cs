using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Sideways.Clients.Rooms;

/// <summary>
/// Measures the round trip to room servers without connecting: one small unconnected datagram each, which
/// the service answers with the same bytes but the reply kind (see PROTOCOL.md, "Region ping"). Call
/// <see cref="Service"/> regularly (it reads the answers); results are read on the same thread.
/// </summary>
public sealed class RegionPinger : IDisposable
{
    public const uint Magic = RoomProtocol.Magic;
    public const byte RequestKind = 1, ReplyKind = 2;
    /// <summary>Bytes of a request and of its reply: magic, kind, token.</summary>
    public const int PacketBytes = 9;

    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<uint, (string Region, long SentMs)> pending = new();
    private readonly Dictionary<string, int> results = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> asked = new(StringComparer.Ordinal);
    private uint nextToken = (uint)Random.Shared.Next();

    public RegionPinger()
    {
        manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, AutoRecycle = true };
        listener.NetworkReceiveUnconnectedEvent += OnReply;
        manager.Start();
    }

    /// <summary>How long an unanswered ping is waited for before its region counts as silent.</summary>
    public int TimeoutMs { get; set; } = 2000;

    /// <summary>Sends one ping to the server of <paramref name="region"/>; false when the address cannot be resolved.</summary>
    public bool Ping(string region, string host, int port)
    {
        IPAddress[] addresses;
        try { addresses = IPAddress.TryParse(host, out var ip) ? [ip] : Dns.GetHostAddresses(host); }
        catch (Exception) { addresses = []; }
        if (addresses.Length == 0) return false;
        uint token = nextToken++;
        var packet = new byte[PacketBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(packet, Magic);
        packet[4] = RequestKind;
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(5), token);
        long now = clock.ElapsedMilliseconds;
        pending[token] = (region, now);
        asked[region] = now;
        return manager.SendUnconnectedMessage(packet, new IPEndPoint(addresses[0], port));
    }

    /// <summary>Reads the answers that came in.</summary>
    public void Service()
    {
        manager.PollEvents();
        long now = clock.ElapsedMilliseconds;
        foreach (var (token, (_, sent)) in pending.ToArray())
            if (now - sent > TimeoutMs) pending.Remove(token);
    }

    /// <summary>The last measured round trip to <paramref name="region"/> in milliseconds, if any answer came.</summary>
    public int? PingOf(string region) => results.TryGetValue(region, out int ms) ? ms : null;

    /// <summary>Whether the last ping of <paramref name="region"/> went unanswered for <see cref="TimeoutMs"/>.</summary>
    public bool TimedOut(string region) =>
        !pending.Values.Any(p => p.Region == region) && asked.ContainsKey(region) && !results.ContainsKey(region);

    private void OnReply(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        if (data.Length != PacketBytes || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic || data[4] != ReplyKind) return;
        uint token = BinaryPrimitives.ReadUInt32LittleEndian(data[5..]);
        if (!pending.Remove(token, out var sent)) return;
        results[sent.Region] = (int)Math.Max(0, clock.ElapsedMilliseconds - sent.SentMs);
    }

    public void Dispose() => manager.Stop();
}
