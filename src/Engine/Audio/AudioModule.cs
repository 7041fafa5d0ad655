namespace Cratefall.Engine;

/// <summary>
/// Reaches the host's <see cref="IAudioBackend"/> (looked up on each use, so a platform may replace the
/// headless one after start-up) and keeps a failing backend from taking the game down: the first failure
/// is logged once, and from then on sound is silent.
/// </summary>
public sealed class AudioModule : IEngineModule
{
    private readonly EngineHost _host;
    private IAudioBackend? _failed;

    public AudioModule(EngineHost host) => _host = host;

    /// <summary>The module of the running host.</summary>
    public static AudioModule? Current => EngineHost.TryCurrent?.GetModule<AudioModule>();

    /// <summary>The backend in use, or null when none is installed, it has no device, or it failed.</summary>
    public IAudioBackend? Backend
    {
        get
        {
            IAudioBackend? b = _host.GetService<IAudioBackend>();
            if (b is null || ReferenceEquals(b, _failed)) { return null; }
            try
            {
                return b.IsAvailable ? b : null;
            }
            catch (Exception e)
            {
                Fail(b, e);
                return null;
            }
        }
    }

    /// <summary>Scales every voice's volume (0..1).</summary>
    public float MasterVolume { get; set; } = 1f;

    // Each call guards the backend without a closure, so playing a cached clip allocates nothing.
    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (Backend is not { } b) { return 0; }
        try { return b.Play(clip, Math.Clamp(volume * MasterVolume, 0f, 1f), loop); }
        catch (Exception e) { Fail(b, e); return 0; }
    }

    public void Stop(int voice)
    {
        if (voice == 0 || Backend is not { } b) { return; }
        try { b.Stop(voice); }
        catch (Exception e) { Fail(b, e); }
    }

    public bool IsPlaying(int voice)
    {
        if (voice == 0 || Backend is not { } b) { return false; }
        try { return b.IsPlaying(voice); }
        catch (Exception e) { Fail(b, e); return false; }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voice == 0 || Backend is not { } b) { return; }
        try { b.SetVolume(voice, Math.Clamp(volume * MasterVolume, 0f, 1f)); }
        catch (Exception e) { Fail(b, e); }
    }

    public void Update(float dt)
    {
        if (Backend is not { } b) { return; }
        try { b.Update(dt); }
        catch (Exception e) { Fail(b, e); }
    }

    private void Fail(IAudioBackend b, Exception e)
    {
        _failed = b;
        Log.Warning($"Sound is off: the audio backend failed ({e.GetType().Name}: {e.Message}).");
    }
}
