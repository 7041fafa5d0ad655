namespace Cratefall.Engine;

/// <summary>
/// Animation content ("kind": "animation"): clips and one or more layers of named states. Loaded once per
/// resource path and shared by every <see cref="Animator"/> that names it.
/// </summary>
public sealed class AnimationController : EngineObject
{
    internal AnimationController(string resourcePath, string file, IReadOnlyDictionary<string, AnimationClip> clips, IReadOnlyList<AnimationLayerDefinition> layers)
    {
        ResourcePath = resourcePath;
        File = file;
        Clips = clips;
        Layers = layers;
        Name = Path.GetFileName(resourcePath);
    }

    public string ResourcePath { get; }

    /// <summary>The content file, for error messages.</summary>
    public string File { get; }

    public IReadOnlyDictionary<string, AnimationClip> Clips { get; }

    /// <summary>Layer 0 first; later layers are applied on top.</summary>
    public IReadOnlyList<AnimationLayerDefinition> Layers { get; }
}
