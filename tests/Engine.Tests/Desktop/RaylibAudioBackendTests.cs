/*
 * Tests the audio backend's handling of voices, streams and failures against a fake native layer,
 * so no sound device is needed. Play hands out a voice id, or 0 when nothing plays, and the other
 * calls take that id. The tests check both sides: what the backend reports, and what the fake
 * recorded as loaded, playing, aliased, fed or unloaded. Sounds that end by themselves are
 * simulated by calling Finish on the fake and then Update on the backend.
 */
using Cratefall.Engine.Desktop;
using Microsoft.Extensions.Logging;

namespace Cratefall.Engine.Tests.Desktop;

[Collection(DesktopCollection.Name)]
public sealed class RaylibAudioBackendTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cf-audio-").FullName;
    private readonly FakeAudioNative _native = new();

    private AudioClip Clip(string name)
    {
        string file = Path.Combine(_dir, name + ".wav");
        // These bytes are no real WAV data. The file only has to exist, because decoding is up to
        // the fake, which fails just for the files listed in Undecodable.
        File.WriteAllBytes(file, [1, 2, 3]);
        return AudioClip.FromFile(file);
    }

    private static AudioClip WithStream(AudioClip c)
    {
        c.Stream = true;
        return c;
    }

    [Fact]
    public void Without_a_device_it_warns_once_and_every_play_is_silent()
    {
        // Set before the backend is created, so it finds no device from its very start.
        _native.DeviceReady = false;
        using var log = new LogCapture();
        using var audio = new RaylibAudioBackend(_native);
        AudioClip clip = Clip("jump");

        int[] voices = Enumerable.Range(0, 5).Select(_ => audio.Play(clip, 1f, false)).ToArray();
        audio.Update(0.016f);

        Assert.False(audio.IsAvailable);
        Assert.All(voices, v => Assert.Equal(0, v));
        Assert.False(audio.Load(clip));
        // Without a device the file is not even tried, which is also why the clip is not marked as
        // broken below.
        Assert.Equal(0, _native.LoadAttempts);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.False(clip.Broken);
    }

    /// <summary>
    /// The rows cover a decoded sound, a clip flagged as a stream, and a clip that is streamed
    /// because it loops.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_clip_that_cannot_be_decoded_logs_one_line_and_stays_silent(bool stream, bool loop)
    {
        using var log = new LogCapture();
        using var audio = new RaylibAudioBackend(_native);
        AudioClip clip = stream ? WithStream(Clip("music")) : Clip("music");
        _native.Undecodable.Add(clip.File);

        int first = audio.Play(clip, 1f, loop);
        int second = audio.Play(clip, 1f, loop);

        Assert.Equal(0, first);
        Assert.Equal(0, second);
        Assert.True(clip.Broken);
        // The second play must not try again: the first failure marks the clip as broken, which
        // also keeps the log at one line.
        Assert.Equal(1, _native.LoadAttempts);
        string line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains(clip.File, line);
    }

    [Fact]
    public void A_missing_file_is_reported_with_its_name()
    {
        using var log = new LogCapture();
        using var audio = new RaylibAudioBackend(_native);
        AudioClip clip = AudioClip.FromFile(Path.Combine(_dir, "gone.ogg"));

        Assert.Equal(0, audio.Play(clip, 1f, false));
        Assert.Contains("gone.ogg", Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message);
        // The missing file is noticed before the native layer is asked to load anything.
        Assert.Equal(0, _native.LoadAttempts);
    }

    [Fact]
    public void Plays_of_one_clip_overlap_on_separate_voices_that_share_one_decode()
    {
        using var audio = new RaylibAudioBackend(_native);
        AudioClip clip = Clip("coin");

        int[] voices = Enumerable.Range(0, 3).Select(_ => audio.Play(clip, 0.5f, false)).ToArray();

        Assert.Equal(3, voices.Distinct().Count());
        Assert.All(voices, v => Assert.True(audio.IsPlaying(v)));
        Assert.Equal(1, _native.LoadAttempts);
        // The first voice plays the loaded sound itself and each further one an alias of it, so
        // three voices need one load and two aliases.
        Assert.Equal(2, _native.Aliases.Count);
        Assert.Equal(3, _native.Playing.Count);
    }

    [Fact]
    public void When_every_voice_is_busy_the_oldest_is_cut_off()
    {
        using var audio = new RaylibAudioBackend(_native);
        AudioClip clip = Clip("hit");
        // None of these is finished in the fake, so all voices of the clip are still busy when the
        // next play comes.
        int[] voices = Enumerable.Range(0, RaylibAudioBackend.VoicesPerClip).Select(_ => audio.Play(clip, 1f, false)).ToArray();

        int extra = audio.Play(clip, 1f, false);

        Assert.NotEqual(0, extra);
        Assert.True(audio.IsPlaying(extra));
        // The extra play takes over the oldest voice under a new id, so the old id must read as
        // stopped although its voice is sounding again.
        Assert.False(audio.IsPlaying(voices[0]));
        Assert.All(voices.Skip(1), v => Assert.True(audio.IsPlaying(v)));
        // One voice is the loaded sound and the rest are aliases; a higher count would mean that
        // the extra play had added a voice.
        Assert.Equal(RaylibAudioBackend.VoicesPerClip - 1, _native.Aliases.Count);
    }

    [Fact]
    public void A_finished_voice_is_reused_and_its_old_id_no_longer_plays()
    {
        using var audio = new RaylibAudioBackend(_native);
        AudioClip clip = Clip("step");
        int first = audio.Play(clip, 1f, false);
        int handle = _native.Playing.Single();
        // The fake now reports the sound as ended; the Update that follows lets the backend catch
        // up before the next play.
        _native.Finish(handle);
        audio.Update(0.016f);

        int second = audio.Play(clip, 1f, false);

        Assert.False(audio.IsPlaying(first));
        Assert.True(audio.IsPlaying(second));
        // No alias was made, so the second play went to the first voice again, under a different
        // id.
        Assert.Empty(_native.Aliases);
        Assert.Equal(1, audio.VoiceCount);
    }

    [Fact]
    public void Looping_music_streams_is_fed_every_update_and_stops_on_request()
    {
        using var audio = new RaylibAudioBackend(_native);
        AudioClip music = Clip("theme");

        int voice = audio.Play(music, 0.8f, true);
        // The clip's Stream flag is not set here: asking for a loop is enough to make it a music
        // stream.
        int stream = Assert.Single(_native.MusicLooping.Keys);
        for (int i = 0; i < 3; i++) { audio.Update(0.016f); }

        Assert.True(_native.MusicLooping[stream]);
        Assert.Equal(3, _native.MusicUpdates[stream]);
        Assert.Empty(_native.Sounds);
        Assert.True(audio.IsPlaying(voice));

        audio.Stop(voice);
        audio.Update(0.016f);
        Assert.False(audio.IsPlaying(voice));
        // Still three after a fourth Update, so a stopped stream is no longer fed.
        Assert.Equal(3, _native.MusicUpdates[stream]);
    }

    [Fact]
    public void A_stopped_stream_is_reused_for_the_next_play()
    {
        using var audio = new RaylibAudioBackend(_native);
        AudioClip music = WithStream(Clip("lobby"));
        int a = audio.Play(music, 1f, true);
        audio.Stop(a);

        int b = audio.Play(music, 1f, false);

        // Only one stream was opened for both plays, and its loop flag must follow the second
        // play, which asked for none.
        Assert.Single(_native.MusicLooping);
        Assert.False(_native.MusicLooping.Values.Single());
        Assert.True(audio.IsPlaying(b));
        Assert.False(audio.IsPlaying(a));
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void Volume_is_applied_within_range(float asked, float applied)
    {
        using var audio = new RaylibAudioBackend(_native);
        AudioClip clip = Clip("ui");
        int voice = audio.Play(clip, 1f, false);
        int handle = _native.Playing.Single();

        // Values outside 0 to 1 are clamped: 1.5 becomes 1 and -1 becomes 0.
        audio.SetVolume(voice, asked);

        Assert.Equal(applied, _native.Volumes[handle]);
    }

    [Fact]
    public void Unloading_stops_the_clip_and_frees_aliases_before_the_shared_samples()
    {
        using var audio = new RaylibAudioBackend(_native);
        AudioClip clip = Clip("boom");
        int a = audio.Play(clip, 1f, false);
        audio.Play(clip, 1f, false);
        // The lowest handle is taken as the loaded sound, since an alias can only be made after
        // it.
        int baseSound = _native.Sounds.Keys.Min();

        audio.Unload(clip);

        Assert.False(audio.IsPlaying(a));
        Assert.Empty(_native.Playing);
        // Aliases share the samples of the loaded sound, so it has to be the last one unloaded;
        // freeing it earlier would leave them pointing at released memory.
        Assert.Equal(baseSound, _native.Unloaded[^1]);
        Assert.Null(clip.NativeHandle);
        // Unloading is not final: with the native handle cleared, the next play loads the clip
        // again.
        Assert.NotEqual(0, audio.Play(clip, 1f, false));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
