namespace Cratefall.Engine;

/// <summary>Scene switching by name. Scenes are content files under "Scenes/".</summary>
public static class SceneLoader
{
    /// <summary>Raised after each switch completes, with the new scene.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;

    public static Scene? ActiveScene => EngineHost.Current.World.ActiveScene;

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public static void Load(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        EngineHost.Current.Scenes.RequestImmediate(name, mode);

    /// <summary>Starts a background switch.</summary>
    public static SceneLoadOperation LoadInBackground(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        EngineHost.Current.Scenes.RequestBackground(name, mode);

    internal static void RaiseLoaded(Scene scene, SceneLoadMode mode)
    {
        Action<Scene, SceneLoadMode>? handlers = SceneLoaded;
        if (handlers is null)
        {
            return;
        }
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene, SceneLoadMode>)d)(scene, mode);
            }
            catch (Exception e)
            {
                Log.Exception(e, "scene-loaded handler");
            }
        }
    }

    internal static void ClearHandlers() => SceneLoaded = null;
}
