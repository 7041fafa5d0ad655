namespace Cratefall.Game;

/// <summary>A component that receives the room service's callbacks while it is enabled.</summary>
public class RoomCallbacks : BaseComponent
{
    protected override void OnEnable() => NetSession.Current.AddTarget(this);

    protected override void OnDisable() => NetSession.Current.RemoveTarget(this);

    public virtual void OnConnectedToMaster() { }

    public virtual void OnJoinedLobby() { }

    public virtual void OnDisconnected(DisconnectCause cause) { }

    public virtual void OnJoinRandomFailed(short returnCode, string message) { }

    public virtual void OnCreateRoomFailed(short returnCode, string message) { }

    public virtual void OnJoinRoomFailed(short returnCode, string message) { }

    public virtual void OnJoinedRoom() { }

    public virtual void OnLeftRoom() { }

    public virtual void OnPlayerEnteredRoom(Participant p) { }

    public virtual void OnPlayerLeftRoom(Participant p) { }

    public virtual void OnMasterClientSwitched(Participant newMaster) { }

    /// <summary>The connection to the room is lost; the match goes on while the seat is being taken back.</summary>
    public virtual void OnReconnecting() { }

    /// <summary>Back in the same room with the same seat.</summary>
    public virtual void OnReconnected() { }

    /// <summary>Another participant's connection went silent: its avatar stays, frozen, while it tries to come back.</summary>
    public virtual void OnPlayerAway(Participant p) { }

    public virtual void OnPlayerBack(Participant p) { }

    public virtual void OnPlayerPropertiesUpdate(Participant target, IReadOnlyDictionary<string, int> changed) { }
}
