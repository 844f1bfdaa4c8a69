using Prometheus;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Operations;

/// <summary>
/// One room server's figures in a registry of its own. Nothing is counted twice on the room thread:
/// each scrape copies the server's own counters into the series, so the hot path stays at one
/// Interlocked add per message.
/// </summary>
public sealed class RoomMetrics
{
    /// <summary>The causes a connection request can be refused with; each gets its series up front so a zero shows.</summary>
    public static readonly IReadOnlyList<DisconnectCause> RefusalCauses =
        [DisconnectCause.Refused, DisconnectCause.VersionMismatch, DisconnectCause.ServerFull, DisconnectCause.TooManyFromAddress];

    public RoomMetrics(RoomServer server)
    {
        Registry = Metrics.NewCustomRegistry();
        var f = Metrics.WithCustomRegistry(Registry);
        var connections = f.CreateGauge("sideways_rooms_connections", "Connections the room server holds now.");
        var rooms = f.CreateGauge("sideways_rooms_rooms", "Rooms open now.");
        var received = f.CreateCounter("sideways_rooms_messages_received_total", "Messages received from clients.");
        var sent = f.CreateCounter("sideways_rooms_messages_sent_total", "Messages sent to clients.");
        var bytesIn = f.CreateCounter("sideways_rooms_received_bytes_total", "Payload bytes received from clients.");
        var bytesOut = f.CreateCounter("sideways_rooms_sent_bytes_total", "Payload bytes sent to clients.");
        var refused = f.CreateCounter("sideways_rooms_messages_refused_total", "Messages refused: malformed, oversized, not allowed or over a limit.");
        var dropped = f.CreateCounter("sideways_rooms_connections_dropped_total", "Connections the server closed (floods, violations, a newer seat of the same player).");
        var turnedAway = f.CreateCounter("sideways_rooms_connections_refused_total", "Connection requests refused, by the cause the client was told.", "cause");
        var busy = f.CreateCounter("sideways_rooms_busy_seconds_total", "Time the room thread spent working rather than sleeping.");
        var sinceLoop = f.CreateGauge("sideways_rooms_loop_age_seconds", "Seconds since the room thread last began a pass of its loop.");
        var causes = RefusalCauses.Select(c => (c, turnedAway.WithLabels(c.ToString()))).ToArray();

        Registry.AddBeforeCollectCallback(() =>
        {
            var s = server.Statistics;
            var (bytesReceived, bytesSent) = server.Bytes;
            connections.Set(s.Connections);
            rooms.Set(s.Rooms);
            received.IncTo(s.MessagesReceived);
            sent.IncTo(s.MessagesSent);
            bytesIn.IncTo(bytesReceived);
            bytesOut.IncTo(bytesSent);
            refused.IncTo(s.MessagesRefused);
            dropped.IncTo(s.ConnectionsDropped);
            busy.IncTo(s.BusyTime.TotalSeconds);
            foreach (var (cause, series) in causes)
                series.IncTo(server.ConnectionsRefused(cause));
            var age = server.SinceLastLoop;
            sinceLoop.Set(age == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : age.TotalSeconds);
        });
    }

    public CollectorRegistry Registry { get; }
}
