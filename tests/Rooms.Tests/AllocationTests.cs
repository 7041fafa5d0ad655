using System.Numerics;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

/// <summary>The relay path allocates nothing on the tick thread: no garbage per tick, none per relayed frame.</summary>
public sealed class AllocationTests : IDisposable
{
    private readonly ServerFixture _server = new(new RoomServerOptions { ManualTick = true, DisconnectTimeoutMs = 5000 });

    public void Dispose() => _server.Dispose();

    private void Until(Func<bool> condition, params Player[] players)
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
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Ticks_that_relay_states_allocate_nothing_on_the_tick_thread()
    {
        var players = Enumerable.Range(0, 3).Select(_ => _server.NewPlayer()).ToArray();
        foreach (var p in players)
        {
            p.Connect();
        }
        Until(() => players.All(p => p.Client.InLobby), players);
        foreach (var p in players)
        {
            p.Client.JoinOrCreateRoom("A1234", new RoomOptions { IsVisible = false });
            Until(() => p.Client.InRoom, players);
            p.Client.Spawn("Prefab/Chr/Chr_1", Vector3.Zero, Quaternion.Identity, Vector3.One);
        }
        Until(() => players.All(p => p.Calls.Spawned.Count == 3), players);
        var views = players.Select(p => p.Calls.Spawned.Single(o => o.IsMine).FirstViewId).ToArray();
        var state = new byte[20];

        // Warm up: pools and batches reach their working size before anything is counted. A loaded machine can
        // still make the transport grow a pool or resend once in a while; a path that allocated per tick or per
        // relayed frame would allocate in every round, so one clean round out of three shows there is none.
        var rounds = new List<(long Allocated, long Relayed)>();
        for (int round = 0; round < 4 && (round < 2 || rounds[^1].Allocated != 0); round++)
        {
            long allocated = 0;
            long relayedBefore = _server.Server.GetStats().FramesRelayed;
            for (int tick = 0; tick < 300; tick++)
            {
                for (int i = 0; i < players.Length; i++)
                {
                    state[0] = (byte)tick;
                    players[i].Client.SendViewState(views[i], state);
                    players[i].Client.SendOutgoingNow();
                    players[i].Client.Service();
                }
                Thread.Sleep(1);
                long before = GC.GetAllocatedBytesForCurrentThread();
                _server.Server.Tick();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (round > 0)
            {
                rounds.Add((allocated, _server.Server.GetStats().FramesRelayed - relayedBefore));
            }
        }
        Assert.All(rounds, r => Assert.True(r.Relayed > 300, $"only {r.Relayed} frames relayed: the test relayed too little to show anything"));
        Assert.True(rounds.Any(r => r.Allocated == 0), "bytes allocated per round: " + string.Join(", ", rounds.Select(r => r.Allocated)));
    }
}
