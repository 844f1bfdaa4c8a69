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

    /// <summary>
    /// A client's transport resends its connect request until it hears an answer, so on a busy machine a resend
    /// can arrive after the refusal went out and be refused again. Those resends are the same attempt: a
    /// refusal is counted once per address and port and cause within the span a connect attempt keeps resending.
    /// </summary>
    private const long RefusalResendWindowMs = 5_000;
    private const int RefusalMemory = 4096;
    private readonly Dictionary<(string Address, int Port, DisconnectCause Cause), long> recentRefusals = new();

    private void Refuse(ConnectionRequest request, DisconnectCause cause)
    {
        long now = NowMs;
        // Copied out as values: the transport may reuse its endpoint object for the next datagram.
        var key = (request.RemoteEndPoint.Address.ToString(), request.RemoteEndPoint.Port, cause);
        bool resent = recentRefusals.TryGetValue(key, out long at) && now - at < RefusalResendWindowMs;
        if (!resent)
        {
            if (recentRefusals.Count >= RefusalMemory)
            {
                foreach (var old in recentRefusals.Where(r => now - r.Value >= RefusalResendWindowMs).Select(r => r.Key).ToList())
                    recentRefusals.Remove(old);
                // A flood of fresh addresses: forget them rather than grow without bound (each then counts again).
                if (recentRefusals.Count >= RefusalMemory) recentRefusals.Clear();
            }
            recentRefusals[key] = now;
            Interlocked.Increment(ref connectionsRefused[(byte)cause]);
        }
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
