/*
 * Keeps a list of copies for each effect name and reuses the inactive ones. Show_Effect asks
 * Get_Effect for a copy and places it; Get_Effect takes the first inactive copy or has
 * Create_Effect build one from the table row's template. Being inactive is the only mark of a free
 * copy, so hiding it, at the end of its animation or through HideAll_Effect, is what returns it to
 * the pool. The manager is created on the first read of instance and kept across scenes.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Shows short effects by name from a pool of copies per name.</summary>
public class Effect_Manager : Behaviour
{
    public const string TEMPLATE_PATH = "Prefab/Ef/Manager/EffectManager.prefab";
    public const string TABLE_PATH = "Data/EffectDataList.asset";

    public enum Effect_Parent
    {
        InGame = 0,
        Top_Sort = 1,
    }

    /// <summary>
    /// Indexed by the number of Effect_Parent, so the InGame layer must be at 0 and the Top_Sort
    /// layer at 1.
    /// </summary>
    public SceneObject[] _parent = Array.Empty<SceneObject>();

    private static Effect_Manager? _instance;

    private Dictionary<string, EffectInfo>? _scriptableEffect;
    private Dictionary<string, List<Effect>> m_dicEffect = new(StringComparer.Ordinal);

    public static Effect_Manager? instance
    {
        get
        {
            // Nothing is loaded or instantiated while the application quits; callers must
            // therefore accept null.
            if (Constant.applicationIsQuitting)
            {
                return null;
            }
            if (_instance == null)
            {
                var template = ResourceManager.instance.Load_Resource(TEMPLATE_PATH, typeof(Template)) as Template
                    ?? throw new InvalidOperationException($"The effect manager template '{TEMPLATE_PATH}' cannot be loaded.");
                _instance = template.Instantiate().GetComponent<Effect_Manager>();
            }
            return _instance;
        }
    }

    public Dictionary<string, EffectInfo> scriptableEffect
    {
        get
        {
            if (_scriptableEffect == null)
            {
                var table = ResourceManager.instance.Load_Resource(TABLE_PATH, typeof(EffectData)) as EffectData
                    ?? throw new InvalidOperationException($"The effect table '{TABLE_PATH}' cannot be loaded.");
                // Keeps the dictionary that dicDat returned. EffectData.Init builds a new one,
                // which this cached reference would not follow.
                _scriptableEffect = table.dicDat;
            }
            return _scriptableEffect;
        }
    }

    protected override void OnCreate()
    {
        m_dicEffect = new Dictionary<string, List<Effect>>(StringComparer.Ordinal);
        EngineObject.KeepAcrossScenes(SceneObject);
    }

    public Effect Show_Effect(string szEffect, Vector3 vPos)
    {
        Effect effect = Get_Effect(szEffect);
        // The copy is already active here, as Get_Effect shows it before returning; the position
        // is set afterwards.
        effect._Tr.Position = vPos;
        return effect;
    }

    public Effect Get_Effect(string szEffect)
    {
        if (!m_dicEffect.TryGetValue(szEffect, out List<Effect>? list))
        {
            list = new List<Effect>();
            m_dicEffect.Add(szEffect, list);
            // The new copy comes back hidden, so the search below finds it and uses it at once.
            list.Add(Create_Effect(szEffect));
        }
        Effect? free = null;
        foreach (Effect e in list)
        {
            if (!e._Go.ActiveSelf)
            {
                free = e;
                break;
            }
        }
        // Reached when every copy is active, or when Release_Resource has emptied the list. With
        // three copies all showing, a fourth is created and stays in the pool for reuse.
        if (free == null)
        {
            free = Create_Effect(szEffect);
            list.Add(free);
        }
        // Activates the copy, which also marks it as taken for the next search.
        free.Show_Effect();
        return free;
    }

    public Effect Create_Effect(string szEffect)
    {
        // The name must be in the effect table; the indexer throws KeyNotFoundException otherwise.
        EffectInfo row = scriptableEffect[szEffect];
        var template = ResourceManager.instance.Load_Resource(row.path, typeof(Template)) as Template
            ?? throw new InvalidOperationException($"The effect template '{row.path}' cannot be loaded.");
        SceneObject created = template.Instantiate(GetParent(szEffect).Transform);
        Effect effect = created.GetComponent<Effect>()
            ?? throw new InvalidOperationException($"The effect template '{row.path}' has no effect component.");
        // A copy must enter the pool inactive. Left active, the first one for a name would look
        // taken and Get_Effect would create a second.
        effect.Hide_Effect();
        return effect;
    }

    public SceneObject GetParent(string szEffect) => _parent[(int)scriptableEffect[szEffect]._parent];

    public void HideAll_Effect(string szEffect)
    {
        if (!m_dicEffect.TryGetValue(szEffect, out List<Effect>? list))
        {
            return;
        }
        foreach (Effect e in list)
        {
            e.Hide_Effect();
        }
    }

    public bool Is_Effect(string szEffect)
    {
        if (!m_dicEffect.TryGetValue(szEffect, out List<Effect>? list))
        {
            return false;
        }
        foreach (Effect e in list)
        {
            if (e._Go.ActiveSelf)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Destroys the pooled copies but keeps the manager, the table and the names; the next request
    /// for a name finds an empty list and creates a fresh copy.
    /// </summary>
    public void Release_Resource()
    {
        foreach (List<Effect> list in m_dicEffect.Values)
        {
            foreach (Effect e in list)
            {
                // Skips copies whose scene object is already gone.
                if (e != null && e.SceneObject != null)
                {
                    EngineObject.Destroy(e.SceneObject);
                }
            }
            list.Clear();
        }
    }

    /// <summary>Copies in the pool of <paramref name="szEffect"/>, for tests and diagnostics.</summary>
    internal int PoolCount(string szEffect) => m_dicEffect.TryGetValue(szEffect, out List<Effect>? list) ? list.Count : 0;

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetForNewRun() => _instance = null;
}
