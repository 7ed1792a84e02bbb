/*
 * Static Prometheus metrics shared by the whole process: ClusterRoomFront updates the connection,
 * refusal and relay figures, and the clustered health page reads the room and connection gauges
 * back.
 */
using Prometheus;

namespace FiveHands.RoomCluster;

/// <summary>What a clustered server process reports at /metrics.</summary>
internal static class ClusterMetrics
{
    /// <summary>
    /// Lowered only when Detach really removes the connection, so a second Detach cannot count it
    /// twice.
    /// </summary>
    public static readonly Gauge Connections = Metrics.CreateGauge("fivehands_connections", "Client connections open on this front-end.");
    public static readonly Gauge Rooms = Metrics.CreateGauge("fivehands_rooms", "Rooms active on this silo.");
    public static readonly Counter Deliveries = Metrics.CreateCounter("fivehands_deliveries_total", "Room events handed to members' front-ends by this silo's rooms.");
    public static readonly Gauge BufferedBytes = Metrics.CreateGauge("fivehands_buffered_bytes", "Bytes of buffered calls this silo's rooms keep.");
    public static readonly Counter Refusals = Metrics.CreateCounter("fivehands_refusals_total", "Calls refused by this front-end, by code.", "code");
    /// <summary>
    /// Observed in seconds, even when the room refuses or the call faults, but not when the
    /// front-end's own checks refuse first; 3 ms first counts in the 0.005 bucket.
    /// </summary>
    public static readonly Histogram RelaySeconds = Metrics.CreateHistogram("fivehands_relay_seconds", "From a remote call's arrival at this front-end to its room's answer.",
        new HistogramConfiguration { Buckets = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 3] });
}
