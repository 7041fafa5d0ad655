/*
 * Sends hand-built bytes from a RawPeer to a real server while two ordinary players share a room.
 * Input that breaks the protocol must close the sender's connection with a reason; well-formed
 * input the sender has no right to send is dropped, logged once, and the connection stays open.
 * The constructor sets up the players, a property and a spawned object, ConnectRaw adds the third
 * connection, and every test ends by checking that the room still works for the two players, most
 * of them through AssertRoomGoesOn as the last step.
 */
using System.Numerics;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Tests;

/// <summary>Malformed or forbidden input from one connection never disturbs the room.</summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// Keep this name ASCII: RawActor uses its length in characters as a length in bytes.
    /// </summary>
    private const string Room = "R9999";
    /// <summary>
    /// ManualTick is not set, so the tests pump just the clients and the raw peer.
    /// </summary>
    private readonly ServerFixture _server = new();
    private readonly Player _a;
    private readonly Player _b;
    private readonly int _avatar;

    /// <summary>
    /// xUnit builds a new instance for every test case, so call counts and log counts start from
    /// zero each time.
    /// </summary>
    public BadInputTests()
    {
        _a = _server.Connected();
        _b = _server.Connected();
        Match.Friend(_a, Room, _b);
        Match.Friend(_b, Room, _a);
        // This zero is the value that the forged property write and clear try to change;
        // AssertRoomGoesOn checks that it is still there.
        _a.Client.SetProperties(new Dictionary<string, int> { ["i"] = 0 });
        _a.Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        // Both players must have seen the setup before a test starts, or late setup events would
        // be mixed with the effects of the bad input.
        Pump.Until(() => _a.Calls.Spawned.Count == 1 && _b.Calls.Spawned.Count == 1 && _b.Calls.Count("props") == 1, _a, _b);
        _avatar = _b.Calls.Spawned[0].FirstViewId;
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Returns a connected peer that the caller must dispose. It waits for InMatchmaking before it
    /// sends a join, and for JoinComplete before it returns from one.
    /// </summary>
    private RawPeer ConnectRaw(bool joinRoom)
    {
        var raw = new RawPeer();
        raw.Connect(_server.Port, ConnectRequest.Encode("1.0"));
        Assert.True(raw.Connected);
        raw.Until(() => raw.Frames.Any(f => f.Type == MessageType.InMatchmaking));
        if (joinRoom)
        {
            raw.Send(RawPeer.Frame(MessageType.JoinOrCreate, RawPeer.Body(w => w.Text(Room).U8(6).U8(2))));
            raw.Until(() => raw.Frames.Any(f => f.Type == MessageType.JoinComplete));
            // Waits until _a knows of the third participant, so that a later departure is seen as
            // a change in the room.
            Pump.Until(() => _a.Client.CurrentRoom!.Participants.Count == 3, _a, _b);
        }
        return raw;
    }

    /// <summary>
    /// Reads the actor number out of the raw JoinedRoom body. For "R9999" the offset is 1 + 5 + 2 =
    /// 8: the length byte, five name bytes and two more bytes.
    /// </summary>
    private int RawActor(RawPeer raw) =>
        BitConverter.ToInt32(raw.Frames.First(f => f.Type == MessageType.JoinedRoom).Body, 1 + Room.Length + 2);

    /// <summary>The two players keep playing: a remote call and a property update still go through.</summary>
    private void AssertRoomGoesOn()
    {
        // Counts from the present value because a test may already have delivered calls. The
        // property check has no such baseline: a second use in one test would find "s" at 7
        // already.
        int rpcs = _b.Calls.Rpcs.Count;
        Assert.True(_a.Client.SendRpc(_avatar, "Set_Text", 1));
        Assert.True(_a.Client.SetProperties(new Dictionary<string, int> { ["s"] = 7 }));
        Pump.Until(() => _b.Calls.Rpcs.Count == rpcs + 1 && _b.Client.CurrentRoom!.Find(_a.Actor)!.Properties.GetValueOrDefault("s") == 7, _a, _b);
        Assert.NotNull(_b.Client.FindObjectByView(_avatar));
        // A forged write would have made this 5, and a clear would have removed the key and made
        // the lookup throw.
        Assert.Equal(0, _b.Client.CurrentRoom!.Find(_a.Actor)!.Properties["i"]);
    }

    /// <summary>
    /// The flag says whether the peer must join the room first, so that the input gets past the
    /// checks that apply before joining. Frames have a three-byte header: the truncated body
    /// declares 3 bytes, but the cut to 5 bytes in total leaves 2 of them. The overlong property
    /// key has 17 letters.
    /// </summary>
    public static TheoryData<string, bool, byte[]> ClosingInputs => new()
    {
        { "truncated frame header", false, [0x10, 0x00] },
        { "truncated body", false, RawPeer.Frame(MessageType.JoinRoom, [5, (byte)'A', (byte)'B'], declaredLength: 3) is var t ? t[..5] : [] },
        { "declared length beyond the packet", false, RawPeer.Frame(MessageType.JoinRoom, [1, (byte)'A'], declaredLength: 40) },
        { "frame longer than allowed", false, RawPeer.Frame(MessageType.JoinRoom, new byte[1100]) },
        { "oversized packet", false, new byte[3000] },
        { "unknown message type", false, RawPeer.Frame((MessageType)0x7F, []) },
        { "server-only message type", false, RawPeer.Frame(MessageType.JoinedRoom, []) },
        { "trailing bytes", false, RawPeer.Frame(MessageType.JoinRandom, [1]) },
        { "invalid UTF-8 in a name", false, RawPeer.Frame(MessageType.JoinRoom, [2, 0xC3, 0x28]) },
        { "room operation before joining", false, RawPeer.Frame(MessageType.SetProperties, RawPeer.Body(w => w.I32(1).U8(0))) },
        { "spawn with a non-finite position", true, RawPeer.Frame(MessageType.Spawn, RawPeer.Body(w => w.I32(1).U8(0).U8(1).Text("Prefab/X")
            .F32(float.NaN).F32(0).F32(0).F32(0).F32(0).F32(0).F32(1).F32(1).F32(1).F32(1).U8(0).U8(0))) },
        { "spawn with too many views", true, RawPeer.Frame(MessageType.Spawn, RawPeer.Body(w => w.I32(1).U8(0).U8(5).Text("Prefab/X")
            .F32(0).F32(0).F32(0).F32(0).F32(0).F32(0).F32(1).F32(1).F32(1).F32(1).U8(0).U8(0))) },
        { "state longer than its bound", true, RawPeer.Frame(MessageType.State, RawPeer.Body(w => w.I32(1).U8(255).Raw(new byte[10]))) },
        { "remote call with an unknown argument type", true, RawPeer.Frame(MessageType.Rpc, RawPeer.Body(w => w.I32(1).Text("Die").U8(1).U8(99))) },
        { "remote call with a bad method name", true, RawPeer.Frame(MessageType.Rpc, RawPeer.Body(w => w.I32(1).Text("Die()").U8(0))) },
        { "property key too long", true, RawPeer.Frame(MessageType.SetProperties, RawPeer.Body(w => w.I32(3).U8(1).Text("abcdefghijklmnopq").I32(1))) },
    };

    [Theory]
    [MemberData(nameof(ClosingInputs))]
    public void Malformed_input_closes_only_that_connection_with_a_reason(string what, bool inRoom, byte[] packet)
    {
        using var raw = ConnectRaw(inRoom);
        // Sent twice on purpose: the repeat may reach a connection that is already closing, and
        // must not produce a second warning or a second departure.
        raw.Send(packet);
        raw.Send(packet);
        raw.Until(() => raw.Disconnected != null);

        // Tells a close by the server apart from a timeout or a lost connection.
        Assert.Equal(LiteNetLib.DisconnectReason.RemoteConnectionClose, raw.Disconnected);
        Assert.Equal(CloseReason.ProtocolViolation, raw.CloseReason);
        Assert.NotEmpty(raw.CloseText);
        // A peer that had not joined has no departure to announce, so this wait would run out for
        // it.
        if (inRoom)
        {
            Pump.Until(() => _a.Calls.Count("left #") == 1 && _b.Calls.Count("left #") == 1, _a, _b);
        }
        AssertRoomGoesOn();
        Assert.Equal(1, _server.Log.Count(LogLevel.Warning, "closed"));
        // Not an exact count, since the repeated packet may be counted as well. The case name is
        // the failure message.
        Assert.True(_server.Server.GetStats().ProtocolViolations >= 1, what);
    }

    /// <summary>
    /// Holds names rather than packets because the packets need the actor number and view id, which
    /// exist once the constructor has run. The second value is text expected in the warning.
    /// </summary>
    public static TheoryData<string, string> IgnoredInputs => new()
    {
        { "property write for another participant", "another participant" },
        { "property clear for another participant", "another participant" },
        { "state for a view the sender does not control", "does not control" },
        { "destroy of another's object", "does not control" },
        { "remote call to an unknown view", "unknown view" },
    };

    [Theory]
    [MemberData(nameof(IgnoredInputs))]
    public void Forbidden_input_is_ignored_logged_once_and_the_room_goes_on(string what, string logged)
    {
        using var raw = ConnectRaw(joinRoom: true);
        int rawActor = RawActor(raw);
        // If the numbers were equal, the peer would be writing its own properties, which is no
        // forbidden input.
        Assert.NotEqual(_a.Actor, rawActor);
        // The names must match IgnoredInputs exactly. A row without an arm of its own falls
        // through to the unknown-view call and tests the wrong thing.
        byte[] packet = what switch
        {
            "property write for another participant" => RawPeer.Frame(MessageType.SetProperties, RawPeer.Body(w => w.I32(_a.Actor).U8(1).Text("i").I32(5))),
            "property clear for another participant" => RawPeer.Frame(MessageType.ClearProperties, RawPeer.Body(w => w.I32(_a.Actor))),
            "state for a view the sender does not control" => RawPeer.Frame(MessageType.State, RawPeer.Body(w => w.I32(_avatar).U8(1).U8(66))),
            "destroy of another's object" => RawPeer.Frame(MessageType.Destroy, RawPeer.Body(w => w.I32(_avatar))),
            _ => RawPeer.Frame(MessageType.Rpc, RawPeer.Body(w => w.I32(424242).Text("Die").U8(0))),
        };
        // The state case goes out unreliably the first time. All three copies together may cause
        // one warning, which the last assert counts.
        raw.Send(packet, reliable: what.StartsWith("state", StringComparison.Ordinal) ? false : true);
        raw.Send(packet);
        raw.Send(packet);

        // Besides checking the room, this gives the server time to handle the three packets before
        // the asserts that nothing was relayed.
        AssertRoomGoesOn();
        // Without a poll, a disconnect that has already arrived would go unnoticed and the next
        // two asserts would prove nothing.
        raw.Poll();
        Assert.True(raw.Connected);
        Assert.Null(raw.Disconnected);
        Assert.DoesNotContain(_b.Calls.States, s => s.State.SequenceEqual(new byte[] { 66 }));
        Assert.DoesNotContain(_b.Calls.Rpcs, r => r.Method == "Die");
        Assert.Equal(1, _server.Log.Count(LogLevel.Warning, logged));
    }

    /// <summary>
    /// One field is wrong at a time: a right magic with version 99, then a wrong magic with the
    /// current version, so each reason has a single cause.
    /// </summary>
    [Theory]
    [InlineData(ProtocolVersion.Magic, (ushort)99, (byte)CloseReason.VersionMismatch)]
    [InlineData(0x12345678u, ProtocolVersion.Current, (byte)CloseReason.BadRequest)]
    public void Connection_requests_of_another_protocol_are_rejected_with_the_reason(uint magic, ushort version, byte expected)
    {
        var payload = ConnectRequest.Encode("1.0", version);
        // The magic fills the first four bytes of the request, so it is written over the encoded
        // payload.
        BitConverter.GetBytes(magic).CopyTo(payload, 0);
        using var raw = new RawPeer();
        raw.Connect(_server.Port, payload);
        Assert.Equal(LiteNetLib.DisconnectReason.ConnectionRejected, raw.Disconnected);
        Assert.Equal((CloseReason)expected, raw.CloseReason);
        AssertRoomGoesOn();
    }

    [Fact]
    public void A_flood_beyond_the_rate_limit_closes_the_connection()
    {
        using var raw = ConnectRaw(joinRoom: true);
        // A valid call on an existing view, so that its rate is what closes the connection. At 22
        // bytes a frame, 60 of them make a packet of 1320 bytes.
        var frame = RawPeer.Frame(MessageType.Rpc, RawPeer.Body(w => w.I32(_avatar).Text("Set_Text").U8(1).U8(1).I32(1)));
        var packet = Enumerable.Repeat(frame, 60).SelectMany(f => f).ToArray();
        // At most 200 packets, or 12,000 calls, are sent; the loop ends early once the close is
        // seen.
        for (int i = 0; i < 200 && raw.Disconnected == null; i++)
        {
            raw.Send(packet);
            raw.Poll();
        }
        raw.Until(() => raw.Disconnected != null);
        Assert.Equal(CloseReason.ProtocolViolation, raw.CloseReason);
        // Malformed input closes with the same reason code, so the text has to show that the rate
        // limit was the cause.
        Assert.Contains("rate", raw.CloseText, StringComparison.Ordinal);
        Pump.Until(() => _a.Calls.Count("left #") == 1, _a, _b);
        AssertRoomGoesOn();
    }
}
