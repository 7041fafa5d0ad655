/*
 * Checks the click rules shared by UiButton, UiLongClick and UiScrollButton: a press counts when
 * the finger is released without having left the button, been held too long or dragged a list.
 * Tests start a GameHost through Host, build a button with MakeButton, move a simulated finger
 * through Pointer and then count listener calls. Sounds are read from the recording audio backend.
 * Frame lengths are passed explicitly wherever the hold time matters.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

public sealed class ButtonTests
{
    private static RecordingAudioBackend Audio(GameHost g) => (RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!;

    private static GameHost Host()
    {
        var g = new GameHost();
        // The flag is static, so it is set for each host instead of being taken as an earlier test
        // left it.
        Global._bPlayEff = true;
        g.Step();
        return g;
    }

    /// <summary>A 300×120 button of type <typeparamref name="T"/> in the middle of a fresh canvas.</summary>
    private static (SceneObject Button, T Component) MakeButton<T>(Transform? parent = null, Action<T>? configure = null)
        where T : UiButton, new()
    {
        // Without a parent the button gets its own canvas; the list test passes its content
        // transform so that the drag can reach the ScrollRect above.
        if (parent == null)
        {
            SceneObject canvas = SceneObject.CreateUi("Canvas", null);
            canvas.AddComponent<Canvas>();
            parent = canvas.Transform;
        }
        SceneObject b = SceneObject.CreateUi("Button", parent);
        b.SetActive(false);
        b.RectTransform!.SizeDelta = new Vector2(300, 120);
        b.AddComponent<Image>();
        T button = b.AddComponent<T>();
        // Configuration runs while the object is inactive, so values such as _clickTime are in
        // place before the button is first activated.
        configure?.Invoke(button);
        b.SetActive(true);
        return (b, button);
    }

    [Theory]
    [InlineData(Sound_UI.Click, "1_Okay")]
    [InlineData(Sound_UI.Close, "2_No")]
    [InlineData(Sound_UI.Switch, "OptionSwitch")]
    [InlineData(Sound_UI.None, null)]
    public void A_press_and_release_on_the_button_clicks_once_listeners_before_the_sound(Sound_UI sound, string? clip)
    {
        using var g = Host();
        var (go, button) = MakeButton<UiButton>(configure: b => b._soundUI = sound);
        var order = new List<string>();
        // The entry carries the number of sounds recorded so far; "click:0" therefore proves that
        // the listener ran before the click sound was played.
        button._onClick.AddListener(() => order.Add("click:" + Audio(g).Plays.Count));
        Action<UiButton> notified = b => order.Add(ReferenceEquals(b, button) ? "notified" : "other");
        // The event is static and outlives the host, so the handler is removed in the finally
        // block; otherwise a failed assertion would leave it attached for later tests.
        UiButton._onButtonClicked += notified;
        try
        {
            Pointer.Down(g, Pointer.CentreOf(go));
            Assert.Empty(order);
            Pointer.Up(g);
        }
        finally
        {
            UiButton._onButtonClicked -= notified;
        }
        Assert.Equal(new[] { "notified", "click:0" }, order);
        // Sound_UI.None has a null clip and must record nothing at all, not an entry with an empty
        // name.
        Assert.Equal(clip is null ? Array.Empty<string>() : new[] { clip }, Audio(g).Plays.Select(p => p.ClipName));
    }

    [Fact]
    public void A_finger_that_slides_off_and_back_does_not_click()
    {
        using var g = Host();
        var (go, button) = MakeButton<UiButton>();
        int clicks = 0;
        button._onClick.AddListener(() => clicks++);
        Vector2 c = Pointer.CentreOf(go);
        Pointer.Down(g, c);
        Pointer.Move(g, c + new Vector2(400, 0));
        Pointer.Move(g, c);
        Pointer.Up(g);
        Assert.Equal(0, clicks);

        // A fresh press on the same button clicks again, so sliding off cancels just the press it
        // happened in.
        Pointer.Down(g, c);
        Pointer.Up(g);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_release_outside_after_a_press_does_not_click()
    {
        using var g = Host();
        var (go, button) = MakeButton<UiButton>();
        int clicks = 0;
        button._onClick.AddListener(() => clicks++);
        Pointer.Down(g, Pointer.CentreOf(go));
        // The point (10, 10) is near a corner of the window, well away from the button in the
        // middle, and the finger is lifted there.
        Pointer.Move(g, new Vector2(10, 10));
        Pointer.Up(g);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void SetEvent_replaces_the_listeners_set_by_code()
    {
        using var g = Host();
        var (go, button) = MakeButton<UiButton>();
        var calls = new List<string>();
        button._onClick.AddListener(() => calls.Add("old"));
        // A listener added with AddListener counts as set by code, so SetEvent removes it and only
        // "new" is logged.
        button.SetEvent(() => calls.Add("new"));
        Pointer.Click(g, go);
        Assert.Equal(new[] { "new" }, calls);
    }

    /// <summary>
    /// Frames last 0.125 s, which a float holds exactly. With a limit of 0.5 s, 2 held frames (0.25
    /// s) still click, while 4 frames (0.5 s) make a long press. Holding for 8 frames must not fire
    /// it a second time, and a limit of 0 is reached even with a single held frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2, 1, 0)]
    [InlineData(0.5f, 4, 0, 1)]
    [InlineData(0.5f, 8, 0, 1)]
    [InlineData(0f, 1, 0, 1)]
    public void A_long_click_ends_in_exactly_one_of_click_or_long_press(float clickTime, int framesHeld, int clicks, int longPresses)
    {
        using var g = Host();
        var (go, button) = MakeButton<UiLongClick>(configure: b => b._clickTime = clickTime);
        int c = 0, l = 0;
        button._onClick.AddListener(() => c++);
        button._longClick.AddListener(() => l++);
        Pointer.Down(g, Pointer.CentreOf(go), dt: 0.125f);
        for (int i = 0; i < framesHeld; i++)
        {
            g.Step(0.125f);
        }
        Pointer.Up(g, dt: 0.125f);
        Assert.Equal(clicks, c);
        Assert.Equal(longPresses, l);
    }

    [Fact]
    public void A_long_click_without_listeners_still_cancels_the_click()
    {
        using var g = Host();
        var (go, button) = MakeButton<UiLongClick>(configure: b => b._clickTime = 0.25f);
        int c = 0;
        button._onClick.AddListener(() => c++);
        Pointer.Down(g, Pointer.CentreOf(go), dt: 0.125f);
        // Two held frames of 0.125 s reach the limit of 0.25 s. The long press has no listener
        // here, yet it must still use up the press.
        g.Step(0.125f);
        g.Step(0.125f);
        Pointer.Up(g);
        Assert.Equal(0, c);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dragging_a_list_button_scrolls_the_list_and_cancels_its_click(bool longClick)
    {
        using var g = Host();
        SceneObject canvas = SceneObject.CreateUi("Canvas", null);
        canvas.AddComponent<Canvas>();
        SceneObject view = SceneObject.CreateUi("View", canvas.Transform);
        view.RectTransform!.SizeDelta = new Vector2(600, 400);
        view.AddComponent<Image>();
        SceneObject content = SceneObject.CreateUi("Content", view.Transform);
        // Content of 2000 in a viewport of 400 leaves room to scroll, and with inertia off the
        // list moves by the drag alone.
        content.RectTransform!.SizeDelta = new Vector2(600, 2000);
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Viewport = view.RectTransform;
        scroll.Inertia = false;

        SceneObject go;
        UiButton button;
        int longs = 0;
        if (longClick)
        {
            (go, UiLongClick lc) = MakeButton<UiLongClick>(content.Transform, b => b._clickTime = 0.5f);
            lc._longClick.AddListener(() => longs++);
            button = lc;
        }
        else
        {
            (go, button) = MakeButton<UiScrollButton>(content.Transform);
        }
        int clicks = 0;
        button._onClick.AddListener(() => clicks++);
        Vector2 start = Pointer.CentreOf(go);
        Vector2 before = content.RectTransform.AnchoredPosition;

        Pointer.Down(g, start, dt: 0.1f);
        g.Step(0.1f);
        Pointer.Move(g, start + new Vector2(0, 60), dt: 0.1f);
        Pointer.Move(g, start + new Vector2(0, 120), dt: 0.1f);
        // The finger has been down for about 0.4 s before this step, so the extra 0.5 s passes the
        // long-click limit of 0.5 s. A long press would fire here if the drag had not cancelled
        // it.
        g.Step(0.5f);
        Pointer.Up(g);

        Assert.Equal(0, clicks);
        Assert.Equal(0, longs);
        // Y grows as the content moves up, so a larger value proves that the button passed the
        // drag on to the list instead of swallowing it.
        Assert.True(content.RectTransform.AnchoredPosition.Y > before.Y, "the list scrolled up with the finger");
    }
}
