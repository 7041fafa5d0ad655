/*
 * Checks how a RoomServer starts and stops: a taken port or an unsuitable bind address makes Start
 * throw, and stopping twice is allowed.
 */
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

public sealed class ServerLifecycleTests
{
    [Fact]
    public void A_taken_port_is_reported_so_an_embedding_process_can_join_the_running_server()
    {
        using var first = new ServerFixture();
        using var second = new RoomServer();
        // The fixture already holds the port, so Start has to throw here and leave the second
        // server not running.
        Assert.Throws<InvalidOperationException>(() => second.Start(first.Port, "127.0.0.1"));
        Assert.False(second.IsRunning);

        // The first one still serves.
        first.Connected();
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("::1")]
    [InlineData("not an address")]
    public void Only_IPv4_bind_addresses_are_accepted(string bind)
    {
        using var server = new RoomServer();
        Assert.Throws<ArgumentException>(() => server.Start(0, bind));
    }

    [Fact]
    public void Stop_is_idempotent_and_a_stopped_server_reports_no_connections()
    {
        var fixture = new ServerFixture();
        var p = fixture.Connected();
        fixture.Server.Stop("done");
        fixture.Server.Stop("again");
        Pump.Until(() => p.Calls.Disconnect != null, p);
        // Statistics stay readable after the stop. Disposing the fixture afterwards covers a
        // dispose that follows an explicit Stop.
        Assert.Equal(0, fixture.Server.GetStats().Connections);
        fixture.Dispose();
    }
}
