/*
 * Builds throwaway content for animation tests and runs an engine host on it. The constructor
 * writes the atlas, and the test adds animation files with Write and templates with Unit, both of
 * which return the scene for chaining. Start comes next, and only then can Spawn load a template
 * and place it. Logged errors are gathered from construction until Dispose.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.Core;

namespace Cratefall.Engine.Tests.Animation;

/// <summary>Content with a small atlas (F0…F5), animation files and a template that plays them.</summary>
internal sealed class AnimationScene : IDisposable
{
    private readonly TestContent _content = new();
    private readonly List<string> _errors = new();

    public AnimationScene()
    {
        _content.Write("Image/T.json", """
            { "kind": "atlas", "texture": "T.sheet.png", "pixelsPerUnit": 20, "sprites": [
              { "name": "F0", "rect": [0, 0, 4, 4] }, { "name": "F1", "rect": [4, 0, 4, 4] }, { "name": "F2", "rect": [8, 0, 4, 4] },
              { "name": "F3", "rect": [12, 0, 4, 4] }, { "name": "F4", "rect": [16, 0, 4, 4] }, { "name": "F5", "rect": [20, 0, 4, 4] } ] }
            """);
        // Only the header is read headless.
        byte[] png = { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 24, 0, 0, 0, 4 };
        File.WriteAllBytes(Path.Combine(_content.ContentDir, "Image", "T.sheet.png"), png);
        // The event belongs to the Log type and outlives this scene, so Dispose must take the
        // handler off again or the list would go on collecting errors of later tests. Delegates
        // made from the same object and method compare equal, so the removal finds it.
        Log.ErrorLogged += _errors.Add;
    }

    public IReadOnlyList<string> Errors => _errors;

    public EngineHost Host => _content.Host ?? throw new InvalidOperationException("Start first.");

    public AnimationScene Write(string relative, string text)
    {
        _content.Write(relative, text);
        return this;
    }

    public EngineHost Start() => _content.Start();

    /// <summary>Writes a template "Prefab/{name}": sprite renderer, animator on <paramref name="controller"/>, event sink (before Start).</summary>
    public AnimationScene Unit(string name, string controller, string extraComponents = "", string children = "", string animatorFields = "")
    {
        // The extra parts are pasted in as raw JSON. extraComponents and animatorFields follow an
        // existing element and must begin with a comma, as in ', { "type": "SecondSink" }';
        // children fills an empty list and must not.
        _content.Write($"Prefab/{name}.json", $$"""
            { "kind": "template", "root": { "name": "{{name}}", "components": [
                { "type": "SpriteRenderer" },
                { "type": "Animator", "fields": { "_controller": "{{controller}}" {{animatorFields}} } },
                { "type": "EventSink" } {{extraComponents}}
              ], "children": [ {{children}} ] } }
            """);
        return this;
    }

    public SceneObject Spawn(string name)
    {
        Template t = Host.Content.Load<Template>("Prefab/" + name) ?? throw new InvalidOperationException("no template " + name);
        return t.Instantiate(null, Vector3.Zero);
    }

    public void Dispose()
    {
        Log.ErrorLogged -= _errors.Add;
        _content.Dispose();
    }
}
