/*
 * Drives the friend code dial through simulated gamepad input and checks what it leaves in the
 * input field. ToCodeField walks from the lobby to the focused field, South then starts the dial,
 * and the stick turns characters or moves the cursor. The dial writes its code into the field
 * while it is open. It can end in three ways: South accepts the code, East puts the earlier text
 * back, and typing hands the field to the keyboard. Two table tests cover the pure functions Seed
 * and Turn, which choose the starting code and wrap each place.
 */
using Cratefall.Engine;

namespace Cratefall.Game.Tests.LobbyScreen;

/// <summary>The friend code entered with the gamepad's dial, and the dial handing the field back to the keyboard.</summary>
public sealed class FriendCodeDialTests
{
    private static PopUpManager Pm => PopUpManager.instance!;

    private static UiNavigation Nav => UiNavigation.Current!;

    private static string? Focused => Nav.Focused?.Name;

    /// <summary>
    /// Press and release get a frame each. Without the released frame, two presses in a row would
    /// look like one long hold.
    /// </summary>
    private static void Pad(MatchRig rig, Action<InputState> press, Action<InputState> release)
    {
        press(rig.Game.Host.Input);
        rig.Step();
        release(rig.Game.Host.Input);
        rig.Step();
    }

    private static void South(MatchRig rig) => Pad(rig, i => i.GamepadSouthHeld = true, i => i.GamepadSouthHeld = false);

    private static void East(MatchRig rig) => Pad(rig, i => i.GamepadEastHeld = true, i => i.GamepadEastHeld = false);

    /// <summary>
    /// Positive y is up and positive x is right; each repetition is a full press and release, so it
    /// moves exactly one step.
    /// </summary>
    private static void DPad(MatchRig rig, float x, float y, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Pad(rig, s => { s.GamepadX = x; s.GamepadY = y; }, s => { s.GamepadX = 0; s.GamepadY = 0; });
        }
    }

    /// <summary>From the lobby to the code field with the gamepad alone: Friends, Enter Code, then the field has the focus.</summary>
    private static (Popup_PlayFriend Popup, FriendCodeDial Dial) ToCodeField(MatchRig rig)
    {
        rig.RunFor(0.2f);
        DPad(rig, 0, -1);
        while (Focused != "Bt_Friend")
        {
            // The direction depends on the focused button: down from Bt_Start, right from
            // Bt_Option, and both at once from Bt_Skin. Elsewhere no direction is pressed, so the
            // loop relies on the focus staying among these until it reaches Bt_Friend.
            DPad(rig, Focused is "Bt_Skin" or "Bt_Option" ? 1 : 0, Focused is "Bt_Start" or "Bt_Skin" ? -1 : 0);
        }
        South(rig);
        rig.RunFor(0.4f);
        var friend = (Popup_PlayFriend)Pm.GetPopup(PopUpState.Popup_PlayFriend)!;
        Assert.True(friend.IsOpen);
        Assert.Equal("CreateRoom", Focused);
        DPad(rig, 0, -1);
        Assert.Equal("InputCode", Focused);
        South(rig);
        rig.RunFor(0.4f);
        Assert.True(friend._oJoinPopup!.ActiveSelf);
        Assert.Equal("Input", Focused);
        return (friend, friend._inputField!.GetComponent<FriendCodeDial>()!);
    }

    /// <summary>
    /// Joins the dial's labels in order, giving the code as the player sees it, which may be
    /// checked apart from the field's value.
    /// </summary>
    private static string Shown(FriendCodeDial dial) => string.Concat(dial._labels.Select(l => l.Value));

    [Fact]
    public void A_code_entered_with_the_gamepad_alone_joins_that_friends_room()
    {
        using MatchRig rig = MatchRig.ToLobby(backend: false);
        rig.RoomName = "K4821";
        rig.AddPeer(version: App.Version);
        (Popup_PlayFriend friend, FriendCodeDial dial) = ToCodeField(rig);
        InputField field = friend._inputField!;

        South(rig);
        Assert.True(dial.IsDialing);
        Assert.True(field.IsFocused);
        // An empty field is seeded with A1000, and the seed is written into the field at once,
        // before anything is turned.
        Assert.Equal("A1000", field.Value);
        Assert.Equal("A1000", Shown(dial));
        Assert.Equal(0, dial.Cursor);
        // The dial replaces the field's own text and caret, and its hint the typing hint.
        Assert.True(dial._view!.ActiveInHierarchy);
        Assert.False(field.TextComponent!.Enabled);
        Assert.False(field.ShowCaret);
        Assert.True(dial._padHint!.ActiveInHierarchy);
        Assert.False(dial._hint!.ActiveInHierarchy);

        // Up and down turn the place under the cursor (down from 0 wraps to 9), left and right move it; the
        // navigation focus stays on the field all along.
        DPad(rig, 0, 1, times: 10);
        DPad(rig, 1, 0);
        DPad(rig, 0, 1, times: 3);
        DPad(rig, 1, 0);
        DPad(rig, 0, -1, times: 2);
        DPad(rig, 1, 0);
        DPad(rig, 0, 1, times: 2);
        DPad(rig, 1, 0);
        // The cursor is already on the last place, so this press must leave it at 4 and not wrap
        // round to the letter.
        DPad(rig, 1, 0);
        Assert.Equal(4, dial.Cursor);
        DPad(rig, 0, 1);
        Assert.Equal("K4821", Shown(dial));
        Assert.Equal("Input", Focused);
        Assert.True(Nav.FocusVisible);

        // South accepts the code and moves the focus to Join, but does not join yet; that takes
        // the second press further down.
        South(rig);
        Assert.False(dial.IsDialing);
        Assert.False(dial._view.ActiveInHierarchy);
        Assert.True(field.TextComponent.Enabled);
        Assert.Equal("K4821", field.Value);
        Assert.Equal("Join", Focused);
        Assert.True(friend.IsOpen);

        South(rig);
        rig.RunUntil(() => MatchRig.SceneName == "InGame" && Net.InRoom, "the match");
        Assert.Equal(Game_Type.Friend, Global._gameType);
        Assert.Equal("K4821", Net.CurrentRoom!.Name);
        Assert.Equal(2, Net.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void The_east_button_backs_out_of_the_dial_with_the_text_as_it_was_and_only_a_second_press_closes_the_popup()
    {
        using MatchRig rig = MatchRig.ToLobby(backend: false);
        (Popup_PlayFriend friend, FriendCodeDial dial) = ToCodeField(rig);
        InputField field = friend._inputField!;
        field.Value = "K48";

        South(rig);
        // What was typed stays; the dial fills in the rest and starts where the typing stopped.
        Assert.Equal("K4800", Shown(dial));
        // K48 fills places 0 to 2, so the cursor starts at 3, the first place the dial had to fill
        // in.
        Assert.Equal(3, dial.Cursor);
        DPad(rig, 0, 1);
        // The turned code is already in the field, so backing out has to restore K48 and not
        // merely hide the dial.
        Assert.Equal("K4810", field.Value);

        // The first East belongs to the dial alone. If it also reached the popup, both would close
        // with one press.
        East(rig);
        Assert.False(dial.IsDialing);
        Assert.False(field.IsFocused);
        Assert.Equal("K48", field.Value);
        Assert.True(friend.IsOpen);
        Assert.True(friend._oJoinPopup!.ActiveSelf);
        Assert.Equal("Input", Focused);
        Assert.True(Nav.FocusVisible);

        East(rig);
        Assert.False(friend.IsOpen);
    }

    [Fact]
    public void A_held_direction_keeps_turning_after_a_pause()
    {
        using MatchRig rig = MatchRig.ToLobby(backend: false);
        (_, FriendCodeDial dial) = ToCodeField(rig);
        South(rig);
        // Set directly and not through DPad, which would release the stick after one frame.
        rig.Game.Host.Input.GamepadY = 1;
        rig.Step();
        Assert.Equal("B1000", Shown(dial));
        rig.RunFor(0.3f);
        // The first turn comes at once, and after 0.3 seconds of holding no repeat has happened
        // yet.
        Assert.Equal("B1000", Shown(dial));
        rig.RunFor(0.7f);
        rig.Game.Host.Input.GamepadY = 0;
        rig.Step();
        // Past D means at least three more turns after B. The exact count is left open, so the
        // repeat rate can change a little without breaking this test.
        Assert.True(Shown(dial)[0] > 'D', Shown(dial));
        Assert.Equal("Input", Focused);
    }

    [Fact]
    public void Typing_while_the_dial_shows_hands_the_field_back_to_the_keyboard()
    {
        using MatchRig rig = MatchRig.ToLobby(backend: false);
        (Popup_PlayFriend friend, FriendCodeDial dial) = ToCodeField(rig);
        InputField field = friend._inputField!;
        South(rig);
        Assert.True(dial.IsDialing);

        // The dial's untouched A1000 was never the player's: the keys type into the field as it was.
        rig.Game.Host.Input.PendingText = "k4821";
        rig.Step();
        Assert.False(dial.IsDialing);
        Assert.True(field.IsFocused);
        Assert.True(field.ShowCaret);
        // The typed text stands alone and in lower case: the seed is dropped, and upper-casing
        // waits until Enter ends the editing.
        Assert.Equal("k4821", field.Value);
        rig.Game.Host.Input.TapKey(Key.Enter);
        rig.Step();
        Assert.Equal("K4821", field.Value);
        Assert.Equal("Join", Focused);
    }

    /// <summary>
    /// The last value is the index of the first place that was not typed, or -1 when the code is
    /// complete. 4821 keeps its digits and lacks only the letter, so A is put in front and the
    /// cursor starts at 0. Characters that fit no place are ignored.
    /// </summary>
    [Theory]
    [InlineData("", "A1000", 0)]
    [InlineData("k48", "K4800", 3)]
    [InlineData("K4821", "K4821", -1)]
    [InlineData("4821", "A4821", 0)]
    [InlineData("한글", "A1000", 0)]
    public void The_dial_starts_from_what_was_typed(string typed, string code, int firstMissing) =>
        Assert.Equal((code, firstMissing), FriendCodeDial.Seed(typed));

    /// <summary>
    /// Place 0 runs from A to Z and the others from 0 to 9, each wrapping at both ends. A character
    /// that does not belong to its place counts as the first one, so x turned up by one gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 'A', 1, 'B')]
    [InlineData(0, 'Z', 1, 'A')]
    [InlineData(0, 'A', -1, 'Z')]
    [InlineData(1, '9', 1, '0')]
    [InlineData(3, '0', -1, '9')]
    [InlineData(2, 'x', 1, '1')]
    public void Each_place_turns_round_its_own_characters(int place, char from, int step, char to) =>
        Assert.Equal(to, FriendCodeDial.Turn(place, from, step));
}
