using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>Records every callback as a line ("joined A", "left #2", ...) plus the typed payloads tests inspect.</summary>
internal sealed class RecordingCallbacks : IRoomCallbacks
{
    public List<string> Events { get; } = [];

    public List<NetworkObject> Spawned { get; } = [];

    public List<NetworkObject> Destroyed { get; } = [];

    public List<(int ViewId, byte[] State)> States { get; } = [];

    public List<(int ViewId, int Sender, string Method, object?[] Args)> Rpcs { get; } = [];

    public List<(int Actor, string[] Keys)> PropertyUpdates { get; } = [];

    public RoomFailureReason LastFailure { get; private set; }

    public string LastFailureMessage { get; private set; } = "";

    public DisconnectCause? Disconnect { get; private set; }

    public string DisconnectMessage { get; private set; } = "";

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public void OnConnectedToMaster() => Events.Add("master");

    public void OnDisconnected(DisconnectCause cause, string message)
    {
        Disconnect = cause;
        DisconnectMessage = message;
        Events.Add("disconnected " + cause + (cause is DisconnectCause.NetworkError or DisconnectCause.ProtocolError ? " " + message : ""));
    }

    public void OnJoinRandomFailed(RoomFailureReason reason, string message) => Fail("joinRandomFailed", reason, message);

    public void OnCreateRoomFailed(RoomFailureReason reason, string message) => Fail("createFailed", reason, message);

    public void OnJoinRoomFailed(RoomFailureReason reason, string message) => Fail("joinFailed", reason, message);

    public void OnRequestFailed(RoomOperation operation, RoomFailureReason reason, string message) => Fail("requestFailed " + operation, reason, message);

    public void OnJoinedRoom(Room room) => Events.Add("joined " + room.Name);

    public void OnLeftRoom() => Events.Add("leftRoom");

    public void OnParticipantEntered(Participant participant) => Events.Add("entered " + participant);

    public void OnParticipantLeft(Participant participant) => Events.Add("left " + participant);

    public void OnMasterSwitched(Participant newMaster) => Events.Add("master " + newMaster);

    public void OnPropertiesUpdated(Participant participant, IReadOnlyList<string> changedKeys)
    {
        PropertyUpdates.Add((participant.ActorNumber, changedKeys.ToArray()));
        Events.Add("props " + participant);
    }

    public void OnObjectSpawned(NetworkObject obj)
    {
        Spawned.Add(obj);
        Events.Add("spawned " + obj.TemplatePath);
    }

    public void OnObjectDestroyed(NetworkObject obj)
    {
        Destroyed.Add(obj);
        Events.Add("destroyed " + obj.TemplatePath);
    }

    public void OnViewStateReceived(NetworkObject obj, int viewId, ReadOnlySpan<byte> state) => States.Add((viewId, state.ToArray()));

    public void OnRpcReceived(NetworkObject obj, int viewId, Participant? sender, string method, object?[] args)
    {
        Rpcs.Add((viewId, sender?.ActorNumber ?? 0, method, args));
        Events.Add("rpc " + method);
    }

    private void Fail(string what, RoomFailureReason reason, string message)
    {
        LastFailure = reason;
        LastFailureMessage = message;
        Events.Add(what + " " + reason);
    }
}
