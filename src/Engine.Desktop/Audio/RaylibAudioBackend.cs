/*
 * Turns plays of clips into voice ids over native sound and music handles. Play prepares the clip
 * on first use, picks a handle that is free or can be taken over, and records the new voice in two
 * maps that mirror each other: voice id to voice, and handle to voice id. Stop, Unload and Update
 * take entries out of both. Update has to run every frame, since it feeds the streams and drops
 * voices that have ended. Handles stay with their clip for reuse until Unload or Dispose.
 */
namespace Cratefall.Engine.Desktop;

/// <summary>
/// Sound on the desktop. Short clips are decoded once and played through a few shared-sample voices so
/// plays overlap; looping or streamed clips are music streams fed every frame. With no sound device it
/// stays silent after one warning; a clip that cannot be decoded stays silent after one error line.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Overlapping plays of one clip before the oldest is cut off.</summary>
    public const int VoicesPerClip = 6;

    private readonly IAudioNative _native;
    private readonly Dictionary<AudioClip, ClipVoices> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Native handle to the id of the voice last started on it, the reverse of _voices; an entry
    /// left in only one of them would let an old id act on a newer play.
    /// </summary>
    private readonly Dictionary<int, int> _owner = new();
    private readonly List<int> _finished = new();
    /// <summary>
    /// Starts at 1 because Play returns 0 for no voice. Ids only count up, so a lower id means an
    /// earlier play, which TakeSound relies on.
    /// </summary>
    private int _nextVoice = 1;

    public RaylibAudioBackend(IAudioNative native)
    {
        _native = native;
        IsAvailable = native.OpenDevice();
        if (!IsAvailable)
        {
            Log.Warning("No sound device: the game runs silent.");
        }
    }

    public bool IsAvailable { get; }

    public int VoiceCount => _voices.Count;

    public bool Load(AudioClip clip) => Prepare(clip, clip.Stream);

    /// <summary>Decodes the clip, or opens one stream of it, the first time it is needed that way.</summary>
    private bool Prepare(AudioClip clip, bool stream)
    {
        if (!IsAvailable || clip.Broken) { return false; }
        if (!_clips.TryGetValue(clip, out ClipVoices? voices))
        {
            if (string.IsNullOrEmpty(clip.File) || !File.Exists(clip.File))
            {
                return Fail(clip, $"Sound '{(string.IsNullOrEmpty(clip.File) ? clip.Name : clip.File)}' has no file; it stays silent.");
            }
            voices = new ClipVoices();
            _clips[clip] = voices;
            clip.NativeHandle = voices;
        }
        // One clip can hold both kinds: a short clip played once plainly and once looped gets a
        // decoded sound and a stream.
        if (stream && voices.Streams.Count == 0)
        {
            // The loop flag does not matter yet; TakeStream sets it before each play.
            int music = _native.LoadMusic(clip.File, loop: false);
            if (music == 0) { return Fail(clip, $"Sound '{clip.File}' cannot be opened for streaming; it stays silent."); }
            voices.Streams.Add(music);
        }
        else if (!stream && voices.Sounds.Count == 0)
        {
            int sound = _native.LoadSound(clip.File);
            if (sound == 0) { return Fail(clip, $"Sound '{clip.File}' cannot be decoded; it stays silent."); }
            voices.Sounds.Add(sound);
        }
        return true;
    }

    /// <summary>
    /// Broken makes Prepare return early from then on, so the error is logged once and the clip
    /// stays silent for sounds and streams alike.
    /// </summary>
    private bool Fail(AudioClip clip, string message)
    {
        clip.Broken = true;
        Log.Error(message);
        return false;
    }

    public void Unload(AudioClip clip)
    {
        if (!_clips.Remove(clip, out ClipVoices? voices)) { return; }
        // Voices stop before their handles are unloaded. The ids are copied to a list because Stop
        // removes from _voices.
        foreach (int id in _voices.Where(v => ReferenceEquals(v.Value.Clip, clip)).Select(v => v.Key).ToList())
        {
            Stop(id);
        }
        // Aliases go before the sound whose samples they share.
        for (int i = voices.Sounds.Count - 1; i >= 0; i--) { _native.UnloadSound(voices.Sounds[i]); }
        foreach (int m in voices.Streams) { _native.UnloadMusic(m); }
        if (ReferenceEquals(clip.NativeHandle, voices)) { clip.NativeHandle = null; }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        bool stream = loop || clip.Stream;
        if (!Prepare(clip, stream)) { return 0; }
        ClipVoices voices = _clips[clip];
        int handle = stream ? TakeStream(clip, voices, loop) : TakeSound(voices);
        if (handle == 0) { return 0; }
        // The handle may still belong to an earlier voice. Forgetting that id keeps its later Stop
        // or SetVolume from reaching the new play.
        if (_owner.Remove(handle, out int previous)) { _voices.Remove(previous); }
        int id = _nextVoice++;
        _voices[id] = new Voice(clip, handle, stream);
        _owner[handle] = id;
        float v = Math.Clamp(volume, 0f, 1f);
        if (stream)
        {
            _native.SetMusicVolume(handle, v);
            _native.PlayMusic(handle);
        }
        else
        {
            _native.SetSoundVolume(handle, v);
            _native.PlaySound(handle);
        }
        return id;
    }

    /// <summary>
    /// Prefers an idle voice, then a new alias while fewer than VoicesPerClip exist, then the busy
    /// voice with the lowest id. With owners 7, 4 and 9, the handle of voice 4 is cut off; a handle
    /// without an owner counts as 0 and goes first. Prepare must have run, as Sounds[0] is the
    /// source of the aliases.
    /// </summary>
    private int TakeSound(ClipVoices voices)
    {
        foreach (int s in voices.Sounds)
        {
            if (!_native.IsSoundPlaying(s)) { return s; }
        }
        if (voices.Sounds.Count < VoicesPerClip)
        {
            int alias = _native.AliasSound(voices.Sounds[0]);
            if (alias != 0)
            {
                voices.Sounds.Add(alias);
                return alias;
            }
        }
        // All voices busy: cut off the one that started first.
        int oldest = voices.Sounds.MinBy(s => _owner.TryGetValue(s, out int v) ? v : 0);
        _native.StopSound(oldest);
        return oldest;
    }

    private int TakeStream(AudioClip clip, ClipVoices voices, bool loop)
    {
        // A stream is free when no voice owns it or it has stopped sounding; 0 means none is. The
        // stream Prepare opened has no owner, so the first play takes it.
        int free = voices.Streams.FirstOrDefault(m => !_owner.ContainsKey(m) || !_native.IsMusicPlaying(m));
        if (free == 0)
        {
            free = _native.LoadMusic(clip.File, loop);
            if (free == 0) { return 0; }
            voices.Streams.Add(free);
        }
        // Stopping also rewinds, so a reused stream starts from its beginning.
        _native.StopMusic(free);
        _native.SetMusicLooping(free, loop);
        return free;
    }

    public void Stop(int voice)
    {
        // Ids that are 0, finished or taken over are not in the map, so stopping them does
        // nothing.
        if (!_voices.Remove(voice, out Voice? v)) { return; }
        _owner.Remove(v.Handle);
        if (v.IsStream) { _native.StopMusic(v.Handle); }
        else { _native.StopSound(v.Handle); }
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out Voice? v) && (v.IsStream ? _native.IsMusicPlaying(v.Handle) : _native.IsSoundPlaying(v.Handle));

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) { return; }
        float clamped = Math.Clamp(volume, 0f, 1f);
        if (v.IsStream) { _native.SetMusicVolume(v.Handle, clamped); }
        else { _native.SetSoundVolume(v.Handle, clamped); }
    }

    /// <summary>Feeds the streams and forgets finished voices. Calling it twice in a frame does no harm.</summary>
    public void Update(float dt)
    {
        // Ended ids are gathered first and removed after the loop; the list is a field so that no
        // new one is needed each frame.
        _finished.Clear();
        foreach ((int id, Voice v) in _voices)
        {
            if (v.IsStream) { _native.UpdateMusic(v.Handle); }
            if (!IsPlaying(id)) { _finished.Add(id); }
        }
        foreach (int id in _finished)
        {
            if (_voices.Remove(id, out Voice? v)) { _owner.Remove(v.Handle); }
        }
    }

    public void Dispose()
    {
        // Clips release their handles while the device is still open; the keys are copied because
        // Unload removes from _clips.
        foreach (AudioClip clip in _clips.Keys.ToList()) { Unload(clip); }
        _native.Dispose();
    }
}
