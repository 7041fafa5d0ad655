/*
 * Checks the figures a running server gives out in two ways: through RoomServerMeters, read by a
 * MeterListener as an exporter would, and through RoomServerReporter, which posts JSON to a
 * backend. Players are connected and matched first to produce known numbers, which are then
 * compared with what comes out. Observe takes a fresh snapshot of the whole-number meters at each
 * call, while the relay test keeps its own listener running, because durations are delivered only
 * as they happen. RecordingBackend takes the place of the network for the reports.
 */
using System.Diagnostics.Metrics;
using System.Net;
using System.Numerics;
using System.Text.Json;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

/// <summary>What the server tells its operators: the meters an exporter reads and the reports the console shows.</summary>
public sealed class ServerReportingTests : IDisposable
{
    private const string Avatar = "Prefab/Chr/Chr_1";

    private readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Meters_count_connections_rooms_participants_and_matchmaking_by_operation_and_reason()
    {
        using var meters = new RoomServerMeters(_server.Server);
        var a = _server.Connected();
        var b = _server.Connected();
        var stranger = _server.Connected();
        Match.Friend(a, "A1234");
        Match.Friend(b, "A1234", a);
        // The friends' room is not visible, so the random join finds nothing and the stranger goes
        // on to create a room. That gives one join_random request, one create, one NoRoomAvailable
        // failure and a second room.
        Match.Quick(stranger, a, b);

        var seen = Observe();
        Assert.Equal(3, seen["cratefall.rooms.connections"]);
        Assert.Equal(2, seen["cratefall.rooms.rooms"]);
        Assert.Equal(3, seen["cratefall.rooms.participants"]);
        Assert.Equal(2, seen["cratefall.rooms.matchmaking.requests operation=join_or_create"]);
        Assert.Equal(1, seen["cratefall.rooms.matchmaking.requests operation=join_random"]);
        Assert.Equal(1, seen["cratefall.rooms.matchmaking.requests operation=create"]);
        Assert.Equal(1, seen["cratefall.rooms.matchmaking.failures reason=NoRoomAvailable"]);
        // A reason that has not occurred is still published with 0; if it were left out, this
        // lookup would throw.
        Assert.Equal(0, seen["cratefall.rooms.matchmaking.failures reason=RoomFull"]);
        Assert.True(seen["cratefall.rooms.messages.received"] > 0);
        Assert.True(seen["cratefall.rooms.messages.sent"] > seen["cratefall.rooms.messages.received"]);

        Assert.True(b.Client.Leave());
        // Observe is called anew at each check, since a dictionary taken once would never change.
        Pump.Until(() => Observe()["cratefall.rooms.participants"] == 2, a, b, stranger);
        Assert.Equal(_server.Server.GetStats().Participants, Observe()["cratefall.rooms.participants"]);
    }

    [Fact]
    public void Relayed_states_are_timed_while_an_exporter_listens()
    {
        using var meters = new RoomServerMeters(_server.Server);
        var relayed = new List<double>();
        using var listener = new MeterListener();
        // Enables the duration instrument alone, so the list holds no values of other meters.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == RoomServerMeters.MeterName && instrument.Name == "cratefall.rooms.relay.duration")
            {
                l.EnableMeasurementEvents(instrument);
            }
        };
        // The callback runs on whichever thread records the value, which may be one of the
        // server's, so each access to the list takes the lock.
        listener.SetMeasurementEventCallback<double>((_, value, _, _) => { lock (relayed) { relayed.Add(value); } });
        // Started before any state is sent, because a measurement taken while nobody listens is
        // not delivered later.
        listener.Start();

        var a = _server.Connected();
        var b = _server.Connected();
        Match.Friend(a, "B2345");
        Match.Friend(b, "B2345", a);
        // Spawn answers with its request id; the view id is the server's, known once the spawn comes back.
        a.Client.Spawn(Avatar, Vector3.Zero, Quaternion.Identity, Vector3.One);
        Pump.Until(() => b.Calls.Spawned.Count == 1 && a.Calls.Spawned.Count == 1, a, b);
        int view = a.Calls.Spawned[0].FirstViewId;
        for (byte i = 0; i < 10; i++)
        {
            Assert.True(a.Client.SendViewState(view, [i, 1, 2, 3]));
            Pump.For(40, a, b);
        }

        // Ten states are sent and five measurements are enough, so the test does not depend on
        // every state being timed.
        Pump.Until(() => { lock (relayed) { return relayed.Count >= 5; } }, a, b);
        lock (relayed)
        {
            // The values are in seconds. A relay of 5 ms recorded in milliseconds would read 5 and
            // fall outside the range.
            Assert.All(relayed, seconds => Assert.InRange(seconds, 0, 1));
        }
    }

    [Fact]
    public async Task A_report_carries_the_key_the_load_and_the_rooms_and_a_failing_backend_is_logged_once()
    {
        var a = _server.Connected();
        var b = _server.Connected();
        Match.Friend(a, "C3456");
        Match.Friend(b, "C3456", a);
        var backend = new RecordingBackend();
        // The handler passed last answers the requests, so nothing leaves the process and the host
        // name is never resolved. The test calls ReportAsync itself and does not wait for the
        // interval.
        await using var reporter = new RoomServerReporter(_server.Server, new Uri("http://backend.test:5080/"), "the-room-key", "rooms-1", "10.0.0.5:7777", TimeSpan.FromSeconds(5), _server.Log, backend);

        Assert.True(await reporter.ReportAsync());

        var (auth, uri, body) = Assert.Single(backend.Requests);
        Assert.Equal("RoomServer the-room-key", auth);
        Assert.Equal("http://backend.test:5080/v1/room-servers/report", uri);
        using var json = JsonDocument.Parse(body);
        var root = json.RootElement;
        Assert.Equal("rooms-1", root.GetProperty("server").GetString());
        Assert.Equal("10.0.0.5:7777", root.GetProperty("address").GetString());
        Assert.Equal(2, root.GetProperty("connections").GetInt32());
        Assert.Equal(1, root.GetProperty("rooms").GetInt32());
        Assert.Equal(2, root.GetProperty("participants").GetInt32());
        // One request for each of the two Match.Friend calls.
        Assert.Equal(2, root.GetProperty("matchmakingRequests").GetInt64());
        var room = Assert.Single(root.GetProperty("roomList").EnumerateArray().ToList());
        Assert.Equal("C3456", room.GetProperty("name").GetString());
        Assert.Equal(2, room.GetProperty("players").GetInt32());
        Assert.Equal(6, room.GetProperty("maxPlayers").GetInt32());
        Assert.False(room.GetProperty("visible").GetBoolean());

        // Two failures in a row must add one log line, and the first success after them one more
        // that contains "again". A long outage therefore does not fill the log.
        backend.Status = HttpStatusCode.InternalServerError;
        Assert.False(await reporter.ReportAsync());
        Assert.False(await reporter.ReportAsync());
        Assert.Single(_server.Log.Lines, l => l.Text.Contains("Cannot report to the backend", StringComparison.Ordinal));
        backend.Status = HttpStatusCode.NoContent;
        Assert.True(await reporter.ReportAsync());
        Assert.Single(_server.Log.Lines, l => l.Text.Contains("again", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the current value of each int and long instrument of the server's meter. The key is
    /// the name followed by its tags, as in "cratefall.rooms.matchmaking.requests
    /// operation=create". A RoomServerMeters must be alive during the call, or there is nothing to
    /// find.
    /// </summary>
    private static Dictionary<string, long> Observe()
    {
        var seen = new Dictionary<string, long>(StringComparer.Ordinal);
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == RoomServerMeters.MeterName)
            {
                l.EnableMeasurementEvents(instrument);
            }
        };
        // Generic so that one body serves both callbacks. Each tag set gets its own key; a second
        // measurement with the same key replaces the first and is not added to it.
        void Record<T>(Instrument instrument, T value, ReadOnlySpan<KeyValuePair<string, object?>> tags, object? state)
            where T : struct
        {
            var name = instrument.Name;
            foreach (var tag in tags)
            {
                name += $" {tag.Key}={tag.Value}";
            }

            seen[name] = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }

        // Callbacks are set per value type and only int and long have one, so the relay durations,
        // which are doubles, do not appear in the result.
        listener.SetMeasurementEventCallback<int>(Record<int>);
        listener.SetMeasurementEventCallback<long>(Record<long>);
        // Start announces the instruments that already exist, which enables them. Only then can
        // RecordObservableInstruments poll them, and it runs the callbacks before it returns, so
        // the dictionary is filled by the time it is handed back.
        listener.Start();
        listener.RecordObservableInstruments();
        return seen;
    }

    /// <summary>
    /// Keeps every request and answers with the Status set at that moment, so a test can switch
    /// between success and failure from one report to the next.
    /// </summary>
    private sealed class RecordingBackend : HttpMessageHandler
    {
        public List<(string? Auth, string Uri, string Body)> Requests { get; } = [];

        public HttpStatusCode Status { get; set; } = HttpStatusCode.NoContent;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The body is read here, while the request is in use, because its content may be
            // disposed once the send has completed.
            Requests.Add((request.Headers.Authorization?.ToString(), request.RequestUri!.ToString(), await request.Content!.ReadAsStringAsync(cancellationToken)));
            return new HttpResponseMessage(Status);
        }
    }
}
