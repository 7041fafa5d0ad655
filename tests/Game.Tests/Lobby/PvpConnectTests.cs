/*
 * Exercises the matchmaking of PvpConnect in the lobby scene against a room server run by NetRig,
 * with RoomClient peers as the other players. A typical test prepares the peers' rooms, calls
 * StartMatching and then lets Require run the rig until the expected state appears. Success is
 * read from Net.CurrentRoom and the loaded scene; failure from the text of the common popup, the
 * closed matching popup and the warnings in the log. The game kind, the popups and the connection
 * are static state, so the rig has to end with its test, which Dispose takes care of.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Platform;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server;
using Microsoft.Extensions.Logging;

namespace Cratefall.Game.Tests.LobbyScreen;

public sealed class PvpConnectTests : IDisposable
{
    /// <summary>
    /// Stays null in a test that does not call Rig, such as the one on message languages; Dispose
    /// allows for that.
    /// </summary>
    private NetRig _rig = null!;

    /// <summary>
    /// Keeps the rig in the field so that Dispose ends it even when an assertion throws. Call it
    /// once per test: a second call would overwrite the field and leave the first rig running.
    /// </summary>
    private NetRig Rig(RoomServerOptions? options = null)
    {
        _rig = new NetRig("Lobby", testContent: false, serverOptions: options);
        return _rig;
    }

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Finds the component by object name on each call, so it needs a loaded scene that holds that
    /// object; tests use it while the lobby is active.
    /// </summary>
    private static PvpConnect Pvp() => SceneObject.Find("PvpConnect")!.GetComponent<PvpConnect>()!;

    private static PopUpManager Popups => PopUpManager.instance!;

    /// <summary>
    /// Null stands for a closed popup, which lets the tests use this both as the condition to wait
    /// for and as the text to compare.
    /// </summary>
    private static string? CommonText() =>
        Popups.Is_Popup(PopUpState.Popup_Common) ? ((Popup_Common)Popups.GetPopup(PopUpState.Popup_Common)!)._text!.Value : null;

    /// <summary>
    /// The kind is set before Connect because a client that is already connected starts matchmaking
    /// inside that call. The popup opens right after it; the failures tested here arrive while the
    /// rig runs later, so the popup is there for them to close.
    /// </summary>
    private static void StartMatching(Game_Type kind, string? code)
    {
        Global._gameType = kind;
        Pvp().Connect(code);
        Popups.ShowPopUp(PopUpState.Popup_Matching);
    }

    [Fact]
    public void The_lobby_scene_holds_the_matchmaking_component_with_rooms_of_six()
    {
        Rig();
        PvpConnect pvp = Pvp();
        Assert.True(pvp.IsActiveAndEnabled);
        Assert.Equal(6, pvp.maxPlayersPerRoom);
    }

    [Fact]
    public void Quick_match_with_no_open_room_creates_a_visible_room_of_six_that_the_next_quick_match_joins()
    {
        NetRig rig = Rig();
        StartMatching(Game_Type.Normal, null);
        rig.Require(() => Net.InRoom, "the game in a room");
        RoomInfo room = Net.CurrentRoom!;
        Assert.Equal(6, room.MaxPlayers);
        Assert.True(room.IsVisible);
        Assert.True(room.IsOpen);
        // Being master shows that the game created this room and did not join one.
        Assert.True(Net.IsMasterClient);

        // Joining loads the match scene through the service's own scene loading.
        rig.Require(() => NetRig.SceneName == "InGame", "the match scene");

        RoomClient second = rig.AddPeer();
        second.JoinRandom();
        rig.Require(() => second.InRoom, "the second player in a room");
        Assert.Equal(room.Name, second.CurrentRoom!.Name);
        // The second client knows it is in the room before the game has necessarily heard of it,
        // so the game's player list needs a wait of its own.
        rig.Require(() => Net.PlayerList.Length == 2, "the game seeing the second player");
    }

    [Fact]
    public void Quick_match_joins_an_open_visible_room_of_another_player()
    {
        NetRig rig = Rig();
        RoomClient first = rig.AddPeer();
        first.CreateRoom(null, new Cratefall.Rooms.Client.RoomOptions { MaxPlayers = 6 });
        rig.Require(() => first.InRoom, "the first player's room");

        StartMatching(Game_Type.Normal, null);
        rig.Require(() => Net.InRoom, "the game in a room");
        Assert.Equal(first.CurrentRoom!.Name, Net.CurrentRoom!.Name);
        // Together with the equal room name this proves a join: had the game created its own room,
        // it would be the master there.
        Assert.False(Net.IsMasterClient);
        rig.Require(() => NetRig.SceneName == "InGame", "the match scene");
    }

    [Fact]
    public void A_friend_code_makes_a_hidden_room_that_quick_matches_never_enter_and_the_code_joins()
    {
        NetRig rig = Rig();
        StartMatching(Game_Type.Friend, "K2025");
        rig.Require(() => Net.InRoom, "the game in the friend room");
        Assert.Equal("K2025", Net.CurrentRoom!.Name);
        Assert.False(Net.CurrentRoom.IsVisible);
        Assert.Equal(6, Net.CurrentRoom.MaxPlayers);

        // The probe turns the refusal into something to wait for. Checking just that the stranger
        // is in no room would also pass while its request was still under way.
        var stranger = new FailureProbe();
        RoomClient quick = rig.AddPeer(stranger);
        quick.JoinRandom();
        rig.Require(() => stranger.JoinRandomFailed is not null, "the stranger's random join to fail");
        Assert.Equal(RoomFailureReason.NoRoomAvailable, stranger.JoinRandomFailed);
        Assert.False(quick.InRoom);

        RoomClient friend = rig.AddPeer();
        friend.JoinOrCreateRoom("K2025", new Cratefall.Rooms.Client.RoomOptions { MaxPlayers = 6, IsVisible = false });
        rig.Require(() => friend.InRoom, "the friend in the room");
        Assert.Equal("K2025", friend.CurrentRoom!.Name);
        // The friend's call could also have created a room, so the count of 2 on the game's side
        // confirms that both are in the same one.
        rig.Require(() => Net.PlayerList.Length == 2, "the game seeing its friend");
    }

    [Fact]
    public void The_code_of_a_friend_who_waits_joins_that_room()
    {
        NetRig rig = Rig();
        RoomClient host = rig.AddPeer();
        host.JoinOrCreateRoom("Q1234", new Cratefall.Rooms.Client.RoomOptions { MaxPlayers = 6, IsVisible = false });
        rig.Require(() => host.InRoom, "the friend waiting in the room");

        StartMatching(Game_Type.Friend, "Q1234");
        rig.Require(() => Net.InRoom, "the game in the friend room");
        Assert.Equal("Q1234", Net.CurrentRoom!.Name);
        // Two players, the waiting friend and the game, show that the code led into the existing
        // room.
        Assert.Equal(2, Net.CurrentRoom.PlayerCount);
        rig.Require(() => NetRig.SceneName == "InGame", "the match scene");
    }

    /// <summary>
    /// Each row holds the code, the text the player reads and a piece of the logged reason. Four
    /// rows share one player text, so the log tells them apart: 33 characters are one over the
    /// limit of 32 and are refused by the service, while 200 give the shorter "is too long".
    /// </summary>
    public static TheoryData<string, string, string> RefusedFriendRooms => new()
    {
        // A full room, then names the service refuses: blank edge, too long, empty. The player reads the
        // reason in the game's language; the service's own text goes to the log.
        { "FULL1", "That room is full.", "the room is full" },
        { " A1234", "That code cannot be used.", "room name starts or ends with a space" },
        { new string('X', 33), "That code cannot be used.", "room name is longer than 32 characters" },
        { "", "That code cannot be used.", "room name is empty" },
        // Too long to travel at all: refused on this side with the same reason.
        { new string('X', 200), "That code cannot be used.", "room name is too long" },
    };

    [Theory]
    [MemberData(nameof(RefusedFriendRooms))]
    public void A_refused_friend_room_closes_the_matching_popup_and_shows_why(string code, string shown, string logged)
    {
        NetRig rig = Rig();
        RoomClient owner = rig.AddPeer();
        // One place, taken by its owner, makes the room full from the start. It matters for the
        // "FULL1" row; the other rows fail on the name itself.
        owner.JoinOrCreateRoom("FULL1", new Cratefall.Rooms.Client.RoomOptions { MaxPlayers = 1, IsVisible = false });
        rig.Require(() => owner.InRoom, "the full room");

        StartMatching(Game_Type.Friend, code);
        Assert.True(Popups.Is_Popup(PopUpState.Popup_Matching));
        rig.Require(() => CommonText() is not null, "the message popup");
        Assert.Equal(shown, CommonText());
        Assert.False(Popups.Is_Popup(PopUpState.Popup_Matching));
        Assert.False(Net.InRoom);
        Assert.Equal("Lobby", NetRig.SceneName);
        // Single also guards against the same refusal being logged twice as a warning.
        Assert.Single(rig.Logs.At(LogLevel.Warning), l => l.Contains(logged, StringComparison.Ordinal));

        // The back key now closes the message, and a new attempt can start.
        Assert.True(Popups.ClosePopUp());
        // No other popup may be left behind, or the next attempt would start on top of it.
        Assert.False(Popups.IsShowPopUp());
        StartMatching(Game_Type.Friend, "B7777");
        rig.Require(() => Net.InRoom, "a new friend room");
    }

    /// <summary>
    /// The rows pin exact texts for a few reasons in two languages. The loop then goes through the
    /// whole enum, so a reason added later without a text fails here in each language tested. No
    /// room server is needed, because the text is looked up directly from the reason.
    /// </summary>
    [Theory]
    [InlineData(RoomFailureReason.RoomFull, "en", "That room is full.")]
    [InlineData(RoomFailureReason.RoomFull, "ko", "방이 가득 찼습니다.")]
    [InlineData(RoomFailureReason.RoomNotFound, "ko", "그 코드의 방이 없습니다.")]
    [InlineData(RoomFailureReason.ServerFull, "en", "The server is busy. Please try again later.")]
    [InlineData(RoomFailureReason.UnknownParticipant, "ko", "방에 들어가지 못했습니다. 다시 시도해 주세요.")]
    public void Every_refusal_reason_has_a_message_in_the_games_language(RoomFailureReason reason, string language, string expected)
    {
        using var g = new Cratefall.Game.Tests.Support.GameHost(language: language).Boot("Lobby");
        Assert.Equal(expected, ClientData.Get().Get_Text(PvpConnect.Failure_TextId((short)reason)));
        foreach (RoomFailureReason any in Enum.GetValues<RoomFailureReason>())
        {
            Assert.False(string.IsNullOrEmpty(ClientData.Get().Get_Text(PvpConnect.Failure_TextId((short)any))));
        }
    }

    [Fact]
    public void A_refused_room_creation_closes_the_matching_popup_and_shows_why()
    {
        // The one room the server may hold is hidden: the random join fails and so does the creation.
        NetRig rig = Rig(new RoomServerOptions { MaxRooms = 1 });
        RoomClient owner = rig.AddPeer();
        owner.JoinOrCreateRoom("H0001", new Cratefall.Rooms.Client.RoomOptions { MaxPlayers = 6, IsVisible = false });
        rig.Require(() => owner.InRoom, "the hidden room");

        StartMatching(Game_Type.Normal, null);
        rig.Require(() => CommonText() is not null, "the message popup");
        Assert.Equal("The server is busy. Please try again later.", CommonText());
        // The popup shows a general "busy" text, so the log is where the exact cause, the room
        // limit, can be checked.
        Assert.Contains(rig.Logs.At(LogLevel.Warning), l => l.Contains("the server holds its maximum number of rooms", StringComparison.Ordinal));
        Assert.False(Popups.Is_Popup(PopUpState.Popup_Matching));
        Assert.False(Net.InRoom);
    }

    [Fact]
    public void A_lost_connection_during_matching_closes_the_matching_popup_and_names_the_cause()
    {
        NetRig rig = Rig();
        rig.ConnectGame();
        // Matching that waits: the kind asks for no room.
        StartMatching(Game_Type.Max, null);
        // The short run gives matching a chance to end by itself; the popup still being open shows
        // that the stop below is what closes it.
        rig.Settle(0.1f);
        Assert.True(Popups.Is_Popup(PopUpState.Popup_Matching));
        rig.Server.Stop("maintenance");
        rig.Require(() => CommonText() is not null, "the message popup");
        // Told in the game's language, not as the cause's name.
        Assert.Equal("The server shut down. The match has ended.", CommonText());
        Assert.False(Popups.Is_Popup(PopUpState.Popup_Matching));
        // One line for the lost connection, whoever else hears of it.
        string[] lines = Enum.GetValues<LogLevel>().SelectMany(rig.Logs.At).Where(l => l.Contains(nameof(DisconnectCause.ServerShutdown), StringComparison.Ordinal)).ToArray();
        // The lines are gathered from every log level, so a second report at another level fails
        // the test too. The check after it makes sure that the one line is a warning.
        Assert.Single(lines);
        Assert.Contains(rig.Logs.At(LogLevel.Warning), l => l.Contains(nameof(DisconnectCause.ServerShutdown), StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_service_closes_the_matching_popup_and_names_the_cause()
    {
        NetRig rig = Rig();
        // Nothing listens there any more.
        int port = rig.Server.Port;
        // The port is read before the stop and set again afterwards, so the game tries an address
        // where the server has just been shut down.
        rig.Server.Stop("gone");
        ServiceEndpoints.RoomsPort = port;
        StartMatching(Game_Type.Normal, null);
        // The longer limit leaves room for the connection attempt itself to fail before the popup
        // can appear.
        rig.Require(() => CommonText() is not null, "the message popup", 20);
        Assert.Equal("The server cannot be reached.\nPlease try again in a moment.", CommonText());
        Assert.False(Popups.Is_Popup(PopUpState.Popup_Matching));
    }

    [Fact]
    public void A_disconnect_while_quitting_shows_no_popup_and_only_logs()
    {
        NetRig rig = Rig();
        rig.ConnectGame();
        // Fetched before the quitting flag is set, so the last check does not depend on what
        // PopUpManager.instance returns during a quit.
        PopUpManager popups = Popups;
        Constant.applicationIsQuitting = true;
        rig.Server.Stop("maintenance");
        // The warning proves that the disconnect has been handled; without this wait, the missing
        // popup could just mean that nothing had happened yet.
        rig.Require(() => rig.Logs.At(LogLevel.Warning).Any(l => l.Contains("ServerShutdown", StringComparison.Ordinal)), "the warning");
        Assert.False(popups.Is_Popup(PopUpState.Popup_Common));
    }

    [Fact]
    public void A_second_connect_before_matchmaking_replaces_the_start_step_and_the_kind_is_read_when_it_runs()
    {
        NetRig rig = Rig();
        Global._gameType = Game_Type.Friend;
        Pvp().Connect("F1111");
        Pvp().Connect("F2222");
        // Nothing has run since the two calls, so they have merely left a start step waiting. When
        // it runs it finds the normal kind, makes a visible room and ignores both codes.
        Assert.False(Net.IsConnected);
        // The kind changes after the calls: the step reads it when it runs.
        Global._gameType = Game_Type.Normal;
        rig.Require(() => Net.InRoom, "a room");
        Assert.True(Net.CurrentRoom!.IsVisible);
        Assert.Equal(6, Net.CurrentRoom.MaxPlayers);
        Assert.False(Net.CurrentRoom.Name is "F1111" or "F2222");
    }

    /// <summary>
    /// The reverse of the test before: a call without a code comes first, and the later friend code
    /// has to win. The hidden room shows that the friend kind was in force when the step ran.
    /// </summary>
    [Fact]
    public void The_last_connect_before_matchmaking_names_the_friend_room()
    {
        NetRig rig = Rig();
        Global._gameType = Game_Type.Normal;
        Pvp().Connect(null);
        Global._gameType = Game_Type.Friend;
        Pvp().Connect("L4321");
        rig.Require(() => Net.InRoom, "a room");
        Assert.Equal("L4321", Net.CurrentRoom!.Name);
        Assert.False(Net.CurrentRoom.IsVisible);
    }

    [Fact]
    public void Connect_on_a_connected_client_starts_at_once_and_a_later_arrival_in_a_room_does_nothing()
    {
        NetRig rig = Rig();
        rig.ConnectGame();
        Global._gameType = Game_Type.Friend;
        Pvp().Connect("N5555");
        // No frame has run since Connect, so the join must have begun inside the call, unlike on
        // an unconnected client, where it waits for the connection.
        Assert.True(Net.IsJoiningRoom);
        // Asked again while the join is under way: the guard holds.
        Pvp().Connect("N6666");
        rig.Require(() => Net.InRoom, "the room");
        Assert.Equal("N5555", Net.CurrentRoom!.Name);
        // A second join that had been queued and not dropped would show up late, so the rig runs
        // on before the name is checked again; the empty error log shows that the extra call was
        // ignored quietly.
        rig.Settle();
        Assert.Equal("N5555", Net.CurrentRoom!.Name);
        Assert.Empty(rig.Logs.At(LogLevel.Error));
    }

    /// <summary>
    /// Records why a random join was refused. The field stays null until the callback arrives,
    /// which makes it usable as a wait condition.
    /// </summary>
    private sealed class FailureProbe : IRoomCallbacks
    {
        public RoomFailureReason? JoinRandomFailed;
        public void OnJoinRandomFailed(RoomFailureReason reason, string message) => JoinRandomFailed = reason;
    }
}
