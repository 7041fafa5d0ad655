using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Cratefall.Rooms.Client;

namespace Cratefall.Rooms.Bench;

/// <summary>One simulated player: joins its group's room, spawns an avatar, sends one ~20-byte state per tick.</summary>
internal sealed class Bot : IRoomCallbacks
{
    private readonly string _room;
    private readonly LatencyHistogram _latency;
    private readonly byte[] _state = new byte[20];
    private int _avatarView;
    private readonly List<int> _roomObjects = [];
    private bool _spawnRequested;

    public Bot(RoomClientSettings settings, string room, LatencyHistogram latency)
    {
        _room = room;
        _latency = latency;
        Client.AddCallbackTarget(this);
        Client.Connect(settings);
    }

    public RoomClient Client { get; } = new();

    public bool Measuring { get; set; }

    public bool Ready => _avatarView != 0;

    public void Tick()
    {
        if (!Client.InRoom)
        {
            return;
        }
        if (!_spawnRequested)
        {
            _spawnRequested = true;
            Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        }
        if (Client.IsMasterClient && _roomObjects.Count == 0 && Client.Objects.Values.All(o => !o.IsRoomObject))
        {
            _roomObjects.Add(-1);
            Client.SpawnRoomObject("Prefab/Ob/Ob_Block", Vector3.Zero, Quaternion.Identity, Vector3.One);
        }
        BinaryPrimitives.WriteInt64LittleEndian(_state, Stopwatch.GetTimestamp());
        if (_avatarView != 0)
        {
            Client.SendViewState(_avatarView, _state);
        }
        if (Client.IsMasterClient)
        {
            foreach (var obj in Client.Objects.Values)
            {
                if (obj.IsRoomObject)
                {
                    Client.SendViewState(obj.FirstViewId, _state);
                }
            }
        }
        Client.SendOutgoingNow();
    }

    public void OnConnectedToMaster() => Client.JoinOrCreateRoom(_room, new RoomOptions { MaxPlayers = 6 });

    public void OnObjectSpawned(NetworkObject obj)
    {
        if (obj.OwnerActor == Client.LocalActorNumber && !obj.IsRoomObject)
        {
            _avatarView = obj.FirstViewId;
        }
    }

    public void OnViewStateReceived(NetworkObject obj, int viewId, ReadOnlySpan<byte> state)
    {
        if (Measuring && state.Length >= 8)
        {
            long sent = BinaryPrimitives.ReadInt64LittleEndian(state);
            _latency.Add(Stopwatch.GetElapsedTime(sent).TotalMicroseconds);
        }
    }
}
