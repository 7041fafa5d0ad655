/*
 * Checks the rules that decide which singleton instance is current. Scene singletons register
 * themselves when they are added and the first one wins; managers such as Scene_Manager create
 * their own object on first access; plain singletons need no scene at all. Destruction is
 * deferred, so the tests step a frame before they expect an object to read as null. Further tests
 * cover the quitting flag, which makes managers read as absent, and the BaseComponent helpers.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Foundation;

public sealed class SingletonTests
{
    public sealed class Solo : Singleton_Awake<Solo>
    {
        public bool Kept;
        /// <summary>
        /// Check tells whether this component is the one that was kept; the answer is stored so
        /// that a test can read it for the duplicate too.
        /// </summary>
        protected override void OnCreate() => Kept = Check(this);
    }

    public sealed class Plain : Singleton_Manager<Plain>
    {
    }

    [Fact]
    public void The_first_scene_singleton_wins_and_a_duplicate_is_destroyed_at_the_end_of_the_frame()
    {
        using var g = new GameHost().Boot("Lobby");
        Solo first = SceneObject.Create("First").AddComponent<Solo>();
        SceneObject dupObject = SceneObject.Create("Second");
        Solo dup = dupObject.AddComponent<Solo>();
        Assert.True(first.Kept);
        Assert.False(dup.Kept);
        // The duplicate is only marked at this point and still counts as alive until the frame
        // ends.
        Assert.True(dupObject);
        g.Step();
        Assert.True(dupObject == null);
        Assert.Same(first, Solo.instance);

        // Once the holder is gone the place is free again, so the third component is accepted as
        // if it were the first.
        EngineObject.Destroy(first);
        g.Step();
        Assert.True(Solo.instance == null);
        Solo next = SceneObject.Create("Third").AddComponent<Solo>();
        Assert.True(next.Kept);
    }

    [Fact]
    public void Self_creating_managers_make_one_object_recreate_after_destruction_and_are_absent_while_quitting()
    {
        using var g = new GameHost().Boot("Lobby");
        Scene_Manager a = Scene_Manager.instance!;
        Assert.Same(a, Scene_Manager.instance);
        Assert.Single(g.Host.World.Roots, r => r.Name == "Scene_Manager");
        EngineObject.Destroy(a.SceneObject);
        g.Step();
        Scene_Manager b = Scene_Manager.instance!;
        Assert.NotSame(a, b);
        Assert.True(b);
        Constant.applicationIsQuitting = true;
        // The flag alone makes the property give null, though nothing here destroyed b. This keeps
        // shutdown code from creating a new manager.
        Assert.True(Scene_Manager.instance == null);
    }

    [Fact]
    public void Quitting_sets_the_flag_for_good()
    {
        // Disposed by hand and not with using, because the flag is checked once more after the
        // host is gone.
        var g = new GameHost().Boot("Lobby");
        App.Quit();
        g.Step();
        Assert.True(Constant.applicationIsQuitting);
        g.Dispose();
        Assert.True(Constant.applicationIsQuitting);
    }

    /// <summary>Switches its own object off a frame later, started from its per-frame step.</summary>
    public sealed class LateOff : BaseComponent
    {
        public int StartFrame = -1;

        protected override void OnUpdate()
        {
            // StartFrame doubles as a guard: -1 means not started, and later updates must not
            // start a second routine.
            if (StartFrame >= 0) { return; }
            StartFrame = Time.FrameCount;
            StartRoutine(SetActivate_Later(false));
        }
    }

    [Fact]
    public void SetActivate_later_started_in_a_frame_takes_effect_in_the_next_one()
    {
        using var g = new GameHost().Boot("Lobby");
        SceneObject o = SceneObject.Create("Later");
        LateOff c = o.AddComponent<LateOff>();
        // The first step runs OnUpdate, which starts the routine; the object stays active until
        // the second step resumes it.
        g.Step();
        Assert.True(c.StartFrame > 0);
        Assert.True(o.ActiveSelf);
        g.Step();
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void Plain_singletons_are_created_once()
    {
        Assert.Same(Plain.instance, Plain.instance);
    }

    [Fact]
    public void Base_component_shorthands_follow_the_object()
    {
        using var g = new GameHost().Boot("Lobby");
        SceneObject parent = SceneObject.Create("P");
        SceneObject child = SceneObject.Create("C", parent.Transform);
        BaseComponent c = child.AddComponent<BaseComponent>();
        parent.SetActive(false);
        // IsActive reports the object's own switch and not the hierarchy, so it stays true under
        // an inactive parent.
        Assert.True(c.IsActive());
        c.Set_Pos(new System.Numerics.Vector3(3, 4, 0));
        Assert.Equal(3f, c.Get_XPos());
        EngineObject.Destroy(child);
        g.Step();
        // The helper must tolerate a destroyed object: the call does nothing and does not throw.
        c.SetActivate(false);
        Assert.True(c == null);
    }
}
