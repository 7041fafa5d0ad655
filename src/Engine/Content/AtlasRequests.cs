namespace Cratefall.Engine;

/// <summary>
/// The late request for a sprite atlas that content refers to by tag but nobody loaded: a handler
/// answers by calling the callback with the atlas. Handlers belong to the running host.
/// </summary>
public static class AtlasRequests
{
    private static EngineHost? _owner;
    private static Action<string, Action<SpriteAtlas>>? _handlers;

    public static event Action<string, Action<SpriteAtlas>> AtlasRequested
    {
        add { Sync(); _handlers += value; }
        remove { Sync(); _handlers -= value; }
    }

    /// <summary>Asks the handlers for the atlas <paramref name="tag"/>; false when nobody listens.</summary>
    public static bool Request(string tag, Action<SpriteAtlas> callback)
    {
        Sync();
        Action<string, Action<SpriteAtlas>>? h = _handlers;
        if (h is null)
        {
            return false;
        }
        h(tag, callback);
        return true;
    }

    private static void Sync()
    {
        EngineHost? current = EngineHost.TryCurrent;
        if (!ReferenceEquals(_owner, current))
        {
            _owner = current;
            _handlers = null;
        }
    }
}
