/*
 * Checks that mistakes in animation content are reported with enough detail to find them. The two
 * theories cover two moments: a method or child missing on the object is found when a unit is
 * spawned and goes to the scene's error list, while a malformed file makes the load itself throw.
 * Both write a JSON file, start the scene and search the message for the file name, the place and
 * the problem.
 */
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Animation;

public sealed class ContentErrorTests : IDisposable
{
    private readonly AnimationScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("""{ "clips": { "Jump": { "frames": ["Image/T:F0"], "events": [ { "time": 0, "call": "Take_Off" } ] } } }""", "state 'Jump'", "Take_Off")]
    [InlineData("""{ "clips": { "Death": { "frames": ["Image/T:F0"], "end": "Gone" } } }""", "state 'Death'", "Gone")]
    [InlineData("""{ "clips": { "Blink": { "children": { "Eyes": { "alpha": [[0, 1]] } } } } }""", "state 'Blink'", "Eyes")]
    public void Methods_and_children_that_are_not_there_are_content_errors_naming_file_state_and_name(string body, string state, string missing)
    {
        // The first theory's bodies leave out "kind", so it is spliced in front of "clips"; a body
        // that opens with other spacing would not match and would be written without it.
        _scene.Write("Anim/Bad.json", body.Replace("{ \"clips\"", "{ \"kind\": \"animation\", \"clips\"", StringComparison.Ordinal))
            .Unit("Bad", "Anim/Bad");
        _scene.Start();

        SceneObject unit = _scene.Spawn("Bad");

        string error = Assert.Single(_scene.Errors);
        Assert.Contains("Bad.json", error, StringComparison.Ordinal);
        Assert.Contains(state, error, StringComparison.Ordinal);
        Assert.Contains(missing, error, StringComparison.Ordinal);
        // The animator stays harmless.
        unit.GetComponent<Animator>()!.Play("Jump");
        _scene.Host.Step(0.1f);
        // Still the single error from spawning. In the Death and Blink rows "Jump" is not even a
        // known state, and playing it must add no error either.
        Assert.Single(_scene.Errors);
    }

    /// <summary>
    /// In the second row one frame at 10 fps lasts 0.1 s, so an event at 0.5 s lies past the end.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "animation", "clips": { "A": { "frames": ["Image/T:Nope"] } } }""", "clip 'A'", "Image/T:Nope")]
    [InlineData("""{ "kind": "animation", "clips": { "A": { "fps": 10, "frames": ["Image/T:F0"], "events": [ { "time": 0.5, "call": "Jump" } ] } } }""", "clip 'A'", "outside the clip")]
    [InlineData("""{ "kind": "animation", "clips": { "A": {} }, "states": { "Idle": "B" } }""", "state 'Idle'", "'B'")]
    [InlineData("""{ "kind": "animation", "clips": { "A": {} }, "default": "Walk" }""", "layer 0", "'Walk'")]
    [InlineData("""{ "kind": "animation", "clips": { "A": { "loop": true, "end": "Jump" } } }""", "clip 'A'", "looping")]
    [InlineData("""{ "kind": "animation", "clips": { "A": { "alpha": [[0.5, 1], [0.2, 0]] } } }""", "clip 'A'", "time order")]
    [InlineData("""{ "kind": "animation", "states": {} }""", "Broken.json", "'clips'")]
    public void Malformed_animation_files_fail_to_load_with_the_place_named(string body, string where, string problem)
    {
        _scene.Write("Anim/Broken.json", body);
        // Starting must succeed with the broken file in place; only the load below may throw.
        EngineHost host = _scene.Start();

        ContentException e = Assert.Throws<ContentException>(() => host.Content.Load<AnimationController>("Anim/Broken"));

        Assert.Contains("Broken.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(where, e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }
}
