namespace Cratefall.ContentGen.Audio;

/// <summary>
/// All sounds, mixed by loudness as the game plays them (file level times the sound table's volume): the
/// two music loops share one RMS level, and each effect's momentary loudness sits its own few dB above the
/// music's. Music renders at 44100 Hz like the effects, so nothing is resampled up from a lower rate.
/// </summary>
public static class SoundSet
{
    /// <summary>RMS of the music files, in dBFS; the table plays them at <see cref="MusicVolume"/>.</summary>
    public const double MusicRmsDb = -17.0;
    public const double MusicVolume = 0.5;

    /// <summary>No file peaks above this (dBFS), whatever its loudness target.</summary>
    public const double PeakLimitDb = -0.5;

    public const int MusicRate = 44100;

    public static readonly SongStyle Lobby = new("Lobby", 110, MusicRate, 7,
        ["G", "D", "Em", "C", "G", "D", "C", "D", "Em", "C", "G", "D", "C", "D", "G", "G"],
        Seed: 11, BusyBass: false, SixteenthArp: false, DrivingDrums: false, LeadDuty: 0.5, LeadOctave: 5, Echo: true);

    public static readonly SongStyle InGame = new("InGame", 150, MusicRate, 0,
        ["C", "G", "Am", "F", "C", "G", "F", "G", "Am", "F", "C", "G", "F", "G", "C", "C",
         "F", "G", "Em", "Am", "F", "G", "C", "C"],
        Seed: 23, BusyBass: true, SixteenthArp: true, DrivingDrums: true, LeadDuty: 0.25, LeadOctave: 6, Echo: false);

    /// <summary>The music's loudness as heard, in dBFS: the level every effect is set against.</summary>
    public static double MusicPlayedDb => MusicRmsDb + Synth.Db(MusicVolume);

    public static List<(string File, float[] Samples, int Rate, double Volume, string Description)> Build()
    {
        var list = new List<(string, float[], int, double, string)>();
        foreach (var (name, vol, over, desc, make) in SoundEffects.All)
        {
            var b = make();
            Synth.FadeTail(b, SoundEffects.Rate);
            double target = Synth.FromDb(MusicPlayedDb + over) / vol;
            double gain = target / Synth.MomentaryRms(b, SoundEffects.Rate);
            gain = Math.Min(gain, Synth.FromDb(PeakLimitDb) / Synth.Peak(b));
            Synth.Scale(b, gain);
            list.Add((name, b, SoundEffects.Rate, vol, desc));
        }
        var music = new[] { (Lobby, "lobby loop, G major, 110 BPM, calm"), (InGame, "match loop, C major, 150 BPM, driving") };
        foreach (var (style, desc) in music)
        {
            var r = Composer.Render(style);
            double gain = Synth.FromDb(MusicRmsDb) / Synth.Rms(r);
            if (Synth.Peak(r) * gain > Synth.FromDb(PeakLimitDb))
            {
                throw new InvalidOperationException($"Music {style.Name} would clip at {MusicRmsDb} dBFS RMS: lower MusicRmsDb.");
            }
            Synth.Scale(r, gain);
            list.Add(("Music_" + style.Name, r, style.Rate, MusicVolume, desc));
        }
        return list;
    }

    public static void PrintMelodies(TextWriter w)
    {
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        foreach (var style in new[] { Lobby, InGame })
        {
            w.WriteLine($"{style.Name} ({style.Bpm} BPM)");
            var notes = Composer.Melody(style);
            for (int bar = 0; bar < style.Chords.Length; bar++)
            {
                var inBar = notes.Where(n => (int)(n.Beat / 4) == bar)
                    .Select(n => $"{names[n.Midi % 12]}{n.Midi / 12 - 1}:{n.Len.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
                w.WriteLine($"  {bar + 1,2} {style.Chords[bar],-3} {string.Join(' ', inBar)}");
            }
        }
    }
}
