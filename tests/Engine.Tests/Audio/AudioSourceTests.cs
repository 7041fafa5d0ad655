/*
 * Tests AudioSource against a backend that records calls, so no sound device is needed. A source
 * has one voice of its own, started by Play, and a further voice for each one-shot; the tests read
 * the backend's plays, stops and volumes to see what a call did. The constructor adds a WAV file
 * and a scene that plays it, and one test replaces the backend with one whose operations throw.
 */
using Cratefall.Engine;
using Cratefall.Engine.Tests.Desktop;
using Cratefall.Engine.Tests.UI.Support;
using Microsoft.Extensions.Logging;

namespace Cratefall.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly UiHost _host;
    /// <summary>
    /// The 0.5 s length is what the timing test measures against.
    /// </summary>
    private readonly AudioClip _clip = new("Hit", 0.5f);
    private readonly AudioClip _other = new("Coin", 0.2f);

    public AudioSourceTests()
    {
        _host = new UiHost(writeContent: root =>
        {
            Directory.CreateDirectory(Path.Combine(root, "Sound"));
            WriteWav(Path.Combine(root, "Sound", "Music.wav"), seconds: 2f);
            File.WriteAllText(Path.Combine(root, "Scenes", "Music.json"), """
            { "kind": "scene", "roots": [ { "name": "Player", "components": [
                { "type": "AudioSource", "fields": { "_clip": "Sound/Music", "_volume": 0.4, "_loop": true, "_playOnCreate": true, "_stream": true } } ] } ] }
            """);
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The cast holds only while the recording backend is the registered service, so a test that
    /// installs another one cannot use this.
    /// </summary>
    private RecordingAudioBackend Backend => (RecordingAudioBackend)_host.Host.GetService<IAudioBackend>()!;

    private AudioSource Source(float volume = 1f)
    {
        AudioSource s = SceneObject.Create("Speaker").AddComponent<AudioSource>();
        s.Volume = volume;
        return s;
    }

    /// <summary>A silent 16-bit mono WAV of the given length.</summary>
    private static void WriteWav(string file, float seconds)
    {
        const int rate = 8000;
        // Two bytes per sample: 2 s at 8000 Hz gives 32000 bytes.
        int bytes = (int)(rate * seconds) * 2;
        using var w = new BinaryWriter(File.Create(file));
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        // The casts to short matter, because BinaryWriter writes four bytes for an int and would
        // shift the fields behind it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes); w.Write(new byte[bytes]);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_sources_own_voice()
    {
        AudioSource s = Source(volume: 0.5f);
        s.Clip = _clip;
        s.Play();
        s.PlayOneShot(_other, 0.5f);
        s.PlayOneShot(_other);

        // A one-shot's volume is multiplied by the source's: 0.5 * 0.5 = 0.25, and 0.5 when no
        // scale is given.
        Assert.Equal(new[] { ("Hit", 0.5f), ("Coin", 0.25f), ("Coin", 0.5f) }, Backend.Plays.Select(p => (p.ClipName, p.Volume)));
        Assert.Equal(3, Backend.PlayingCount);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Play_restarts_the_own_voice_and_stop_silences_everything()
    {
        AudioSource s = Source();
        s.Clip = _clip;
        s.Play();
        s.PlayOneShot(_other);
        s.Play();
        // Only the first voice was stopped; the one-shot keeps playing beside the restarted voice,
        // which makes two.
        Assert.Equal(new[] { 1 }, Backend.Stopped);
        Assert.Equal(2, Backend.PlayingCount);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.False(s.IsAnyPlaying);
        Assert.Equal(0, Backend.PlayingCount);
    }

    [Fact]
    public void Playing_ends_after_the_clip_length_unless_it_loops()
    {
        AudioSource once = Source();
        once.Clip = _clip;
        once.Play();
        AudioSource looped = Source();
        looped.Clip = _clip;
        looped.Loop = true;
        looped.Play();

        // 0.4 s is inside the 0.5 s clip, and the further 0.2 s takes it to 0.6 s, past the end.
        _host.Host.RunFor(0.4f);
        Assert.True(once.IsPlaying);
        _host.Host.RunFor(0.2f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
    }

    [Fact]
    public void Volume_changes_reach_the_playing_voice_and_mute_silences_it()
    {
        AudioSource s = Source();
        s.Clip = _clip;
        s.Loop = true;
        s.Play();
        int voice = Backend.Plays[0].Voice;
        s.Volume = 0.3f;
        Assert.Equal(0.3f, Backend.VolumeOf(voice)!.Value, 4);
        s.Mute = true;
        Assert.Equal(0f, Backend.VolumeOf(voice)!.Value);
        // Changed while muted, so it can only show after unmuting: 0.3 * 0.5 = 0.15.
        AudioModule.Current!.MasterVolume = 0.5f;
        s.Mute = false;
        Assert.Equal(0.15f, Backend.VolumeOf(voice)!.Value, 4);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sounds()
    {
        AudioSource s = Source();
        s.Clip = _clip;
        s.Loop = true;
        s.Play();
        s.SceneObject.SetActive(false);

        Assert.Equal(0, Backend.PlayingCount);
        // Playing on an inactive object must not reach the backend, so the record still holds one
        // play.
        s.Play();
        Assert.Single(Backend.Plays);
    }

    [Fact]
    public void A_source_from_content_plays_on_creation_and_streams()
    {
        SceneLoader.Load("Music");
        // A scene switch completes at the end of a frame, so one has to run before Player exists.
        _host.Frame();

        AudioPlayRecord play = Assert.Single(Backend.Plays);
        Assert.Equal(("Music", 0.4f, true), (play.ClipName, play.Volume, play.Loop));
        AudioSource s = SceneObject.Find("Player")!.GetComponent<AudioSource>()!;
        Assert.True(s.Clip!.Stream);
        Assert.Equal(2f, s.Clip.Length, 3);
    }

    [Fact]
    public void Without_a_device_everything_is_silent_and_nothing_fails()
    {
        Backend.IsAvailable = false;
        AudioSource s = Source();
        s.Clip = _clip;
        s.Play();
        s.PlayOneShot(_other);

        Assert.False(s.IsPlaying);
        Assert.Empty(Backend.Plays);
        // Nothing is playing here, and stopping must still not throw.
        s.Stop();
    }

    [Fact]
    public void A_failing_backend_is_reported_once_and_then_left_alone()
    {
        var failing = new FailingBackend();
        _host.Host.SetService<IAudioBackend>(failing);
        // Capturing starts before the first failing call, or its warning would be missed.
        using var log = new LogCapture();
        AudioSource s = Source();
        s.Clip = _clip;

        s.Play();
        s.PlayOneShot(_other);
        _host.Frame();

        Assert.False(s.IsPlaying);
        // Play, PlayOneShot and a whole frame together make one call: after the first exception
        // the backend is not touched again.
        Assert.Equal(1, failing.Calls);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    private sealed class FailingBackend : IAudioBackend
    {
        public int Calls { get; private set; }
        /// <summary>
        /// Reports a working device without counting, so the source goes on to a call that fails.
        /// </summary>
        public bool IsAvailable => true;
        public bool Load(AudioClip clip) => Fail<bool>();
        public void Unload(AudioClip clip) => Fail<bool>();
        public int Play(AudioClip clip, float volume, bool loop) => Fail<int>();
        public void Stop(int voice) => Fail<bool>();
        public bool IsPlaying(int voice) => Fail<bool>();
        public void SetVolume(int voice, float volume) => Fail<bool>();

        /// <summary>
        /// Never returns; the type parameter only lets members with different return types share
        /// one body. The count goes up before the throw, so failed calls are counted.
        /// </summary>
        private T Fail<T>()
        {
            Calls++;
            throw new InvalidOperationException("device lost");
        }
    }
}
