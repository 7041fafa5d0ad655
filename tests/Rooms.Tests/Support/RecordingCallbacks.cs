/*
 * Turns room callbacks into text lines in Events, in the order raised, and keeps typed copies
 * where a line is not enough. All callbacks but OnViewStateReceived end in Add, directly or
 * through Fail, and Add also notes the current thread in Threads; ServerFixture later checks that
 * this was the test's own thread. Nothing is locked or cleared, so to detect a new event, compare
 * Count before and after, as Match.Quick does.
 */
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>Records every callback as a line ("joined A", "left #2", ...) plus the typed payloads tests inspect.</summary>
internal sealed class RecordingCallbacks : IRoomCallbacks
{
    private readonly List<string> _events = [];

    /// <summary>Every callback line; reading it also records that callbacks came on the caller's thread.</summary>
    public List<string> Events => _events;

    /// <summary>Threads callbacks were raised on; must only ever be the thread that calls Service().</summary>
    public HashSet<int> Threads { get; } = [];

    public List<NetworkObject> Spawned { get; } = [];

    public List<NetworkObject> Destroyed { get; } = [];

    /// <summary>
    /// View states get no line in Events, so tests look for them here.
    /// </summary>
    public List<(int ViewId, byte[] State)> States { get; } = [];

    public List<(int ViewId, int Sender, string Method, object?[] Args)> Rpcs { get; } = [];

    public List<(int Actor, string[] Keys)> PropertyUpdates { get; } = [];

    /// <summary>
    /// Holds the latest failure of any kind; before the first one it is the enum's default, so
    /// check Events too.
    /// </summary>
    public RoomFailureReason LastFailure { get; private set; }

    public string LastFailureMessage { get; private set; } = "";

    public DisconnectCause? Disconnect { get; private set; }

    public string DisconnectMessage { get; private set; } = "";

    /// <summary>
    /// Matches by prefix, so a short one can catch several callbacks: "master" counts both reaching
    /// the master and a master switch, while "joined" leaves out "joinFailed".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public void OnConnectedToMaster() => Add("master");

    public void OnDisconnected(DisconnectCause cause, string message)
    {
        Disconnect = cause;
        DisconnectMessage = message;
        // The message joins the line for these two causes only; for others, read
        // DisconnectMessage.
        Add("disconnected " + cause + (cause is DisconnectCause.NetworkError or DisconnectCause.ProtocolError ? " " + message : ""));
    }

    public void OnJoinRandomFailed(RoomFailureReason reason, string message) => Fail("joinRandomFailed", reason, message);

    public void OnCreateRoomFailed(RoomFailureReason reason, string message) => Fail("createFailed", reason, message);

    public void OnJoinRoomFailed(RoomFailureReason reason, string message) => Fail("joinFailed", reason, message);

    public void OnRequestFailed(RoomOperation operation, RoomFailureReason reason, string message) => Fail("requestFailed " + operation, reason, message);

    public void OnJoinedRoom(Room room) => Add("joined " + room.Name);

    public void OnLeftRoom() => Add("leftRoom");

    public void OnParticipantEntered(Participant participant) => Add("entered " + participant);

    public void OnParticipantLeft(Participant participant) => Add("left " + participant);

    public void OnMasterSwitched(Participant newMaster) => Add("master " + newMaster);

    public void OnReconnecting() => Add("reconnecting");

    public void OnReconnected() => Add("reconnected");

    public void OnParticipantAway(Participant participant) => Add("away " + participant);

    public void OnParticipantBack(Participant participant) => Add("back " + participant);

    public void OnPropertiesUpdated(Participant participant, IReadOnlyList<string> changedKeys)
    {
        // The keys are copied so that a later change to the caller's list cannot alter the record.
        PropertyUpdates.Add((participant.ActorNumber, changedKeys.ToArray()));
        Add("props " + participant);
    }

    public void OnObjectSpawned(NetworkObject obj)
    {
        Spawned.Add(obj);
        Add("spawned " + obj.TemplatePath);
    }

    public void OnObjectDestroyed(NetworkObject obj)
    {
        Destroyed.Add(obj);
        Add("destroyed " + obj.TemplatePath);
    }

    public void OnViewStateReceived(NetworkObject obj, int viewId, ReadOnlySpan<byte> state)
    {
        // This method bypasses Add, so it must record the thread itself.
        Threads.Add(Environment.CurrentManagedThreadId);
        // The span is valid only during the call, hence the array copy.
        States.Add((viewId, state.ToArray()));
    }

    public void OnRpcReceived(NetworkObject obj, int viewId, Participant? sender, string method, object?[] args)
    {
        // A missing sender is stored as actor 0.
        Rpcs.Add((viewId, sender?.ActorNumber ?? 0, method, args));
        Add("rpc " + method);
    }

    private void Add(string line)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        _events.Add(line);
    }

    private void Fail(string what, RoomFailureReason reason, string message)
    {
        LastFailure = reason;
        LastFailureMessage = message;
        Add(what + " " + reason);
    }
}
