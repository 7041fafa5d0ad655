/*
 * Runs a server in three shards and checks that limits, room names and joins work as if it were
 * one. On connects a player to the port of a chosen shard, so each test decides where its
 * connections and rooms lie. All players come from one address, which lets the low limits in the
 * options be reached with three or four of them.
 */
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

/// <summary>A server in several shards is one server to the limits of an address and to room names.</summary>
public sealed class ShardTests : IDisposable
{
    private readonly ServerFixture _server = new(new RoomServerOptions
    {
        Shards = 3,
        DisconnectTimeoutMs = 3000,
        MaxConnectionsPerAddress = 3,
        MaxRoomsPerAddress = 2,
    });

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Returns before the connection is complete; the caller has to pump until the player is in the
    /// lobby.
    /// </summary>
    private Player On(int shard)
    {
        var p = new Player(_server.Server.Ports[shard]);
        p.Connect();
        return p;
    }

    [Fact]
    public void The_shards_listen_on_consecutive_ports_of_their_own()
    {
        var ports = _server.Server.Ports;
        Assert.Equal(3, ports.Distinct().Count());
        using var server = new RoomServer(new RoomServerOptions { Shards = 2 });
        // Starts some way above the fixture's ports so as not to collide with them.
        int free = ports.Max() + 10;
        server.Start(free, "127.0.0.1");
        Assert.Equal([free, free + 1], server.Ports);
    }

    [Fact]
    public void Connections_of_one_address_count_across_the_shards()
    {
        using var a = On(0);
        using var b = On(1);
        using var c = On(2);
        Pump.Until(() => a.Client.InLobby && b.Client.InLobby && c.Client.InLobby, a, b, c);
        // Shard 1 holds just one connection so far, but this is the fourth from the address and
        // the limit is 3.
        using var d = On(1);
        Pump.Until(() => d.Calls.Disconnect != null, d);
        Assert.Equal(DisconnectCause.Rejected, d.Calls.Disconnect);
    }

    [Fact]
    public void Rooms_created_from_one_address_count_across_the_shards_and_names_are_the_servers()
    {
        using var a = On(0);
        using var b = On(2);
        using var c = On(1);
        Pump.Until(() => a.Client.InLobby && b.Client.InLobby && c.Client.InLobby, a, b, c);
        Match.Friend(a, "S1111");
        Match.Friend(b, "S2222");
        // The third room from the address, where 2 are allowed, though shard 1 itself has none.
        Assert.True(c.Client.CreateRoom("S3333", new RoomOptions { IsVisible = false }));
        Pump.Until(() => c.Calls.Count("createFailed") == 1, c);
        Assert.Equal(RoomFailureReason.RateLimited, c.Calls.LastFailure);
        // A name held by one shard is taken for every other.
        Assert.True(c.Client.CreateRoom("S2222", new RoomOptions { IsVisible = false }));
        Pump.Until(() => c.Calls.Count("createFailed") == 2, c);
        Assert.Equal(RoomFailureReason.RoomNameTaken, c.Calls.LastFailure);
        Assert.Equal(2, _server.Server.GetStats().Rooms);
        // The rooms lie where their creators connected, on shards 0 and 2; both refused attempts
        // left shard 1 empty.
        Assert.Equal([1, 0, 1], _server.Server.GetShardStats().Select(s => s.Rooms));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Over_real_sockets_a_join_is_handed_over_to_the_rooms_shard_unseen_by_the_game(bool backgroundThreads)
    {
        using var host = On(2);
        using var joiner = new Player(_server.Server.Ports[0], configure: s => s with { UseBackgroundThreads = backgroundThreads });
        joiner.Connect();
        Pump.Until(() => host.Client.InLobby && joiner.Client.InLobby, host, joiner);
        Match.Friend(host, "S4444");
        // The joiner is connected to shard 0 and the room lives on shard 2, so this join has to
        // change shards.
        Match.Friend(joiner, "S4444", host);
        Assert.Equal(2, host.Client.CurrentRoom!.Participants.Count);
        Assert.Null(joiner.Calls.Disconnect);
        // A second "master" event would show the game that the client had connected again.
        Assert.Equal(1, joiner.Calls.Count("master"));
        // The old connection may outlast the join for a moment, so the test waits for shard 0 to
        // empty before it compares the counts.
        Pump.Until(() => _server.Server.GetShardStats()[0].Connections == 0, host, joiner);
        Assert.Equal([0, 0, 2], _server.Server.GetShardStats().Select(s => s.Connections));
    }
}
