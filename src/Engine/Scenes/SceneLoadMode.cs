namespace Cratefall.Engine;

public enum SceneLoadMode
{
    /// <summary>The new scene replaces the current one.</summary>
    Single = 0,
    /// <summary>The new scene is added beside the current one.</summary>
    Additive = 1,
}
