using Cratefall.Engine;

namespace Cratefall.Game.Bench;

/// <summary>An audio device that accepts every play and keeps nothing, so only the game's own costs are measured.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    private int _next = 1;

    public bool IsAvailable => true;

    public bool Load(AudioClip clip) => true;

    public void Unload(AudioClip clip)
    {
    }

    public int Play(AudioClip clip, float volume, bool loop) => _next++;

    public void Stop(int voice)
    {
    }

    public bool IsPlaying(int voice) => false;

    public void SetVolume(int voice, float volume)
    {
    }
}
