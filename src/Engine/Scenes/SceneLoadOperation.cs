namespace Cratefall.Engine;

/// <summary>
/// A scene switch in the background. Its progress stops at 0.9 while activation is held; once
/// activation is allowed the scene replaces the current one at the end of a frame and the operation is done.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, SceneLoadMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public SceneLoadMode Mode { get; }

    public float Progress { get; internal set; }

    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    internal SceneAsset? Asset { get; set; }

    internal bool Failed { get; set; }

    /// <summary>Raised once when the switch has completed.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
