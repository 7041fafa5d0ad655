/*
 * Tests the order in which a host runs callbacks, routines and destruction, and how it measures
 * time. The tests build objects in code and advance frames by hand with Step or RunFor, while
 * Recorder components write their callbacks into a static journal that the assertions read.
 * FrameStarter and DeltaProbe note frame numbers and deltas, which the journal does not hold.
 */
using System.Collections;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestContent _content = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this removes entries that an earlier test
    /// left in the static list.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Callbacks_run_in_frame_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        EngineHost host = _content.Start();
        SceneObject a = SceneObject.Create("A");
        a.AddComponent<Recorder>();
        // Both callbacks run inside AddComponent, before any frame; the start callback waits for
        // the first step.
        Assert.Equal(new[] { "A.create", "A.enable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        host.Step(0.02f);
        // This first frame has no fixed update, while the next one runs it ahead of update.
        Assert.Equal(new[] { "A.start", "A.update", "A.late" }, Recorder.Journal);

        Recorder.Journal.Clear();
        host.Step(0.02f);
        Assert.Equal(new[] { "A.fixed", "A.update", "A.late" }, Recorder.Journal);

        // Destroy requested mid-frame: the object is still present until the frame ends.
        Recorder.Journal.Clear();
        EngineObject.Destroy(a);
        Assert.True(a != null);
        Assert.True(a);
        host.Step(0.02f);
        Assert.Equal(new[] { "A.fixed", "A.update", "A.late", "A.disable", "A.destroy" }, Recorder.Journal);
        // The variable still holds its reference, so this passes only because the engine's own
        // equality treats a destroyed object as null. Comparing with "is null" would bypass that.
        Assert.True(a == null);
        Assert.False(a);
        Recorder? comp = null;
        Assert.True(comp == null);
    }

    [Fact]
    public void A_destroyed_component_reads_as_absent_through_every_reference()
    {
        EngineHost host = _content.Start();
        SceneObject parent = SceneObject.Create("P");
        SceneObject child = SceneObject.Create("C", parent.Transform);
        Recorder r = child.AddComponent<Recorder>();
        Transform t = child.Transform;
        EngineObject.Destroy(parent);
        host.Step(0.02f);
        // Only the parent was destroyed; the child, its transform and its component have to go
        // with it.
        Assert.True(r == null);
        Assert.True(t == null);
        Assert.True(child == null);
        Assert.Contains("C.destroy", Recorder.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_their_routines_end()
    {
        EngineHost host = _content.Start();
        SceneObject parent = SceneObject.Create("P");
        SceneObject child = SceneObject.Create("C", parent.Transform);
        Recorder r = child.AddComponent<Recorder>();
        Routine routine = r.StartRoutine(r.Ticker(new WaitForSeconds(0.1f), 100));
        host.Step(0.05f);
        parent.SetActive(false);
        // No frame has run since SetActive, so the routine must end inside that call.
        Assert.True(routine.IsFinished);
        // The child's own flag is untouched; it is inactive only through its parent.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains("C.disable", Recorder.Journal);

        Recorder.Journal.Clear();
        host.RunFor(0.5f);
        Assert.Empty(Recorder.Journal);
        parent.SetActive(true);
        // Coming back brings enable alone, since create runs once in an object's life.
        Assert.Equal(new[] { "C.enable" }, Recorder.Journal);
    }

    [Fact]
    public void An_inactive_object_is_created_only_when_first_activated()
    {
        EngineHost host = _content.Start();
        SceneObject a = SceneObject.Create("A");
        // Deactivating before the component is added is what holds back its create callback.
        a.SetActive(false);
        a.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        a.SetActive(true);
        Assert.Equal(new[] { "A.create", "A.enable" }, Recorder.Journal);
        _ = host;
    }

    [Fact]
    public void Routines_end_with_the_behaviour_that_started_them()
    {
        EngineHost host = _content.Start();
        SceneObject a = SceneObject.Create("A");
        Recorder r = a.AddComponent<Recorder>();
        var wait = new WaitForSeconds(0.25f);
        Routine routine = r.StartRoutine(r.Ticker(wait, 10));
        // With waits of 0.25 s, ticks fall at 0.25 and 0.50; the third would be due at 0.75, after
        // this run ends.
        host.RunFor(0.6f, 0.05f);
        Assert.Equal(2, Recorder.Journal.Count(x => x.Contains(".tick@", StringComparison.Ordinal)));
        // Destroys the component alone and leaves its object alive. The next step completes the
        // destruction, and the second after it would hold further ticks if the routine had
        // survived.
        EngineObject.Destroy(r);
        host.Step(0.05f);
        host.RunFor(1f, 0.05f);
        Assert.True(routine.IsFinished);
        Assert.Equal(2, Recorder.Journal.Count(x => x.Contains(".tick@", StringComparison.Ordinal)));
    }

    [Fact]
    public void One_shared_wait_instruction_serves_routines_waiting_at_the_same_time()
    {
        EngineHost host = _content.Start();
        // Both routines yield this one object half a second apart, so the due time has to be kept
        // per routine. If the instruction stored it, starting B at 0.5 s would move A's first tick
        // from 1.00 to 1.50.
        var wait = new WaitForSeconds(1f);
        Recorder a = SceneObject.Create("A").AddComponent<Recorder>();
        Recorder b = SceneObject.Create("B").AddComponent<Recorder>();
        a.StartRoutine(a.Ticker(wait, 3));
        host.RunFor(0.5f, 0.05f);
        b.StartRoutine(b.Ticker(wait, 3));
        // Brings the total to 3.7 s, enough for B's third tick at 3.50.
        host.RunFor(3.2f, 0.05f);
        string[] ticks = Recorder.Journal.Where(x => x.Contains("tick", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "A.tick@1.00", "B.tick@1.50", "A.tick@2.00", "B.tick@2.50", "A.tick@3.00", "B.tick@3.50" }, ticks);
    }

    [Fact]
    public void Wait_until_is_tested_once_per_frame_and_nested_routines_complete_first()
    {
        EngineHost host = _content.Start();
        Recorder a = SceneObject.Create("A").AddComponent<Recorder>();
        int tests = 0;
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine, and the line below waits until
            // it has finished.
            yield return Inner();
            log.Add("after-inner");
            yield return new WaitUntil(() => { tests++; return flag; });
            log.Add("released");
        }
        a.StartRoutine(Outer());
        host.Step(0.02f);
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Equal(new[] { "inner", "after-inner" }, log);
        // How often the condition ran so far is left open; only the one extra test in the next
        // frame is checked.
        int before = tests;
        host.Step(0.02f);
        Assert.Equal(before + 1, tests);
        flag = true;
        host.Step(0.02f);
        Assert.Equal(new[] { "inner", "after-inner", "released" }, log);
    }

    /// <summary>
    /// Each name is a place from which FrameStarter begins its routine; "between" means from test
    /// code, outside any frame.
    /// </summary>
    public static TheoryData<string> StartPoints => new() { "start", "update", "late", "routine", "between" };

    [Theory]
    [MemberData(nameof(StartPoints))]
    public void A_bare_yield_resumes_in_the_next_frame_wherever_the_routine_was_started(string where)
    {
        EngineHost host = _content.Start();
        host.Step(0.02f);
        var starter = SceneObject.Create("S").AddComponent<FrameStarter>();
        // Setting this after AddComponent is early enough because OnStart waits for the first
        // frame; OnCreate would still have seen the empty string.
        starter.Where = where;
        if (where == "between") { starter.Begin(); }
        host.RunFor(0.2f, 0.02f);
        Assert.Equal(3, starter.Frames.Count);
        // Entries such as 2, 3, 4 are right: a repeated number would mean resuming in the same
        // frame, a gap a lost one.
        Assert.Equal(starter.Frames[0] + 1, starter.Frames[1]);
        Assert.Equal(starter.Frames[0] + 2, starter.Frames[2]);
    }

    [Fact]
    public void Frame_delta_is_clamped_and_the_fixed_step_is_the_delta_inside_physics_callbacks()
    {
        EngineHost host = _content.Start();
        var probe = SceneObject.Create("Probe").AddComponent<DeltaProbe>();
        host.Step(0.02f);
        // Stands for a long stall. The frame delta is cut to Time.MaxDelta, while the unscaled
        // delta keeps the full 5 s.
        host.Step(5f);
        Assert.Equal(Time.MaxDelta, probe.LastFrameDelta, 5);
        Assert.Equal(0.02f, probe.LastFixedDelta, 5);
        Assert.Equal(5f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Pause_and_focus_reach_every_live_behaviour_once_per_change()
    {
        EngineHost host = _content.Start();
        SceneObject.Create("A").AddComponent<Recorder>();
        host.Step(0.02f);
        Recorder.Journal.Clear();
        host.NotifyPause(true);
        host.NotifyFocus(false);
        host.Step(0.02f);
        // The host is already paused, so this is no change and must add no second entry.
        host.NotifyPause(true);
        host.Step(0.02f);
        Assert.Equal(1, Recorder.Journal.Count(x => x == "A.pause:True"));
        Assert.Equal(1, Recorder.Journal.Count(x => x == "A.focus:False"));
    }

    /// <summary>Starts one routine from the named callback and notes the frame of each of its steps.</summary>
    private sealed class FrameStarter : Behaviour
    {
        public string Where = "";
        public readonly List<int> Frames = new();
        private bool _started;

        public void Begin()
        {
            // OnUpdate and OnLateUpdate call this every frame, so without the guard each frame
            // would start another routine.
            if (_started) { return; }
            _started = true;
            StartRoutine(Steps());
        }

        private IEnumerator Steps()
        {
            Frames.Add(Time.FrameCount);
            yield return null;
            Frames.Add(Time.FrameCount);
            yield return null;
            Frames.Add(Time.FrameCount);
        }

        /// <summary>
        /// Calls Begin while another routine is being resumed, which is the "routine" starting
        /// point.
        /// </summary>
        private IEnumerator Launcher()
        {
            yield return null;
            Begin();
        }

        protected override void OnStart()
        {
            if (Where == "start") { Begin(); }
            if (Where == "routine") { StartRoutine(Launcher()); }
        }

        protected override void OnUpdate()
        {
            if (Where == "update") { Begin(); }
        }

        protected override void OnLateUpdate()
        {
            if (Where == "late") { Begin(); }
        }
    }

    private sealed class DeltaProbe : Behaviour
    {
        public float LastFrameDelta;
        public float LastFixedDelta;
        protected override void OnUpdate() => LastFrameDelta = Time.DeltaTime;
        /// <summary>
        /// Reads the same property as OnUpdate; inside a fixed update it must give the fixed step
        /// instead of the frame delta.
        /// </summary>
        protected override void OnFixedUpdate() => LastFixedDelta = Time.DeltaTime;
    }
}
