using System.Diagnostics;
using LiteNetLib;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms;

// What the operations listener reads. The server thread only bumps counters with Interlocked at the
// points where it already counts messages; everything else is read from other threads on demand.
public sealed partial class RoomServer
{
    private long bytesReceived, bytesSent, lastLoopTimestamp;
    /// <summary>Connection requests turned away, by the cause the client was told (indexed by its byte).</summary>
    private readonly long[] connectionsRefused = new long[256];

    private void Refuse(ConnectionRequest request, DisconnectCause cause)
    {
        Interlocked.Increment(ref connectionsRefused[(byte)cause]);
        request.Reject([(byte)cause]);
    }

    /// <summary>Payload bytes received from and sent to clients (the transport's own headers and acks not counted).</summary>
    public (long Received, long Sent) Bytes => (Interlocked.Read(ref bytesReceived), Interlocked.Read(ref bytesSent));

    /// <summary>Connection requests refused so far with this cause.</summary>
    public long ConnectionsRefused(DisconnectCause cause) => Interlocked.Read(ref connectionsRefused[(byte)cause]);

    /// <summary>Whether the UDP socket is bound and the transport running.</summary>
    public bool IsListening => running && manager.IsRunning;

    /// <summary>
    /// How long ago the room thread last began a pass of its loop; a thread that died or hangs in one
    /// message stops renewing it. Infinite once the thread is gone.
    /// </summary>
    public TimeSpan SinceLastLoop =>
        thread.IsAlive ? Stopwatch.GetElapsedTime(Volatile.Read(ref lastLoopTimestamp)) : Timeout.InfiniteTimeSpan;
}
