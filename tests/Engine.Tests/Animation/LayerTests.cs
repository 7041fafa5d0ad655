/*
 * Tests that two animation layers run side by side on one object, one supplying sprite frames
 * while the other sets alpha and drives a child's renderer. The constructor writes the controller
 * and a matching unit before starting the scene; the test then switches layer 1 by state name,
 * steps the host by hand and reads both renderers after the steps.
 */
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Animation;

public sealed class LayerTests : IDisposable
{
    // Layer 0: body frames on the object; layer 1: a colour overlay on the child "Shield" and the body's alpha.
    private const string Avatar = """
        { "kind": "animation",
          "clips": {
            "Idle": { "fps": 4, "loop": true, "frames": ["Image/T:F0", "Image/T:F1"] },
            "Color_Respawn": { "loop": true, "length": 0.2,
                               "alpha": [[0, 1], [0.1, 1], [0.1, 0.45], [0.2, 0.45]],
                               "children": { "Shield": { "frames": ["Image/T:F4", "Image/T:F5"], "alpha": [[0, 1]] } } },
            "Color_Idle": { "alpha": [[0, 1]], "children": { "Shield": { "alpha": [[0, 0]] } } }
          },
          "states": { "Idle": "Idle" },
          "default": "Idle",
          "layers": [ { "states": { "Color_Respawn": "Color_Respawn", "Color_Idle": "Color_Idle" }, "default": "Color_Idle" } ] }
        """;

    private readonly AnimationScene _scene = new();

    public LayerTests()
    {
        // The child's name has to equal the "Shield" key under "children" in the clips, or
        // spawning reports a content error.
        _scene.Write("Anim/Avatar.json", Avatar)
            .Unit("Avatar", "Anim/Avatar", children: """{ "name": "Shield", "components": [ { "type": "SpriteRenderer" } ] }""");
        _scene.Start();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_colour_layer_blinks_over_the_body_frames_and_drives_a_child()
    {
        SceneObject unit = _scene.Spawn("Avatar");
        Animator anim = unit.GetComponent<Animator>()!;
        SpriteRenderer body = unit.GetComponent<SpriteRenderer>()!;
        SpriteRenderer shield = unit.Transform.Find("Shield")!.SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(2, anim.LayerCount);
        Assert.Equal("Color_Idle", anim.GetCurrentState(1));
        // Color_Idle is the default of layer 1, so its key hides the child without a call to Play.
        Assert.Equal(0f, shield.Color.A);

        anim.Play("Color_Respawn", 1);
        var alphas = new List<float>();
        // Eight steps of 0.05 s cover the 0.2 s clip twice. At 0.1 s the later of the two keys
        // wins, giving 0.45, and at 0.2 s the time wraps to 0, giving 1.
        for (int i = 0; i < 8; i++)
        {
            _scene.Host.Step(0.05f);
            alphas.Add(body.Color.A);
        }
        // Keys at 0.1 s step from 1 to 0.45; the clip wraps every 0.2 s.
        Assert.Equal(new[] { 1f, 0.45f, 0.45f, 1f, 1f, 0.45f, 0.45f, 1f }, alphas);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal("F1", body.Sprite!.Name); // layer 0 kept going: 0.4 s at 4 fps
        Assert.Equal(1f, shield.Color.A);
        Assert.StartsWith("F", shield.Sprite!.Name, StringComparison.Ordinal);

        anim.Play("Color_Idle", 1);
        _scene.Host.Step(0.05f);
        Assert.Equal(1f, body.Color.A);
        // Color_Idle has its own Shield key, which is what hides the child again.
        Assert.Equal(0f, shield.Color.A);
        Assert.Empty(_scene.Errors);
    }
}
