/*
 * Hands sprite atlases to the engine on request: while enabled it listens to AtlasRequests and
 * resolves each tag through ResourceManager's cache.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Answers the engine's late atlas requests with the cached atlas of that name.</summary>
public class AtlasLoader : Singleton_Awake<AtlasLoader>
{
    protected override void OnCreate()
    {
        if (Check(this))
        {
            EngineObject.KeepAcrossScenes(SceneObject);
        }
    }

    protected override void OnEnable() => AtlasRequests.AtlasRequested += RequestAtlas;

    protected override void OnDisable() => AtlasRequests.AtlasRequested -= RequestAtlas;

    public void RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        // A tag without a row in the atlas table throws here, before the callback; an atlas that
        // fails to load reaches it as null.
        SpriteAtlas? atlas = ResourceManager.instance.Get_Atlas(tag);
        D.Log("RequestAtlas " + tag, D.Color.yellow);
        callback(atlas!);
    }
}
