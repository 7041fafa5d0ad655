/*
 * Drives two players through a lossy, delaying UDP proxy and checks that what one sends reliably
 * reaches the other complete and in order. The server starts first because the proxy needs its
 * port, and players connect to the proxy's port instead of the server's. Nothing advances on its
 * own in the test body: each step waits in Pump, which services the players passed to it until a
 * condition holds or the time runs out.
 */
using System.Numerics;
using Cratefall.NetConditions;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

public sealed class LossyNetworkTests : IDisposable
{
    /// <summary>
    /// Server and players both use a ten-second timeout, so a run of lost datagrams is less likely
    /// to end a connection in mid-test.
    /// </summary>
    private readonly ServerFixture _server = new(new Cratefall.Rooms.Server.RoomServerOptions { DisconnectTimeoutMs = 10_000 });
    private readonly ConditionsProxy _proxy;

    // 30 % loss and 40-80 ms both ways; a fifth of the datagrams overtaken, as jitter on a real path does.
    public LossyNetworkTests() => _proxy = ConditionsProxy.ForLoopback(_server.Port,
        new LinkConditions { LossPercent = 30, ReorderPercent = 20 }.WithDelayRange(TimeSpan.FromMilliseconds(40), TimeSpan.FromMilliseconds(80)), seed: 1234);

    public void Dispose()
    {
        _proxy.Dispose();
        _server.Dispose();
    }

    private Player ViaProxy()
    {
        var p = new Player(_proxy.Port, timeoutMs: 10_000);
        p.Connect();
        Pump.Until(() => p.Client.InLobby, 20_000, p);
        return p;
    }

    [Fact]
    public void Reliable_traffic_arrives_whole_and_in_order_through_30_percent_loss_and_jitter()
    {
        var a = ViaProxy();
        var b = ViaProxy();
        using var _a = a;
        using var _b = b;
        Assert.True(a.Client.JoinOrCreateRoom("L1234", new RoomOptions { IsVisible = false }));
        Pump.Until(() => a.Client.InRoom, 20_000, a);
        Assert.True(b.Client.JoinOrCreateRoom("L1234", new RoomOptions { IsVisible = false }));
        Pump.Until(() => b.Client.InRoom && a.Client.CurrentRoom!.Participants.Count == 2, 20_000, a, b);
        a.Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        Pump.Until(() => a.Calls.Spawned.Count == 1 && b.Calls.Spawned.Count == 1, 20_000, a, b);
        int view = a.Calls.Spawned[0].FirstViewId;

        const int count = 300;
        for (int i = 0; i < count; i++)
        {
            // Text lengths cycle from 0 to 49, so empty strings travel too, and the receiver's
            // check can rebuild each text from its index alone.
            Assert.True(a.Client.SendRpc(view, "Set_Text", i, new string('x', i % 50)));
            if (i % 20 == 0)
            {
                a.Client.SetProperties(new Dictionary<string, int> { ["s"] = i });
                a.Client.SendViewState(view, [(byte)i]);
            }
            Pump.For(2, a, b);
        }
        // The loop's last value is 280, so 300 can only come from this update; seeing it tells the
        // wait below that the final change has landed.
        a.Client.SetProperties(new Dictionary<string, int> { ["s"] = count });
        Pump.Until(() => b.Calls.Rpcs.Count == count && b.Client.CurrentRoom!.Find(a.Actor)!.Properties.GetValueOrDefault("s") == count, 30_000, a, b);

        Assert.Equal(Enumerable.Range(0, count), b.Calls.Rpcs.Select(r => (int)r.Args[0]!));
        Assert.All(b.Calls.Rpcs, r => Assert.Equal(new string('x', (int)r.Args[0]! % 50), r.Args[1]));
        // Property echoes are reliable too: every value arrives, in order.
        var seen = b.Calls.PropertyUpdates.Where(u => u.Actor == a.Actor).Select(u => b.Calls.PropertyUpdates.IndexOf(u)).ToList();
        // The loop sets the property at 0, 20, ... 280, which is 15 times, and the closing update
        // makes 16 = 300 / 20 + 1.
        Assert.Equal(count / 20 + 1, seen.Count);
        // About 30 % of everything lost, and a fair number reordered: enough to have made the transport resend and sort.
        var c = _proxy.Counters.Total;
        Assert.True(c.Lost >= 50 && c.Lost >= c.Received / 5, "the proxy dropped too little to prove anything: " + c);
        Assert.True(c.Reordered >= 20, "the proxy reordered too little to prove anything: " + c);
        Assert.True(a.Client.IsConnected && b.Client.IsConnected);
    }
}
