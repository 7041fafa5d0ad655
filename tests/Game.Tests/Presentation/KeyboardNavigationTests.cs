/*
 * Plays the lobby, its popups and a match through key and gamepad input, without a pointer, and
 * checks where UiNavigation puts the focus. Key, Pad and the helpers built on Pad feed the input
 * state and step the game, then optionally let time pass for animations. Lobby tests start from
 * LobbyHost. Tests that reach a match use MatchRig and advance through it once the match is
 * involved.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.LobbyScreen;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

/// <summary>The lobby, its popups and the match's popups played with the keyboard or the gamepad alone.</summary>
public sealed class KeyboardNavigationTests
{
    private static PopUpManager Pm => PopUpManager.instance!;

    private static UiNavigation Nav => UiNavigation.Current!;

    private static string? Focused => Nav.Focused?.Name;

    private static RecordingAudioBackend Audio(GameHost g) => (RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!;

    /// <summary>
    /// The two extra steps give the freshly booted lobby frames to settle before the first input.
    /// </summary>
    private static GameHost LobbyHost()
    {
        var g = new GameHost().Boot("Lobby");
        Global._bPlayEff = true;
        g.Step();
        g.Step();
        return g;
    }

    /// <summary>
    /// Inside this class the name Key means this method, so callers have to write Engine.Key for
    /// the enum's values.
    /// </summary>
    private static void Key(GameHost g, Key key, float settle = 0f)
    {
        g.Host.Input.TapKey(key);
        g.Step();
        if (settle > 0) { g.Host.RunFor(settle); }
    }

    /// <summary>
    /// Press and release each get their own step. Without the step in between the press would never
    /// be seen, and without the last one two calls in a row would look like one long hold.
    /// </summary>
    private static void Pad(GameHost g, Action<InputState> press, Action<InputState> release, float settle = 0f)
    {
        press(g.Host.Input);
        g.Step();
        release(g.Host.Input);
        g.Step();
        if (settle > 0) { g.Host.RunFor(settle); }
    }

    /// <summary>
    /// The default of 0.4 s lets the pressed button's animation end, as that is when an animated
    /// button clicks. The match test passes 0 and lets the rig run the time instead.
    /// </summary>
    private static void South(GameHost g, float settle = 0.4f) => Pad(g, i => i.GamepadSouthHeld = true, i => i.GamepadSouthHeld = false, settle);

    private static void East(GameHost g) => Pad(g, i => i.GamepadEastHeld = true, i => i.GamepadEastHeld = false);

    private static void DPad(GameHost g, float x, float y) => Pad(g, i => { i.GamepadX = x; i.GamepadY = y; }, i => { i.GamepadX = 0; i.GamepadY = 0; });

    [Fact]
    public void Tab_walks_the_lobby_buttons_in_reading_order()
    {
        using GameHost g = LobbyHost();
        Assert.Equal(new[] { "Bt_Skin", "Bt_Start", "Bt_Option", "Bt_Friend" }, Nav.Targets().Select(t => t.Name));
        // With nothing focused yet, the first Tab goes to the first target instead of moving past
        // it.
        Key(g, Engine.Key.Tab);
        Assert.Equal("Bt_Skin", Focused);
        Key(g, Engine.Key.Right);
        Assert.Equal("Bt_Start", Focused);
        Key(g, Engine.Key.Down);
        Assert.Equal("Bt_Friend", Focused);
    }

    [Theory]
    [InlineData("Bt_Skin", PopUpState.Popup_Skin)]
    [InlineData("Bt_Option", PopUpState.Popup_Option)]
    [InlineData("Bt_Friend", PopUpState.Popup_PlayFriend)]
    public void Enter_opens_each_lobby_popup_the_focus_moves_in_and_escape_brings_it_back(string button, PopUpState state)
    {
        using GameHost g = LobbyHost();
        Key(g, Engine.Key.Tab);
        // Tab is repeated until the focus arrives, so the loop ends only for a name that Tab can
        // reach.
        while (Focused != button) { Key(g, Engine.Key.Tab); }
        Key(g, Engine.Key.Enter, settle: 0.4f);
        UIPopUp popup = Pm.GetPopup(state)!;
        Assert.True(popup.IsOpen);
        Assert.True(Nav.FocusVisible);
        Assert.True(Nav.Focused!.Transform.IsChildOf(popup.Transform), $"focus on {Focused}");
        // While the popup is open the lobby's buttons are no longer targets, so the focus cannot
        // wander behind it.
        Assert.All(Nav.Targets(), t => Assert.True(t.Transform.IsChildOf(popup.Transform), t.Name));

        Key(g, Engine.Key.Escape);
        // The focus returns to the opening button after the popup has closed, which is given one
        // more step.
        g.Step();
        Assert.False(popup.IsOpen);
        Assert.Equal(button, Focused);
        Assert.True(Nav.FocusVisible);
    }

    [Fact]
    public void The_sound_options_replace_the_options_and_their_switch_works_from_the_keyboard()
    {
        using GameHost g = LobbyHost();
        Key(g, Engine.Key.Tab);
        while (Focused != "Bt_Option") { Key(g, Engine.Key.Tab); }
        Key(g, Engine.Key.Enter, settle: 0.4f);
        Assert.Equal("Sound", Focused);
        Key(g, Engine.Key.Enter, settle: 0.4f);
        var sound = (Popup_EtcOption)Pm.GetPopup(PopUpState.Popup_EtcOption)!;
        Assert.True(sound.IsOpen);
        Assert.False(Pm.Is_Popup(PopUpState.Popup_Option));
        // The focus followed into the popup that took the options' place: the music switch first.
        Assert.Equal("Toggle", Focused);
        Assert.True(Nav.Focused!.Transform.IsChildOf(sound.Transform.Find("Frame/Music")!));
        Key(g, Engine.Key.Enter, settle: 0.2f);
        // The music starts switched on, so one Enter turns it off: the "on" graphic disappears and
        // the stored setting becomes 0.
        Assert.False(sound._bgmOn!.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("BGM_ON"));
        Key(g, Engine.Key.Escape);
        g.Step();
        Assert.False(sound.IsOpen);
        Assert.Equal("Bt_Option", Focused);
    }

    [Fact]
    public void The_skin_grid_is_walked_with_the_gamepad_scrolls_along_and_a_locked_skin_answers_with_its_sound()
    {
        using GameHost g = LobbyHost();
        var skins = (Popup_Skin)Pm.ShowPopUp(PopUpState.Popup_Skin);
        g.Step();
        // The first push only brings up the focus, on element 0; the pushes below then move it.
        DPad(g, 0, -1);
        Assert.Equal(skins._listElements[0].SceneObject, Nav.Focused);

        South(g);
        Assert.Contains(Audio(g).Plays, p => p.ClipName.Contains("SkinLock", StringComparison.Ordinal));

        RectF window = skins.Transform.Find("Frame/Scroll/Viewport")!.SceneObject.RectTransform!.GetCanvasRect();
        for (int i = 0; i < 6; i++) { DPad(g, 0, -1); }
        SceneObject cell = Nav.Focused!;
        int index = skins._listElements.FindIndex(e => e.SceneObject == cell);
        // Six moves down from index 0 land on index 60, so a row has ten cells. A change to the
        // grid's columns changes this number.
        Assert.Equal(60, index);
        RectF r = cell.RectTransform!.GetCanvasRect();
        // The focused cell must lie wholly inside the viewport, give or take half a unit of
        // rounding, which shows that the grid scrolled along.
        Assert.True(r.Y >= window.Y - 0.5f && r.YMax <= window.YMax + 0.5f, $"cell {index} at {r} is outside the window {window}");

        East(g);
        Assert.False(skins.IsOpen);
    }

    [Fact]
    public void The_quit_question_is_answered_with_the_gamepad_alone()
    {
        using GameHost g = LobbyHost();
        // With no popup open, East in the lobby brings up the question whether to quit.
        East(g);
        var question = (Popup_YesNo)Pm.GetPopup(PopUpState.Popup_YesNo)!;
        Assert.True(question.IsOpen);
        DPad(g, 0, -1);
        // "No" is a cancel button: the focus lands on "Yes" first.
        Assert.Equal("Yes", Focused);
        DPad(g, 1, 0);
        Assert.Equal("No", Focused);
        South(g);
        Assert.False(question.IsOpen);
        Assert.True(g.Host.IsRunning);

        East(g);
        g.Step();
        Assert.True(question.IsOpen);
        // On this second opening the focus is on "No" at once, so a single move to the left
        // reaches "Yes".
        Assert.Equal("No", Focused);
        DPad(g, -1, 0);
        South(g);
        Assert.False(g.Host.IsRunning);
    }

    [Fact]
    public void A_friend_code_typed_and_joined_with_the_keyboard_alone_starts_the_match()
    {
        using MatchRig rig = MatchRig.ToLobby(backend: false);
        GameHost g = rig.Game;
        Key(g, Engine.Key.Tab);
        while (Focused != "Bt_Friend") { Key(g, Engine.Key.Tab); }
        Key(g, Engine.Key.Enter, settle: 0.4f);
        Assert.Equal("CreateRoom", Focused);
        Key(g, Engine.Key.Down);
        Assert.Equal("InputCode", Focused);
        Key(g, Engine.Key.Enter, settle: 0.4f);
        var friend = (Popup_PlayFriend)Pm.GetPopup(PopUpState.Popup_PlayFriend)!;
        Assert.True(friend._oJoinPopup!.ActiveSelf);
        Assert.Equal("Input", Focused);

        // The first Enter starts editing the focused field; the second one, after the text, ends
        // it and moves the focus on to "Join".
        Key(g, Engine.Key.Enter);
        Assert.True(friend._inputField!.IsFocused);
        g.Host.Input.PendingText = "k4821";
        g.Step();
        Key(g, Engine.Key.Enter);
        Assert.Equal("Join", Focused);
        // The code was typed with a small k, and the field turns it into a capital; the room's
        // name is compared in that form as well.
        Assert.Equal("K4821", friend._inputField.Value);
        Key(g, Engine.Key.Enter, settle: 0.4f);
        Assert.Equal(Game_Type.Friend, Global._gameType);
        rig.RunUntil(() => MatchRig.SceneName == "InGame" && Net.InRoom, "the match");
        Assert.Equal("K4821", Net.CurrentRoom!.Name);
    }

    [Fact]
    public void In_a_match_the_arrows_walk_the_avatar_until_a_popup_takes_them_and_the_gamepad_leaves_from_the_result()
    {
        using MatchRig rig = MatchRig.InMatch();
        rig.OwnSlot();
        rig.RunUntil(() => Player.instance != null, "the avatar");
        GameHost g = rig.Game;
        // Only the option button sits beside play, and the arrows leave it alone.
        Assert.False(Nav.TakesDirections);

        float x0 = Player.instance!.Transform.Position.X;
        // SetKey holds the key down until it is released, unlike TapKey, because walking needs the
        // key over many frames.
        g.Host.Input.SetKey(Engine.Key.Right, true);
        rig.RunFor(0.3f);
        g.Host.Input.SetKey(Engine.Key.Right, false);
        // The avatar gets 0.1 s to come to rest, so that x1 can serve as the reference for the
        // later check that it stood still.
        rig.RunFor(0.1f);
        float x1 = Player.instance.Transform.Position.X;
        Assert.True(x1 > x0 + 0.3f, $"walked from {x0} to {x1}");
        Assert.False(Nav.FocusVisible);

        Key(g, Engine.Key.Escape);
        Assert.True(Pm.Is_Popup(PopUpState.Popup_YesNo));
        Assert.True(Nav.TakesDirections);
        g.Host.Input.SetKey(Engine.Key.Right, true);
        rig.RunFor(0.3f);
        g.Host.Input.SetKey(Engine.Key.Right, false);
        rig.RunFor(0.1f);
        // The same hold of 0.3 s that moved the avatar before must now leave it in place, to two
        // decimals, because the popup takes the arrows.
        Assert.Equal(x1, Player.instance.Transform.Position.X, 2);
        // Holding Right brought the focus up on "Yes" and did not carry it further to "No"; that
        // takes the separate push below.
        Assert.Equal("Yes", Focused);
        DPad(g, 1, 0);
        Assert.Equal("No", Focused);
        South(g, settle: 0f);
        rig.RunFor(0.4f);
        Assert.False(Pm.Is_Popup(PopUpState.Popup_YesNo));

        rig.Survive(7);
        Pm.ShowPopUp(PopUpState.Popup_Result);
        rig.Step();
        DPad(g, 0, -1);
        Assert.Equal("Lobby", Focused);
        South(g, settle: 0f);
        rig.RunUntil(() => MatchRig.SceneName == "Lobby", "the lobby");
        // Leaving from the result popup also sets the lobby's interstitial flag, which shows that
        // the button ran its full exit path.
        Assert.True(Lobby._showInterstitial);
    }
}
