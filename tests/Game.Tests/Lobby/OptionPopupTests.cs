/*
 * Checks the options popup on a bare game host, without a room: its Exit, Sound and Close buttons
 * and the back key. Each test opens the popup through PopUpManager or Bt_Option and clicks
 * children found by their path under "Frame". A yes to Exit acts according to the static
 * Scene_Manager._sceneType, so the tests that go through AskExit set it before they open the
 * popup.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Presentation;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.LobbyScreen;

public sealed class OptionPopupTests
{
    private static PopUpManager Pm => PopUpManager.instance!;

    private static GameHost Host()
    {
        var g = new GameHost();
        g.Step();
        return g;
    }

    /// <summary>
    /// Needs the options popup to be open already. It leaves the question unanswered, so the caller
    /// decides between yes and no, and it fails early if the click raised no question or another
    /// text.
    /// </summary>
    private static Popup_YesNo AskExit(GameHost g, Popup_Option option)
    {
        Pointer.Click(g, option.Transform.Find("Frame/Exit")!.SceneObject);
        g.Host.RunFor(0.3f);
        var question = (Popup_YesNo)Pm.GetPopup(PopUpState.Popup_YesNo)!;
        Assert.True(question.IsOpen);
        Assert.Equal("Run?", question._text!.Value);
        return question;
    }

    [Theory]
    [InlineData(Scene_Type.Lobby, true)]
    [InlineData(Scene_Type.TeamLogo, false)]
    public void Exit_answered_yes_hides_the_options_and_quits_only_from_the_lobby(Scene_Type scene, bool quits)
    {
        using GameHost g = Host();
        Scene_Manager._sceneType = scene;
        var option = (Popup_Option)Pm.ShowPopUp(PopUpState.Popup_Option);
        g.Step();
        Popup_YesNo question = AskExit(g, option);

        question.OnClick_Yes();
        Assert.False(option.IsOpen);
        Assert.False(question.IsOpen);
        // Both popups close inside the click handler, while the end of the host is checked one
        // frame later. For the lobby row quits is true, so IsRunning must be false; for the logo
        // row the host keeps running.
        g.Step();
        Assert.Equal(!quits, g.Host.IsRunning);
    }

    [Fact]
    public void Exit_answered_no_keeps_the_options_open()
    {
        using GameHost g = Host();
        Scene_Manager._sceneType = Scene_Type.Lobby;
        var option = (Popup_Option)Pm.ShowPopUp(PopUpState.Popup_Option);
        g.Step();
        Popup_YesNo question = AskExit(g, option);
        Pointer.Click(g, question.Transform.Find("Frame/No")!.SceneObject);
        g.Host.RunFor(0.3f);
        Assert.False(question.IsOpen);
        Assert.True(option.IsOpen);
        // The scene is the lobby, where a yes would have ended the host, so a running host shows
        // that no really cancelled the exit.
        Assert.True(g.Host.IsRunning);
    }

    [Fact]
    public void The_sound_options_replace_the_options_so_two_back_keys_close_them_and_nothing_else()
    {
        using GameHost g = Host();
        var option = (Popup_Option)Pm.ShowPopUp(PopUpState.Popup_Option);
        g.Step();
        Pointer.Click(g, option.Transform.Find("Frame/Sound")!.SceneObject);
        g.Host.RunFor(0.3f);
        Assert.False(option.IsOpen);
        UIPopUp sound = Pm.GetPopup(PopUpState.Popup_EtcOption)!;
        Assert.True(sound.IsOpen);

        Assert.True(Pm.ClosePopUp());
        Assert.False(sound.IsOpen);
        Assert.False(option.IsOpen);
        // The first back key closes the sound options without bringing the options back, so the
        // second finds nothing to close and returns false.
        Assert.False(Pm.ClosePopUp());
    }

    [Fact]
    public void The_option_button_and_the_close_button_open_and_hide_the_options()
    {
        using GameHost g = Host();
        SceneObject button = SceneObject.CreateUi("Bt_Option", null);
        // The component sits on a bare object and its handler is called directly, so this covers
        // what the button does, not its place in a scene.
        var bt = button.AddComponent<Bt_Option>();
        bt.OnClick_Option();
        var option = (Popup_Option)Pm.GetPopup(PopUpState.Popup_Option)!;
        Assert.True(option.IsOpen);
        g.Step();
        Pointer.Click(g, option.Transform.Find("Frame/Close")!.SceneObject);
        Assert.False(option.IsOpen);
    }
}
