namespace Cratefall.Engine.Desktop;

/// <summary>The sound library's calls the backend needs, on integer handles (0 = none), so the voice logic can be tested without a device.</summary>
internal interface IAudioNative : IDisposable
{
    /// <summary>Opens the sound device; false when there is none.</summary>
    bool OpenDevice();

    /// <summary>Decodes a whole file; 0 when it cannot.</summary>
    int LoadSound(string file);

    /// <summary>A second voice sharing the samples of <paramref name="sound"/>; 0 when it cannot.</summary>
    int AliasSound(int sound);

    void UnloadSound(int sound);

    void PlaySound(int sound);

    void StopSound(int sound);

    bool IsSoundPlaying(int sound);

    void SetSoundVolume(int sound, float volume);

    /// <summary>Opens a file for streaming; 0 when it cannot.</summary>
    int LoadMusic(string file, bool loop);

    void SetMusicLooping(int music, bool loop);

    void UnloadMusic(int music);

    void PlayMusic(int music);

    void StopMusic(int music);

    /// <summary>Refills the stream's buffers; needed every frame while it plays.</summary>
    void UpdateMusic(int music);

    bool IsMusicPlaying(int music);

    void SetMusicVolume(int music, float volume);
}
