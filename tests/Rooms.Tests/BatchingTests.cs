/*
 * Counts packets to show that frames queued together travel together, from server to client and
 * from client to server. The server handles input when Tick is called, so a test decides what
 * falls into one tick. Until drives server, players and raw peer during setup; the measured part
 * then controls ticks and sends itself, because extra ones could change the packet count.
 */
using System.Numerics;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

/// <summary>With the server ticked by hand, everything it relays to one client in a tick shares packets.</summary>
public sealed class BatchingTests : IDisposable
{
    private readonly ServerFixture _server = new(new RoomServerOptions { ManualTick = true, DisconnectTimeoutMs = 5000 });

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Every pass ticks the server, so this must not be used between queuing frames and counting
    /// the packets of a single tick.
    /// </summary>
    private void Until(Func<bool> condition, RawPeer raw, params Player[] players)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.ElapsedMilliseconds < 8000, "condition not reached");
            _server.Server.Tick();
            foreach (var p in players)
            {
                p.Client.Service();
            }
            raw.Poll();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Forty_remote_calls_relayed_in_one_tick_arrive_in_a_few_packets()
    {
        using var raw = new RawPeer();
        var a = _server.NewPlayer();
        a.Connect();
        // Waiting inside Connect would block the thread that has to tick the server; the Until
        // below completes the connection instead.
        raw.Connect(_server.Port, ConnectRequest.Encode("1.0"), wait: false);
        Until(() => a.Client.InLobby && raw.Frames.Any(f => f.Type == MessageType.InMatchmaking), raw, a);
        a.Client.JoinOrCreateRoom("T1111", new RoomOptions { IsVisible = false });
        Until(() => a.Client.InRoom, raw, a);
        a.Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        Until(() => a.Calls.Spawned.Count == 1, raw, a);
        raw.Send(RawPeer.Frame(MessageType.JoinOrCreate, RawPeer.Body(w => w.Text("T1111").U8(6).U8(2))));
        Until(() => raw.Frames.Any(f => f.Type == MessageType.JoinComplete) && a.Calls.Count("entered") == 1, raw, a);
        int view = a.Calls.Spawned[0].FirstViewId;

        // Taken after both sides have seen the join, so that setup packets stay out of the count.
        int packetsBefore = raw.PacketsReceived;
        for (int i = 0; i < 40; i++)
        {
            Assert.True(a.Client.SendRpc(view, "Set_Text", i));
        }
        a.Client.SendOutgoingNow();
        // Let the calls reach the server's socket, then handle them all in a single tick.
        Thread.Sleep(100);
        _server.Server.Tick();
        try
        {
            // Polls the peer without ticking the server, so all 40 frames must come from the one
            // tick above.
            raw.Until(() => raw.Frames.Count(f => f.Type == MessageType.RpcRelay) == 40, 2000);
        }
        catch (TimeoutException)
        {
            // Replaces the bare timeout with the frame types that did arrive and the server's
            // counters.
            Assert.Fail(string.Join(",", raw.Frames.Select(f => f.Type)) + " stats " + _server.Server.GetStats());
        }

        int packets = raw.PacketsReceived - packetsBefore;
        // 40 frames of 26 bytes: two or three packets at the smallest MTU, one at larger ones; unbatched it would be 40.
        Assert.InRange(packets, 1, 3);
        // The argument starts at byte 19 of the body: two four-byte fields, the name's length
        // byte, the eight letters of Set_Text, the argument count and the type byte. With the
        // four-byte value and the three-byte header, that gives the 26 bytes per frame.
        var order = raw.Frames.Where(f => f.Type == MessageType.RpcRelay).Select(f => BitConverter.ToInt32(f.Body, 4 + 4 + 1 + 8 + 1 + 1));
        Assert.Equal(Enumerable.Range(0, 40), order);
    }

    [Fact]
    public void Everything_a_client_queues_between_two_sends_leaves_in_one_packet()
    {
        var a = _server.NewPlayer();
        a.Connect();
        // Never connected; it is here because Until needs a raw peer to poll.
        using var idle = new RawPeer();
        Until(() => a.Client.InLobby, idle, a);
        a.Client.JoinOrCreateRoom("U1111", new RoomOptions { IsVisible = false });
        Until(() => a.Client.InRoom, idle, a);
        a.Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        Until(() => a.Calls.Spawned.Count == 1, idle, a);
        int view = a.Calls.Spawned[0].FirstViewId;
        // Lets leftover setup traffic arrive and be handled before the counters are read.
        Thread.Sleep(50);
        _server.Server.Tick();
        var before = _server.Server.GetStats();

        for (int i = 0; i < 20; i++)
        {
            a.Client.SendRpc(view, "Set_Text", i);
        }
        // Two properties set in one call make one frame, so the total is 20 + 1 = 21.
        a.Client.SetProperties(new Dictionary<string, int> { ["s"] = 1, ["p"] = 2 });
        a.Client.SendOutgoingNow();
        // The player is left out so that servicing it cannot send more packets. The wait accepts
        // more than 21 frames; the exact count is asserted below.
        Until(() => _server.Server.GetStats().FramesReceived >= before.FramesReceived + 21, idle);

        var after = _server.Server.GetStats();
        Assert.Equal(21, after.FramesReceived - before.FramesReceived);
        Assert.Equal(1, after.PacketsReceived - before.PacketsReceived);
    }
}
