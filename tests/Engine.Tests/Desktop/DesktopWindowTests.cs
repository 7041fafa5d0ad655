/*
 * Runs the engine in real windows and checks what was drawn, what input did and what was stored on
 * closing. Each test gets fresh content and data folders, makes sure a display answers, then does
 * its engine work inside WindowThread.Run with a time limit. Results leave that delegate through
 * captured locals, and most checks follow once the window is closed, on the screenshot file and
 * the stored settings. Input comes either from setting host.Input directly or from xdotool, which
 * sends it through the window system.
 */
using System.Numerics;
using Cratefall.Engine.Desktop;
using Xunit.Abstractions;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>Real windows under X: input through the engine's input layer, drawing checked on screenshots.</summary>
[Collection(DesktopCollection.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    private static readonly Color32 Clear = DesktopRenderer.ClearColor;
    private readonly ITestOutputHelper _out;
    private readonly string _content = Directory.CreateTempSubdirectory("cf-window-content-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("cf-window-data-").FullName;

    public DesktopWindowTests(ITestOutputHelper output) => _out = output;

    [WindowFact]
    public void The_probe_screen_reacts_to_input_and_draws_text_clips_and_fills()
    {
        string display = DisplayServer.Ensure();
        _out.WriteLine($"display {display}");
        Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
        Directory.CreateDirectory(Path.Combine(_content, "Font"));
        File.WriteAllText(Path.Combine(_content, "Scenes", "Probe.json"), "{ \"kind\": \"scene\", \"roots\": [] }");
        // Ordinal order makes the choice of font independent of the order in which the file system
        // lists the folder.
        string font = Directory.EnumerateFiles(Path.Combine(RepoPaths.GameContent, "Font"), "*.ttf").Order(StringComparer.Ordinal).First();
        File.Copy(font, Path.Combine(_content, "Font", Path.GetFileName(font)));
        // Kept beside the test binaries for a look after the run.
        string shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "probe.png");
        Directory.CreateDirectory(Path.Combine(_content, "Image"));
        TestPng.Write(Path.Combine(_content, "Image", "Quadrants.png"), 8, 8, ProbeWidgets.QuadrantPixel);
        TestPng.Write(Path.Combine(_content, "Image", "Checker.png"), 2, 2, ProbeWidgets.CheckerPixel);
        string brokenFile = Path.Combine(_content, "Image", "Broken.png");
        TestPng.WriteBroken(brokenFile);
        // Capture starts before the platform exists, so the error about the broken picture is
        // caught whenever it is logged.
        using var log = new LogCapture();

        ProbeWidgets? probe = null;
        float koreanWidth = 0, questionWidth = 0;
        int textureCount = 0;
        WindowThread.Run(() =>
        {
            // The host takes the platform in its constructor, so the platform comes first and
            // learns of the host through Attach. The using declarations close them in reverse
            // order: host, then platform.
            using var platform = new DesktopPlatform(new DesktopPlatformOptions { DataDir = _data, ContentRoot = _content, Size = (1280, 720), KeepStoredSize = true });
            using var host = new EngineHost(new EngineOptions { ContentRoot = _content, DataDir = _data }, platform);
            platform.Attach(host);
            Font? f = host.Content.Load<Font>("Font/" + Path.GetFileNameWithoutExtension(font));
            probe = new ProbeWidgets(host, f)
            {
                QuadrantTexture = host.Content.Load<Texture>("Image/Quadrants"),
                CheckerTexture = host.Content.Load<Texture>("Image/Checker"),
                BrokenTexture = host.Content.Load<Texture>("Image/Broken"),
            };
            host.AddModule(probe);
            host.Boot("Probe");
            ITextMeasurer measure = host.GetService<ITextMeasurer>()!;
            koreanWidth = measure.Measure(f, ProbeWidgets.KoreanText, ProbeWidgets.TextSize).X;
            // Measures as many question marks as the Korean text has characters. If the font fell
            // back to '?' for each syllable, both widths would be equal, and the later demand for
            // 1.5 times the width would fail.
            questionWidth = measure.Measure(f, new string('?', ProbeWidgets.KoreanText.Length), ProbeWidgets.TextSize).X;

            Steps(host, 3);
            // The probe's rectangles are in window pixels while the input layer takes canvas
            // units, hence the conversion. The pointer stays down for two frames before its
            // release, so the press is seen while held.
            host.Input.SetPointer(0, CanvasScaling.WindowToCanvas(ProbeWidgets.Button.Center, platform.ScreenWidth, platform.ScreenHeight));
            Steps(host, 2);
            host.Input.ReleasePointer(0);
            // The text needs a frame of its own before Backspace is tapped: "Hi 가나" has to be in
            // the field for the key to take back its last syllable and leave "Hi 가".
            host.Input.PendingText = "Hi 가나";
            Steps(host, 1);
            host.Input.TapKey(Key.Backspace);
            Steps(host, 1);
            // A negative wheel value moves the list forward: -2 here must end as a Scroll of plus
            // two WheelStep.
            host.Input.PendingWheel = -2;
            Steps(host, 3);
            // The texture count and the screenshot must be taken here, while the window is still
            // open; the delegate's end disposes the platform.
            textureCount = platform.Stats.Textures;
            Assert.True(platform.TakeScreenshot(shot));
            Assert.True(host.IsRunning);
        }, TimeSpan.FromSeconds(90));

        _out.WriteLine($"screenshot {shot}");
        PixelImage image = PixelImage.Load(shot) ?? throw new InvalidOperationException("The screenshot cannot be read back.");
        var screen = new ScreenCheck(image);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The press reached the button through pointer 0.
        Assert.Equal(1, probe!.Presses);
        Assert.True(ScreenCheck.Near(ProbeWidgets.ButtonPressed, screen.At(ProbeWidgets.Button.Center.X, ProbeWidgets.Button.Center.Y)));

        // Latin and Korean labels are drawn, and the Korean one with real syllables rather than '?'.
        Assert.True(screen.Ink(ProbeWidgets.LatinLabel, Clear) > 300);
        Assert.True(koreanWidth > questionWidth * 1.5f, $"Korean {koreanWidth} px vs '?' {questionWidth} px");
        (int left, int right) = screen.InkColumns(ProbeWidgets.KoreanLabel, Clear) ?? throw new InvalidOperationException("The Korean label drew nothing.");
        // InkColumns gives the first and last inked column, both included, hence the + 1: columns
        // 10 to 109 are 100 pixels. The range leaves room because inked pixels need not fill the
        // measured width exactly.
        Assert.InRange(right - left + 1, koreanWidth * 0.8f, koreanWidth * 1.1f);

        // Typed text, with one character taken back by Backspace, shows in the field.
        Assert.Equal("Hi 가", probe.Typed);
        Assert.True(screen.Ink(ProbeWidgets.Field, ProbeWidgets.FieldBack) > 200);

        // The wheel scrolled the list; nothing of it shows outside its viewport.
        Assert.Equal(2 * ProbeWidgets.WheelStep, probe.Scroll);
        RectF v = ProbeWidgets.Viewport;
        // The point checked lies 10 pixels below the viewport's top, which shows the list at 10 +
        // Scroll. Dividing by the row height and truncating gives the row: with rows 30 high and a
        // scroll of 80, 90 / 30 is row 3.
        int topRow = (int)((10 + probe.Scroll) / ProbeWidgets.RowHeight);
        Assert.True(ScreenCheck.Near(ProbeWidgets.RowColor(topRow), screen.At(v.X + 20, v.Y + 10)));
        // Both strips reach 20 pixels past the viewport on each side and start a pixel away from
        // its edge. A row drawn without clipping would leave ink in one of them.
        Assert.Equal(0, screen.Ink(new RectF(v.X - 20, v.YMax + 1, v.Width + 40, 300), Clear));
        Assert.Equal(0, screen.Ink(new RectF(v.X - 20, 0, v.Width + 40, v.Y - 1), Clear));

        // The gauge is filled to 60 %, background after.
        RectF g = ProbeWidgets.Gauge;
        // The samples stop 2 % short of the 60 % mark on either side, so rounding of the fill's
        // edge to whole pixels does not decide the result.
        foreach (float t in new[] { 0.02f, 0.3f, 0.58f })
        {
            Assert.True(ScreenCheck.Near(ProbeWidgets.GaugeFront, screen.At(g.X + g.Width * t, g.Center.Y)), $"fill at {t:P0}");
        }
        foreach (float t in new[] { 0.62f, 0.8f, 0.98f })
        {
            Assert.True(ScreenCheck.Near(ProbeWidgets.GaugeBack, screen.At(g.X + g.Width * t, g.Center.Y)), $"background at {t:P0}");
        }

        // Pictures keep their pixels (point filtering, shared page), mirror through their corners,
        // and a broken one is drawn magenta after one log line naming it.
        AssertCells(screen, ProbeWidgets.Sprite, ProbeWidgets.Quadrants);
        // Cells are listed top-left, top-right, bottom-left, bottom-right, so a left-to-right
        // mirror swaps the members of each pair: 1, 0, 3, 2.
        AssertCells(screen, ProbeWidgets.Mirrored, [ProbeWidgets.Quadrants[1], ProbeWidgets.Quadrants[0], ProbeWidgets.Quadrants[3], ProbeWidgets.Quadrants[2]]);
        AssertCells(screen, ProbeWidgets.Checker, [new(255, 255, 255), new(0, 0, 0), new(0, 0, 0), new(255, 255, 255)]);
        AssertCells(screen, ProbeWidgets.BrokenSprite, Enumerable.Repeat(new Color32(255, 0, 255), 4).ToArray());
        // AssertCells reads one point per quarter; this reads a 36 by 36 block of the top-left
        // quarter, where even one pixel blended with a neighbouring colour counts.
        Assert.Equal(0, screen.NotColour(ProbeWidgets.Sprite with { X = ProbeWidgets.Sprite.X + 2, Y = ProbeWidgets.Sprite.Y + 2, Width = 36, Height = 36 }, ProbeWidgets.Quadrants[0]));
        Assert.Equal(2, textureCount);
        // Single fails on none and on two, so the broken picture must be reported once although it
        // is drawn over several frames.
        Assert.Single(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains(brokenFile, StringComparison.Ordinal));
    }

    /// <summary>The centres of the four quarters of <paramref name="r"/>: top-left, top-right, bottom-left, bottom-right.</summary>
    private static void AssertCells(ScreenCheck screen, RectF r, Color32[] expected)
    {
        // A quarter of the size in from each edge is the centre of a quadrant: in an 80 by 80
        // rectangle at the origin the points are at 20 and 60 on both axes.
        float qx = r.Width / 4, qy = r.Height / 4;
        Vector2[] centres = [new(r.X + qx, r.Y + qy), new(r.XMax - qx, r.Y + qy), new(r.X + qx, r.YMax - qy), new(r.XMax - qx, r.YMax - qy)];
        for (int i = 0; i < 4; i++)
        {
            Color32 seen = screen.At(centres[i].X, centres[i].Y);
            Assert.True(ScreenCheck.Near(expected[i], seen), $"cell {i} of {r}: expected {expected[i]}, saw {seen}");
        }
    }

    [WindowFact(realInput: true)]
    public void Real_mouse_and_keys_reach_the_engine_and_F11_toggles_full_screen()
    {
        DisplayServer.Ensure();
        Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
        File.WriteAllText(Path.Combine(_content, "Scenes", "Probe.json"), "{ \"kind\": \"scene\", \"roots\": [] }");
        // The GUID makes the title unique, so xdotool's search by name cannot pick a window left
        // by another run.
        string title = "Cratefall window test " + Guid.NewGuid().ToString("N");
        ProbeWidgets? probe = null;
        (int W, int H) before = default, after = default;
        bool fullScreen = false;
        Vector2 pointer = default;
        WindowThread.Run(() =>
        {
            using var platform = new DesktopPlatform(new DesktopPlatformOptions { DataDir = _data, ContentRoot = _content, Size = (800, 600), Title = title });
            using var host = new EngineHost(new EngineOptions { ContentRoot = _content, DataDir = _data }, platform);
            platform.Attach(host);
            probe = new ProbeWidgets(host, null);
            host.AddModule(probe);
            host.Boot("Probe");
            Steps(host, 5);
            before = (platform.ScreenWidth, platform.ScreenHeight);

            Vector2 target = ProbeWidgets.Button.Center;
            // The script runs on another thread because this one has to keep stepping the host
            // while the commands wait. The pauses around mousedown and mouseup let frames pass, so
            // that press and release are seen as separate states.
            Task script = Task.Run(() =>
            {
                string id = Xdotool.Run($"search --sync --name \"{title}\"").Split('\n')[0];
                Xdotool.Run($"windowfocus --sync {id}");
                Xdotool.Run($"mousemove --window {id} {(int)target.X} {(int)target.Y}");
                Thread.Sleep(150);
                Xdotool.Run("mousedown 1");
                Thread.Sleep(150);
                Xdotool.Run("mouseup 1");
                Xdotool.Run($"type --window {id} --delay 60 ab");
                Thread.Sleep(150);
                Xdotool.Run("key F11");
                Thread.Sleep(300);
            });
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The 30 second limit lies below the 60 seconds given to WindowThread.Run, so a stuck
            // script ends in the assertion below with its own message.
            while (!script.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.Step(platform.MeasureFrameDelta());
                // Keeps the last position seen, since the list of touches is empty again once the
                // button is up.
                if (host.Input.Touches.Count > 0) { pointer = host.Input.Touches[0].Position; }
            }
            // Extra frames let the last key and the change to full screen take effect before the
            // size is read.
            Steps(host, 10);
            // An exception in the script does not surface by itself; its text becomes the failure
            // message here.
            Assert.True(script.IsCompletedSuccessfully, script.Exception?.ToString() ?? "the input script did not finish");
            after = (platform.ScreenWidth, platform.ScreenHeight);
            fullScreen = platform.FullScreen;
        }, TimeSpan.FromSeconds(60));

        Assert.Equal((800, 600), before);
        Assert.Equal(1, probe!.Presses);
        Vector2 expected = CanvasScaling.WindowToCanvas(ProbeWidgets.Button.Center, 800, 600);
        // The mouse was sent to whole pixels, so the cast drops up to a pixel on each axis; the
        // tolerance, in canvas units, covers that.
        Assert.InRange(Vector2.Distance(expected, pointer), 0f, 4f);
        Assert.Equal("ab", probe.Typed);
        Assert.True(fullScreen);
        Assert.Equal((1280, 720), after);

        // Closing stored the windowed size and the full-screen choice for the next start.
        Assert.Equal(new WindowSettings(800, 600, true), WindowSettingsStore.Load(_data));
    }

    [WindowFact]
    public void The_runner_boots_runs_for_the_time_asked_writes_the_screenshot_and_stores_the_window()
    {
        DisplayServer.Ensure();
        Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
        File.WriteAllText(Path.Combine(_content, "Scenes", "Probe.json"), "{ \"kind\": \"scene\", \"roots\": [] }");
        string shot = Path.Combine(_data, "shots", "runner.png");
        // Starting at -1 keeps a run that never returned apart from the two expected results, 0
        // for success and 1 for a missing scene.
        int exit = -1, missingScene = -1;
        float ranFor = 0;
        using var log = new LogCapture();

        WindowThread.Run(() =>
        {
            var options = new EngineOptions { ContentRoot = _content, DataDir = _data };
            // The screenshot is due at 0.3 seconds, well before the run quits at 1.0. The test
            // does not create the "shots" folder, so the run has to.
            exit = DesktopRunner.Run(options, "Probe", quitAfter: 1.0f, screenshotFile: shot, screenshotAt: 0.3f);
            // Read before the second run starts, because this static clock belongs to whichever
            // run is current.
            ranFor = Time.RealtimeSinceStart;
            missingScene = DesktopRunner.Run(options, "Nowhere", quitAfter: 1.0f);
        }, TimeSpan.FromSeconds(60));

        Assert.Equal(0, exit);
        Assert.InRange(ranFor, 1.0f, 3.0f);
        PixelImage image = PixelImage.Load(shot) ?? throw new InvalidOperationException("no screenshot");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The scene has no roots, so the centre pixel must show the bare clear colour.
        Assert.True(ScreenCheck.Near(DesktopRenderer.ClearColor, image[640, 360]));
        Assert.Equal(new WindowSettings(1280, 720, false), WindowSettingsStore.Load(_data));
        Assert.Equal(1, missingScene);
        Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains("Nowhere", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_display_that_answers_passes_the_probe_and_one_that_does_not_is_named()
    {
        string display = DisplayServer.Ensure();

        Assert.Null(DisplayProbe.Problem(display));
        // Relies on no server listening on this display number; a single attempt keeps the
        // expected failure short.
        string? problem = DisplayProbe.Problem(":247", attempts: 1);
        Assert.NotNull(problem);
        Assert.Contains(":247", problem);
    }

    private static void Steps(EngineHost host, int frames)
    {
        // Steps with a fixed delta, so engine time does not depend on the machine's speed: 3
        // frames are 0.05 seconds.
        for (int i = 0; i < frames; i++) { host.Step(1f / 60f); }
    }

    /// <summary>
    /// xUnit creates a new instance per test, so this removes the folders of one test only.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(_content, recursive: true);
        Directory.Delete(_data, recursive: true);
    }
}
