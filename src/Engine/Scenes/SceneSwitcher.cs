/*
 * Holds requested scene switches and performs them in EndOfFrame, background ones first and the
 * immediate one last. A background operation takes at least two passes: one loads its asset and
 * sets progress to 0.9, a later one activates it once that is allowed. Both kinds go through
 * LoadAsset and Activate, and a failed load never reaches Activate, so the current scene stays.
 */
namespace Cratefall.Engine;

/// <summary>Carries out scene switches at the end of frames.</summary>
internal sealed class SceneSwitcher
{
    private readonly EngineHost _host;
    /// <summary>
    /// A single slot: a second request before the end of the frame overwrites the first.
    /// </summary>
    private (string Name, SceneLoadMode Mode)? _immediate;
    private readonly List<SceneLoadOperation> _background = new();

    public SceneSwitcher(EngineHost host) => _host = host;

    public void RequestImmediate(string name, SceneLoadMode mode) => _immediate = (name, mode);

    public SceneLoadOperation RequestBackground(string name, SceneLoadMode mode)
    {
        var op = new SceneLoadOperation(name, mode) { AllowActivation = true };
        _background.Add(op);
        return op;
    }

    /// <summary>Runs at the end of a frame: advances background loads, then completes a pending switch.</summary>
    public void EndOfFrame()
    {
        for (int i = 0; i < _background.Count; i++)
        {
            SceneLoadOperation op = _background[i];
            if (op.Asset is null && !op.Failed)
            {
                op.Asset = LoadAsset(op.SceneName);
                op.Failed = op.Asset is null;
                op.Progress = 0.9f;
                continue;
            }
            if (op.Failed)
            {
                // Stepping i back after the removal keeps the entry that slides into this slot
                // from being skipped.
                _background.RemoveAt(i--);
                continue;
            }
            if (op.AllowActivation)
            {
                // Taken out before activation, because handlers run from there may append new
                // requests to this list.
                _background.RemoveAt(i--);
                Activate(op.Asset!, op.SceneName, op.Mode);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
        if (_immediate is { } req)
        {
            // Cleared first, so a request made while the scene is being activated survives until
            // the next end of frame.
            _immediate = null;
            SceneAsset? asset = LoadAsset(req.Name);
            if (asset is not null)
            {
                Activate(asset, req.Name, req.Mode);
            }
        }
    }

    /// <summary>
    /// Stays true while a background operation is held back by AllowActivation.
    /// </summary>
    public bool HasPending => _immediate is not null || _background.Count > 0;

    private SceneAsset? LoadAsset(string name)
    {
        try
        {
            SceneAsset? asset = _host.Content.LoadScene(name);
            if (asset is null)
            {
                Log.Error($"Scene '{name}' is not in the content (expected Scenes/{name}.json).");
            }
            return asset;
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Replaces (or adds) the scene now and raises the scene-loaded notification.</summary>
    public Scene Activate(SceneAsset asset, string name, SceneLoadMode mode)
    {
        World world = _host.World;
        if (mode == SceneLoadMode.Single)
        {
            world.UnloadSceneObjects();
        }
        var scene = new Scene(name);
        // Set before Build, so the new scene is already the active one during building, while
        // IsLoaded is still false. An additive scene becomes active too.
        world.ActiveScene = scene;
        asset.Build(scene);
        scene.IsLoaded = true;
        Log.Info($"Scene '{name}' loaded.");
        SceneLoader.RaiseLoaded(scene, mode);
        return scene;
    }
}
