namespace Cratefall.Engine;

/// <summary>
/// A silent backend that records every play. A voice "plays" for the clip's length on the given clock
/// (the engine's virtual clock by default); looping voices play until stopped.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Func<double> _clock;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly HashSet<AudioClip> _loaded = new();
    private int _nextVoice = 1;

    public RecordingAudioBackend(Func<double>? clock = null) => _clock = clock ?? (() => Time.TimeSinceStartDouble);

    public bool IsAvailable { get; set; } = true;

    /// <summary>Every play, in order.</summary>
    public List<AudioPlayRecord> Plays { get; } = new();

    /// <summary>Voices stopped by a call, in order.</summary>
    public List<int> Stopped { get; } = new();

    public IReadOnlyCollection<AudioClip> Loaded => _loaded;

    public int PlayingCount => _voices.Keys.Count(IsPlaying);

    public bool Load(AudioClip clip)
    {
        if (!IsAvailable || clip.Broken) { return false; }
        _loaded.Add(clip);
        return true;
    }

    public void Unload(AudioClip clip) => _loaded.Remove(clip);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!IsAvailable || clip.Broken) { return 0; }
        _loaded.Add(clip);
        int id = _nextVoice++;
        double now = _clock();
        _voices[id] = new Voice(clip, now, loop) { Volume = volume };
        Plays.Add(new AudioPlayRecord(id, clip.Name, volume, loop, now));
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice)) { Stopped.Add(voice); }
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out Voice? v) && (v.Loop || _clock() < v.Start + v.Clip.Length);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out Voice? v)) { v.Volume = volume; }
    }

    /// <summary>The volume a voice plays at now, or null when it is unknown or stopped.</summary>
    public float? VolumeOf(int voice) => _voices.TryGetValue(voice, out Voice? v) ? v.Volume : null;

    public void Update(float dt)
    {
        _finished.Clear();
        foreach (int id in _voices.Keys)
        {
            if (!IsPlaying(id)) { _finished.Add(id); }
        }
        foreach (int id in _finished) { _voices.Remove(id); }
    }

    private readonly List<int> _finished = new();

    private sealed class Voice(AudioClip clip, double start, bool loop)
    {
        public AudioClip Clip { get; } = clip;
        public double Start { get; } = start;
        public bool Loop { get; } = loop;
        public float Volume { get; set; }
    }
}
