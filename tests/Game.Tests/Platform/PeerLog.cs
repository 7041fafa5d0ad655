/*
 * Collects the room events that reach a plain client, so tests can poll the lists and compare
 * plain values. It also builds and reads the view states such a client exchanges with the game:
 * four little-endian floats, with or without four leading bytes for the clock. State and
 * OnViewStateReceived have to agree on that layout.
 */
using System.Buffers.Binary;
using System.Numerics;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;

namespace Cratefall.Game.Tests.Platform;

/// <summary>What a plain room client saw: spawns, destroys, states, remote calls, master switches, leaves.</summary>
internal sealed class PeerLog : IRoomCallbacks
{
    public readonly List<NetworkObject> Spawned = new();
    public readonly List<int> Destroyed = new();
    /// <summary>
    /// From is the object's controller at the time of arrival.
    /// </summary>
    public readonly List<(int ViewId, Vector3 Position, float ScaleX, int From)> States = new();
    public readonly List<string> Rpcs = new();
    public readonly List<int> MasterSwitches = new();
    public readonly List<int> Left = new();
    public readonly List<(int Actor, Dictionary<string, int> Table)> Properties = new();
    private RoomClient? _client;

    public RoomClient Attach(RoomClient client)
    {
        // Kept for ToString alone; the same client is returned, so the call can be chained.
        _client = client;
        return client;
    }

    public void OnObjectSpawned(NetworkObject obj) => Spawned.Add(obj);

    public void OnObjectDestroyed(NetworkObject obj) => Destroyed.Add(obj.FirstViewId);

    public void OnViewStateReceived(NetworkObject obj, int viewId, ReadOnlySpan<byte> state)
    {
        // The game's network view leads its state with its clock; a plain peer may send position and scale alone.
        int at = state.Length >= 20 ? 4 : 0;
        // With 20 bytes or more the values start at byte 4, with 16 to 19 at byte 0. Anything
        // shorter is dropped, which keeps the four reads inside the span.
        if (state.Length >= 16 + at)
        {
            States.Add((viewId, new Vector3(F(state, at), F(state, at + 4), F(state, at + 8)), F(state, at + 12), obj.ControllerActor));
        }
    }

    public void OnRpcReceived(NetworkObject obj, int viewId, Cratefall.Rooms.Client.Participant? sender, string method, object?[] args) =>
        Rpcs.Add($"{method}({string.Join(",", args)})");

    public void OnMasterSwitched(Cratefall.Rooms.Client.Participant newMaster) => MasterSwitches.Add(newMaster.ActorNumber);

    public void OnParticipantLeft(Cratefall.Rooms.Client.Participant participant) => Left.Add(participant.ActorNumber);

    /// <summary>
    /// The table is copied, so each entry keeps the values of its moment while the participant's
    /// own go on changing.
    /// </summary>
    public void OnPropertiesUpdated(Cratefall.Rooms.Client.Participant participant, IReadOnlyList<string> changedKeys) =>
        Properties.Add((participant.ActorNumber, new Dictionary<string, int>(participant.Properties)));

    public void OnJoinRandomFailed(RoomFailureReason reason, string message) { }

    /// <summary>A view state of position and horizontal scale, without the sender's clock (the copy places it at its arrival).</summary>
    public static byte[] State(Vector3 p, float scaleX)
    {
        // Sixteen bytes stay below the 20 that would be read as a state with a clock.
        var b = new byte[16];
        BinaryPrimitives.WriteSingleLittleEndian(b, p.X);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4), p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(8), p.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(12), scaleX);
        return b;
    }

    private static float F(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadSingleLittleEndian(s[at..]);

    /// <summary>
    /// Before Attach there is no client, and the number is simply left blank.
    /// </summary>
    public override string ToString() => $"peer #{_client?.LocalActorNumber}";
}
