namespace Cratefall.Engine;

/// <summary>
/// The sound device. Voices are handles (0 = nothing plays). An unavailable backend (no device) accepts
/// every call and stays silent. The platform installs its own through <c>host.SetService&lt;IAudioBackend&gt;</c>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device; plays then return 0.</summary>
    bool IsAvailable { get; }

    /// <summary>Prepares a clip (decode, or open a stream when <see cref="AudioClip.Stream"/> is set); false when it cannot.</summary>
    bool Load(AudioClip clip);

    void Unload(AudioClip clip);

    /// <summary>Starts a new voice; several voices of one clip overlap freely. Returns the voice, or 0 when nothing plays.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    /// <summary>True while the voice sounds (a non-looping voice ends by itself after the clip).</summary>
    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Once per frame: feed streams, retire finished voices.</summary>
    void Update(float dt) { }
}
