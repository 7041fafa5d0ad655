/*
 * Opens one loopback connection per message, sends a single very large reliable message through it
 * and reports how much was still unsent when the sending ended. Run does the work on the calling
 * thread: LiteNetLib raises the listener's callbacks from PollEvents, so the two flags change only
 * while a wait loop polls. The messages go out one after another, each with its own listener and
 * transport.
 */
using System.Net;
using System.Net.Sockets;
using Cratefall.Rooms.Protocol;
using LiteNetLib;

namespace Cratefall.Rooms.Bench;

/// <summary>
/// Sends messages far beyond the protocol's largest packet to a room server (one connection per message),
/// so the server's memory can be read before and after from outside.
/// </summary>
internal sealed class Attack : INetEventListener
{
    private bool _connected;
    private bool _closed;

    public static int Run(int port, int messages, int megabytes, ushort protocol, string gameVersion)
    {
        for (int m = 0; m < messages; m++)
        {
            // The flags are only ever set, so each message needs a new listener; a reused one
            // would look connected or closed from the start.
            var attack = new Attack();
            var net = new NetManager(attack) { ChannelsCount = 1 };
            net.Start();
            var peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), ConnectRequest.Encode(gameVersion, protocol));
            var start = DateTime.UtcNow;
            // A refusal raises OnPeerDisconnected and so ends the wait early; otherwise it gives
            // up after five seconds.
            while (!attack._connected && !attack._closed && DateTime.UtcNow - start < TimeSpan.FromSeconds(5))
            {
                net.PollEvents();
                Thread.Sleep(5);
            }
            if (!attack._connected)
            {
                Console.WriteLine("not connected");
                return 1;
            }
            // The shift turns mebibytes into bytes: 64 << 20 is 67,108,864. Reliable ordered
            // delivery lets the library split the array into fragments, which the queue count then
            // measures.
            peer!.Send(new byte[megabytes << 20], DeliveryMethod.ReliableOrdered);
            int queued = peer.GetPacketsCountInReliableQueue(true);
            // Until the server closes the connection or has taken the whole message.
            while (!attack._closed && peer.GetPacketsCountInReliableQueue(true) > 0 && DateTime.UtcNow - start < TimeSpan.FromSeconds(120))
            {
                // Polling must go on here, or a close by the server would go unnoticed. The 120 s
                // limit runs from the start of the connection attempt.
                net.PollEvents();
                Thread.Sleep(2);
            }
            // "done" with a nonzero unsent count means the time limit ended the wait.
            Console.WriteLine($"message {m + 1}: {queued} fragments queued, {peer.GetPacketsCountInReliableQueue(true)} unsent when {(attack._closed ? "closed" : "done")} after {(DateTime.UtcNow - start).TotalSeconds:F1} s");
            net.Stop();
        }
        return 0;
    }

    public void OnPeerConnected(NetPeer peer) => _connected = true;

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => _closed = true;

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) { }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
