/*
 * Plays the steps of a match between two RoomPeer clients, each behind its own lossy proxy,
 * against a RoomServer on loopback. The steps build on each other: both join one room, exchange
 * properties, spawn an object each, then send remote calls on those objects. After a step,
 * RoomPeer.Until services both clients until the result is visible on the receiving side, since a
 * successful send says nothing about arrival. The end checks order and content of the calls, and
 * that the proxies really lost traffic.
 */
using System.Numerics;
using Cratefall.NetConditions.Tests.Support;
using Cratefall.Rooms.Server;

namespace Cratefall.NetConditions.Tests;

/// <summary>Our room service through the proxy: what the game does in a match still works on a bad network.</summary>
public sealed class RoomServiceThroughProxyTests
{
    [Fact]
    public void Quick_match_properties_and_remote_calls_get_through_20_percent_loss_and_50_to_150_ms_delay()
    {
        using var server = new RoomServer(new RoomServerOptions());
        // Port 0 lets the system pick a free port, so the server must be started before the
        // proxies read server.Port.
        server.Start(0, "127.0.0.1");
        var bad = new LinkConditions { LossPercent = 20 }.WithDelayRange(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(150));
        // One window per proxy, as a person plays through it.
        using var proxyA = ConditionsProxy.ForLoopback(server.Port, bad, seed: 1);
        // Different seeds give the two links different patterns of loss.
        using var proxyB = ConditionsProxy.ForLoopback(server.Port, bad, seed: 2);
        using var a = new RoomPeer(proxyA.Port);
        using var b = new RoomPeer(proxyB.Port);
        RoomPeer[] both = [a, b];

        // Peer a finishes first and finds no open room, so it creates one that b can then join.
        // Each passes the other along so that both clients are serviced during the wait.
        a.QuickMatch(b);
        b.QuickMatch(a);
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        RoomPeer.Until(() => a.Client.CurrentRoom!.Participants.Count == 2, both);

        a.Client.SetProperties(new Dictionary<string, int> { ["i"] = 0, ["l"] = 7 });
        b.Client.SetProperties(new Dictionary<string, int> { ["i"] = 1, ["l"] = 3 });
        // Each side checks its own copy of the other's properties. The participant may still be
        // missing from that copy, hence the null-conditional access.
        RoomPeer.Until(() => b.Client.CurrentRoom!.Find(a.Client.LocalActorNumber)?.Properties.GetValueOrDefault("l") == 7
            && a.Client.CurrentRoom!.Find(b.Client.LocalActorNumber)?.Properties.GetValueOrDefault("l") == 3, both);

        a.Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        b.Client.Spawn("Prefab/Chr/Chr_1", Vector3.UnitX, Quaternion.Identity, Vector3.One);
        // Each peer must see two objects, its own and the other's, before the view ids are read.
        RoomPeer.Until(() => a.Spawned.Count == 2 && b.Spawned.Count == 2, both);
        int viewA = a.Spawned.Single(o => o.IsMine).FirstViewId;
        int viewB = b.Spawned.Single(o => o.IsMine).FirstViewId;

        const int calls = 40;
        for (int i = 0; i < calls; i++)
        {
            Assert.True(a.Client.SendRpc(viewA, "Set_Text", i, "from a"));
            Assert.True(b.Client.SendRpc(viewB, "Set_Text", i, "from b"));
            // Overwrites the same key with each call, so once everything is in the other side must
            // hold the last value, 39.
            a.Client.SetProperties(new Dictionary<string, int> { ["s"] = i });
            RoomPeer.Until(() => true, both);
        }
        RoomPeer.Until(() => a.Rpcs.Count == calls && b.Rpcs.Count == calls
            && b.Client.CurrentRoom!.Find(a.Client.LocalActorNumber)!.Properties.GetValueOrDefault("s") == calls - 1, both);

        // The exact sequence 0 to 39 shows that loss and uneven delay left no call missing,
        // repeated or out of order.
        Assert.Equal(Enumerable.Range(0, calls), b.Rpcs.Select(r => (int)r.Args[0]!));
        Assert.Equal(Enumerable.Range(0, calls), a.Rpcs.Select(r => (int)r.Args[0]!));
        Assert.All(b.Rpcs, r => Assert.Equal((a.Client.LocalActorNumber, "Set_Text", "from a"), (r.Sender, r.Method, r.Args[1])));
        Assert.All(a.Rpcs, r => Assert.Equal((b.Client.LocalActorNumber, "Set_Text", "from b"), (r.Sender, r.Method, r.Args[1])));
        Assert.True(a.Client.IsConnected && b.Client.IsConnected);
        // The conditions really applied: both proxies lost traffic both ways.
        foreach (var p in new[] { proxyA, proxyB })
        {
            Assert.True(p.Counters.ClientToServer.Lost > 0 && p.Counters.ServerToClient.Lost > 0, p.Counters.ToString());
        }
    }
}
