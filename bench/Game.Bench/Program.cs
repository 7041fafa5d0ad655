/*
 * Boots the game headless with a silent audio device and reports bytes and time per call for
 * popups, sounds and effects. An empty frame is measured first; PerOp then measures each operation
 * with a frame after it and subtracts that baseline. Operations passed to Trace are only queued,
 * and with --trace they run again after all measurements to name the allocated types. The order of
 * the cases matters, since they share one host and global flags.
 */
using System.Globalization;
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game;
using Cratefall.Game.Bench;

// Allocation per call of the presentation services' hot paths, on a headless host over the real content.
string root = FindContentRoot();
string data = Path.Combine(Path.GetTempPath(), "cf-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
using var host = new EngineHost(new EngineOptions
{
    ContentRoot = root,
    DataDir = data,
    Language = "en",
    Assemblies = new[] { typeof(GameBoot).Assembly },
}, new HeadlessPlatform(1280, 720));
GameBoot.ResetRunState();
// Registered before Boot, so the silent device is already in place when the scene starts.
host.SetService<IAudioBackend>(new SilentAudioBackend());
host.Boot("PopupTest");
host.Step(1 / 60f);

PopUpManager pm = PopUpManager.instance!;
pm.ClosePopupAll();
// Shows the popup once ahead of the measurements and keeps the instance, which the hide case below
// calls directly.
UIPopUp yesNo = pm.ShowPopUp(PopUpState.Popup_YesNo);
yesNo.HideUI();
Sound_Manager sound = Sound_Manager.instance!;
Effect_Manager effects = Effect_Manager.instance!;

var results = new List<(string Name, double Bytes, double Nanos)>();

// Engine lists of newly enabled behaviours are flushed by the frame, so every op runs with a frame after it
// and the frame's own cost (measured alone) is taken off.
(double frameBytes, double frameNanos) = AllocationProbe.Measure(() => host.Step(1 / 60f), iterations: 20_000);
results.Add(("(one empty frame, subtracted below)", frameBytes, frameNanos));

(double, double) PerOp(Action op)
{
    (double bytes, double nanos) = AllocationProbe.Measure(() =>
    {
        op();
        host.Step(1 / 60f);
    }, iterations: 20_000);
    // If operation plus frame costs 1500 bytes and the empty frame 300, the result is 1200. Noise
    // can push a very cheap operation's time below zero.
    return (bytes - frameBytes, nanos - frameNanos);
}
bool trace = args.Contains("--trace");
var traces = new List<(string Name, Action Op)>();

void Trace(string name, Action op)
{
    if (trace)
    {
        // The operation runs later, in RunTraces, under the global state of that moment and not
        // the state at this call.
        traces.Add((name, op));
    }
}

// Run after the measurements: the listener itself allocates while it is on.
void RunTraces()
{
    if (traces.Count == 0)
    {
        return;
    }
    using var tracer = new AllocationTrace();
    foreach ((string name, Action op) in traces)
    {
        RunTrace(tracer, name, op);
    }
}

static void RunTrace(AllocationTrace tracer, string name, Action op)
{
    tracer.Start();
    // Runs the operation without a frame in between, unlike PerOp. The many repeats are needed
    // because ticks only sample allocations.
    for (int i = 0; i < 200_000; i++)
    {
        op();
    }
    // Keeps the six types with the most ticks; the numbers are samples, not object counts.
    Console.WriteLine(name + ": " + string.Join(", ", tracer.Stop().OrderByDescending(kv => kv.Value).Take(6).Select(kv => kv.Key + " ×" + kv.Value)));
}

Global._bPlayEff = false;
(double b, double n) = PerOp(() =>
{
    pm.ShowPopUp(PopUpState.Popup_YesNo);
    pm.ClosePopUp();
});
results.Add(("show popup + back-key close (effects off)", b, n));
Trace("popup", () =>
{
    pm.ShowPopUp(PopUpState.Popup_YesNo);
    pm.ClosePopUp();
});

(b, n) = PerOp(() =>
{
    pm.ShowPopUp(PopUpState.Popup_YesNo);
    yesNo.HideUI();
});
results.Add(("show popup + hide (stack entry kept)", b, n));
// The case above hid the popup without closing it through the manager, so its state is reset
// before the next case.
pm.ClosePopupAll();

Global._bPlayEff = true;
// Plays the clip once beforehand, so the first load falls outside the measurement.
sound.Play_Sound("Jump", 1f);
(b, n) = PerOp(() => sound.Play_Sound("Jump", 1f));
results.Add(("Play_Sound of a cached clip", b, n));
Trace("sound", () => sound.Play_Sound("Jump", 1f));

(b, n) = PerOp(() =>
{
    pm.ShowPopUp(PopUpState.Popup_YesNo);
    pm.ClosePopUp();
});
results.Add(("show popup + back-key close (plays \"2_No\")", b, n));

Vector3 at = new(1f, 2f, 0f);
Effect first = effects.Show_Effect("Damage", at);
// Ends a first effect so that the measured calls can reuse it from the pool.
first.EndAnimation();
(b, n) = PerOp(() => effects.Show_Effect("Damage", at).EndAnimation());
results.Add(("pooled Show_Effect(\"Damage\") + end", b, n));
Trace("effect", () => effects.Show_Effect("Damage", at).EndAnimation());

RunTraces();
Console.WriteLine($"{"operation",-48} {"bytes/op",10} {"ns/op*",10}");
foreach ((string name, double bytes, double nanos) in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-48} {bytes,10:F1} {nanos,10:F0}"));
}
Console.WriteLine("* time of op + frame minus an empty frame; noisy, for orientation only.");
try { Directory.Delete(data, recursive: true); } catch (IOException) { }
return 0;

static string FindContentRoot()
{
    for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
    {
        // The solution file marks the repository root. The content path is built from it without
        // checking that the folder exists.
        if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx")))
        {
            return Path.Combine(d.FullName, "src", "Game", "Content", "Resources");
        }
    }
    throw new DirectoryNotFoundException("Game content not found.");
}
