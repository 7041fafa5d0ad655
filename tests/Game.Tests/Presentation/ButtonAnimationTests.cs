/*
 * Presses an animated UiButton with a simulated finger and checks when its click listeners run
 * relative to the animation. Host starts the game and has to come first, because Make loads the
 * animation through it and PopUpManager is used afterwards. Two tests take the Yes button from the
 * Popup_YesNo template instead of building one. Time passes in the steps the tests ask for, so the
 * step lengths decide whether the animation is still running at release.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

/// <summary>A button with the press animation clicks once the "Click" animation has ended and the finger is up.</summary>
public sealed class ButtonAnimationTests
{
    private static (SceneObject Go, UiButton Button, List<string> Log) Make(GameHost g)
    {
        SceneObject canvas = SceneObject.CreateUi("Canvas", null);
        canvas.AddComponent<Canvas>();
        SceneObject go = SceneObject.CreateUi("Button", canvas.Transform);
        // The object stays inactive until its controller, flags and listener are set, so
        // activation finds a fully configured button.
        go.SetActive(false);
        go.RectTransform!.SizeDelta = new Vector2(300, 120);
        go.AddComponent<Image>();
        Animator anim = go.AddComponent<Animator>();
        anim.Controller = g.Host.Content.Load<AnimationController>("Anim/Ui/Button_Click");
        UiButton b = go.AddComponent<UiButton>();
        b._bAnimation = true;
        b._soundUI = Sound_UI.Click;
        var log = new List<string>();
        b._onClick.AddListener(() => log.Add("click"));
        go.SetActive(true);
        return (go, b, log);
    }

    private static GameHost Host()
    {
        var g = new GameHost();
        Global._bPlayEff = true;
        g.Step();
        return g;
    }

    [Fact]
    public void A_release_during_the_animation_clicks_when_it_ends()
    {
        using var g = Host();
        var (go, b, log) = Make(g);
        Pointer.Down(g, Pointer.CentreOf(go), dt: 0.02f);
        Assert.Equal("Click", b.animator.CurrentState);
        // Down and release take short steps of 0.02 s, so the finger is up while "Click" is still
        // playing and the log has to be empty.
        Pointer.Up(g, dt: 0.02f);
        Assert.Empty(log);
        g.Host.RunFor(0.3f, 0.02f);
        Assert.Equal(new[] { "click" }, log);
        Assert.Single(((RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!).Plays, p => p.ClipName == "1_Okay");
        // Running on for another 0.3 s shows that the click is not repeated.
        g.Host.RunFor(0.3f, 0.02f);
        Assert.Single(log);
    }

    [Fact]
    public void A_release_after_the_animation_clicks_at_once()
    {
        using var g = Host();
        var (go, _, log) = Make(g);
        Pointer.Down(g, Pointer.CentreOf(go), dt: 0.02f);
        // Holding for 0.4 s outlasts the animation; its end alone must not click while the finger
        // is down.
        g.Host.RunFor(0.4f, 0.02f);
        Assert.Empty(log);
        Pointer.Up(g, dt: 0.02f);
        Assert.Equal(new[] { "click" }, log);
    }

    [Fact]
    public void A_finger_that_slides_off_never_clicks_even_when_the_animation_ends()
    {
        using var g = Host();
        var (go, _, log) = Make(g);
        Vector2 c = Pointer.CentreOf(go);
        Pointer.Down(g, c, dt: 0.02f);
        // A move of 500 is far beyond half the button's width of 300, so the finger leaves it;
        // coming back does not revive the press.
        Pointer.Move(g, c + new Vector2(500, 0), dt: 0.02f);
        Pointer.Move(g, c, dt: 0.02f);
        Pointer.Up(g, dt: 0.02f);
        g.Host.RunFor(0.4f, 0.02f);
        Assert.Empty(log);
    }

    [Fact]
    public void SetEvent_keeps_the_calls_set_in_the_template()
    {
        using var g = Host();
        int yes = 0, byCode = 0;
        var popup = (Popup_YesNo)PopUpManager.instance!.ShowPopUp(PopUpState.Popup_YesNo);
        popup.Set(() => yes++);
        UiButton button = popup.Transform.Find("Frame/Yes")!.SceneObject.GetComponent<UiButton>()!;
        button.SetEvent(() => byCode++);
        // The second SetEvent drops the first one's listener but not the popup's own call: byCode
        // ends at 10, where 11 would mean both ran.
        button.SetEvent(() => byCode += 10);
        g.Step();
        Pointer.Click(g, button.SceneObject);
        g.Host.RunFor(0.3f);
        Assert.Equal(1, yes);
        Assert.Equal(10, byCode);
    }

    [Fact]
    public void The_popup_templates_animated_yes_button_answers()
    {
        using var g = Host();
        int yes = 0;
        var popup = (Popup_YesNo)PopUpManager.instance!.ShowPopUp(PopUpState.Popup_YesNo);
        popup.Set(() => yes++);
        g.Step();
        Pointer.Click(g, popup.Transform.Find("Frame/Yes")!.SceneObject);
        g.Host.RunFor(0.3f);
        Assert.Equal(1, yes);
        Assert.False(popup.IsOpen);
    }
}
