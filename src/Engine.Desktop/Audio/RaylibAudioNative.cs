/*
 * Maps the integer handles of the interface to raylib's Sound and Music structs. Loading stores a
 * struct under a new id, the other calls look it up, and an unknown or unloaded id is ignored or
 * reported as not playing. OpenDevice comes before any loading, and Dispose unloads what is left
 * before it closes the device.
 */
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>The real sound library behind <see cref="IAudioNative"/>.</summary>
internal sealed class RaylibAudioNative : IAudioNative
{
    private readonly Dictionary<int, Sound> _sounds = new();
    /// <summary>
    /// The ids in _sounds that are aliases, because raylib frees those with a different call.
    /// </summary>
    private readonly HashSet<int> _aliases = new();
    private readonly Dictionary<int, Music> _music = new();
    /// <summary>
    /// Starts at 1, as 0 means failure. Sounds and music share the counter, so no number names
    /// both; the backend keys its owners by the bare handle and depends on that.
    /// </summary>
    private int _next = 1;
    private bool _open;

    public bool OpenDevice()
    {
        // Initialisation is tried once, even if it finds no device; later calls only report
        // whether the device is ready.
        if (!_open)
        {
            NativeLog.InstallSoundErrorHandler();
            // A missing device is reported once by the backend, not by the library's own warning.
            using (NativeLog.Quiet())
            {
                Raylib.InitAudioDevice();
            }
            _open = true;
        }
        return Raylib.IsAudioDeviceReady();
    }

    public int LoadSound(string file)
    {
        Sound s = Raylib.LoadSound(file);
        if (!Raylib.IsSoundValid(s)) { return 0; }
        int id = _next++;
        _sounds[id] = s;
        return id;
    }

    public int AliasSound(int sound)
    {
        if (!_sounds.TryGetValue(sound, out Sound s)) { return 0; }
        Sound alias = Raylib.LoadSoundAlias(s);
        if (!Raylib.IsSoundValid(alias)) { return 0; }
        int id = _next++;
        _sounds[id] = alias;
        _aliases.Add(id);
        return id;
    }

    public void UnloadSound(int sound)
    {
        if (!_sounds.Remove(sound, out Sound s)) { return; }
        // Freeing an alias leaves the shared samples alone, while UnloadSound frees them.
        if (_aliases.Remove(sound)) { Raylib.UnloadSoundAlias(s); }
        else { Raylib.UnloadSound(s); }
    }

    public void PlaySound(int sound)
    {
        if (_sounds.TryGetValue(sound, out Sound s)) { Raylib.PlaySound(s); }
    }

    public void StopSound(int sound)
    {
        if (_sounds.TryGetValue(sound, out Sound s)) { Raylib.StopSound(s); }
    }

    public bool IsSoundPlaying(int sound) => _sounds.TryGetValue(sound, out Sound s) && Raylib.IsSoundPlaying(s);

    public void SetSoundVolume(int sound, float volume)
    {
        if (_sounds.TryGetValue(sound, out Sound s)) { Raylib.SetSoundVolume(s, volume); }
    }

    public int LoadMusic(string file, bool loop)
    {
        Music m = Raylib.LoadMusicStream(file);
        if (!Raylib.IsMusicValid(m)) { return 0; }
        m.Looping = loop;
        int id = _next++;
        _music[id] = m;
        return id;
    }

    public void SetMusicLooping(int music, bool loop)
    {
        if (_music.TryGetValue(music, out Music m))
        {
            m.Looping = loop;
            // Music is a struct, so m is a copy; without storing it back, later UpdateMusic calls
            // would still use the old loop flag.
            _music[music] = m;
        }
    }

    public void UnloadMusic(int music)
    {
        if (_music.Remove(music, out Music m)) { Raylib.UnloadMusicStream(m); }
    }

    public void PlayMusic(int music)
    {
        if (_music.TryGetValue(music, out Music m)) { Raylib.PlayMusicStream(m); }
    }

    public void StopMusic(int music)
    {
        if (_music.TryGetValue(music, out Music m)) { Raylib.StopMusicStream(m); }
    }

    public void UpdateMusic(int music)
    {
        if (_music.TryGetValue(music, out Music m)) { Raylib.UpdateMusicStream(m); }
    }

    public bool IsMusicPlaying(int music) => _music.TryGetValue(music, out Music m) && Raylib.IsMusicStreamPlaying(m);

    public void SetMusicVolume(int music, float volume)
    {
        if (_music.TryGetValue(music, out Music m)) { Raylib.SetMusicVolume(m, volume); }
    }

    public void Dispose()
    {
        foreach (int id in _music.Keys.ToList()) { UnloadMusic(id); }
        // Aliases go before the sounds whose samples they share. Each loop copies the ids because
        // unloading changes the collections.
        foreach (int id in _aliases.ToList()) { UnloadSound(id); }
        foreach (int id in _sounds.Keys.ToList()) { UnloadSound(id); }
        if (_open)
        {
            // A device that never opened has nothing to close (the library would warn that it is not open).
            if (Raylib.IsAudioDeviceReady()) { Raylib.CloseAudioDevice(); }
            // With the flag cleared and the maps empty, a second Dispose does nothing.
            _open = false;
        }
    }
}
