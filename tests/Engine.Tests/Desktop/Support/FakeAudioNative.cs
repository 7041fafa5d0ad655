/*
 * Plays the part of the sound library in memory, so a test can steer the code that uses
 * IAudioNative and then read what it did. One counter hands out handles for sounds, aliases and
 * music alike, so shared records such as Playing, Volumes and Unloaded can hold both kinds without
 * a clash. Nothing ends with time: a handle stays in Playing until it is stopped or the test calls
 * Finish.
 */
using Cratefall.Engine.Desktop;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>A sound library stand-in: handles play until the test ends them.</summary>
internal sealed class FakeAudioNative : IAudioNative
{
    /// <summary>
    /// Starts at 1 because the load methods return 0 for a file that cannot be decoded.
    /// </summary>
    private int _next = 1;

    public bool DeviceReady { get; set; } = true;

    public HashSet<string> Undecodable { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, string> Sounds { get; } = new();

    public HashSet<int> Aliases { get; } = new();

    public Dictionary<int, bool> MusicLooping { get; } = new();

    public HashSet<int> Playing { get; } = new();

    public Dictionary<int, float> Volumes { get; } = new();

    public Dictionary<int, int> MusicUpdates { get; } = new();

    public List<int> Unloaded { get; } = new();

    public int LoadAttempts { get; private set; }

    public int DeviceOpens { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>Lets a handle finish as if its clip ran out.</summary>
    public void Finish(int handle) => Playing.Remove(handle);

    public bool OpenDevice()
    {
        DeviceOpens++;
        return DeviceReady;
    }

    public int LoadSound(string file)
    {
        // Counted before the check, so a refused file raises the count too but uses up no handle.
        LoadAttempts++;
        if (Undecodable.Contains(file)) { return 0; }
        int id = _next++;
        Sounds[id] = file;
        return id;
    }

    public int AliasSound(int sound)
    {
        int id = _next++;
        // The indexer throws KeyNotFoundException when the source was not loaded or is already
        // unloaded.
        Sounds[id] = Sounds[sound];
        Aliases.Add(id);
        return id;
    }

    public void UnloadSound(int sound)
    {
        Unloaded.Add(sound);
        // Playing, Volumes and Aliases keep the handle, so unloading a sound does not make it
        // count as stopped.
        Sounds.Remove(sound);
    }

    public void PlaySound(int sound) => Playing.Add(sound);

    public void StopSound(int sound) => Playing.Remove(sound);

    public bool IsSoundPlaying(int sound) => Playing.Contains(sound);

    public void SetSoundVolume(int sound, float volume) => Volumes[sound] = volume;

    public int LoadMusic(string file, bool loop)
    {
        LoadAttempts++;
        if (Undecodable.Contains(file)) { return 0; }
        int id = _next++;
        MusicLooping[id] = loop;
        return id;
    }

    public void SetMusicLooping(int music, bool loop) => MusicLooping[music] = loop;

    public void UnloadMusic(int music)
    {
        Unloaded.Add(music);
        MusicLooping.Remove(music);
    }

    public void PlayMusic(int music) => Playing.Add(music);

    public void StopMusic(int music) => Playing.Remove(music);

    public void UpdateMusic(int music) => MusicUpdates[music] = MusicUpdates.GetValueOrDefault(music) + 1;

    public bool IsMusicPlaying(int music) => Playing.Contains(music);

    public void SetMusicVolume(int music, float volume) => Volumes[music] = volume;

    public void Dispose() => Disposed = true;
}
