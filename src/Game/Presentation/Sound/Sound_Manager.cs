/*
 * Plays sounds by their name in the SoundData table, creating the manager from a template the
 * first time instance is read. Each play method checks its on/off flag in Global, takes the row's
 * volume, has Check_Resource put the clip in the cache, and then hands it to the source. Music
 * replaces the clip of one source, while effects go through PlayOneShot on the other and can
 * overlap. Positional effects are first turned into a volume by the follow camera.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Plays the music on one source and overlapping effects on another, by sound name.</summary>
public class Sound_Manager : Behaviour
{
    public const string TEMPLATE_PATH = "Prefab/SoundManager.prefab";

    private static Sound_Manager? _instance;

    /// <summary>
    /// A null value marks a name whose load gave no clip.
    /// </summary>
    private readonly Dictionary<string, AudioClip?> _bgmClip = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _effectClip = new(StringComparer.Ordinal);

    public AudioSource? _bgm;
    public AudioSource? _effect;

    private PlayerCamera? _mainCamera;

    public static Sound_Manager? instance
    {
        get
        {
            // Returning null while the application quits keeps a late caller from creating a new
            // manager during shutdown, so callers must check for null, as UiButton.Play_Sound
            // does.
            if (Constant.applicationIsQuitting)
            {
                return null;
            }
            if (_instance == null)
            {
                var template = ResourceManager.instance.Load_Resource(TEMPLATE_PATH, typeof(Template)) as Template
                    ?? throw new InvalidOperationException($"The sound manager template '{TEMPLATE_PATH}' cannot be loaded.");
                _instance = template.Instantiate().GetComponent<Sound_Manager>();
            }
            return _instance;
        }
    }

    public PlayerCamera? mainCamera
    {
        get
        {
            // The camera is looked up again on each read until one is found, so sounds may be
            // requested before it exists.
            if (_mainCamera == null)
            {
                _mainCamera = PlayerCamera.instance;
            }
            return _mainCamera;
        }
    }

    protected override void OnCreate()
    {
        // Registering here makes the instance getter reuse this object instead of instantiating
        // the template.
        _instance = this;
        EngineObject.KeepAcrossScenes(SceneObject);
    }

    /// <summary>Starts the named music from its beginning, also when it is already playing.</summary>
    public void Play_BGM(string name)
    {
        if (!Global._bPlayBgm)
        {
            return;
        }
        _bgm!.Stop();
        float v = SoundData.Get().dicDat.TryGetValue(name, out SoundInfo? row) ? row.volume : 1f;
        // This must come before the cache is indexed below, because it adds the entry.
        Check_Resource(Sound_Type.Bgm, name);
        _bgm.Clip = _bgmClip[name];
        _bgm.Volume = v;
        _bgm.Play();
    }

    public void Play_Sound(string name, float volume)
    {
        // A muted effect source returns early, before any clip is loaded.
        if (!Global._bPlayEff || _effect!.Volume <= 0f)
        {
            return;
        }
        // The caller's volume scales the row's: 0.5 requested with a row volume of 0.8 plays at
        // 0.4.
        float v = SoundData.Get().dicDat.TryGetValue(name, out SoundInfo? row) ? volume * row.volume : volume;
        Check_Resource(Sound_Type.Effect, name);
        _effect.PlayOneShot(_effectClip[name], v);
    }

    /// <summary>Plays the effect as heard from the follow camera: fading to 0 at the view's side edge, dropped beyond it.</summary>
    public void Play_Sound(string name, Vector2 vPos)
    {
        if (!Global._bPlayEff || _effect!.Volume <= 0f)
        {
            return;
        }
        PlayerCamera? cam = mainCamera;
        if (cam == null)
        {
            return;
        }
        float d = cam.Get_Dist_InScreen(vPos);
        if (d > 1f)
        {
            return;
        }
        // Volume falls linearly with distance: d = 0.25 gives 0.75, which the overload then
        // multiplies by the row's volume.
        Play_Sound(name, 1f - d);
    }

    public void Stop_Sound(Sound_Type type)
    {
        switch (type)
        {
            case Sound_Type.Effect: _effect!.Stop(); break;
            case Sound_Type.Bgm: _bgm!.Stop(); break;
        }
    }

    public bool Is_Playing() => _effect!.IsAnyPlaying;

    public void Check_Resource(Sound_Type type, string name)
    {
        Dictionary<string, AudioClip?> cache;
        switch (type)
        {
            case Sound_Type.Effect: cache = _effectClip; break;
            case Sound_Type.Bgm: cache = _bgmClip; break;
            default: return;
        }
        if (cache.ContainsKey(name))
        {
            return;
        }
        // The indexer throws KeyNotFoundException for a name that is not in the table.
        SoundInfo row = SoundData.Get().dicDat[name];
        // The result is stored even when it is null, so each name is loaded once per cache.
        cache.Add(name, ResourceManager.instance.Load_Resource(row.path, typeof(AudioClip)) as AudioClip);
    }

    /// <summary>Whether the cache of <paramref name="type"/> has an entry for <paramref name="name"/>, for tests.</summary>
    internal bool IsCached(Sound_Type type, string name) =>
        (type == Sound_Type.Bgm ? _bgmClip : _effectClip).ContainsKey(name);

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetForNewRun() => _instance = null;
}
