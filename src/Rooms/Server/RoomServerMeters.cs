/*
 * Publishes a room server's activity as metrics under one meter. Most instruments are callbacks
 * that read the server's statistics or counters when a collector asks, so they add no work to
 * message handling. The relay histogram works the other way round: the constructor places it in
 * the shared ServerCounters, where the server's side can record into it. Dispose takes it out
 * again before it closes the meter, and leaves the server itself running.
 */
using System.Diagnostics.Metrics;
using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Server;

/// <summary>
/// The room server's meters (<see cref="MeterName"/>), read from the counters the server keeps anyway:
/// connections, rooms, participants, messages and packets in and out, matchmaking requests and their
/// failures by reason, all observed when an exporter collects; and the relay time of view states, a
/// histogram recorded on the tick thread only while an exporter listens.
/// </summary>
public sealed class RoomServerMeters : IDisposable
{
    /// <summary>
    /// Collectors subscribe by this name, so changing it silently cuts off those set up for the old
    /// one.
    /// </summary>
    public const string MeterName = "Cratefall.Rooms";

    // Relay times are a few milliseconds on a healthy server; the buckets resolve that range finely.
    private static readonly double[] RelayBuckets = [0.0005, 0.001, 0.002, 0.003, 0.005, 0.0075, 0.01, 0.015, 0.025, 0.05, 0.1, 0.25];

    /// <summary>
    /// Requests reports exactly these operations; a new one stays invisible until it is added here
    /// and given a label in Name.
    /// </summary>
    private static readonly RoomOperation[] Operations = [RoomOperation.JoinRandom, RoomOperation.CreateRoom, RoomOperation.JoinOrCreate, RoomOperation.JoinRoom];

    private readonly Meter _meter;
    private readonly ServerCounters _counters;

    public RoomServerMeters(RoomServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        _counters = server.Engine.Counters;
        _meter = new Meter(MeterName);
        // Each callback takes its own GetStats snapshot, so values from one collection can differ
        // by what happened between the calls. The lambdas also keep the server referenced while
        // the meter holds them.
        _meter.CreateObservableGauge("cratefall.rooms.connections", () => server.GetStats().Connections, "{connection}", "Connected clients.");
        _meter.CreateObservableGauge("cratefall.rooms.rooms", () => server.GetStats().Rooms, "{room}", "Live rooms.");
        _meter.CreateObservableGauge("cratefall.rooms.participants", () => server.GetStats().Participants, "{participant}", "Players in rooms.");
        _meter.CreateObservableCounter("cratefall.rooms.messages.received", () => server.GetStats().FramesReceived, "{message}", "Messages received from clients.");
        _meter.CreateObservableCounter("cratefall.rooms.messages.sent", () => server.GetStats().FramesRelayed, "{message}", "Messages sent to clients.");
        _meter.CreateObservableCounter("cratefall.rooms.packets.received", () => server.GetStats().PacketsReceived, "{packet}", "Datagrams received from clients.");
        _meter.CreateObservableCounter("cratefall.rooms.packets.sent", () => server.GetStats().PacketsSent, "{packet}", "Datagrams sent to clients.");
        _meter.CreateObservableCounter("cratefall.rooms.protocol_violations", () => server.GetStats().ProtocolViolations, "{connection}", "Connections closed for breaking the protocol.");
        _meter.CreateObservableCounter("cratefall.rooms.matchmaking.requests", Requests, "{request}", "Room requests (join random, create, join or create, join by name), by operation.");
        _meter.CreateObservableCounter("cratefall.rooms.matchmaking.failures", Failures, "{request}", "Room requests refused, by reason.");
        // The instrument is stored before RelayWanted is set, so the request for timings is not
        // raised while there is still nowhere to record them. Bucket limits are in seconds,
        // matching the unit: 0.0075 is 7.5 ms.
        _counters.RelayInstrument = _meter.CreateHistogram(
            "cratefall.rooms.relay.duration",
            "s",
            "Time from the tick that picks up a view state to its relayed copies being handed to the transport.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = RelayBuckets });
        _counters.RelayWanted = true;
    }

    public void Dispose()
    {
        // Detached before the meter is disposed, so that later recordings no longer find the
        // instrument.
        _counters.RelayInstrument = null;
        _meter.Dispose();
    }

    /// <summary>
    /// Yields one measurement per operation, told apart by the "operation" tag. As an iterator it
    /// reads each counter only when the collector reaches it.
    /// </summary>
    private IEnumerable<Measurement<long>> Requests()
    {
        foreach (var op in Operations)
        {
            yield return new Measurement<long>(_counters.Requests(op), new KeyValuePair<string, object?>("operation", Name(op)));
        }
    }

    private IEnumerable<Measurement<long>> Failures()
    {
        foreach (var reason in Enum.GetValues<RoomFailureReason>())
        {
            // These two values are left out of the reported series. All other reasons appear even
            // at zero, and a reason added to the enum is picked up by itself. The tag is the
            // member's name, so renaming one starts a new series.
            if (reason != RoomFailureReason.None && reason != RoomFailureReason.NotReady)
            {
                yield return new Measurement<long>(_counters.Failures(reason), new KeyValuePair<string, object?>("reason", reason.ToString()));
            }
        }
    }

    /// <summary>
    /// JoinRoom is covered by the last arm, which would also label any operation without an arm of
    /// its own as "join".
    /// </summary>
    private static string Name(RoomOperation op) => op switch
    {
        RoomOperation.JoinRandom => "join_random",
        RoomOperation.CreateRoom => "create",
        RoomOperation.JoinOrCreate => "join_or_create",
        _ => "join",
    };
}
