/*
 * Follows three ways from the lobby into a match: quick match, creating a friend room, and joining
 * one by a typed code. Each test clicks real buttons, waits for the matching popup, and lets
 * ReachMatch run until the InGame scene has its manager. The room is then inspected: its
 * visibility, its name, and the code label that the match shows. Quick match rooms are visible and
 * hide the label, while a created friend room is not visible and shows its name there.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Presentation;

namespace Cratefall.Game.Tests.LobbyScreen;

public sealed class LobbyMatchFlowTests
{
    private static PopUpManager Pm => PopUpManager.instance!;

    private static SceneObject LobbyButton(string name) => SceneObject.Find("Canvas")!.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// The extra 0.3 seconds give the button's action time to finish before the caller looks for a
    /// popup or clicks again.
    /// </summary>
    private static void Click(MatchRig rig, SceneObject button)
    {
        Pointer.Click(rig.Game, button);
        rig.RunFor(0.3f);
    }

    /// <summary>Clicks a button that starts matchmaking; the matching popup shows in the frame of the click.</summary>
    private static void ClickToMatch(MatchRig rig, SceneObject button)
    {
        Pointer.Click(rig.Game, button);
        // Waits for the popup itself and not for a fixed time, which could run on past it into the
        // match.
        rig.RunUntil(() => Pm.Is_Popup(PopUpState.Popup_Matching), "the matching popup");
    }

    private static void ReachMatch(MatchRig rig)
    {
        rig.RunUntil(() => MatchRig.SceneName == "InGame" && InGameManager.instance != null, "the match");
        // The scene and its manager can exist a frame before the leftover popups are closed, so
        // one more step comes before the checks.
        rig.Step();
        // The match closes the popups the lobby left open.
        Assert.False(Pm.IsShowPopUp());
        Assert.Equal(Scene_Type.InGame, Scene_Manager._sceneType);
    }

    [Fact]
    public void Quick_match_goes_from_the_button_to_a_visible_room_and_reports_the_unequipped_skin_as_71()
    {
        using MatchRig rig = MatchRig.ToLobby(backend: true);
        // Normal is what a fresh lobby starts with, so Friend is set first to prove that the
        // button changes the type.
        Global._gameType = Game_Type.Friend;
        ClickToMatch(rig, LobbyButton("Bt_Start"));
        Assert.Equal(Game_Type.Normal, Global._gameType);
        ReachMatch(rig);
        Assert.True(Net.CurrentRoom!.IsVisible);
        Assert.False(MatchRig.All<UI_FriendCode>().Single().SceneObject.ActiveSelf);
        // The event reaches the backend some time after the match starts, so the test polls for
        // it. Asking for exactly one also catches a double report.
        rig.RunUntil(() => rig.StoredEvents("Play_Skin").Count == 1, "the Play_Skin event", 25);
        Assert.Equal("Type=71", Assert.Single(rig.StoredEvents("Play_Skin")));
    }

    [Fact]
    public void Creating_a_friend_room_names_it_by_a_fresh_code_that_the_match_shows()
    {
        using MatchRig rig = MatchRig.ToLobby(backend: false);
        Click(rig, LobbyButton("Bt_Friend"));
        var friend = (Popup_PlayFriend)Pm.GetPopup(PopUpState.Popup_PlayFriend)!;
        ClickToMatch(rig, friend.Transform.Find("Frame/CreateRoom")!.SceneObject);
        Assert.Equal(Game_Type.Friend, Global._gameType);
        ReachMatch(rig);
        RoomInfo room = Net.CurrentRoom!;
        // The second character is never 0, so the number lies between 1000 and 9999.
        Assert.Matches("^[A-Z][1-9][0-9]{3}$", room.Name);
        Assert.False(room.IsVisible);
        UI_FriendCode label = MatchRig.All<UI_FriendCode>().Single();
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal(room.Name, label._tRoomCode!.Value);
    }

    [Fact]
    public void A_code_typed_in_lower_case_joins_the_friends_room()
    {
        using MatchRig rig = MatchRig.ToLobby(backend: false);
        rig.RoomName = "K4821";
        // The peer already in the room accounts for the player count of 2 below; had the typed
        // code opened a new room, the count would be 1.
        RoomPeer friendHost = rig.AddPeer(version: App.Version);

        Click(rig, LobbyButton("Bt_Friend"));
        var friend = (Popup_PlayFriend)Pm.GetPopup(PopUpState.Popup_PlayFriend)!;
        Click(rig, friend.Transform.Find("Frame/InputCode")!.SceneObject);
        // The click gives the field the focus, which it needs to receive the pending text in the
        // next step.
        Pointer.Click(rig.Game, friend._inputField!.SceneObject);
        rig.Game.Host.Input.PendingText = "k4821";
        rig.Step();
        // Enter ends the editing, and that is when k4821 becomes K4821, the exact name of the room
        // to join.
        rig.Game.Host.Input.TapKey(Key.Enter);
        rig.Step();
        Assert.Equal("K4821", friend._inputField.Value);
        ClickToMatch(rig, friend.Transform.Find("JoinPopup/Frame/Join")!.SceneObject);

        ReachMatch(rig);
        Assert.Equal("K4821", Net.CurrentRoom!.Name);
        Assert.Equal(2, Net.CurrentRoom.PlayerCount);
        Assert.Equal("K4821", MatchRig.All<UI_FriendCode>().Single()._tRoomCode!.Value);
    }
}
