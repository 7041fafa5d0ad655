/*
 * Server, clients and network share one clock that moves only through Advance, and all of them are
 * driven from the calling thread. Run goes through connecting, joining, spawning, losing the
 * connections and letting the window pass, and Step pumps the network, server and clients until
 * each phase is reached. The result is the difference between two Managed readings, so anything
 * else that becomes collectable between them would count as seat cost.
 */
using System.Globalization;
using System.Text;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Transport.InMemory;

namespace Cratefall.Net.Bench;

/// <summary>
/// What a kept seat costs the server while it waits for its connection: rooms of six on the in-memory network,
/// every player with its slot, skin and survival properties and its avatar, then every connection lost at once.
/// Measured: the server's managed memory with the seats held (their connections gone), against the same once the
/// reconnection window has passed and they are released.
/// </summary>
internal static class SeatMemoryBench
{
    public static string Run(int players)
    {
        var network = new InMemoryNetwork();
        var options = BenchServer.Options();
        options.Transport = network;
        options.TimeProvider = network.Clock;
        options.ManualTick = true;
        options.ReconnectWindowMs = 60_000;
        using var server = new RoomServer(options);
        server.Start(7777);
        var clients = new List<RoomClient>();
        for (int i = 0; i < players; i++)
        {
            var c = new RoomClient();
            c.Connect(new RoomClientSettings { Port = 7777, GameVersion = "seats", Transport = network, TimeProvider = network.Clock, UseBackgroundThreads = false });
            clients.Add(c);
        }
        Step(network, server, clients, () => clients.All(c => c.InLobby), "matchmaking");
        for (int i = 0; i < players; i++)
        {
            // Integer division fills the rooms in order: players 0 to 5 ask for S0, 6 to 11 for
            // S1, so 600 players make 100 rooms. Each join is completed before the next one
            // begins.
            clients[i].JoinOrCreateRoom("S" + (i / 6).ToString(CultureInfo.InvariantCulture), new RoomOptions { IsVisible = false });
            Step(network, server, clients, () => clients[i].InRoom, "a join");
        }
        foreach (var c in clients)
        {
            c.SetProperties(new Dictionary<string, int> { ["i"] = c.LocalActorNumber % 6, ["l"] = 3, ["s"] = 42, ["p"] = 0 });
            c.Spawn("Prefab/Chr/Chr_1", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One);
        }
        Step(network, server, clients, () => clients.All(c => c.Objects.Count == Math.Min(6, players)), "the avatars");

        foreach (var c in clients)
        {
            c.AbortWithoutNotice();
        }
        // Drops the list's references, so that the client objects can be collected and do not
        // weigh on the readings of the server's memory.
        clients.Clear();
        Step(network, server, [], () => server.GetStats().HeldSeats == players, "every seat held");
        long held = Managed();
        // Skips the whole window in one jump; the steps that follow let the server act on it.
        network.Advance(options.ReconnectWindowMs);
        // Waits for the rooms to go as well, so the figure per seat includes its share of the
        // room's own memory.
        Step(network, server, [], () => server.GetStats().HeldSeats == 0 && server.GetStats().Rooms == 0, "every seat given up");
        long released = Managed();
        double perSeat = (held - released) / (double)players;
        var text = new StringBuilder();
        text.AppendLine("| seats held | server managed memory, held | after the window | per kept seat |");
        text.AppendLine("|---|---|---|---|");
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {players} in {(players + 5) / 6} rooms | {held / 1024.0:0} KiB | {released / 1024.0:0} KiB | {perSeat:0} bytes |"));
        return text.ToString();
    }

    private static long Managed()
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collection frees what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static void Step(InMemoryNetwork network, RoomServer server, List<RoomClient> clients, Func<bool> done, string what)
    {
        // The limit is 100,000 steps of 10 ms, or 1,000 s on the network's clock. The condition is
        // tested before each step and again after the loop, so it must have no side effects.
        for (int i = 0; i < 100_000 && !done(); i++)
        {
            network.Advance(10);
            server.Tick();
            foreach (var c in clients)
            {
                c.Service();
            }
        }
        if (!done())
        {
            throw new InvalidOperationException("not reached: " + what);
        }
    }
}
