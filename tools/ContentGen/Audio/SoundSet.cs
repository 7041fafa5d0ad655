namespace Cratefall.ContentGen.Audio;

/// <summary>All sounds, loudness-matched: effects peak-normalised, the two music loops RMS-matched.</summary>
public static class SoundSet
{
    public const float EffectPeak = 0.89f;
    public const double MusicRms = 0.11;

    public static readonly SongStyle Lobby = new("Lobby", 110, 22050, 7,
        ["G", "D", "Em", "C", "G", "D", "C", "D", "Em", "C", "G", "D", "C", "D", "G", "G"],
        Seed: 11, BusyBass: false, SixteenthArp: false, DrivingDrums: false, LeadDuty: 0.5, LeadOctave: 5, Echo: true);

    public static readonly SongStyle InGame = new("InGame", 150, 22050, 0,
        ["C", "G", "Am", "F", "C", "G", "F", "G", "Am", "F", "C", "G", "F", "G", "C", "C",
         "F", "G", "Em", "Am", "F", "G", "C", "C"],
        Seed: 23, BusyBass: true, SixteenthArp: true, DrivingDrums: true, LeadDuty: 0.25, LeadOctave: 6, Echo: false);

    public static List<(string File, float[] Samples, int Rate, double Volume, string Description)> Build()
    {
        var list = new List<(string, float[], int, double, string)>();
        foreach (var (name, vol, desc, make) in SoundEffects.All)
        {
            var b = make();
            Synth.FadeTail(b, SoundEffects.Rate);
            float peak = Synth.Peak(b);
            Synth.Scale(b, EffectPeak / peak);
            list.Add((name, b, SoundEffects.Rate, vol, desc));
        }
        var music = new[] { (Lobby, 0.5, "lobby loop, G major, 110 BPM, calm"), (InGame, 0.5, "match loop, C major, 150 BPM, driving") };
        var rendered = music.Select(m => Composer.Render(m.Item1)).ToList();
        double k = 1.0;
        foreach (var r in rendered)
        {
            double gain = MusicRms / Synth.Rms(r);
            k = Math.Min(k, 0.97 / (Synth.Peak(r) * gain));
        }
        for (int i = 0; i < music.Length; i++)
        {
            var r = rendered[i];
            Synth.Scale(r, MusicRms / Synth.Rms(r) * Math.Min(1.0, k));
            list.Add(("Music_" + music[i].Item1.Name, r, music[i].Item1.Rate, music[i].Item2, music[i].Item3));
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
