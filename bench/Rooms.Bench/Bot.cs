using System.Numerics;
using Cratefall.Rooms.Client;

namespace Cratefall.Rooms.Bench;

/// <summary>What one worker process counts; touched only by its one thread.</summary>
internal sealed class WorkerStats
{
    public long SentWin, SentTotal, RecvWin, RecvTotal, MaxUs, LateSkips, Leaves, Errors, JoinFailed;

    /// <summary>The measured window in monotonic microseconds: only messages sent inside it count.</summary>
    public long WindowStart = long.MaxValue, WindowEnd = long.MinValue;

    public LatencyHistogram Histogram { get; } = new();
}

/// <summary>
/// One simulated player: joins its room by name, spawns its avatar, and once everybody's avatar is there sends the
/// 20-byte state when <see cref="LoadWorker"/> says it is due; times every state relayed to it.
/// </summary>
internal sealed class Bot : IRoomCallbacks
{
    private readonly string _room;
    private readonly WorkerStats _stats;
    private readonly byte[] _state = new byte[StateMessage.Size];
    private int _avatarView;
    private int _otherAvatars;
    private float _x, _y;

    public Bot(int id, string room, WorkerStats stats)
    {
        Id = id;
        _room = room;
        _stats = stats;
        _x = Random.Shared.NextSingle() * 100;
        Client.AddCallbackTarget(this);
    }

    public int Id { get; }

    public RoomClient Client { get; } = new();

    public uint Seq { get; private set; }

    /// <summary>When the next state is due, in monotonic microseconds.</summary>
    public long NextUs { get; set; }

    /// <summary>In the room with its own avatar and the avatars of the room's other five players.</summary>
    public bool Ready => Client.InRoom && _avatarView != 0 && _otherAvatars >= BotPlan.RoomSize - 1;

    public void Send(long nowUs)
    {
        _x += 0.5f;
        _y = MathF.Sin(_x);
        StateMessage.Encode(_state, Id, _x, _y, (Seq & 64) != 0 ? (sbyte)-1 : (sbyte)1, Seq++, nowUs);
        Client.SendViewState(_avatarView, _state);
        // Out now, as a game sends its input frame, rather than at the next send-rate tick.
        Client.SendOutgoingNow();
        _stats.SentTotal++;
        if (nowUs >= _stats.WindowStart && nowUs < _stats.WindowEnd)
        {
            _stats.SentWin++;
        }
    }

    public void OnConnectedToMaster() => Client.JoinOrCreateRoom(_room, new RoomOptions { MaxPlayers = BotPlan.RoomSize, IsVisible = false });

    public void OnJoinedRoom(Room room) => Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);

    public void OnObjectSpawned(NetworkObject obj)
    {
        if (obj.IsRoomObject)
        {
            return;
        }
        if (obj.OwnerActor == Client.LocalActorNumber)
        {
            _avatarView = obj.FirstViewId;
        }
        else
        {
            _otherAvatars++;
        }
    }

    public void OnObjectDestroyed(NetworkObject obj)
    {
        if (!obj.IsRoomObject && obj.OwnerActor != Client.LocalActorNumber)
        {
            _otherAvatars--;
        }
    }

    public void OnViewStateReceived(NetworkObject obj, int viewId, ReadOnlySpan<byte> state)
    {
        long now = MonoClock.NowUs();
        if (state.Length < StateMessage.Size)
        {
            return;
        }
        long latency = StateMessage.LatencyUs(now, StateMessage.ReadStamp(state));
        _stats.RecvTotal++;
        long sentAt = now - latency;
        if (sentAt >= _stats.WindowStart && sentAt < _stats.WindowEnd)
        {
            _stats.RecvWin++;
            _stats.Histogram.Add(latency);
            _stats.MaxUs = Math.Max(_stats.MaxUs, latency);
        }
    }

    public void OnLeftRoom()
    {
        _stats.Leaves++;
        _avatarView = 0;
        _otherAvatars = 0;
    }

    public void OnDisconnected(DisconnectCause cause, string message) => _stats.Errors++;

    public void OnJoinRoomFailed(Cratefall.Rooms.Protocol.RoomFailureReason reason, string message) => _stats.Errors++;

    public void OnRequestFailed(Cratefall.Rooms.Protocol.RoomOperation operation, Cratefall.Rooms.Protocol.RoomFailureReason reason, string message) => _stats.Errors++;
}
