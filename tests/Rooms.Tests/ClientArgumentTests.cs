/*
 * Checks how the client answers calls it cannot serve, with a real server behind it. The
 * constructor seats one player in a friend room and spawns an object, so each test starts in a
 * room with a live view id. One test feeds in malformed arguments and expects an exception with
 * the connection unharmed; the other makes well-formed calls at the wrong moment and expects false
 * or 0.
 */
using System.Numerics;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

/// <summary>Requests the wire cannot carry are refused at the call, before anything is sent.</summary>
public sealed class ClientArgumentTests : IDisposable
{
    private readonly ServerFixture _server = new();
    private readonly Player _p;
    private readonly int _view;

    public ClientArgumentTests()
    {
        _p = _server.Connected();
        Match.Friend(_p, "E1234");
        _p.Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        Pump.Until(() => _p.Calls.Spawned.Count == 1, _p);
        // Valid only after the wait above has seen the spawn callback; the bad calls need a real
        // view id so that the argument alone is at fault.
        _view = _p.Calls.Spawned[0].FirstViewId;
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Size cases sit just past their limit, such as 257 bytes against 256. The view id is a
    /// parameter because static data cannot read the instance's field.
    /// </summary>
    public static TheoryData<string, Action<RoomClient, int>> BadCalls => new()
    {
        { "empty template path", (c, v) => c.Spawn("", Vector3.Zero, Quaternion.Identity, Vector3.One) },
        { "template path with a line break", (c, v) => c.Spawn("Prefab/\nX", Vector3.Zero, Quaternion.Identity, Vector3.One) },
        { "spawn data over 256 bytes", (c, v) => c.Spawn("Prefab/X", Vector3.Zero, Quaternion.Identity, Vector3.One, new byte[257]) },
        { "five views", (c, v) => c.Spawn("Prefab/X", Vector3.Zero, Quaternion.Identity, Vector3.One, default, 5) },
        { "state over 255 bytes", (c, v) => c.SendViewState(v, new byte[256]) },
        { "method name with a dot", (c, v) => c.SendRpc(v, "Set.Text") },
        { "unsupported argument type", (c, v) => c.SendRpc(v, "Die", 1.0) },
        { "nine arguments", (c, v) => c.SendRpc(v, "Die", 1, 2, 3, 4, 5, 6, 7, 8, 9) },
        { "string argument over 200 bytes", (c, v) => c.SendRpc(v, "Die", new string('x', 201)) },
        { "property key too long", (c, v) => c.SetProperties(new Dictionary<string, int> { ["abcdefghijklmnopq"] = 1 }) },
        { "property key with a space", (c, v) => c.SetProperties(new Dictionary<string, int> { ["a b"] = 1 }) },
        { "33 properties", (c, v) => c.SetProperties(Enumerable.Range(0, 33).ToDictionary(i => "k" + i, i => i)) },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Unsendable_requests_throw_and_the_connection_stays_clean(string what, Action<RoomClient, int> call)
    {
        Assert.ThrowsAny<ArgumentException>(() => call(_p.Client, _view));
        // Gives a wrongly sent message time to reach the server; without it the violation count
        // could be read too early.
        Pump.For(30, _p);
        Assert.True(_p.Client.InRoom, what);
        Assert.Equal(0, _server.Server.GetStats().ProtocolViolations);
    }

    [Fact]
    public void Requests_in_the_wrong_state_return_false_without_a_callback()
    {
        Assert.False(_p.Client.JoinRandom());
        Assert.False(_p.Client.CreateRoom(null));
        Assert.False(_p.Client.Connect(_p.Settings));
        Assert.False(_p.Client.Destroy(424242));
        Assert.False(_p.Client.SendRpc(424242, "Die"));
        Assert.True(_p.Client.Leave());
        // Nothing is pumped after Leave, so the refusal must come from the client's own state at
        // once.
        Assert.False(_p.Client.SetProperties(new Dictionary<string, int> { ["s"] = 1 }));
        Assert.Equal(0, _p.Client.Spawn("Prefab/X", Vector3.Zero, Quaternion.Identity, Vector3.One));
        // Pumping back to the lobby lets late failure callbacks arrive before they are counted as
        // none.
        Pump.Until(() => _p.Client.InLobby, _p);
        Assert.Equal(0, _p.Calls.Count("joinRandomFailed") + _p.Calls.Count("createFailed"));
    }
}
