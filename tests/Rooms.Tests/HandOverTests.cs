using Cratefall.NetConditions;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Server.Directory;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

/// <summary>
/// A client whose room lives on another shard is handed over to it: a seat is reserved there under a seat token,
/// the client reconnects to that shard with it and is seated as by any join. Only that token takes the seat, once,
/// and only while the reservation lasts.
/// </summary>
public sealed class HandOverTests
{
    private const int FirstPort = 7777;

    private static InMemoryRig Rig(IRoomDirectory? directory = null) => new(new RoomServerOptions
    {
        Shards = 3,
        Directory = directory,
        // Every player of a rig comes from one address.
        MaxConnectionsPerAddress = 20,
        MaxRoomsPerAddress = 20,
    });

    /// <summary>A player that connects straight to one shard's port (as an earlier hand-over would have left it).</summary>
    private static Player On(InMemoryRig rig, int shard, LinkConditions? conditions = null)
    {
        var p = rig.NewPlayer(conditions).Player;
        var s = p.Settings with { Port = FirstPort + shard };
        p.Client.Connect(s);
        rig.RunUntil(() => p.Client.InLobby, 10_000, "connect to shard " + shard);
        return p;
    }

    public static TheoryData<string, double> Joins => new()
    {
        { "quick", 0 },
        { "friend", 0 },
        { "quick", 20 },
        { "friend", 20 },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void A_join_whose_room_is_on_another_shard_lands_there_with_only_the_usual_callbacks(string kind, double loss)
    {
        using var rig = Rig();
        var host = On(rig, 2);
        var conditions = new LinkConditions { Delay = TimeSpan.FromMilliseconds(20), LossPercent = loss };
        var joiner = rig.NewPlayer(conditions).Player;
        joiner.Connect();
        rig.RunUntil(() => joiner.Client.InLobby, 10_000, "the joiner on the first shard");
        if (kind == "quick")
        {
            Assert.True(host.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
        }
        else
        {
            Assert.True(host.Client.JoinOrCreateRoom("HND01", new RoomOptions { MaxPlayers = 6, IsVisible = false }));
        }
        rig.RunUntil(() => host.Client.InRoom, 5000, "the host's room");
        Assert.Equal([0, 0, 1], rig.Server.GetShardStats().Select(s => s.Rooms));

        Assert.True(kind == "quick" ? joiner.Client.JoinRandom()
            : joiner.Client.JoinOrCreateRoom("HND01", new RoomOptions { MaxPlayers = 6, IsVisible = false }));
        double took = rig.RunUntil(() => joiner.Client.InRoom && host.Client.CurrentRoom!.Participants.Count == 2, 10_000, "the hand-over");

        Assert.Equal(host.Client.CurrentRoom!.Name, joiner.Client.CurrentRoom!.Name);
        Assert.Equal(2, joiner.Client.CurrentRoom.Participants.Count);
        // The game saw one connection and one join: nothing of the second connection.
        Assert.Equal(["master", "joined " + host.Client.CurrentRoom.Name], joiner.Calls.Events.Where(e => !e.StartsWith("entered", StringComparison.Ordinal)));
        Assert.Null(joiner.Calls.Disconnect);
        // Both connections are now on the room's shard; the first shard let the joiner's go.
        rig.RunUntil(() => rig.Server.GetShardStats()[0].Connections == 0, 5000, "the first connection closed");
        Assert.Equal([0, 0, 2], rig.Server.GetShardStats().Select(s => s.Connections));
        Assert.True(took < (loss > 0 ? 3000 : 500), $"the hand-over took {took} ms of virtual time");

        // Room traffic flows between the two on the room's shard.
        host.Client.SetProperties(new Dictionary<string, int> { ["hp"] = 3 });
        rig.RunUntil(() => joiner.Client.CurrentRoom!.Find(host.Actor)?.Properties.GetValueOrDefault("hp") == 3, 5000, "a property across");
    }

    [Fact]
    public void A_handed_over_client_comes_back_to_the_rooms_shard_after_losing_its_connection()
    {
        using var rig = Rig();
        var host = On(rig, 1);
        Assert.True(host.Client.JoinOrCreateRoom("HND02", new RoomOptions { MaxPlayers = 6, IsVisible = false }));
        rig.RunUntil(() => host.Client.InRoom, 5000, "the host's room");
        var (joiner, up, down) = rig.NewPlayer();
        joiner.Connect();
        rig.RunUntil(() => joiner.Client.InLobby, 5000, "the joiner");
        Match(rig, joiner, "HND02");

        // Long enough for the connection to time out: the seat is taken back on a new one, on the room's shard.
        up.Blackout(rig.NowMs, 8000);
        down.Blackout(rig.NowMs, 8000);
        rig.RunUntil(() => joiner.Client.IsReconnecting, 10_000, "the joiner noticing");
        rig.RunUntil(() => joiner.Calls.Count("reconnected") == 1, 15_000, "the seat taken back");
        Assert.Null(joiner.Calls.Disconnect);
        Assert.Equal(2, host.Client.CurrentRoom!.Participants.Count);
        Assert.Equal([0, 2, 0], rig.Server.GetShardStats().Select(s => s.Connections));
    }

    [Fact]
    public void A_reservation_takes_only_its_own_token_once_and_not_after_it_expired()
    {
        using var directory = new LocalRoomDirectory();
        using var rig = Rig(directory);
        var host = On(rig, 1);
        Assert.True(host.Client.JoinOrCreateRoom("HND03", new RoomOptions { MaxPlayers = 6, IsVisible = false }));
        rig.RunUntil(() => host.Client.InRoom, 5000, "the host's room");
        using var asker = directory.Join("", 1);

        var token = Reserve(rig, asker, "HND03");
        var forged = token.Bytes.ToArray();
        forged[^1] ^= 0x01;
        var thief = Arrive(rig, SeatToken.FromBytes(forged));
        rig.RunUntil(() => thief.Calls.Disconnect != null, 5000, "the forged token refused");
        Assert.Equal(DisconnectCause.SeatExpired, thief.Calls.Disconnect);

        var guest = Arrive(rig, token);
        rig.RunUntil(() => guest.Client.InRoom, 5000, "the reserved seat taken");
        Assert.Equal("HND03", guest.Client.CurrentRoom!.Name);
        var again = Arrive(rig, token);
        rig.RunUntil(() => again.Calls.Disconnect != null, 5000, "the used token refused");
        Assert.Equal(DisconnectCause.SeatExpired, again.Calls.Disconnect);

        var late = Reserve(rig, asker, "HND03");
        rig.RunFor(RoomLogic.ReservationMs + 200);
        var tooLate = Arrive(rig, late);
        rig.RunUntil(() => tooLate.Calls.Disconnect != null, 5000, "the expired token refused");
        Assert.Equal(DisconnectCause.SeatExpired, tooLate.Calls.Disconnect);

        rig.RunFor(200);
        Assert.Equal(2, host.Client.CurrentRoom!.Participants.Count);
        Assert.Equal([0, 2, 0], rig.Server.GetShardStats().Select(s => s.Connections));
    }

    /// <summary>The seat another member (here: the test) gets reserved in a room by name.</summary>
    private static SeatToken Reserve(InMemoryRig rig, IDirectoryMember asker, string name)
    {
        asker.ClaimName(1, "1.0", name, NameClaim.Join);
        NameClaimed? claimed = null;
        rig.RunUntil(() => asker.TryTake(out var e) && (claimed = e as NameClaimed) != null, 2000, "the name's owner");
        Assert.Equal(NameClaimResult.Exists, claimed!.Result);
        asker.AskSeat(2, claimed.Owner!.Id, new SeatRequest(SeatKind.Join, "1.0", name, 6, false, true, "127.0.0.1"));
        SeatAnswered? answered = null;
        rig.RunUntil(() => asker.TryTake(out var e) && (answered = e as SeatAnswered) != null, 2000, "the reservation");
        Assert.True(answered!.Answer.Reserved, answered.Answer.Message);
        return SeatToken.FromBytes(answered.Answer.Token);
    }

    private static Player Arrive(InMemoryRig rig, SeatToken token)
    {
        var p = rig.NewPlayer().Player;
        p.Client.ConnectToReservation(p.Settings with { Port = FirstPort + 1 }, token);
        return p;
    }

    private static void Match(InMemoryRig rig, Player p, string code)
    {
        Assert.True(p.Client.JoinOrCreateRoom(code, new RoomOptions { MaxPlayers = 6, IsVisible = false }));
        rig.RunUntil(() => p.Client.InRoom, 5000, "join " + code);
    }
}
