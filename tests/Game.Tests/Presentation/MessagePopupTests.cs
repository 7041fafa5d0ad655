/*
 * Checks the yes/no question and the plain message popup: their texts and actions, which buttons
 * close them, their language and their layout in differently shaped windows. Host fixes language
 * and window size when it creates the game, so both are chosen before a popup is shown. Tests open
 * popups through PopUpManager and reach their parts by path. They then either call OnClick_Yes
 * directly or click the real button and wait for its animation.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

public sealed class MessagePopupTests
{
    private static RecordingAudioBackend Audio(GameHost g) => (RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!;

    private static GameHost Host(string language = "en", int width = 1280, int height = 720)
    {
        var g = new GameHost(width: width, height: height, language: language);
        Global._bPlayEff = true;
        g.Step();
        return g;
    }

    private static Popup_YesNo ShowYesNo() => (Popup_YesNo)PopUpManager.instance!.ShowPopUp(PopUpState.Popup_YesNo);

    /// <summary>
    /// The path is relative to the popup's root, and a wrong one fails here at once, because Find's
    /// result is used unchecked.
    /// </summary>
    private static SceneObject Part(UIPopUp popup, string path) => popup.Transform.Find(path)!.SceneObject;

    [Fact]
    public void The_second_of_two_openers_wins_text_and_yes_action()
    {
        using var g = Host();
        var calls = new List<string>();
        ShowYesNo().Set(() => calls.Add("first")).Set_Text("First question");
        // Set replaces the waiting action instead of adding to it, so the first opener's action is
        // lost and only "second" is logged.
        Popup_YesNo popup = ShowYesNo().Set(() => calls.Add("second"));
        popup.Set_Text("Second question");
        Assert.Equal("Second question", popup._text!.Value);
        popup.OnClick_Yes();
        Assert.Equal(new[] { "second" }, calls);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void The_yes_button_runs_the_action_while_open_then_hides_and_the_no_button_only_hides()
    {
        using var g = Host();
        bool openDuringAction = false;
        int yes = 0;
        // The action itself asks the manager whether the popup is open, which proves that it runs
        // before the popup hides.
        Popup_YesNo popup = ShowYesNo().Set(() => { yes++; openDuringAction = ShowYesNo_IsOpen(); });
        g.Step();
        Pointer.Click(g, Part(popup, "Frame/Yes"));
        // The button clicks when its press animation ends, so time has to pass before the result
        // is checked.
        g.Host.RunFor(0.3f);
        Assert.Equal(1, yes);
        Assert.True(openDuringAction);
        Assert.False(popup.IsOpen);
        Assert.Contains("1_Okay", Audio(g).Plays.Select(p => p.ClipName));

        // Opened again without a new Set and answered with "No", the popup must leave the count at
        // 1.
        ShowYesNo();
        g.Step();
        Pointer.Click(g, Part(popup, "Frame/No"));
        g.Host.RunFor(0.3f);
        Assert.Equal(1, yes);
        Assert.False(popup.IsOpen);
        Assert.Contains("2_No", Audio(g).Plays.Select(p => p.ClipName));
    }

    private static bool ShowYesNo_IsOpen() => PopUpManager.instance!.Is_Popup(PopUpState.Popup_YesNo);

    [Theory]
    [InlineData("Frame/Ok")]
    [InlineData("Frame/Close")]
    public void The_message_popups_buttons_close_it(string button)
    {
        using var g = Host();
        var popup = (Popup_Common)PopUpManager.instance!.ShowPopUp(PopUpState.Popup_Common);
        // Set_Text returns the popup itself, so that calls can be chained.
        Assert.Same(popup, popup.Set_Text("ServerTimeout"));
        Assert.Equal("ServerTimeout", popup._text!.Value);
        g.Step();
        Pointer.Click(g, Part(popup, button));
        g.Host.RunFor(0.3f);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void A_yes_action_that_loads_a_scene_still_hides_the_popup_and_the_popup_is_kept()
    {
        using var g = Host();
        g.Boot("PopupTest");
        g.Step();
        // Closing everything first gives a known start, whatever popups the scene may have open.
        PopUpManager.instance!.ClosePopupAll();
        Popup_YesNo popup = ShowYesNo().Set(() => SceneLoader.Load("Lobby"));
        popup.OnClick_Yes();
        // The scene change is given two steps. Afterwards the popup must be hidden but still
        // alive, and the next opening must return the same object instead of a new one.
        g.Step();
        g.Step();
        Assert.False(popup.IsOpen);
        Assert.True(popup);
        Assert.Same(popup, ShowYesNo());
    }

    [Theory]
    [InlineData("ko", "예", "아니오", "확인")]
    [InlineData("en", "Yes", "No", "OK")]
    public void The_static_labels_are_in_the_system_language(string language, string yes, string no, string ok)
    {
        using var g = Host(language);
        Popup_YesNo q = ShowYesNo();
        UIPopUp m = PopUpManager.instance!.ShowPopUp(PopUpState.Popup_Common);
        // The labels are read without any Set_Text call, so their wording comes from the host's
        // language alone.
        Assert.Equal(yes, Part(q, "Frame/Yes/Label").GetComponent<Text>()!.Value);
        Assert.Equal(no, Part(q, "Frame/No/Label").GetComponent<Text>()!.Value);
        Assert.Equal(ok, Part(m, "Frame/Ok/Label").GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void The_width_root_follows_the_window_width_and_the_height_root_its_height(int width, int height)
    {
        using var g = Host(width: width, height: height);
        PopUpManager pm = PopUpManager.instance!;
        g.Step();
        // The expected canvas size comes from the game's own scaling function, so the test checks
        // how the roots fit that canvas, not the scaling itself.
        Vector2 canvas = CanvasScaling.CanvasSize(width, height);
        RectF w = ((RectTransform)pm._width!).GetCanvasRect();
        RectF h = ((RectTransform)pm._height!).GetCanvasRect();
        Assert.Equal(canvas.X, w.Width, 2);
        // Each root follows the canvas along one axis and keeps a fixed size along the other: 1080
        // high for the width root, 1920 wide for the height root.
        Assert.Equal(1080f, w.Height, 2);
        Assert.Equal(1920f, h.Width, 2);
        Assert.Equal(canvas.Y, h.Height, 2);
        // Along its fixed axis each root is centred, so on a canvas taller than 1080 the width
        // root is a band across the middle.
        Assert.Equal(canvas.Y / 2f, w.Y + w.Height / 2f, 2);
        Assert.Equal(canvas.X / 2f, h.X + h.Width / 2f, 2);
    }

    /// <summary>
    /// The sizes cover a usual, a very wide, an upright and a square window.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(800, 800)]
    public void The_popup_frame_is_centred_inside_any_window_and_the_dim_covers_it(int width, int height)
    {
        using var g = Host(width: width, height: height);
        Popup_YesNo popup = ShowYesNo();
        g.Step();
        Vector2 canvas = CanvasScaling.CanvasSize(width, height);
        RectF frame = Part(popup, "Frame").RectTransform!.GetCanvasRect();
        RectF dim = Part(popup, "Dim").RectTransform!.GetCanvasRect();
        // Both edges are checked on each axis, since a frame larger than the canvas could still be
        // centred.
        Assert.InRange(frame.X, 0f, canvas.X);
        Assert.InRange(frame.XMax, 0f, canvas.X);
        Assert.InRange(frame.Y, 0f, canvas.Y);
        Assert.InRange(frame.YMax, 0f, canvas.Y);
        Assert.Equal(canvas.X / 2f, frame.X + frame.Width / 2f, 2);
        Assert.Equal(canvas.Y / 2f, frame.Y + frame.Height / 2f, 2);
        // The dim may reach past the canvas but must not fall short of any edge.
        Assert.True(dim.X <= 0 && dim.Y <= 0 && dim.XMax >= canvas.X && dim.YMax >= canvas.Y);
    }
}
