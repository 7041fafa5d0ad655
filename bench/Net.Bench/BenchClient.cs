using System.Diagnostics;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;

namespace Cratefall.Net.Bench;

/// <summary>
/// A room client that walks the game's way into a room and stamps each step with the monotonic clock. It is
/// serviced once per frame, as the game services its client, so the figures include that wait.
/// </summary>
internal sealed class BenchClient : IRoomCallbacks, IDisposable
{
    public const double FrameMs = 1000.0 / 60;

    private readonly string? _roomName;

    /// <param name="roomName">null: quick match (any open room, else a new one for six); else join or create that hidden room.</param>
    public BenchClient(int port, string gameVersion, string? roomName = null, IRoomCallbacks? also = null)
    {
        _roomName = roomName;
        Client.AddCallbackTarget(this);
        if (also != null)
        {
            Client.AddCallbackTarget(also);
        }
        StartedAt = Stopwatch.GetTimestamp();
        Client.Connect(new RoomClientSettings { Host = "127.0.0.1", Port = port, GameVersion = gameVersion });
    }

    public RoomClient Client { get; } = new();

    public long StartedAt { get; }

    public long ConnectedAt { get; private set; }

    public long JoinedAt { get; private set; }

    public long LeftRoomAt { get; private set; }

    public long DisconnectedAt { get; private set; }

    public DisconnectCause? Cause { get; private set; }

    public string CauseMessage { get; private set; } = "";

    /// <summary>When another participant was reported gone, by actor number.</summary>
    public Dictionary<int, long> OthersLeftAt { get; } = [];

    public bool CreatedRoom { get; private set; }

    /// <summary>When this client was handed the master role (0: never).</summary>
    public long BecameMasterAt { get; private set; }

    /// <summary>When this client reported its connection lost in a room, and when it was back (0: not yet).</summary>
    public long ReconnectingAt { get; private set; }

    public long ReconnectedAt { get; private set; }

    /// <summary>When another participant was reported away, and back, by actor number (first time each).</summary>
    public Dictionary<int, long> OthersAwayAt { get; } = [];

    public Dictionary<int, long> OthersBackAt { get; } = [];

    public static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    public void OnReconnecting() => ReconnectingAt = ReconnectingAt == 0 ? Stopwatch.GetTimestamp() : ReconnectingAt;

    public void OnReconnected() => ReconnectedAt = ReconnectedAt == 0 ? Stopwatch.GetTimestamp() : ReconnectedAt;

    public void OnParticipantAway(Participant participant) => OthersAwayAt.TryAdd(participant.ActorNumber, Stopwatch.GetTimestamp());

    public void OnParticipantBack(Participant participant) => OthersBackAt.TryAdd(participant.ActorNumber, Stopwatch.GetTimestamp());

    public void OnConnectedToMaster()
    {
        if (ConnectedAt != 0)
        {
            return;
        }
        ConnectedAt = Stopwatch.GetTimestamp();
        if (_roomName != null)
        {
            Client.JoinOrCreateRoom(_roomName, new RoomOptions { MaxPlayers = 6, IsVisible = false });
        }
        else
        {
            Client.JoinRandom();
        }
    }

    public void OnJoinRandomFailed(RoomFailureReason reason, string message)
    {
        CreatedRoom = true;
        Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 });
    }

    public void OnCreateRoomFailed(RoomFailureReason reason, string message) => (Cause, CauseMessage) = (null, "create failed: " + reason + " " + message);

    public void OnJoinRoomFailed(RoomFailureReason reason, string message) => (Cause, CauseMessage) = (null, "join failed: " + reason + " " + message);

    public void OnJoinedRoom(Room room) => JoinedAt = Stopwatch.GetTimestamp();

    public void OnLeftRoom() => LeftRoomAt = LeftRoomAt == 0 ? Stopwatch.GetTimestamp() : LeftRoomAt;

    public void OnMasterSwitched(Participant newMaster)
    {
        if (newMaster.IsLocal && BecameMasterAt == 0)
        {
            BecameMasterAt = Stopwatch.GetTimestamp();
        }
    }

    public void OnParticipantLeft(Participant participant) => OthersLeftAt.TryAdd(participant.ActorNumber, Stopwatch.GetTimestamp());

    public void OnDisconnected(DisconnectCause cause, string message)
    {
        DisconnectedAt = Stopwatch.GetTimestamp();
        Cause = cause;
        CauseMessage = message;
    }

    /// <summary>Runs frames of <see cref="FrameMs"/> until <paramref name="done"/> holds or <paramref name="timeoutMs"/> passes.</summary>
    public static bool RunFrames(Func<bool> done, int timeoutMs, params BenchClient[] clients)
    {
        long start = Stopwatch.GetTimestamp();
        long frame = 0;
        while (!done())
        {
            if (Ms(start, Stopwatch.GetTimestamp()) > timeoutMs)
            {
                return false;
            }
            foreach (var c in clients)
            {
                c.Client.Service();
            }
            frame++;
            double next = frame * FrameMs;
            double wait = next - Ms(start, Stopwatch.GetTimestamp());
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
        return true;
    }

    /// <summary>Runs frames for <paramref name="ms"/>, whatever happens.</summary>
    public static void RunFor(int ms, params BenchClient[] clients) => RunFrames(() => false, ms, clients);

    public void Dispose() => Client.Dispose();
}
