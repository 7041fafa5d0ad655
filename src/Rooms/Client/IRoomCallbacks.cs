using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Client;

/// <summary>
/// Everything a <see cref="RoomClient"/> reports. All methods are raised from <see cref="RoomClient.Service"/>
/// on the thread that calls it, never from another thread. Every method has an empty default, so an
/// implementer overrides only what it needs. Register with <see cref="RoomClient.AddCallbackTarget"/>.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>Reached matchmaking: after connecting, and again after each left room.</summary>
    void OnConnectedToMaster() { }

    void OnDisconnected(DisconnectCause cause, string message) { }

    /// <summary>
    /// In a room, the server has gone silent: the client keeps the room and tries to get its seat back (on the same
    /// connection if it recovers, else on a new one) until the server's reconnection window passes.
    /// </summary>
    void OnReconnecting() { }

    /// <summary>Back in the same room, seat and objects; everything that changed meanwhile has been reported.</summary>
    void OnReconnected() { }

    void OnJoinRandomFailed(RoomFailureReason reason, string message) { }

    void OnCreateRoomFailed(RoomFailureReason reason, string message) { }

    /// <summary>A join by name or a join-or-create failed.</summary>
    void OnJoinRoomFailed(RoomFailureReason reason, string message) { }

    /// <summary>Another request was refused (master hand-over, spawn).</summary>
    void OnRequestFailed(RoomOperation operation, RoomFailureReason reason, string message) { }

    /// <summary>In the room, with all participants and their properties known; live objects follow as spawns.</summary>
    void OnJoinedRoom(Room room) { }

    /// <summary>The room was left, by request or because the connection was lost.</summary>
    void OnLeftRoom() { }

    void OnParticipantEntered(Participant participant) { }

    /// <summary>Raised after the participant's networked objects were destroyed.</summary>
    void OnParticipantLeft(Participant participant) { }

    void OnMasterSwitched(Participant newMaster) { }

    /// <summary>Another participant's connection went silent: it keeps its seat and objects (frozen) while it tries to come back.</summary>
    void OnParticipantAway(Participant participant) { }

    void OnParticipantBack(Participant participant) { }

    /// <summary>Confirmed properties of a participant, the local one included. Removed keys are listed too.</summary>
    void OnPropertiesUpdated(Participant participant, IReadOnlyList<string> changedKeys) { }

    void OnObjectSpawned(NetworkObject obj) { }

    void OnObjectDestroyed(NetworkObject obj) { }

    /// <summary>The latest state of a view; <paramref name="state"/> is valid only during the call.</summary>
    void OnViewStateReceived(NetworkObject obj, int viewId, ReadOnlySpan<byte> state) { }

    /// <summary>A remote call from another participant; dispatch only to methods the game marked as remote.</summary>
    void OnRpcReceived(NetworkObject obj, int viewId, Participant? sender, string method, object?[] args) { }
}
