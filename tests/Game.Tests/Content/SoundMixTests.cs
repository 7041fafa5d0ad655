using System.Buffers.Binary;
using System.Text.Json;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Content;

/// <summary>
/// The mix as the game plays it: each sound file's level times its row's volume in the sound table. The
/// music loops share one loudness, effects sit a few dB above it (UI sounds close to it), nothing clips,
/// and the music is stored at a full rate so the device never resamples it up.
/// </summary>
public sealed class SoundMixTests
{
    private static readonly string SoundDir = Path.Combine(GameHost.ContentRoot, "Sound");

    private static readonly Dictionary<string, (string Path, double Volume)> Table = LoadTable();

    private static Dictionary<string, (string, double)> LoadTable()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameHost.ContentRoot, "Data", "SoundData.json")));
        var rows = new Dictionary<string, (string, double)>();
        foreach (JsonElement row in doc.RootElement.GetProperty("data").GetProperty("listData").EnumerateArray())
        {
            rows[row.GetProperty("name").GetString()!] = (row.GetProperty("path").GetString()!, row.GetProperty("volume").GetDouble());
        }
        return rows;
    }

    /// <summary>A 16-bit mono PCM file's samples and rate.</summary>
    private static (float[] Samples, int Rate) ReadWav(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        int n = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)) / 2;
        var s = new float[n];
        for (int i = 0; i < n; i++) { s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2)) / 32768f; }
        return (s, rate);
    }

    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) { sum += (double)v * v; }
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>The largest RMS over 50 ms windows: how loud a short sound is while it sounds.</summary>
    private static double Momentary(float[] s, int rate)
    {
        int w = rate / 20;
        if (s.Length <= w) { return Rms(s); }
        double best = 0;
        for (int at = 0; at + w <= s.Length; at += rate / 100) { best = Math.Max(best, Rms(s.AsSpan(at, w))); }
        return best;
    }

    /// <summary>Loudness in dBFS as played: the file's level plus the table row's volume.</summary>
    private static double Played(string name, bool music)
    {
        (string path, double volume) = Table[name];
        (float[] s, int rate) = ReadWav(Path.Combine(GameHost.ContentRoot, path + ".wav"));
        return (music ? Db(Rms(s)) : Db(Momentary(s, rate))) + Db(volume);
    }

    private static double MusicDb => Played("Lobby", music: true);

    public static TheoryData<string, double, double> Effects => new()
    {
        // UI sounds: a few dB over the music, never shouting over it.
        { "1_Okay", 1, 6 }, { "2_No", 1, 6 }, { "OptionSwitch", 1, 6 }, { "SkinLock", 1, 6 },
        // Play and reward sounds may stand out more.
        { "Jump", 0, 8 }, { "BlockLanding", 0, 8 }, { "Damage", 2, 10 }, { "ZombieDeath", 2, 10 },
        { "PigDeath", 2, 10 }, { "Result", 2, 10 }, { "SkinResult", 2, 10 },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_sits_its_few_dB_above_the_music_as_heard(string effect, double minDb, double maxDb)
    {
        double over = Played(effect, music: false) - MusicDb;
        Assert.InRange(over, minDb, maxDb);
    }

    [Fact]
    public void The_music_loops_share_one_loudness_at_a_full_rate_and_no_sound_clips()
    {
        Assert.InRange(Played("InGame", music: true) - MusicDb, -1, 1);
        foreach (string file in Directory.EnumerateFiles(SoundDir, "*.wav"))
        {
            (float[] s, int rate) = ReadWav(file);
            if (Path.GetFileName(file).StartsWith("Music_", StringComparison.Ordinal)) { Assert.True(rate >= 44100, $"{file} at {rate} Hz"); }
            Assert.True(s.Max(Math.Abs) < 0.99f, $"{file} peaks at {s.Max(Math.Abs)}");
        }
    }
}
