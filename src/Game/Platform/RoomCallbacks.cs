namespace Cratefall.Game;

/// <summary>A component that receives the room service's callbacks while it is enabled.</summary>
public class RoomCallbacks : BaseComponent
{
    protected override void OnEnable() => NetSession.AddTarget(this);

    protected override void OnDisable() => NetSession.RemoveTarget(this);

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

    public virtual void OnPlayerPropertiesUpdate(Participant target, IReadOnlyDictionary<string, int> changed) { }
}
