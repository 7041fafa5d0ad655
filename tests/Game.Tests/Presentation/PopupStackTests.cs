/*
 * Checks the popup manager's stack: showing a popup pushes an entry, and the ClosePopUp call
 * without an argument acts as the back key and returns whether a popup took it. Entries and popups
 * are separate things. One popup can have several entries, and a popup hidden by another route
 * leaves its entry behind until a later close pops it. Each test builds its own GameHost first,
 * because the manager is reached through a static instance, and counts the close sound in the
 * recorded plays.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

public sealed class PopupStackTests
{
    private static PopUpManager Pm => PopUpManager.instance!;

    private static GameHost Host()
    {
        var g = new GameHost();
        // The close sound counts below depend on this switch: with effects off nothing is played,
        // and NoPlays would stay at 0 whatever the manager did.
        Global._bPlayEff = true;
        return g;
    }

    /// <summary>
    /// Counts the recorded plays of the clip that accompanies a back key a popup has taken. The
    /// total runs from the start of the host, so a test that closed something earlier has to
    /// compare it with a value taken before.
    /// </summary>
    private static int NoPlays(GameHost g) =>
        ((RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!).Plays.Count(p => p.ClipName == "2_No");

    [Fact]
    public void A_popup_is_created_once_under_the_common_parent_and_reused()
    {
        using var g = Host();
        // No popup is made in advance: the lookup gives null until the first ShowPopUp creates it.
        Assert.True(Pm.GetPopup(PopUpState.Popup_YesNo) == null);
        Assert.False(Pm.IsShowPopUp());

        var yesNo = Assert.IsType<Popup_YesNo>(Pm.ShowPopUp(PopUpState.Popup_YesNo));
        Assert.True(yesNo.IsOpen);
        Assert.Same(Pm._popups, yesNo.Transform.Parent);
        Assert.True(Pm.Is_Popup(PopUpState.Popup_YesNo));
        Assert.False(Pm.Is_Popup(PopUpState.Popup_Common));

        yesNo.HideUI();
        Assert.False(Pm.IsShowPopUp());
        Assert.Same(yesNo, Pm.ShowPopUp(PopUpState.Popup_YesNo));
        Assert.Single(Pm._popups!.SceneObject.GetComponentsInChildren<Popup_YesNo>());
    }

    [Fact]
    public void Showing_an_open_popup_again_pushes_a_second_entry_that_the_next_back_key_discards()
    {
        using var g = Host();
        UIPopUp common = Pm.ShowPopUp(PopUpState.Popup_Common);
        UIPopUp yesNo = Pm.ShowPopUp(PopUpState.Popup_YesNo);
        Assert.Same(common, Pm.ShowPopUp(PopUpState.Popup_Common));
        // The stack is now common, yes/no, common: three entries for two popups. Showing the open
        // one again also moves it to the last place among its siblings.
        Assert.Equal(3, Pm.StackCount);
        Assert.Equal(Pm._popups!.ChildCount - 1, common.Transform.GetSiblingIndex());

        Assert.True(Pm.ClosePopUp());
        Assert.False(common.IsOpen);
        Assert.True(yesNo.IsOpen);

        // The first key popped the upper common entry and hid that popup, so this one reaches
        // yes/no. The entry left over belongs to a popup that is already hidden.
        Assert.True(Pm.ClosePopUp());
        Assert.False(yesNo.IsOpen);
        Assert.Equal(1, Pm.StackCount);

        int before = NoPlays(g);
        // Only the stale common entry remains. It is dropped without closing anything, so the key
        // counts as unused: the answer is false and the sound count does not move.
        Assert.False(Pm.ClosePopUp());
        Assert.Equal(0, Pm.StackCount);
        Assert.Equal(before, NoPlays(g));
    }

    [Fact]
    public void The_back_key_closes_only_the_top_open_popup_and_plays_the_close_sound()
    {
        using var g = Host();
        UIPopUp below = Pm.ShowPopUp(PopUpState.Popup_Common);
        UIPopUp top = Pm.ShowPopUp(PopUpState.Popup_YesNo);
        Assert.True(Pm.ClosePopUp());
        Assert.False(top.IsOpen);
        Assert.True(below.IsOpen);
        Assert.Equal(1, NoPlays(g));
    }

    [Fact]
    public void A_popup_that_refuses_the_back_key_takes_it_plays_the_sound_and_stays()
    {
        using var g = Host();
        UIPopUp matching = Pm.ShowPopUp(PopUpState.Popup_Common).Set_CloseByEsc(false);
        Assert.False(matching.Is_CloseByEsc());
        // A refusal still uses up the key: each call answers true and plays the sound, while the
        // entry and the popup stay. Two keys give two sounds and a count of 1.
        Assert.True(Pm.ClosePopUp());
        Assert.True(Pm.ClosePopUp());
        Assert.True(matching.IsOpen);
        Assert.Equal(1, Pm.StackCount);
        Assert.Equal(2, NoPlays(g));
    }

    [Fact]
    public void Popups_hidden_by_other_means_are_discarded_silently_by_the_back_key()
    {
        using var g = Host();
        Pm.ShowPopUp(PopUpState.Popup_Common);
        Pm.ShowPopUp(PopUpState.Popup_YesNo);
        // Closing by identifier and calling HideUI both hide the popup without touching the stack,
        // hence the count of 2. One back key then drops both stale entries, finds nothing open and
        // answers false.
        Pm.ClosePopUp(PopUpState.Popup_YesNo);
        Pm.GetPopup(PopUpState.Popup_Common)!.HideUI();
        Assert.Equal(2, Pm.StackCount);
        Assert.False(Pm.ClosePopUp());
        Assert.Equal(0, Pm.StackCount);
        Assert.Equal(0, NoPlays(g));
    }

    [Fact]
    public void A_callback_runs_once_at_the_next_hide_even_when_already_hidden()
    {
        using var g = Host();
        int calls = 0;
        UIPopUp p = Pm.ShowPopUp(PopUpState.Popup_Common);
        p.HideUI();
        // The callback is set while the popup is hidden, and the next HideUI still runs it. It is
        // cleared by that run, so the later hide and the forced close leave the count at 1.
        Assert.Same(p, p.Set_CallBack(() => calls++));
        p.HideUI();
        Assert.Equal(1, calls);
        Pm.ShowPopUp(PopUpState.Popup_Common);
        p.HideUI();
        p.Force_Close();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_callback_that_opens_another_popup_runs_inside_the_back_key_close()
    {
        using var g = Host();
        UIPopUp common = Pm.ShowPopUp(PopUpState.Popup_Common);
        UIPopUp yesNo = Pm.ShowPopUp(PopUpState.Popup_YesNo);
        // The callback pushes while the close is still in progress: common and yes/no become
        // common, yes/no, common for a moment, and one pop brings the count back to 2.
        yesNo.Set_CallBack(() => Pm.ShowPopUp(PopUpState.Popup_Common));
        Assert.True(Pm.ClosePopUp());
        Assert.False(yesNo.IsOpen);
        Assert.True(common.IsOpen);
        // The entry popped after the hide was the one the callback pushed; the closed popup's stays.
        Assert.Equal(2, Pm.StackCount);
        // The yes/no entry on top is stale and gets skipped; the common popup under it is open and
        // takes the key. That empties the stack, so the third key answers false.
        Assert.True(Pm.ClosePopUp());
        Assert.False(common.IsOpen);
        Assert.False(Pm.ClosePopUp());
    }

    [Fact]
    public void Closing_all_force_closes_every_entry_and_empties_the_stack()
    {
        using var g = Host();
        int calls = 0;
        Pm.ShowPopUp(PopUpState.Popup_Common).Set_CallBack(() => calls++);
        Pm.ShowPopUp(PopUpState.Popup_YesNo);
        // Three entries now stand for two popups, so yes/no is force closed twice and has to bear
        // it.
        Pm.ShowPopUp(PopUpState.Popup_YesNo);
        Pm.ClosePopupAll();
        Assert.False(Pm.IsShowPopUp());
        Assert.Equal(0, Pm.StackCount);
        Assert.Equal(1, calls);
        // Closing all with an empty stack must not throw; the call itself is the check.
        Pm.ClosePopupAll();
    }

    [Fact]
    public void Closing_all_copes_with_a_callback_that_opens_another_popup()
    {
        using var g = Host();
        UIPopUp common = Pm.ShowPopUp(PopUpState.Popup_Common);
        Pm.ShowPopUp(PopUpState.Popup_YesNo).Set_CallBack(() => Pm.ShowPopUp(PopUpState.Popup_Common));
        // Hidden first, the common popup keeps its entry at the bottom of the stack. With two
        // entries at the start, one pushed by the callback and two popped, that stale entry is the
        // 1 counted below.
        common.HideUI();
        Pm.ClosePopupAll();
        // Two entries were popped: the yes/no one (whose callback pushed the message popup again) and that new one.
        Assert.False(Pm.Is_Popup(PopUpState.Popup_YesNo));
        Assert.False(common.IsOpen);
        Assert.Equal(1, Pm.StackCount);
    }

    [Fact]
    public void Release_resets_and_hides_the_open_popups()
    {
        using var g = Host();
        Pm.ShowPopUp(PopUpState.Popup_Common);
        Pm.ShowPopUp(PopUpState.Popup_YesNo);
        Pm.Release_Resource();
        Assert.False(Pm.IsShowPopUp());
        // The popups are hidden, not destroyed: the lookup still returns a live object.
        Assert.True(Pm.GetPopup(PopUpState.Popup_Common));
    }

    [Fact]
    public void An_identifier_without_a_row_fails_and_adds_nothing()
    {
        using var g = Host();
        Assert.Throws<KeyNotFoundException>(() => Pm.ShowPopUp(PopUpState.Popup_Editor));
        Assert.True(Pm.GetPopup(PopUpState.Popup_Editor) == null);
        Assert.Equal(0, Pm.StackCount);
        // Failing a second time shows that the first failure left no half-made popup behind for
        // the lookup to find.
        Assert.Throws<KeyNotFoundException>(() => Pm.ShowPopUp(PopUpState.Popup_Editor));
    }

    [Fact]
    public void The_manager_survives_a_scene_change_with_its_open_popups_and_is_absent_while_quitting()
    {
        using var g = Host();
        g.Boot("PopupTest");
        PopUpManager pm = Pm;
        UIPopUp p = pm.ShowPopUp(PopUpState.Popup_Common);
        SceneLoader.Load("Lobby");
        g.Step();
        g.Step();
        Assert.Same(pm, Pm);
        Assert.True(p, "the popup outlives the scene");
        Assert.True(pm._popups!);
        Assert.True(p.IsOpen);
        // Set last, because from here on the static getter answers null and Pm can no longer be
        // used.
        Constant.applicationIsQuitting = true;
        Assert.True(PopUpManager.instance == null);
    }
}
