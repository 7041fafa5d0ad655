/*
 * Checks what passes between an object's controller and its copies: view states one way or the
 * other, and remote calls by method name. The constructor puts the game and one peer into the same
 * room, and each test then lets one side own an object. For a peer's object, PeerObject gives the
 * game's copy and the view id that the peer's states and calls must name; for the game's own
 * object, the result is read from the peer's log. Time moves only when a test steps the game or
 * waits through the rig.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Rooms.Client;
using Microsoft.Extensions.Logging;

namespace Cratefall.Game.Tests.Platform;

/// <summary>State synchronisation of position and facing, and remote calls, between the game and a plain client.</summary>
public sealed class NetSyncTests : IDisposable
{
    private readonly NetRig _rig = new(matchmaking: false);
    private readonly PeerLog _peerLog = new();
    private readonly RoomClient _peer;

    public NetSyncTests()
    {
        // The static list is emptied before either side can spawn, so its first entry is the
        // object made by the running test.
        NetUnitProbe.Created.Clear();
        _rig.GameIn("Sync");
        _peer = _rig.PeerIn("Sync", _peerLog);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>The peer's object, as the game's copy.</summary>
    private (NetUnitProbe Copy, int ViewId) PeerObject(string template = "Prefab/Test/NetUnit")
    {
        _peer.Spawn(template, Vector3.Zero, Quaternion.Identity, Vector3.One);
        // Waits for exactly one object on both sides, so the helper suits one call per test. The
        // peer's log is needed as well, since the view id is taken from it.
        _rig.Require(() => NetUnitProbe.Created.Count == 1 && _peerLog.Spawned.Count == 1, "the peer's object here");
        return (NetUnitProbe.Created[0], _peerLog.Spawned[0].FirstViewId);
    }

    [Fact]
    public void The_others_copy_follows_the_controllers_motion_smoothly_a_little_behind()
    {
        (NetUnitProbe copy, int view) = PeerObject();
        // With no earlier state to move from, the copy takes this one directly, which gives the
        // walk below a known start.
        _peer.SendViewState(view, PeerLog.State(new Vector3(0, 1, 0), 1));
        _rig.Require(() => copy.Transform.Position == new Vector3(0, 1, 0), "the first state, applied at once");

        // The controller walks right at a third of a unit per frame, turning to face right.
        var seen = new List<float>();
        // The walk ends at 30 / 3 = 10. At sixty frames a second a tenth of a second is six
        // frames, or two units, so the copy should be near 8 when the loop ends; the range checked
        // below is wide because arrival times vary.
        for (int k = 1; k <= 30; k++)
        {
            _peer.SendViewState(view, PeerLog.State(new Vector3(k / 3f, 1, 0), -1));
            // Sends the state now instead of with a later service call, and the short sleep lets
            // it arrive before the step, so the game gets about one state a frame.
            _peer.SendOutgoingNow();
            Thread.Sleep(3);
            _rig.Game.Step();
            seen.Add(copy.Transform.Position.X);
        }
        // About a tenth of a second behind the last state sent.
        Assert.InRange(seen[^1], 5f, 9.9f);
        _rig.Require(() => copy.Transform.Position == new Vector3(10, 1, 0), "the copy at the last state");
        Assert.Equal(-1, copy.Transform.LocalScale.X);

        // Neighbouring frames may not go backwards, nor differ by 2.5 or more. An even walk moves
        // about 0.33 a frame, so the limit allows some catching up but not a leap to the newest
        // state.
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1], $"moved back at frame {i}: {string.Join(" ", seen)}");
            Assert.True(seen[i] - seen[i - 1] < 2.5f, $"jumped at frame {i}: {string.Join(" ", seen)}");
        }
    }

    [Fact]
    public void After_a_rest_the_copy_starts_moving_from_where_it_rested()
    {
        (NetUnitProbe copy, int view) = PeerObject();
        _peer.SendViewState(view, PeerLog.State(new Vector3(0, 2, 0), 1));
        _rig.Require(() => copy.Transform.Position == new Vector3(0, 2, 0), "the resting state");
        // Thirty frames without a new state make the half second of rest.
        for (int i = 0; i < 30; i++)
        {
            _rig.Game.Step();
        }
        // Blending from the time of the old state would go wrong here: a tenth of a second behind,
        // the copy would be 0.4 of 0.5 seconds along, and X would leap to 0.8 in one frame.
        _peer.SendViewState(view, PeerLog.State(new Vector3(1, 2, 0), 1));
        _peer.SendOutgoingNow();
        var seen = new List<float>();
        // Stops as soon as the copy arrives, or after thirty frames, so a copy that never moves
        // fails the check below instead of hanging the test.
        for (int i = 0; i < 30 && copy.Transform.Position.X < 1; i++)
        {
            Thread.Sleep(3);
            _rig.Game.Step();
            seen.Add(copy.Transform.Position.X);
        }
        // Not part-way along the half second of rest at once: it stays, then moves within the delay.
        Assert.Equal(0, seen[0]);
        Assert.Equal(1, copy.Transform.Position.X);
    }

    [Fact]
    public void The_own_objects_position_and_facing_reach_the_others()
    {
        Net.Instantiate("Prefab/Test/NetUnit", Vector3.Zero);
        _rig.Require(() => NetUnitProbe.Created.Count == 1, "the own object");
        NetUnitProbe mine = NetUnitProbe.Created[0];
        mine.Transform.Position = new Vector3(3, 4, 0);
        mine.Transform.LocalScale = new Vector3(-1, 1, 1);
        // Position and facing must match within one state; Any passes over states sent before both
        // were set.
        _rig.Require(() => _peerLog.States.Any(s => s.Position == new Vector3(3, 4, 0) && s.ScaleX == -1), "the state at the peer");
        // The controller's own copy never follows states.
        Assert.Equal(new Vector3(3, 4, 0), mine.Transform.Position);
    }

    [Fact]
    public void A_kinematic_copy_is_moved_by_the_transform_and_keeps_its_scale_when_scale_is_not_synchronised()
    {
        (NetUnitProbe copy, int view) = PeerObject("Prefab/Test/NetBody");
        _peer.SendViewState(view, PeerLog.State(new Vector3(4, 1, 0), -1));
        _rig.Require(() => copy.Transform.Position == new Vector3(4, 1, 0), "the state");
        // More frames pass before the check, so a body that disagreed with the transform would
        // have time to pull it away.
        _rig.Settle(0.1f);
        Rigidbody2D body = copy.GetComponent<Rigidbody2D>()!;
        Assert.Equal(new Vector2(4, 1), body.Position);
        // The state carried a scale of -1, yet this template's copy keeps its own 1.
        Assert.Equal(1, copy.Transform.LocalScale.X);
    }

    /// <summary>
    /// Method, arguments sent and the entry expected in Calls. The less obvious rows are an int 2
    /// accepted for a float, the ints 1 and 0 turned into Dir.Right and Dir.Left, and Base, which
    /// is private in the base class.
    /// </summary>
    public static TheoryData<string, object?[], string> RemoteCalls => new()
    {
        { "Int", new object?[] { -5 }, "Int:-5" },
        { "Float", new object?[] { 1.5f }, "Float:1.5" },
        { "Float", new object?[] { 2 }, "Float:2" },
        { "Bool", new object?[] { true }, "Bool:True" },
        { "Text", new object?[] { "hé" }, "Text:hé" },
        { "Facing", new object?[] { 1 }, "Facing:Right" },
        { "Vec2", new object?[] { new Vector2(1, -2) }, "Vec2:1,-2" },
        { "Vec3", new object?[] { new Vector3(1, 2, 3) }, "Vec3:1,2,3" },
        { "Many", new object?[] { 3, 0, "x" }, "Many:3,Left,x" },
        { "Base", new object?[] { 9 }, "Base:9" },
    };

    [Theory]
    [MemberData(nameof(RemoteCalls))]
    public void A_remote_call_runs_the_remote_method_with_its_arguments_converted(string method, object?[] args, string expected)
    {
        (NetUnitProbe copy, int view) = PeerObject();
        _peer.SendRpc(view, method, args);
        _rig.Require(() => copy.Calls.Count > 0, "the call");
        // Comparing the whole list also shows that the call ran once. NetUnitEcho's run of Int
        // goes into its own list and does not count here.
        Assert.Equal(new[] { expected }, copy.Calls);
    }

    [Fact]
    public void A_remote_call_reaches_every_behaviour_of_the_object_that_has_the_method()
    {
        (NetUnitProbe copy, int view) = PeerObject();
        _peer.SendRpc(view, "Int", 8);
        _rig.Require(() => copy.Calls.Count > 0, "the call");
        // One more step, so that a repeated run on either behaviour would show up in the lists.
        _rig.Step();
        Assert.Equal(new[] { "Int:8" }, copy.GetComponent<NetUnitEcho>()!.Calls);
        Assert.Equal(new[] { "Int:8" }, copy.Calls);
    }

    /// <summary>
    /// The rows are a public method without the attribute, text for an int, a float for an int (the
    /// narrowing is refused, though an int passes for a float), and a name that no behaviour has.
    /// </summary>
    [Theory]
    [InlineData("NotRemote", 1)]
    [InlineData("Int", "not a number")]
    [InlineData("Int", 1.5f)]
    [InlineData("Missing", 1)]
    public void Calls_to_unmarked_or_unknown_methods_or_with_the_wrong_arguments_run_nothing(string method, object arg)
    {
        (NetUnitProbe copy, int view) = PeerObject();
        _peer.SendRpc(view, method, arg);
        // A valid call sent after the bad one serves as a marker: calls run in the order sent, so
        // once it has run the bad one has been dealt with, and no timed wait is needed.
        _peer.SendRpc(view, "Bool", false);
        _rig.Require(() => copy.Calls.Count > 0, "the marker call after it");
        Assert.Equal(new[] { "Bool:False" }, copy.Calls);
        Assert.Empty(copy.GetComponent<NetUnitEcho>()!.Calls);
        // The refusal leaves a trace at debug level that names the method.
        Assert.Contains(_rig.Logs.At(LogLevel.Debug), l => l.Contains(method, StringComparison.Ordinal));
    }

    [Fact]
    public void The_own_remote_call_goes_to_the_others_only_with_enums_as_their_values()
    {
        Net.Instantiate("Prefab/Test/NetUnit", Vector3.Zero);
        _rig.Require(() => NetUnitProbe.Created.Count == 1 && _peerLog.Spawned.Count == 1, "the own object everywhere");
        NetUnitProbe mine = NetUnitProbe.Created[0];
        mine.View.RPC("Many", 2, Dir.Right, "go");
        _rig.Require(() => _peerLog.Rpcs.Count == 1, "the call at the peer");
        Assert.Equal("Many(2,1,go)", _peerLog.Rpcs[0]);
        // Leaves time for the call to come back, which would put an entry in the caller's own
        // list.
        _rig.Settle(0.1f);
        Assert.Empty(mine.Calls);

        // Arguments the service cannot carry are an error in the log, not an exception in the game.
        var errors = new List<string>();
        Log.ErrorLogged += errors.Add;
        try
        {
            // An exception here would fail the test, so reaching the count below proves the call
            // was turned into a log entry.
            mine.View.RPC("Int", new object());
        }
        finally
        {
            Log.ErrorLogged -= errors.Add;
        }
        Assert.Single(errors);
    }
}
