/*
 * Checks how networked objects appear and disappear when the game and a plain room client, the
 * peer, share a room. A test puts both sides into a room by name through the rig, spawns or
 * destroys from one side, then waits with Require until the other side shows the result. The
 * game's side is read from the static NetUnitProbe.Created list, the peer's from its PeerLog. The
 * last two tests use no room and run the encoding and decoding of SpawnData alone.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Rooms.Client;
using Microsoft.Extensions.Logging;

namespace Cratefall.Game.Tests.Platform;

/// <summary>Networked spawn and destroy, late joiners and the scene switch that holds object messages.</summary>
public sealed class NetSpawnTests : IDisposable
{
    private const string Unit = "Prefab/Test/NetUnit";
    private readonly NetRig _rig = new(matchmaking: false);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, but this list is static, so it is
    /// emptied here; probes left from an earlier test would upset the counts the tests wait for.
    /// </summary>
    public NetSpawnTests() => NetUnitProbe.Created.Clear();

    public void Dispose() => _rig.Dispose();

    private sealed class SceneOnJoin : RoomCallbacks
    {
        /// <summary>
        /// Read when the join callback runs, so a test may still change it after adding the
        /// component, as long as the game has not joined yet.
        /// </summary>
        public string Scene = "NetArena";
        public override void OnJoinedRoom() => Net.LoadLevel(Scene);
    }

    [Fact]
    public void A_peers_spawn_appears_here_not_mine_with_its_owner_properties_and_data_before_creation()
    {
        var peerLog = new PeerLog();
        RoomClient peer = _rig.PeerIn("Spawn", peerLog);
        peer.SetProperties(new Dictionary<string, int> { ["i"] = 2, ["l"] = 5 });
        // The game joins after the peer's properties are confirmed, so they are there to read at
        // the moment the copy is created.
        _rig.Require(() => peer.LocalParticipant!.Properties.Count == 2, "the peer's properties");
        _rig.GameIn("Spawn");

        object?[] data = { 7, 1.5f, true, "hé", Dir.Right, new Vector2(1, 2), new Vector3(3, 4, 5) };
        peer.Spawn(Unit, new Vector3(4, -1, 0), Quaternion.Identity, Vector3.One, SpawnData.Encode(data));
        _rig.Require(() => NetUnitProbe.Created.Count == 1, "the copy here");

        NetUnitProbe copy = NetUnitProbe.Created[0];
        Assert.False(copy.MineAtCreate);
        Assert.False(copy.RoomObjectAtCreate);
        Assert.Equal(peer.LocalActorNumber, copy.OwnerAtCreate);
        Assert.Equal(5, copy.OwnerPropertiesAtCreate["l"]);
        // The enum is the one value that changes on the way: Dir.Right arrives as the int 1.
        Assert.Equal(new object?[] { 7, 1.5f, true, "hé", 1, new Vector2(1, 2), new Vector3(3, 4, 5) }, copy.DataAtCreate);
        Assert.Equal(new Vector3(4, -1, 0), copy.Transform.Position);
        Assert.Equal(peerLog.Spawned[0].FirstViewId, copy.View.ViewId);
    }

    [Fact]
    public void The_own_spawn_is_created_when_the_service_confirms_it_mine_and_on_every_other_participant()
    {
        _rig.GameIn("Own");
        var peerLog = new PeerLog();
        RoomClient peer = _rig.PeerIn("Own", peerLog);

        int request = Net.Instantiate(Unit, new Vector3(1, 2, 0), new object?[] { 3 });
        Assert.NotEqual(0, request);
        // Instantiate has given a request number, but no object exists until the service's answer
        // is handled in the wait below.
        Assert.Empty(NetUnitProbe.Created);
        _rig.Require(() => NetUnitProbe.Created.Count == 1 && peerLog.Spawned.Count == 1, "the spawn everywhere");

        NetUnitProbe mine = NetUnitProbe.Created[0];
        Assert.True(mine.MineAtCreate);
        Assert.Equal(Net.LocalPlayer!.ActorNumber, mine.OwnerAtCreate);
        Assert.Equal(new object?[] { 3 }, mine.DataAtCreate);
        NetworkObject there = peerLog.Spawned[0];
        Assert.Equal(request, there.RequestId);
        Assert.Equal(Unit, there.TemplatePath);
        Assert.Equal(Net.LocalPlayer.ActorNumber, there.OwnerActor);
        // The extra time after the first creation would let a second copy show itself, if the
        // confirmation built one.
        _rig.Settle(0.2f);
        Assert.Single(NetUnitProbe.Created);
    }

    [Fact]
    public void A_late_joiner_builds_the_live_objects_after_its_match_scene_has_loaded_at_their_latest_state()
    {
        var peerLog = new PeerLog();
        RoomClient peer = _rig.PeerIn("Late", peerLog);
        peer.Spawn(Unit, Vector3.Zero, Quaternion.Identity, Vector3.One);
        _rig.Require(() => peerLog.Spawned.Count == 1, "the peer's object");
        peer.SendViewState(peerLog.Spawned[0].FirstViewId, PeerLog.State(new Vector3(5, 2, 0), -1));
        // Gives the state time to reach the service before the game joins, so the joiner meets an
        // object that has already moved away from zero.
        _rig.Settle(0.2f);

        // The loader has to exist before GameIn, or nothing would receive the join callback that
        // starts the scene change.
        SceneObject.Create("Loader").AddComponent<SceneOnJoin>();
        _rig.GameIn("Late");
        _rig.Require(() => NetUnitProbe.Created.Count == 1, "the copy");
        NetUnitProbe copy = NetUnitProbe.Created[0];
        // A spawn handled straight at the join would have noted the earlier scene; NetArena shows
        // it was held until the load was done.
        Assert.Equal("NetArena", copy.SceneAtCreate);
        Assert.Equal("NetArena", NetRig.SceneName);
        Assert.Equal(new Vector3(5, 2, 0), copy.Transform.Position);
        Assert.Equal(-1, copy.Transform.LocalScale.X);

        // The copy lives on in the new scene and answers remote calls there.
        peer.SendRpc(peerLog.Spawned[0].FirstViewId, "Int", 4);
        _rig.Require(() => copy.Calls.Contains("Int:4"), "the remote call");
    }

    [Fact]
    public void A_scene_that_fails_to_load_does_not_hold_object_messages_for_ever()
    {
        RoomClient peer = _rig.PeerIn("Missing");
        peer.Spawn(Unit, Vector3.Zero, Quaternion.Identity, Vector3.One);
        _rig.Settle(0.1f);
        // The peer's object is already in the room, so its spawn is held while this load is tried,
        // and the failure has to release it.
        SceneObject.Create("Loader").AddComponent<SceneOnJoin>().Scene = "NoSuchScene";
        _rig.GameIn("Missing");
        _rig.Require(() => NetUnitProbe.Created.Count == 1, "the copy");
        Assert.Equal("Lobby", NetUnitProbe.Created[0].SceneAtCreate);
        Assert.Contains(_rig.Logs.At(LogLevel.Warning), l => l.Contains("did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_networked_destroy_removes_the_own_object_here_at_once_and_on_the_others()
    {
        _rig.GameIn("Destroy");
        var peerLog = new PeerLog();
        RoomClient peer = _rig.PeerIn("Destroy", peerLog);
        Net.Instantiate(Unit, Vector3.Zero);
        peer.Spawn(Unit, Vector3.One, Quaternion.Identity, Vector3.One);
        _rig.Require(() => NetUnitProbe.Created.Count == 2 && peerLog.Spawned.Count == 2, "both objects everywhere");
        // Picked by ownership, because the test does not rely on the order in which the two spawns
        // arrive.
        NetUnitProbe mine = NetUnitProbe.Created.Single(p => p.MineAtCreate);
        NetUnitProbe theirs = NetUnitProbe.Created.Single(p => !p.MineAtCreate);

        // Read while the object still exists, to be matched against the peer's log afterwards.
        int mineId = mine.View.ViewId;
        Net.Destroy(mine.SceneObject);
        _rig.Game.Step();
        // The variable still holds its reference: the engine's == reports a destroyed behaviour as
        // null, which Assert.Null would not see.
        Assert.True(mine == null);
        _rig.Require(() => peerLog.Destroyed.Contains(mineId), "the destroy at the peer");

        // Another's object is not this participant's to destroy.
        Net.Destroy(theirs.SceneObject);
        _rig.Settle(0.2f);
        Assert.True(theirs != null);
        Assert.Contains(_rig.Logs.At(LogLevel.Warning), l => l.Contains("not this participant's", StringComparison.Ordinal));
        // Still the single entry of the own object, so the refused destroy did not reach the
        // peer's object.
        Assert.Single(peerLog.Destroyed);
    }

    [Fact]
    public void Spawns_that_cannot_travel_are_refused_with_an_error_not_thrown()
    {
        _rig.GameIn("Refused");
        var errors = new List<string>();
        // The event is static, so the handler is taken off in the finally; left on, it would
        // collect errors from later tests.
        Log.ErrorLogged += errors.Add;
        try
        {
            // Zero marks a refused spawn, where a spawn that was sent gives a non-zero request
            // number.
            Assert.Equal(0, Net.Instantiate(Unit, Vector3.Zero, new object?[] { new object() }));
            Assert.Equal(0, Net.Instantiate("Bad path\n", Vector3.Zero));
            // One character more than the 64 that SpawnPayloads carries through unharmed.
            Assert.Equal(0, Net.Instantiate(Unit, Vector3.Zero, new object?[] { new string('x', 65) }));
        }
        finally
        {
            Log.ErrorLogged -= errors.Add;
        }
        Assert.Equal(3, errors.Count);
        _rig.Settle(0.1f);
        Assert.Empty(NetUnitProbe.Created);
    }

    public static TheoryData<object?[]?> SpawnPayloads => new()
    {
        null,
        new object?[] { int.MinValue, -0.25f, false, "", Dir.Left },
        new object?[] { new string('a', 64), new Vector2(-1, 1), new Vector3(float.MaxValue, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(SpawnPayloads))]
    public void Spawn_data_travels_unchanged_with_enums_as_their_values(object?[]? values)
    {
        object?[]? back = SpawnData.Decode(SpawnData.Encode(values));
        // Builds what the far side should see: enums become their int values, so Dir.Left is
        // expected as 0, and null stays null through the ?. call.
        object?[]? expected = values?.Select(v => v is Enum e ? (object)Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture) : v).ToArray();
        Assert.Equal(expected, back);
    }

    /// <summary>
    /// Bad input gives null instead of an exception. A payload that was null to begin with decodes
    /// to null too, so the result alone does not tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 1, 0, 0 })]
    [InlineData(new byte[] { 1, 9 })]
    [InlineData(new byte[] { 1, 4, 10, 65 })]
    [InlineData(new byte[] { 1, 6, 0, 0, 0, 0 })]
    public void Malformed_spawn_data_reads_as_none(byte[] data) => Assert.Null(SpawnData.Decode(data));
}
