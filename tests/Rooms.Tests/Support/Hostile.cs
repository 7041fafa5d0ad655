/*
 * Drives a RawPeer through the room protocol by hand, so a test controls each field of a request.
 * The constructor connects and returns only once matchmaking is reached; after that the helpers
 * encode one frame and send it without waiting, except EnterFriendRoom, which waits for the join
 * to complete. Answers reach Peer.Frames only while Peer is polled, so call Peer.Until before
 * relying on Has, Last or Failures.
 */
using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>A participant that speaks the protocol directly, sending what no honest client would.</summary>
internal sealed class Hostile : IDisposable
{
    /// <summary>Another loopback address than the honest players', so per-address limits tell them apart.</summary>
    public const string Address = "127.0.0.2";

    public Hostile(int port, string gameVersion = "1.0")
    {
        Peer = new RawPeer(Address);
        Peer.Connect(port, ConnectRequest.Encode(gameVersion));
        Assert.True(Peer.Connected, "hostile client connected");
        Peer.Until(() => Has(MessageType.InMatchmaking));
    }

    public RawPeer Peer { get; }

    /// <summary>
    /// Skips a length byte, the text it measures and two more bytes to reach the actor number: with
    /// a 4-byte text it reads the four bytes at offset 7. Throws while no JoinedRoom frame has
    /// arrived, as Last finds nothing.
    /// </summary>
    public int Actor => BitConverter.ToInt32(Last(MessageType.JoinedRoom), 1 + Last(MessageType.JoinedRoom)[0] + 2);

    public bool Has(MessageType type) => Peer.Frames.Any(f => f.Type == type);

    public byte[] Last(MessageType type) => Peer.Frames.Last(f => f.Type == type).Body;

    /// <summary>Reasons of the refusals the server answered, in order.</summary>
    public List<RoomFailureReason> Failures => Peer.Frames.Where(f => f.Type == MessageType.OperationFailed).Select(f => (RoomFailureReason)f.Body[1]).ToList();

    public void Send(MessageType type, Action<RawPeer.Writer> body) => Peer.Send(RawPeer.Frame(type, RawPeer.Body(body)));

    public void JoinOrCreate(string name, int maxPlayers = 6, bool visible = false) =>
        Send(MessageType.JoinOrCreate, w => w.Text(name).U8(maxPlayers).U8(visible ? 3 : 2));

    public void JoinRoom(string name) => Send(MessageType.JoinRoom, w => w.Text(name));

    public void Create(int maxPlayers, bool visible = true) => Send(MessageType.CreateRoom, w => w.Text("").U8(maxPlayers).U8(visible ? 3 : 2));

    public void EnterFriendRoom(string name)
    {
        JoinOrCreate(name);
        Peer.Until(() => Has(MessageType.JoinComplete));
    }

    public void Rpc(int viewId, string method, Action<RawPeer.Writer> args) =>
        Send(MessageType.Rpc, w => args(w.I32(viewId).Text(method)));

    /// <summary>
    /// Passing asActor writes that actor number instead of our own, so a test can name another
    /// participant; without it, a JoinedRoom frame must have arrived.
    /// </summary>
    public void SetProperty(string key, int value, int? asActor = null) =>
        Send(MessageType.SetProperties, w => w.I32(asActor ?? Actor).U8(1).Text(key).I32(value));

    public void Spawn(int requestId, string path = "Prefab/Chr/Chr_1", bool roomObject = false) =>
        Send(MessageType.Spawn, w => w.I32(requestId).U8(roomObject ? 1 : 0).U8(1).Text(path)
            .F32(0).F32(0).F32(0).F32(0).F32(0).F32(0).F32(1).F32(1).F32(1).F32(1).U8(0).U8(0).U8(0));

    public void Dispose() => Peer.Dispose();
}
