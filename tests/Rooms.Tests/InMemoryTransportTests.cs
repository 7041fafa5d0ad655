using Cratefall.NetConditions;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

/// <summary>The simulated network keeps the promises of the real transport under loss.</summary>
public sealed class InMemoryTransportTests
{
    [Fact]
    public void Every_client_on_a_lossy_link_reaches_matchmaking_even_when_the_accept_is_lost()
    {
        using var rig = new InMemoryRig(new Cratefall.Rooms.Server.RoomServerOptions { MaxConnectionsPerAddress = 100 });
        var conditions = new LinkConditions { LossPercent = 30 }.WithDelayRange(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(150));
        // Forty connections at 30 % loss: several lose the accept while the server's first reliable message gets through.
        var players = Enumerable.Range(0, 40).Select(_ => rig.NewPlayer(conditions).Player).ToList();
        players.ForEach(p => p.Connect());
        rig.RunUntil(() => players.All(p => p.Client.InLobby), 20_000, "every client in matchmaking");
        Assert.All(players, p => Assert.Null(p.Calls.Disconnect));
    }
}
