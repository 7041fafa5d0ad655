/*
 * Boots the game's own Gallery scene in a window and checks that its widgets are drawn in place
 * and answer input. The test first records where widgets lie in window pixels and takes a
 * screenshot, then presses, types and scrolls, and takes a second one. After the window closes,
 * the two pictures are compared inside those rectangles. Find, Tap and ToWindow bridge scene
 * paths, pointer input and the two coordinate systems.
 */
using System.Numerics;
using Cratefall.Engine.Desktop;
using Xunit.Abstractions;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>The widget gallery of the game's content in a real window, driven through the engine's input and checked on screenshots.</summary>
[Collection(DesktopCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    /// <summary>
    /// The window is opened at this size and the helpers convert coordinates with it, so both must
    /// stay the same.
    /// </summary>
    private const int Width = 1280, Height = 720;
    private const string Typed = "AB12 가나";
    private readonly ITestOutputHelper _out;
    private readonly string _data = Directory.CreateTempSubdirectory("cf-gallery-data-").FullName;

    public GalleryWindowTests(ITestOutputHelper output) => _out = output;

    [WindowFact]
    public void The_gallery_draws_its_widgets_and_answers_press_typing_and_wheel()
    {
        DisplayServer.Ensure();
        string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        string before = Path.Combine(dir, "gallery-before.png"), after = Path.Combine(dir, "gallery.png");
        var rects = new Dictionary<string, RectF>();
        string? pressed = null, fieldValue = null;
        bool focused = false;
        float contentMoved = 0, helloWidth = 0, helloAsQuestions = 0;
        WindowThread.Run(() =>
        {
            using var platform = new DesktopPlatform(new DesktopPlatformOptions { DataDir = _data, ContentRoot = RepoPaths.GameContent, Size = (Width, Height), KeepStoredSize = true });
            using var host = new EngineHost(new EngineOptions { ContentRoot = RepoPaths.GameContent, DataDir = _data, Language = "en" }, platform);
            platform.Attach(host);
            host.Boot("Gallery");
            // Frames have to run before the rectangles are read, so that layout has placed the
            // widgets.
            Steps(host, 10);
            foreach (string path in new[] { "Canvas/Panel/Title", "Canvas/Panel/Hello", "Canvas/Panel/Button_Play", "Canvas/Panel/Gauge", "Canvas/Panel/Input", "Canvas/Scroll", "Canvas/Caption" })
            {
                rects[path] = ToWindow(Find(path).RectTransform!.GetCanvasRect());
                _out.WriteLine($"{path}: {rects[path]}");
            }
            Text hello = Find("Canvas/Panel/Hello").GetComponent<Text>()!;
            ITextMeasurer measure = host.GetService<ITextMeasurer>()!;
            // Font sizes are in canvas units against a height of 1080, so a size of 36 is 24
            // pixels in this 720 pixel window.
            float px = hello.FontSize * Height / 1080f;
            helloWidth = measure.Measure(hello.Font, hello.Value, px).X;
            // Replaces the first five characters by '?' and keeps the rest, so any difference in
            // width comes from those five alone. The slice needs a text of at least five
            // characters.
            helloAsQuestions = measure.Measure(hello.Font, new string('?', 5) + hello.Value[5..], px).X;
            Assert.True(platform.TakeScreenshot(before));

            // A press on the play button goes to the button.
            Tap(host, rects["Canvas/Panel/Button_Play"].Center, release: false);
            // Read while the pointer is still down, which is why Tap was told not to release; the
            // release follows on the next line.
            pressed = EventSystem.Current?.GetPointer(0)?.RawPointerPress?.Name;
            host.Input.ReleasePointer(0);
            Steps(host, 2);

            // A tap focuses the field; typed text, Korean included, goes into it.
            InputField field = Find("Canvas/Panel/Input").GetComponent<InputField>()!;
            Tap(host, rects["Canvas/Panel/Input"].Center, release: true);
            focused = field.IsFocused;
            host.Input.PendingText = Typed;
            Steps(host, 3);
            fieldValue = field.Value;

            // The wheel over the grid scrolls it.
            RectTransform content = Find("Canvas/Scroll/Content").RectTransform!;
            // The start position is taken just before the wheel moves, so contentMoved holds this
            // scroll alone. Canvas y grows upward, so a positive value means the content went up.
            float startY = content.GetCanvasRect().Y;
            host.Input.PointerPosition = CanvasScaling.WindowToCanvas(rects["Canvas/Scroll"].Center, Width, Height);
            host.Input.PendingWheel = -3;
            // 45 frames are 0.75 seconds of engine time, leaving the scroll time to play out
            // before the second screenshot.
            Steps(host, 45);
            contentMoved = content.GetCanvasRect().Y - startY;
            Assert.True(platform.TakeScreenshot(after));
        }, TimeSpan.FromSeconds(90));
        _out.WriteLine($"screenshots {before}, {after}");

        var first = new ScreenCheck(PixelImage.Load(before)!);
        var last = new ScreenCheck(PixelImage.Load(after)!);

        // Stepping 12 pixels in keeps the field's border out of the colour counts.
        RectF inner = Inset(rects["Canvas/Panel/Input"], 12);
        _out.WriteLine($"typed ink after {last.Count(inner, Hex("#262B44"))}, before {first.Count(inner, Hex("#262B44"))}; content moved {contentMoved}");
        Assert.Equal("Button_Play", pressed);
        Assert.True(focused);
        Assert.Equal(Typed, fieldValue);

        // Labels in their own colours where the layout puts them: Latin and Korean.
        Assert.True(first.Count(rects["Canvas/Panel/Title"], Hex("#262B44")) > 150);
        Assert.True(first.Count(rects["Canvas/Panel/Hello"], Hex("#3E2731")) > 150);
        Assert.True(first.Count(rects["Canvas/Caption"], Hex("#FFFFFF")) > 150);
        Assert.True(first.Count(Inset(rects["Canvas/Panel/Button_Play"], 8), Hex("#FFFFFF")) > 40);
        Assert.True(helloWidth > helloAsQuestions + 30, $"Korean {helloWidth} px vs '?' {helloAsQuestions} px");
        (int left, int right) = first.InkColumns(rects["Canvas/Panel/Hello"], Hex("#3E2731"), exact: true)
            ?? throw new InvalidOperationException("The Korean label drew nothing in its colour.");
        // The inked columns may be somewhat narrower than the measured width, so the range reaches
        // further below it than above.
        Assert.InRange(right - left + 1, helloWidth * 0.85f, helloWidth * 1.05f);

        // The typed text shows in the field in the field's text colour; before, only the placeholder did.
        Assert.True(last.Count(inner, Hex("#262B44")) > 40);
        // The few pixels allowed before typing leave room for stray matches, for instance from the
        // placeholder's edges.
        Assert.True(first.Count(inner, Hex("#262B44")) < 10);

        // The grid moved inside its viewport, and nothing changed just outside it.
        Assert.True(contentMoved > 50, $"content moved {contentMoved}");
        RectF view = rects["Canvas/Scroll"];
        Assert.True(Differing(first, last, Inset(view, 20)) > 1000);
        // Starts 2 pixels below the view and ends 2 above the window's bottom: with the view's
        // bottom at 600, the strip is 116 high and covers 602 to 718.
        RectF belowView = new(view.X + 2, view.YMax + 2, view.Width - 4, Height - view.YMax - 4);
        RectF aboveView = new(view.X + 2, 2, view.Width - 4, view.Y - 4);
        Assert.Equal(0, Differing(first, last, belowView));
        Assert.Equal(0, Differing(first, last, aboveView));

        // The gauge is filled to 60 % of its inner bar, background after.
        RectF gauge = rects["Canvas/Panel/Gauge"];
        (float fillShare, Color32 fill, Color32 back) = GaugeFill(last, gauge);
        _out.WriteLine($"gauge fill {fillShare:P1}, fill {fill}, background {back}");
        Assert.InRange(fillShare, 0.57f, 0.63f);
        Assert.False(ScreenCheck.Near(fill, back));
    }

    /// <summary>Along the gauge's middle row: the share of the inner bar in the fill's colour, the fill and the background colour.</summary>
    private static (float Share, Color32 Fill, Color32 Back) GaugeFill(ScreenCheck s, RectF gauge)
    {
        // Takes the colour a tenth of the way in as the fill and walks left and right to its ends.
        // The background is read 3 pixels past the end, to step over a blended edge, then followed
        // to the bar's end. With start 100, end 219 and barEnd 299 the share is 120 / 200 = 0.6.
        // The gauge must therefore be filled beyond a tenth and have background to the right.
        int y = (int)gauge.Center.Y;
        int x0 = (int)(gauge.X + gauge.Width * 0.1f);
        Color32 fill = s.At(x0, y);
        int start = x0, end = x0;
        while (start > gauge.X && ScreenCheck.Near(s.At(start - 1, y), fill)) { start--; }
        while (end < gauge.XMax && ScreenCheck.Near(s.At(end + 1, y), fill)) { end++; }
        Color32 back = s.At(end + 3, y);
        int barEnd = end + 3;
        while (barEnd < gauge.XMax && ScreenCheck.Near(s.At(barEnd + 1, y), back)) { barEnd++; }
        return ((end - start + 1f) / (barEnd - start + 1f), fill, back);
    }

    /// <summary>
    /// Counts pixels that differ by more than ScreenCheck.Near allows. Right and bottom bounds are
    /// left out, and a rectangle without area gives 0.
    /// </summary>
    private static int Differing(ScreenCheck a, ScreenCheck b, RectF r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
        {
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                if (!ScreenCheck.Near(a.At(x, y), b.At(x, y))) { n++; }
            }
        }
        return n;
    }

    /// <summary>
    /// Holds pointer 0 down for two frames at a point in window pixels. Without release it stays
    /// down, and the caller has to let go.
    /// </summary>
    private static void Tap(EngineHost host, Vector2 windowPoint, bool release)
    {
        host.Input.SetPointer(0, CanvasScaling.WindowToCanvas(windowPoint, Width, Height));
        Steps(host, 2);
        if (release)
        {
            host.Input.ReleasePointer(0);
            Steps(host, 2);
        }
    }

    private static RectF ToWindow(RectF canvas)
    {
        // Canvas y grows upward and window y downward, so the canvas top, YMax, becomes the
        // window's smaller y. Taking Y here instead would hand FromMinMax its corners upside down.
        Vector2 topLeft = CanvasScaling.CanvasToWindow(new Vector2(canvas.X, canvas.YMax), Width, Height);
        Vector2 bottomRight = CanvasScaling.CanvasToWindow(new Vector2(canvas.XMax, canvas.Y), Width, Height);
        return RectF.FromMinMax(topLeft, bottomRight);
    }

    private static RectF Inset(RectF r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    /// <summary>
    /// Throws on a malformed colour, so a typing error in a test cannot pass as some default
    /// colour.
    /// </summary>
    private static Color32 Hex(string hex) => Color32.TryParseHex(hex, out Color32 c) ? c : throw new ArgumentException(hex);

    private static SceneObject Find(string path)
    {
        // The first part names a scene object and the rest is looked up below it:
        // "Canvas/Panel/Title" finds Canvas, then "Panel/Title". A missing object throws with its
        // path, not a null further on.
        string[] parts = path.Split('/');
        SceneObject root = SceneObject.Find(parts[0]) ?? throw new InvalidOperationException($"No '{parts[0]}' in the scene.");
        Transform t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts[1..])) ?? throw new InvalidOperationException($"No '{path}' in the scene.");
        return t.SceneObject;
    }

    private static void Steps(EngineHost host, int frames)
    {
        for (int i = 0; i < frames; i++) { host.Step(1f / 60f); }
    }

    /// <summary>
    /// Deletes the data folder alone, because the content root is the repository's own folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);
}
