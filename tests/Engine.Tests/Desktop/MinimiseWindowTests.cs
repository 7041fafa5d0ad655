/*
 * Steps an engine host in a real window while a background task minimises and restores that window
 * with xdotool, then compares the events the game received with the frames the loop counted. The
 * loop runs on the window thread and ends when the script does. The script and the AppEvents
 * component read the same stopwatch, so command times and event times can be compared directly.
 * The checks on the event log come after the window thread has returned.
 */
using System.Diagnostics;
using Cratefall.Engine.Desktop;
using Xunit.Abstractions;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>Minimising a real window under a window manager, the way a player does it.</summary>
[Collection(DesktopCollection.Name)]
public sealed class MinimiseWindowTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _content = Directory.CreateTempSubdirectory("cf-minimise-content-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("cf-minimise-data-").FullName;

    public MinimiseWindowTests(ITestOutputHelper output) => _out = output;

    /// <summary>Notes every pause and focus change with the frame and the real time it arrived in.</summary>
    private sealed class AppEvents : Behaviour
    {
        public readonly List<(string What, int Frame, double At)> Log = new();
        public readonly Stopwatch Clock = Stopwatch.StartNew();

        protected override void OnAppPause(bool paused) => Log.Add(($"pause:{paused}", Time.FrameCount, Clock.Elapsed.TotalSeconds));

        protected override void OnAppFocus(bool focused) => Log.Add(($"focus:{focused}", Time.FrameCount, Clock.Elapsed.TotalSeconds));
    }

    [WindowFact(windowManager: true)]
    public void A_minimised_window_pauses_loses_focus_and_keeps_ticking_without_drawing_until_restored()
    {
        DisplayServer.Ensure();
        using WindowManager wm = WindowManager.Start();
        Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
        File.WriteAllText(Path.Combine(_content, "Scenes", "Probe.json"), "{ \"kind\": \"scene\", \"roots\": [] }");
        // The random part keeps the search by title from matching any other window on the display.
        string title = "Cratefall minimise test " + Guid.NewGuid().ToString("N");
        AppEvents? events = null;
        double minimisedAt = 0, restoredAt = 0;
        int framesBefore = 0, framesWhileHidden = 0, framesAfter = 0;
        long hiddenFrames = 0;
        bool minimisedSeen = false, restoredSeen = false;

        WindowThread.Run(() =>
        {
            using var platform = new DesktopPlatform(new DesktopPlatformOptions { DataDir = _data, ContentRoot = _content, Size = (640, 360), Title = title, KeepStoredSize = true });
            using var host = new EngineHost(new EngineOptions { ContentRoot = _content, DataDir = _data }, platform);
            platform.Attach(host);
            host.Boot("Probe");
            // This has to be set before the script starts, because the script reads its clock.
            events = SceneObject.Create("Events").AddComponent<AppEvents>();
            // The script runs off the window thread, since the loop below must keep stepping the
            // host while xdotool waits for the window to react.
            Task script = Task.Run(() =>
            {
                // The search prints one window id per line, and the first is used.
                string id = Xdotool.Run($"search --sync --name \"{title}\"").Split('\n')[0];
                Thread.Sleep(800);
                // The time is taken before the command is sent, so the event it causes cannot be
                // earlier; the range checks below use it as their lower bound. The restore is
                // timed the same way.
                minimisedAt = events.Clock.Elapsed.TotalSeconds;
                Xdotool.Run($"windowminimize --sync {id}");
                Thread.Sleep(2000);
                restoredAt = events.Clock.Elapsed.TotalSeconds;
                Xdotool.Run($"windowactivate --sync {id}");
                Thread.Sleep(800);
            });
            var clock = Stopwatch.StartNew();
            // A failed script also counts as completed, so the loop ends early and the assertion
            // after it shows the exception. The 30 seconds end a hanging script well inside the 60
            // allowed for the window thread.
            while (!script.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.Step(platform.MeasureFrameDelta());
                // Updated before the counting, so a visible frame counts as "after" only once a
                // minimised one has been seen.
                minimisedSeen |= platform.Minimised;
                if (platform.Minimised) { framesWhileHidden++; }
                else if (minimisedSeen) { framesAfter++; restoredSeen = true; }
                else { framesBefore++; }
            }
            // Read here because the platform is disposed when this lambda ends.
            hiddenFrames = platform.HiddenFrames;
            Assert.True(script.IsCompletedSuccessfully, script.Exception?.ToString() ?? "the xdotool script did not finish");
        }, TimeSpan.FromSeconds(60));

        foreach (var e in events!.Log) { _out.WriteLine($"{e.What} frame {e.Frame} at {e.At:0.00} s"); }
        _out.WriteLine($"minimised at {minimisedAt:0.00} s, restored at {restoredAt:0.00} s; frames {framesBefore} / {framesWhileHidden} hidden / {framesAfter}");
        Assert.True(minimisedSeen && restoredSeen);
        // The list must match exactly: pause comes before the loss of focus, resume before its
        // return, and no further event is allowed, not even at startup.
        Assert.Equal(new[] { "pause:True", "focus:False", "pause:False", "focus:True" }, events.Log.Select(e => e.What));
        // The pause comes within a few frames of the minimise, and the resume of the restore.
        Assert.InRange(events.Log[0].At, minimisedAt, minimisedAt + 0.8);
        // Entry 2 is the resume, as the order check above has established.
        Assert.InRange(events.Log[2].At, restoredAt, restoredAt + 0.8);
        // About two seconds of frames ran while hidden (60 a second when the machine keeps up), none of them drawn.
        Assert.True(framesWhileHidden >= 40, $"only {framesWhileHidden} frames while minimised");
        // Each frame the loop saw as minimised must also have been counted as hidden by the
        // platform, with none extra on either side.
        Assert.Equal(framesWhileHidden, hiddenFrames);
        Assert.True(framesAfter >= 10, $"only {framesAfter} frames after the restore");
    }

    public void Dispose()
    {
        // A folder that cannot be removed is left behind rather than failing the test, and the
        // second one is still tried.
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
