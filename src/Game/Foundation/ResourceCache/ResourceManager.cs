using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// The one cache of packaged resources, keyed by the caller's path string, plus sprite atlases by
/// short name through the atlas table.
/// </summary>
public class ResourceManager : Singleton_Manager<ResourceManager>
{
    public const string ATLAS_TABLE_PATH = "Data/AtlasDataList.asset";

    private Dictionary<string, AtlasInfo>? _scriptableAtlas;
    private readonly Dictionary<string, object> _dicObject;
    private readonly Dictionary<string, SpriteAtlas?> _dicSpriteAtlas;

    public ResourceManager()
    {
        _dicObject = new Dictionary<string, object>(StringComparer.Ordinal);
        _dicSpriteAtlas = new Dictionary<string, SpriteAtlas?>(StringComparer.Ordinal);
    }

    public Dictionary<string, AtlasInfo> scriptableAtlas
    {
        get
        {
            if (_scriptableAtlas == null)
            {
                var table = Load_Resource(ATLAS_TABLE_PATH, typeof(AtlasData)) as AtlasData
                    ?? throw new InvalidOperationException($"The atlas table '{ATLAS_TABLE_PATH}' cannot be loaded.");
                _scriptableAtlas = table.dicDat;
            }
            return _scriptableAtlas;
        }
    }

    /// <summary>The asset at <paramref name="path"/>; a hit ignores <paramref name="type"/>, a miss is not cached.</summary>
    public object? Load_Resource(string path, Type type)
    {
        if (_dicObject.TryGetValue(path, out object? cached))
        {
            return cached;
        }
        object? loaded = Resources.Load(StripExtension(path), type);
        if (loaded != null && !(loaded is EngineObject eo && eo.IsDestroyed))
        {
            _dicObject.Add(path, loaded);
            return loaded;
        }
        return null;
    }

    public T? Load_Resource<T>(string path) where T : class => Load_Resource(path, typeof(T)) as T;

    public SpriteAtlas? Get_Atlas(string name)
    {
        if (_dicSpriteAtlas.TryGetValue(name, out SpriteAtlas? known))
        {
            return known;
        }
        AtlasInfo row = scriptableAtlas[name];
        SpriteAtlas? atlas = Load_Resource(row.path, typeof(SpriteAtlas)) as SpriteAtlas;
        _dicSpriteAtlas.Add(name, atlas);
        return atlas;
    }

    /// <summary>The named sprite of the named atlas; null when the atlas or the sprite is absent.</summary>
    public Sprite? Get_Sprite(string name, string szResourceName)
    {
        SpriteAtlas? atlas = Get_Atlas(name);
        return atlas == null ? null : atlas.GetSprite(szResourceName);
    }

    public void Release_Resource()
    {
        foreach (object asset in _dicObject.Values)
        {
            Resources.Unload(asset);
        }
        _dicObject.Clear();
        // The unloaded atlases and table would read as destroyed; forget them so later requests load again.
        _dicSpriteAtlas.Clear();
        _scriptableAtlas = null;
    }

    /// <summary>Removes the extension of the last path segment, the dot included.</summary>
    public static string StripExtension(string path)
    {
        int slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        int dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }

    /// <summary>Number of cached paths, for tests and diagnostics.</summary>
    internal int CachedCount => _dicObject.Count;

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetForNewRun() => _instance = null;
}
