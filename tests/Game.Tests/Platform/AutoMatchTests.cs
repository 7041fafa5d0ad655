/*
 * Follows an automatic match request from its text form to the room it opens. The theory covers
 * parsing alone; the facts boot the lobby through a NetRig with a real room server and watch
 * whether the game enters a room. A request has to be set before the rig is built, because
 * building the rig already boots the lobby.
 */
using Cratefall.Engine;
using Cratefall.Rooms.Client;

namespace Cratefall.Game.Tests.Platform;

/// <summary>--auto-match: the lobby starts the requested match by itself, once per run.</summary>
public sealed class AutoMatchTests : IDisposable
{
    private NetRig? _rig;

    public void Dispose()
    {
        // The request is static and would make a later test's lobby start a match. The parsing
        // cases build no rig, so _rig may be null.
        AutoMatch.Request = null;
        _rig?.Dispose();
    }

    [Theory]
    [InlineData("quick", true, Game_Type.Normal, null)]
    [InlineData("friend:A1234", true, Game_Type.Friend, "A1234")]
    [InlineData("friend:", true, Game_Type.Friend, "")]
    [InlineData("friend:a b", true, Game_Type.Friend, "a b")]
    [InlineData("Quick", false, Game_Type.Max, null)]
    [InlineData("friend", false, Game_Type.Max, null)]
    [InlineData("", false, Game_Type.Max, null)]
    [InlineData(null, false, Game_Type.Max, null)]
    public void Requests_read_as_a_match_kind_and_a_friend_room(string? request, bool valid, Game_Type kind, string? room)
    {
        // Matching is case-sensitive and the friend form needs its colon: "friend:" gives an empty
        // room name, while "friend" is refused with Game_Type.Max and a null room.
        Assert.Equal(valid, AutoMatch.TryParse(request, out Game_Type k, out string? r));
        Assert.Equal(kind, k);
        Assert.Equal(room, r);
    }

    [Fact]
    public void A_friend_request_takes_the_lobby_into_that_hidden_room_and_the_match_scene()
    {
        AutoMatch.Request = "friend:M1000";
        _rig = new NetRig("Lobby", testContent: false);
        _rig.Require(() => Net.InRoom, "the friend room");
        Assert.Equal(Game_Type.Friend, Global._gameType);
        Assert.Equal("M1000", Net.CurrentRoom!.Name);
        Assert.False(Net.CurrentRoom.IsVisible);
        _rig.Require(() => NetRig.SceneName == "InGame", "the match scene");
    }

    [Fact]
    public void A_quick_request_makes_an_open_room_once_per_run()
    {
        AutoMatch.Request = AutoMatch.QUICK;
        _rig = new NetRig("Lobby", testContent: false);
        _rig.Require(() => Net.InRoom, "the quick match");
        Assert.Equal(Game_Type.Normal, Global._gameType);
        Assert.True(Net.CurrentRoom!.IsVisible);
        RoomClient second = _rig.AddPeer();
        // The peer names no room, so landing in the game's room shows that room is open to
        // matchmaking.
        second.JoinRandom();
        _rig.Require(() => second.InRoom, "a second quick match");
        Assert.Equal(Net.CurrentRoom.Name, second.CurrentRoom!.Name);

        // Back in the lobby after the match: no second automatic start.
        Net.LeaveRoom();
        SceneLoader.Load("Lobby");
        _rig.Require(() => NetRig.SceneName == "Lobby" && Net.IsConnectedAndReady, "the lobby again");
        // A start that must not happen cannot be waited for, so frames run for 0.3 seconds before
        // the check.
        _rig.Settle(0.3f);
        Assert.False(Net.InRoom || Net.IsJoiningRoom);
    }

    [Fact]
    public void Without_a_request_the_lobby_starts_nothing()
    {
        _rig = new NetRig("Lobby", testContent: false);
        _rig.Settle(0.3f);
        Assert.False(Net.IsConnected || NetSession.Current.IsConnecting);
    }
}
