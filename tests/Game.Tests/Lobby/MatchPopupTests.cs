/*
 * Checks the popups and labels a player meets around a match: the matching popup, the result, the
 * options and the friend code. Popups that need no room run on a bare game host stepped once; the
 * other tests use a MatchRig, which has already joined a room on a local server and loaded the
 * match scene. Most rig tests then call OwnSlot, so the player's slot is confirmed before a popup
 * opens. The tests talk to the game through statics such as PopUpManager.instance, Global and Net,
 * so each one disposes its host or rig before it ends.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Presentation;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.LobbyScreen;

public sealed class MatchPopupTests
{
    /// <summary>
    /// The cast fails at once if the host was set up with another audio backend, so a sound
    /// assertion cannot pass on a missing recording.
    /// </summary>
    private static RecordingAudioBackend Audio(GameHost g) => (RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!;

    private static GameHost Host()
    {
        var g = new GameHost();
        Global._bPlayEff = true;
        g.Step();
        return g;
    }

    /// <summary>
    /// A true result means that the back key was used up, not that a popup closed: the popup stays
    /// open and a single "2_No" clip is recorded. ClosePopupAll is not held back by
    /// _closeByBackKey, so it still ends the popup.
    /// </summary>
    [Fact]
    public void The_back_key_takes_the_matching_popup_with_its_sound_and_closes_nothing()
    {
        using var g = Host();
        PopUpManager pm = PopUpManager.instance!;
        UIPopUp matching = pm.ShowPopUp(PopUpState.Popup_Matching);
        Assert.IsType<Popup_Matching>(matching);
        Assert.False(matching._closeByBackKey);

        Assert.True(pm.ClosePopUp());
        Assert.True(matching.IsOpen);
        Assert.Equal(1, Audio(g).Plays.Count(p => p.ClipName.Contains("2_No", StringComparison.Ordinal)));

        pm.ClosePopupAll();
        Assert.False(matching.IsOpen);
    }

    [Fact]
    public void The_waiting_indicator_turns()
    {
        using var g = Host();
        UIPopUp matching = PopUpManager.instance!.ShowPopUp(PopUpState.Popup_Matching);
        Image spinner = matching.Transform.Find("Frame/Spinner")!.SceneObject.GetComponent<Image>()!;
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            g.Step();
            seen.Add(spinner.Sprite!.Name);
        }
        // The set ignores repeats, so several full turns within the 60 steps still count 8 names;
        // a stuck spinner would give 1.
        Assert.Equal(8, seen.Count);
    }

    /// <summary>
    /// With null nothing is published, the pattern below does not match, and both the label and
    /// Global.surviveTime must fall back to 0. With 37, Survive waits for the room's echo first, so
    /// the popup finds the value in place when it opens.
    /// </summary>
    [Theory]
    [InlineData(37, "37")]
    [InlineData(1, "1")]
    [InlineData(null, "0")]
    public void The_result_shows_the_seconds_survived_and_copies_them_for_the_leave(int? survived, string shown)
    {
        using MatchRig rig = MatchRig.InMatch();
        rig.OwnSlot();
        if (survived is int s)
        {
            rig.Survive(s);
        }
        Global._bPlayEff = true;
        var result = (Popup_Result)PopUpManager.instance!.ShowPopUp(PopUpState.Popup_Result);
        Assert.Equal(shown, result._tRecord!.Value);
        Assert.Equal(survived ?? 0, Global.surviveTime);
        Assert.Contains(Audio(rig.Game).Plays, p => p.ClipName.Contains("Result", StringComparison.Ordinal));
    }

    [Fact]
    public void The_result_withdraws_a_pending_question_and_refreshes_each_time_it_opens()
    {
        using MatchRig rig = MatchRig.InMatch();
        rig.OwnSlot();
        PopUpManager pm = PopUpManager.instance!;
        int hidden = 0;
        var question = (Popup_YesNo)pm.ShowPopUp(PopUpState.Popup_YesNo);
        // The yes handler throws, so the test fails if withdrawing the question is ever treated as
        // an answer; the other callback counts how often it was hidden.
        question.Set(() => throw new InvalidOperationException("no yes answer was given"));
        question.Set_CallBack(() => hidden++);

        rig.Survive(4);
        var result = (Popup_Result)pm.ShowPopUp(PopUpState.Popup_Result);
        Assert.False(question.IsOpen);
        Assert.Equal(1, hidden);
        Assert.True(result.IsOpen);

        // The popup is hidden and shown again with a new time, 12 after 4, to prove that it reads
        // the value on each opening and does not keep the first one.
        result.HideUI();
        rig.Survive(12);
        pm.ShowPopUp(PopUpState.Popup_Result);
        Assert.Equal("12", result._tRecord!.Value);
        Assert.Equal(12, Global.surviveTime);
    }

    [Fact]
    public void The_result_button_leaves_the_match_for_the_lobby()
    {
        using MatchRig rig = MatchRig.InMatch();
        rig.OwnSlot();
        var result = (Popup_Result)PopUpManager.instance!.ShowPopUp(PopUpState.Popup_Result);
        rig.Step();
        Pointer.Click(rig.Game, result.Transform.Find("Frame/Lobby")!.SceneObject);
        rig.RunUntil(() => MatchRig.SceneName == "Lobby", "the lobby");
        Assert.False(result.IsOpen);
        Assert.True(Lobby._showInterstitial);
        Assert.False(Net.InRoom);
    }

    [Fact]
    public void Exit_from_the_options_in_a_match_leaves_with_exit_for_the_lobby()
    {
        using MatchRig rig = MatchRig.InMatch();
        rig.OwnSlot();
        var option = (Popup_Option)PopUpManager.instance!.ShowPopUp(PopUpState.Popup_Option);
        option.OnClick_Exit();
        var question = (Popup_YesNo)PopUpManager.instance.GetPopup(PopUpState.Popup_YesNo)!;
        question.OnClick_Yes();
        // No frame runs between the answer and these two checks, so the popup must close and the
        // flag must be set within OnClick_Yes itself. Leaving the room and loading the lobby take
        // network traffic, hence the wait that follows.
        Assert.False(option.IsOpen);
        Assert.True(Lobby._showInterstitial);
        rig.RunUntil(() => MatchRig.SceneName == "Lobby", "the lobby");
        Assert.False(Net.InRoom);
    }

    [Theory]
    [InlineData(Game_Type.Normal)]
    [InlineData(Game_Type.Friend)]
    public void The_friend_code_label_shows_the_room_name_only_in_a_friend_match(Game_Type kind)
    {
        using MatchRig rig = MatchRig.InMatch(beforeMatch: _ => Global._gameType = kind);
        // The kind is set before the rig connects, so it is in place when the match scene loads.
        // All also searches inactive objects, which is why Single finds the label even in a normal
        // match, where it is hidden.
        UI_FriendCode label = MatchRig.All<UI_FriendCode>().Single();
        Assert.Equal(kind == Game_Type.Friend, label.SceneObject.ActiveSelf);
        if (kind == Game_Type.Friend)
        {
            Assert.Equal(rig.RoomName, label._tRoomCode!.Value);
        }
    }

    [Fact]
    public void The_match_option_button_opens_the_options()
    {
        using MatchRig rig = MatchRig.InMatch();
        rig.OwnSlot();
        SceneObject button = MatchRig.All<Bt_Option>().Single().SceneObject;
        Pointer.Click(rig.Game, button);
        rig.RunFor(0.3f);
        Assert.True(PopUpManager.instance!.Is_Popup(PopUpState.Popup_Option));
    }
}
