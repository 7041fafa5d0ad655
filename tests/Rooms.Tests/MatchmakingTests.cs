/*
 * Checks how players find, create, join and leave rooms, and which reason they get when refused.
 * Each test has its own server, and its players come from that fixture already in the lobby,
 * except where the connect itself is under test. A request's boolean result only tells whether the
 * client took it on; the outcome arrives later as a callback, so tests pump until the recorded
 * event count reaches the expected number. Those counts add up over a player's life, so a second
 * failure of the same kind is awaited as count 2.
 */
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

public sealed class MatchmakingTests : IDisposable
{
    private readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void First_quick_match_creates_a_visible_room_of_six_and_the_second_joins_it()
    {
        var a = _server.Connected();
        var b = _server.Connected();

        Match.Quick(a, b);
        // The exact event list shows the path of a quick match on an empty server: the random join
        // fails first, and only then is a room created.
        Assert.Equal(["master", "joinRandomFailed NoRoomAvailable", "joined " + a.Client.CurrentRoom!.Name], a.Calls.Events);
        var room = a.Client.CurrentRoom!;
        Assert.Equal(6, room.MaxPlayers);
        Assert.True(room.IsVisible);
        Assert.True(room.IsOpen);
        Assert.True(a.Client.IsMasterClient);

        Match.Quick(b, a);
        // No failed random join means b went straight into the room a had made, instead of failing
        // and creating one.
        Assert.Equal(0, b.Calls.Count("joinRandomFailed"));
        Assert.Equal(room.Name, b.Client.CurrentRoom!.Name);
        Assert.Equal([a.Actor, b.Actor], b.Client.CurrentRoom.Participants.Select(p => p.ActorNumber));
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(a.Actor, b.Client.CurrentRoom.MasterActorNumber);
        // Being joined is news that a gets only by being serviced, so its participant count is
        // read after the "entered" event.
        Pump.Until(() => a.Calls.Count("entered") == 1, a, b);
        Assert.Equal(2, a.Client.CurrentRoom!.Participants.Count);
    }

    [Fact]
    public void Friend_room_is_hidden_from_quick_match_and_reached_by_its_code()
    {
        var host = _server.Connected();
        var stranger = _server.Connected();
        var friend = _server.Connected();

        Match.Friend(host, "A1234");
        Assert.False(host.Client.CurrentRoom!.IsVisible);

        // The host's room is the only one on the server, so a failed random join can only mean
        // that the hidden room was not offered.
        Assert.True(stranger.Client.JoinRandom());
        Pump.Until(() => stranger.Calls.Count("joinRandomFailed") == 1, host, stranger);
        Assert.False(stranger.Client.InRoom);

        Match.Friend(friend, "A1234", host);
        Assert.Equal("A1234", friend.Client.CurrentRoom!.Name);
        Assert.Equal(2, friend.Client.CurrentRoom.Participants.Count);
        // Rules out that the friend first tried to create the room and fell back to joining after
        // a refusal.
        Assert.Equal(0, friend.Calls.Count("createFailed"));
    }

    [Fact]
    public void Clients_of_different_game_versions_never_meet()
    {
        var old = _server.Connected("1.0");
        var oldFriend = _server.Connected("1.0");
        var newer = _server.Connected("1.1");

        // Leaves a quick-match room and a friend room open under 1.0, so the newer client has
        // something of each kind that it must not find.
        Match.Quick(old);
        Match.Friend(oldFriend, "B5555");
        Assert.True(newer.Client.JoinRandom());
        Pump.Until(() => newer.Calls.Count("joinRandomFailed") == 1, newer);

        // The same friend code names a different room in the other version's lobby.
        Match.Friend(newer, "B5555", oldFriend);
        // oldFriend still sits in the 1.0 room of that name; had the two versions shared it, there
        // would be two participants here.
        Assert.Single(newer.Client.CurrentRoom!.Participants);
    }

    /// <summary>
    /// The long digit string has 33 characters, one more than the longest name accepted in the next
    /// test. The others cover an empty name, outer spaces, control characters and an invisible
    /// character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" A1234")]
    [InlineData("A1234 ")]
    [InlineData("tab\there")]
    [InlineData("line\nbreak")]
    [InlineData("123456789012345678901234567890123")]
    [InlineData("zero\u200Bwidth")]
    public void Bad_room_names_are_refused_with_a_reason(string name)
    {
        var p = _server.Connected();
        // Even a bad name makes the call return true: the refusal comes as a "joinFailed"
        // callback, and the player stays in the lobby, free to try again.
        Assert.True(p.Client.JoinOrCreateRoom(name, new RoomOptions()));
        Pump.Until(() => p.Calls.Count("joinFailed") == 1, p);
        Assert.Equal(RoomFailureReason.InvalidRoomName, p.Calls.LastFailure);
        Assert.NotEmpty(p.Calls.LastFailureMessage);
        Assert.True(p.Client.InLobby);

        // The empty name is replaced by a single space for this call, so CreateRoom is tried with
        // a blank name; the other six go in unchanged.
        Assert.True(p.Client.CreateRoom(name.Length == 0 ? " " : name, new RoomOptions()));
        Pump.Until(() => p.Calls.Count("createFailed") == 1, p);
        Assert.Equal(RoomFailureReason.InvalidRoomName, p.Calls.LastFailure);
    }

    /// <summary>
    /// Inner spaces, letters outside ASCII and a dash are fine, and 32 characters is still short
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("A1234")]
    [InlineData("Zimmer für 4 – ok")]
    [InlineData("12345678901234567890123456789012")]
    public void Good_room_names_are_accepted(string name)
    {
        var p = _server.Connected();
        Match.Friend(p, name);
        Assert.Equal(name, p.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void Full_taken_and_missing_rooms_are_answered_with_their_reason()
    {
        var a = _server.Connected();
        var b = _server.Connected();
        var c = _server.Connected();
        Assert.True(a.Client.CreateRoom("Pair", new RoomOptions { MaxPlayers = 2 }));
        Pump.Until(() => a.Client.InRoom, a);
        Match.Friend(b, "Pair", a);

        // a and b fill both seats, so the existing room is found and refused as full; the "or
        // create" half does not come into play for a name in use.
        Assert.True(c.Client.JoinOrCreateRoom("Pair", new RoomOptions()));
        Pump.Until(() => c.Calls.Count("joinFailed") == 1, c);
        Assert.Equal(RoomFailureReason.RoomFull, c.Calls.LastFailure);

        // The same name gives a different reason here, because creating never falls back to
        // joining.
        Assert.True(c.Client.CreateRoom("Pair", new RoomOptions()));
        Pump.Until(() => c.Calls.Count("createFailed") == 1, c);
        Assert.Equal(RoomFailureReason.RoomNameTaken, c.Calls.LastFailure);

        Assert.True(c.Client.JoinRoom("Nobody"));
        Pump.Until(() => c.Calls.Count("joinFailed") == 2, c);
        Assert.Equal(RoomFailureReason.RoomNotFound, c.Calls.LastFailure);

        var d = _server.Connected();
        Assert.True(d.Client.CreateRoom("Shut", new RoomOptions { IsOpen = false }));
        Pump.Until(() => d.Client.InRoom, d);
        Assert.True(c.Client.JoinRoom("Shut"));
        Pump.Until(() => c.Calls.Count("joinFailed") == 3, c, d);
        Assert.Equal(RoomFailureReason.RoomClosed, c.Calls.LastFailure);
        // With "Pair" full and "Shut" closed, a random join has no room to pick, although both
        // exist.
        Assert.True(c.Client.JoinRandom());
        Pump.Until(() => c.Calls.Count("joinRandomFailed") == 1, c, d);

        Assert.True(c.Client.CreateRoom("Big", new RoomOptions { MaxPlayers = 17 }));
        Pump.Until(() => c.Calls.Count("createFailed") == 2, c);
        Assert.Equal(RoomFailureReason.InvalidOptions, c.Calls.LastFailure);
    }

    [Fact]
    public void Leaving_passes_through_connected_then_reaches_matchmaking_again()
    {
        var p = _server.Connected();
        Match.Quick(p);
        // InRoom turns false within the call itself, while the "leftRoom" callback needs pumping
        // first.
        Assert.True(p.Client.Leave());
        Assert.False(p.Client.InRoom);
        Pump.Until(() => p.Calls.Count("leftRoom") == 1, p);
        // The arrival in matchmaking is reported on the next service call, not together with the leave.
        Assert.Equal(ClientState.Connected, p.Client.State);
        Assert.True(p.Client.IsConnected);
        Assert.False(p.Client.InLobby);
        // Outside the lobby the request is turned down on the spot with false, so no
        // "joinRandomFailed" callback should be awaited for it.
        Assert.False(p.Client.JoinRandom());
        // The first "master" event came with the initial connect; the second marks the return to
        // the lobby after leaving.
        Pump.Until(() => p.Calls.Count("master") == 2, p);
        Assert.True(p.Client.InLobby);
        Assert.Null(p.Client.CurrentRoom);
        Match.Quick(p);
    }

    [Fact]
    public void A_second_connect_while_pending_opens_no_second_socket_and_the_last_start_step_wins()
    {
        var p = _server.NewPlayer();
        var starter = new StartStep(p.Client);
        p.Client.AddCallbackTarget(starter);

        starter.Connect(p.Settings, () => p.Client.JoinOrCreateRoom("C1111", new RoomOptions { IsVisible = false }));
        // Nothing has been pumped yet, so the client is still Connecting: this call only swaps the
        // pending step from C1111 to D2222.
        starter.Connect(p.Settings, () => p.Client.JoinOrCreateRoom("D2222", new RoomOptions { IsVisible = false }));
        Assert.Equal(ClientState.Connecting, p.Client.State);

        Pump.Until(() => p.Client.InRoom, p);
        Assert.Equal("D2222", p.Client.CurrentRoom!.Name);
        Assert.Equal(1, _server.Server.GetStats().Connections);
        Assert.Equal(1, p.Calls.Count("master"));
    }

    /// <summary>The matchmaking component's pending start step: replaced by each Connect, run on reaching matchmaking.</summary>
    private sealed class StartStep(RoomClient client) : IRoomCallbacks
    {
        /// <summary>
        /// Stays set after it has run, so a later arrival in matchmaking would run the same step
        /// again; null until the first Connect.
        /// </summary>
        private Action? _onConnected;

        public void Connect(RoomClientSettings settings, Action step)
        {
            if (client.InLobby)
            {
                step();
            }
            else
            {
                // The client must accept a connect only when Disconnected. The first call expects
                // true, the second, made while Connecting, expects false. The state is read before
                // Connect changes it, since arguments are evaluated from left to right.
                Assert.Equal(client.State == ClientState.Disconnected, client.Connect(settings));
            }
            _onConnected = step;
        }

        public void OnConnectedToMaster() => _onConnected?.Invoke();
    }
}
