namespace Cratefall.Engine;

/// <summary>
/// Plays clips at its object. <see cref="Play"/> restarts the source's own voice; <see cref="PlayOneShot"/>
/// starts extra voices that overlap freely. Without a sound device everything stays silent and
/// <see cref="IsPlaying"/> reads false.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    private bool _playOnCreate;
    private bool _stream;
    private bool _mute;

    private int _voice;
    private readonly List<int> _oneShots = new();

    public AudioClip? Clip { get => _clip; set => _clip = value; }

    /// <summary>0..1; changes reach the playing voice.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) { AudioModule.Current?.SetVolume(_voice, EffectiveVolume(1f)); }
        }
    }

    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Start playing the clip when the component is created.</summary>
    public bool PlayOnCreate { get => _playOnCreate; set => _playOnCreate = value; }

    /// <summary>Music: the backend streams the clip from disk instead of decoding it whole.</summary>
    public bool Stream { get => _stream; set => _stream = value; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0) { AudioModule.Current?.SetVolume(_voice, EffectiveVolume(1f)); }
        }
    }

    /// <summary>The source's own voice (started by <see cref="Play"/>) is sounding.</summary>
    public bool IsPlaying => _voice != 0 && (AudioModule.Current?.IsPlaying(_voice) ?? false);

    /// <summary>Any voice of this source (its own or a one-shot) is sounding.</summary>
    public bool IsAnyPlaying => IsPlaying || _oneShots.Any(v => AudioModule.Current?.IsPlaying(v) ?? false);

    protected override void OnCreate()
    {
        if (_playOnCreate) { Play(); }
    }

    /// <summary>Plays <see cref="Clip"/> from the start, stopping what the source itself was playing.</summary>
    public void Play()
    {
        StopOwn();
        if (_clip is null || !IsActiveAndEnabled) { return; }
        if (_stream) { _clip.Stream = true; }
        _voice = AudioModule.Current?.Play(_clip, EffectiveVolume(1f), _loop) ?? 0;
    }

    /// <summary>Plays a clip once on top of anything else, at the source's volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) { return; }
        AudioModule? audio = AudioModule.Current;
        if (audio is null) { return; }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!audio.IsPlaying(_oneShots[i])) { _oneShots.RemoveAt(i); }
        }
        int voice = audio.Play(clip, EffectiveVolume(volumeScale), loop: false);
        if (voice != 0) { _oneShots.Add(voice); }
    }

    /// <summary>Stops the source's own voice and its one-shots.</summary>
    public void Stop()
    {
        StopOwn();
        AudioModule? audio = AudioModule.Current;
        foreach (int v in _oneShots) { audio?.Stop(v); }
        _oneShots.Clear();
    }

    private void StopOwn()
    {
        if (_voice != 0) { AudioModule.Current?.Stop(_voice); }
        _voice = 0;
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : Math.Clamp(_volume * scale, 0f, 1f);

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
