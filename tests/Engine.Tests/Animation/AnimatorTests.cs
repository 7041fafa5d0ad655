/*
 * Drives an Animator through fixed time steps and checks the sprites, events and transform it
 * produces. A fresh scene per test holds one template, "Chr", whose clips are short enough to
 * reckon by hand. Each test spawns it, plays a state, and advances the host with Run or single
 * steps. The sink's entries read "method@sprite", so they prove both that an event fired and which
 * frame was showing at that moment.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    // Run: 4 frames at 10 fps = 0.4 s, looping, "Step" at frame 2 (0.2 s).
    // Death: 3 frames at 10 fps, "Animation_Death" at the end. JumpReady: "Jump" at 0.1 s, then nothing.
    private const string Chr = """
        { "kind": "animation",
          "clips": {
            "Run": { "fps": 10, "loop": true, "frames": ["Image/T:F0", "Image/T:F1", "Image/T:F2", "Image/T:F3"],
                     "events": [ { "frame": 2, "call": "Step" } ] },
            "Death": { "fps": 10, "frames": ["Image/T:F3", "Image/T:F4", "Image/T:F5"], "end": "Animation_Death" },
            "JumpReady": { "fps": 10, "frames": ["Image/T:F0", "Image/T:F1", "Image/T:F2"],
                           "events": [ { "time": 0.1, "call": "Jump" }, { "time": 0.2, "call": "Step" } ] },
            "Fade": { "color": [[0, [1, 0, 0, 1]], [1, [0, 0, 1, 1]]], "scale": [[0, [1, 1]], [1, [2, 3]]], "offset": [[0, [0, 0]], [1, [0, 0.5]]] }
          },
          "states": { "Run": "Run", "Death": "Death", "JumpReady": "JumpReady", "Slow": { "clip": "Run", "speed": 0.5 }, "Fade": "Fade" },
          "default": "Run" }
        """;

    private readonly AnimationScene _scene = new();

    /// <summary>
    /// The files must be written before Start. SecondSink gives the object another behaviour that
    /// can receive events beside the EventSink from the template.
    /// </summary>
    public AnimatorTests()
    {
        _scene.Write("Anim/Chr.json", Chr).Unit("Chr", "Anim/Chr", extraComponents: ", { \"type\": \"SecondSink\" }");
        _scene.Start();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Rounds to whole steps, because the float quotient may fall just short of a whole number and
    /// a plain cast would then lose a step. 0.9 s gives 54 steps at 1/60, 18 at 1/20 and 3 at 0.3.
    /// </summary>
    private static void Run(EngineHost host, float seconds, float frame)
    {
        int n = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < n; i++) { host.Step(frame); }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(0.3f)]
    public void A_looping_event_fires_once_per_pass_showing_its_frame_whatever_the_frame_rate(float frame)
    {
        SceneObject unit = _scene.Spawn("Chr");
        EventSink sink = unit.GetComponent<EventSink>()!;
        Assert.Equal("Run", unit.GetComponent<Animator>()!.CurrentState);

        // With steps of 0.3 s, no step lands on 0.2 s, and the first ends where F3 is due. The
        // sink must still see F2, so the event's own frame has to be showing while it is called.
        Run(_scene.Host, 0.9f, frame);

        // Passes at 0.2 and 0.6 s; 0.9 s is short of the third.
        Assert.Equal(new[] { "Step@F2", "Step@F2" }, sink.Calls);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void Frames_follow_the_frame_rate_and_play_restarts_a_state_from_its_beginning()
    {
        SceneObject unit = _scene.Spawn("Chr");
        Animator anim = unit.GetComponent<Animator>()!;
        SpriteRenderer sr = unit.GetComponent<SpriteRenderer>()!;
        var seen = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            _scene.Host.Step(0.05f);
            seen.Add(sr.Sprite!.Name);
        }
        Assert.Equal(new[] { "F0", "F1", "F1", "F2", "F2", "F3", "F3", "F0", "F0", "F1" }, seen);
        // Ten steps of 0.05 s are 0.5 s of a 0.4 s clip, or 1.25 passes: the value goes on
        // counting past 1 when the clip loops. The range leaves room for float rounding.
        Assert.InRange(anim.NormalizedTime, 1.24f, 1.26f);

        anim.Play("Run");
        Assert.Equal("F0", sr.Sprite!.Name);
        Assert.Equal(0f, anim.NormalizedTime);
        _scene.Host.Step(0.05f); // the frame of the play shows frame 0 for its whole length
        Assert.Equal("F0", sr.Sprite!.Name);

        anim.Play("Slow");
        // At half speed, 0.15 s is at most 0.075 s of the clip, still within F0. The next 0.2 s
        // bring it to at most 0.175 s, within F1, which runs from 0.1 to 0.2 s.
        Run(_scene.Host, 0.15f, 0.05f);
        Assert.Equal("F0", sr.Sprite!.Name);
        Run(_scene.Host, 0.2f, 0.05f);
        Assert.Equal("F1", sr.Sprite!.Name);
    }

    [Fact]
    public void A_non_looping_clip_fires_its_end_once_and_holds_its_last_frame_until_played_again()
    {
        SceneObject unit = _scene.Spawn("Chr");
        Animator anim = unit.GetComponent<Animator>()!;
        EventSink sink = unit.GetComponent<EventSink>()!;
        anim.Play("Death");
        Assert.True(anim.IsPlaying);

        // Death lasts 0.3 s, so 2 s would cover it more than six times if it looped or repeated
        // its end event.
        Run(_scene.Host, 2f, 1f / 60f);

        Assert.Equal(new[] { "Animation_Death@F5" }, sink.Calls);
        Assert.False(anim.IsPlaying);
        Assert.Equal("Death", anim.CurrentState);
        Assert.Equal(1f, anim.NormalizedTime);
        Assert.Equal("F5", unit.GetComponent<SpriteRenderer>()!.Sprite!.Name);

        anim.Play("Death");
        Run(_scene.Host, 1f, 1f / 60f);
        // The sink keeps its earlier entry, so two in total means that the replay fired the end
        // once more.
        Assert.Equal(2, sink.Calls.Count);
    }

    [Fact]
    public void An_event_calls_every_behaviour_of_the_object_that_has_the_method()
    {
        SceneObject unit = _scene.Spawn("Chr");
        unit.GetComponent<Animator>()!.Play("JumpReady");
        // At 10 fps the event at 0.1 s falls on frame 1 and the one at 0.2 s on frame 2. JumpReady
        // names no end call, so the rest of the 0.5 s adds nothing.
        Run(_scene.Host, 0.5f, 1f / 60f);
        Assert.Equal(new[] { "Jump@F1", "Step@F2" }, unit.GetComponent<EventSink>()!.Calls);
        Assert.Equal(1, unit.GetComponent<SecondSink>()!.Jumps);
    }

    [Fact]
    public void A_handler_that_plays_another_state_ends_the_old_pass()
    {
        SceneObject unit = _scene.Spawn("Chr");
        Animator anim = unit.GetComponent<Animator>()!;
        EventSink sink = unit.GetComponent<EventSink>()!;
        // The handler switches state from inside the event call, while the animator is still
        // working through the same step.
        sink.OnCall = (s, name) => { if (name == "Jump") { anim.Play("Death"); } };
        anim.Play("JumpReady");

        // One long frame crosses both events of JumpReady: only the first may fire.
        _scene.Host.Step(0.05f);
        // After the first step the clip is at 0.05 s at most, short of Jump at 0.1 s. This one
        // carries it past Step at 0.2 s as well, yet Step belongs to the abandoned pass and must
        // not fire.
        _scene.Host.Step(0.3f);
        Assert.Equal(new[] { "Jump@F1" }, sink.Calls);
        Assert.Equal("Death", anim.CurrentState);
        Run(_scene.Host, 1f, 0.05f);
        Assert.Equal(new[] { "Jump@F1", "Animation_Death@F5" }, sink.Calls);
    }

    [Fact]
    public void Colour_scale_and_offset_keys_interpolate_and_mirroring_survives_the_scale_track()
    {
        SceneObject unit = _scene.Spawn("Chr");
        // The negative X mirrors the unit before the clip plays. The scale track must multiply
        // into that sign rather than overwrite it.
        unit.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        Animator anim = unit.GetComponent<Animator>()!;
        anim.Play("Fade");
        // Halfway between keys at 0 and 1 s, red falls and blue rises to 0.5, scale is (1.5, 2)
        // and the Y offset 0.25; mirroring turns the X scale into -1.5.
        Run(_scene.Host, 0.5f, 0.05f);
        Color c = unit.GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal(0.5f, c.R, 3);
        Assert.Equal(0.5f, c.B, 3);
        Assert.Equal(-1.5f, unit.Transform.LocalScale.X, 3);
        Assert.Equal(2f, unit.Transform.LocalScale.Y, 3);
        Assert.Equal(0.25f, unit.Transform.LocalPosition.Y, 3);
        // This runs past the last key at 1 s, after which the final values hold: blue, and a scale
        // of (2, 3) with X mirrored.
        Run(_scene.Host, 1f, 0.05f);
        Assert.Equal(Color.Blue, unit.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(new Vector3(-2f, 3f, 1f), unit.Transform.LocalScale);
    }

    [Fact]
    public void Unknown_states_are_warned_about_and_change_nothing()
    {
        SceneObject unit = _scene.Spawn("Chr");
        Animator anim = unit.GetComponent<Animator>()!;
        anim.Play("Nope");
        // Run is a known state, so here it is the layer that does not exist.
        anim.Play("Run", layer: 3);
        Assert.Equal("Run", anim.CurrentState);
        Assert.True(anim.HasState("Slow"));
        Assert.False(anim.HasState("Nope"));
        // The scene gathers only what is logged as an error, so warnings about the two calls do
        // not show up here.
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void A_disabled_animator_pauses_and_restarts_its_default_state_when_enabled_again()
    {
        SceneObject unit = _scene.Spawn("Chr");
        Animator anim = unit.GetComponent<Animator>()!;
        anim.Play("Death");
        _scene.Host.Step(0.05f);
        _scene.Host.Step(0.05f);
        unit.SetActive(false);
        // Death was stopped about 0.1 s in and ends at 0.3 s, so an animator that kept running
        // during this second would have fired Animation_Death.
        Run(_scene.Host, 1f, 0.05f);
        Assert.Empty(unit.GetComponent<EventSink>()!.Calls);
        unit.SetActive(true);
        // Enabling does not resume Death: the animator starts over in the file's default state,
        // Run, at time 0.
        Assert.Equal("Run", anim.CurrentState);
        Assert.Equal(0f, anim.NormalizedTime);
    }
}
