/*
 * Turns a SongStyle into one float buffer holding the whole loop, one chord per four-beat bar.
 * Render takes the lead from Melody, then walks the bars adding bass, arpeggio and drums; each
 * voice is summed into the same buffer by Synth.Render with wrap on. Melody builds the lead from
 * four-bar calls to Phrase, which picks scale degrees with a seeded Random and pulls them towards
 * the notes of ChordNotes. The same style therefore gives the same notes, and the order of the
 * random draws is part of the tune.
 */
namespace Cratefall.ContentGen.Audio;

/// <summary>
/// Writes a four-channel chiptune loop (square lead, triangle bass, thin square arpeggio, noise
/// drums) from a chord chart. Phrases repeat as A A' B A'' so the tune is easy to remember.
/// Rendering wraps note tails to the start, so the loop is seamless.
/// </summary>
public static class Composer
{
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    public static float[] Render(SongStyle s)
    {
        // Sets the loop length: 24 chords at 150 BPM are 96 beats of 0.4 s, so 38.4 s or 1,693,440
        // samples at 44100 Hz.
        int beats = s.Chords.Length * 4;
        double spb = 60.0 / s.Bpm;
        int length = (int)Math.Round(beats * spb * s.Rate);
        var buf = new float[length];
        var melody = Melody(s);
        foreach (var (beat, len, midi) in melody)
        {
            double f = Synth.MidiToHz(midi);
            // Holding only 85% of the length leaves room for the release, so repeated pitches are
            // heard as separate notes. Vibrato is kept for notes of a beat or more.
            Synth.Render(buf, s.Rate, new ToneSpec(Wave.Square, beat * spb, len * spb * 0.85, f, f, 0.16,
                Attack: 0.004, Release: 0.06, Duty: s.LeadDuty, Vibrato: len >= 1 ? 0.12 : 0, VibratoRate: 5.5), wrap: true);
            if (s.Echo)
            {
                // A soft dotted-eighth echo makes the calm tune feel roomier.
                Synth.Render(buf, s.Rate, new ToneSpec(Wave.Square, (beat + 0.75) * spb, len * spb * 0.8, f, f, 0.05,
                    Attack: 0.004, Release: 0.08, Duty: 0.25), wrap: true);
            }
        }
        for (int bar = 0; bar < s.Chords.Length; bar++)
        {
            var chord = ChordNotes(s, s.Chords[bar]);
            double b0 = bar * 4;
            // Bass.
            if (s.BusyBass)
            {
                for (int e = 0; e < 8; e++)
                {
                    // Eighth notes jump between the low root and its octave, with the low fifth on
                    // the seventh. A chord of 48, 52, 55 gives 36 48 36 48 36 48 43 48.
                    int m = chord[0] - 12 + (e % 2 == 1 ? 12 : 0);
                    if (e == 6) { m = chord[2] - 12; }
                    double f = Synth.MidiToHz(m);
                    Synth.Render(buf, s.Rate, new ToneSpec(Wave.Triangle, (b0 + e * 0.5) * spb, 0.4 * spb, f, f, 0.42, Release: 0.03), wrap: true);
                }
            }
            else
            {
                // Each entry is start beat, index into the triad and length in beats. The lengths
                // add up to the four beats of the bar.
                foreach (var (at, idx, len) in new[] { (0.0, 0, 1.5), (1.5, 2, 0.5), (2.0, 0, 1.0), (3.0, 1, 1.0) })
                {
                    double f = Synth.MidiToHz(chord[idx] - 12);
                    Synth.Render(buf, s.Rate, new ToneSpec(Wave.Triangle, (b0 + at) * spb, len * spb * 0.9, f, f, 0.42, Release: 0.05), wrap: true);
                }
            }
            // Arpeggio.
            double step = s.SixteenthArp ? 0.25 : 0.5;
            int n = (int)(4 / step);
            for (int k = 0; k < n; k++)
            {
                // Root, third, fifth, third. A bar has 16 or 8 steps, so the pattern ends whole
                // and starts on the root in each bar.
                int[] order = [0, 1, 2, 1];
                int m = chord[order[k % 4]] + 12;
                double f = Synth.MidiToHz(m);
                Synth.Render(buf, s.Rate, new ToneSpec(Wave.Square, (b0 + k * step) * spb, step * spb * 0.6, f, f, 0.045, Release: 0.02, Duty: 0.125), wrap: true);
            }
            Drums(buf, s, bar, spb);
        }
        return buf;
    }

    private static void Drums(float[] buf, SongStyle s, int bar, double spb)
    {
        double b0 = bar * 4;
        // The fourth bar of each group is where Phrase holds a two-beat note, so the extra snares
        // fall under it and lead into the next phrase.
        bool fill = bar % 4 == 3;
        void Kick(double at) => Synth.Render(buf, s.Rate, new ToneSpec(Wave.Sine, (b0 + at) * spb, 0.09, 150, 42, 0.55, Attack: 0.001, Release: 0.04), wrap: true);
        // For noise the two frequencies set how fast new random values are drawn, not a pitch; the
        // snare is longer and duller than the hat.
        void Snare(double at, double v) => Synth.Render(buf, s.Rate, new ToneSpec(Wave.Noise, (b0 + at) * spb, 0.05, 7000, 5000, v, Attack: 0.001, Release: 0.08, Lowpass: 0.6), wrap: true);
        void Hat(double at, double v) => Synth.Render(buf, s.Rate, new ToneSpec(Wave.Noise, (b0 + at) * spb, 0.012, 16000, 16000, v, Attack: 0.0005, Release: 0.015), wrap: true);
        if (s.DrivingDrums)
        {
            Kick(0);
            Kick(1.5);
            Kick(2);
            Snare(1, 0.3);
            Snare(3, 0.3);
            for (int i = 0; i < 16; i++)
            {
                Hat(i * 0.25, i % 2 == 0 ? 0.09 : 0.05);
            }
            if (fill)
            {
                Snare(3.5, 0.22);
                Snare(3.75, 0.26);
            }
        }
        else
        {
            Kick(0);
            Kick(2.5);
            Snare(1, 0.18);
            Snare(3, 0.18);
            for (int i = 0; i < 8; i++)
            {
                Hat(i * 0.5, 0.05);
            }
            if (fill)
            {
                Snare(3.5, 0.14);
            }
        }
    }

    /// <summary>Triad (root, third, fifth) in MIDI for a chord symbol like "C", "Am", "G".</summary>
    public static int[] ChordNotes(SongStyle s, string chord)
    {
        bool minor = chord.EndsWith('m');
        string root = minor ? chord[..^1] : chord;
        // Only natural roots are known; any other symbol is played as C.
        int pc = root switch { "C" => 0, "D" => 2, "E" => 4, "F" => 5, "G" => 7, "A" => 9, "B" => 11, _ => 0 };
        int r = 48 + pc;
        // Lifts low roots by an octave to keep the chords near the key. With KeyRoot 7 the limit
        // is 53, so C moves from 48 to 60 while F (53) and G (55) stay; with KeyRoot 0 nothing
        // moves.
        if (r < 48 + s.KeyRoot - 2)
        {
            r += 12;
        }
        return [r, r + (minor ? 3 : 4), r + 7];
    }

    /// <summary>The lead line: chord tones on strong beats, steps between, phrases A A' B A''.</summary>
    public static List<(double Beat, double Len, int Midi)> Melody(SongStyle s)
    {
        var notes = new List<(double, double, int)>();
        int bars = s.Chords.Length;
        // Each row must add up to 4 and have a note starting on beat 2, because Phrase tests for
        // that beat to place a chord tone.
        double[][] rhythms =
        [
            [1, 0.5, 0.5, 1, 1],
            [0.5, 0.5, 0.5, 0.5, 1, 1],
            [1.5, 0.5, 1, 1],
            [0.5, 0.5, 1, 0.5, 0.5, 1],
            [1, 1, 0.5, 0.5, 0.5, 0.5],
        ];
        // Only whole groups of four bars get a lead; left-over bars would have backing alone.
        for (int p = 0; p < bars / 4; p++)
        {
            int firstBar = p * 4;
            bool isB = p % 4 == 2;
            // The A phrases share one seed, so rhythm, steps and rests repeat, and only the
            // pitches follow the chords and the cadence. B gets its own seed and never a cadence.
            var src = isB ? Phrase(s, firstBar, rhythms, s.Seed + 7 + p, false) : Phrase(s, firstBar, rhythms, s.Seed, p % 4 == 3 || p == bars / 4 - 1);
            foreach (var (beat, len, midi) in src)
            {
                notes.Add((beat + firstBar * 4, len, midi));
            }
        }
        return notes;
    }

    /// <summary>
    /// Returns beats counted from the start of the phrase; Melody shifts them to their place in the
    /// song.
    /// </summary>
    private static List<(double, double, int)> Phrase(SongStyle s, int firstBar, double[][] rhythms, int seed, bool cadence)
    {
        var rng = new Random(seed);
        var list = new List<(double, double, int)>();
        int deg = 4; // start on the fifth of the scale
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = ChordNotes(s, s.Chords[(firstBar + bar) % s.Chords.Length]);
            // Drawn even for the last bar, where the result is replaced. Skipping the draw would
            // shift the later random numbers and change the tune.
            var rhythm = rhythms[rng.Next(rhythms.Length)];
            if (bar == 3)
            {
                rhythm = [1, 1, 2];
            }
            double t = 0;
            for (int i = 0; i < rhythm.Length; i++)
            {
                // Exact comparison works because the lengths are multiples of a half, which a
                // double holds without error.
                bool strong = t == 0 || t == 2;
                if (strong)
                {
                    // Nearest chord tone to where the line is.
                    int target = ScaleMidi(s, deg);
                    // Tries each chord tone from one octave down to two up. With KeyRoot 7 and
                    // LeadOctave 5, degree 4 is 74, and a G chord's 62 + 12 matches it exactly.
                    int best = chord[0];
                    foreach (int ct in chord)
                    {
                        for (int o = -12; o <= 24; o += 12)
                        {
                            if (Math.Abs(ct + o - target) < Math.Abs(best - target))
                            {
                                best = ct + o;
                            }
                        }
                    }
                    deg = DegreeOf(s, best);
                }
                else
                {
                    // A single step up has two chances in five, so the line leans upwards between
                    // strong beats.
                    int move = rng.Next(5) switch { 0 => -2, 1 => -1, 2 => 1, 3 => 2, _ => 1 };
                    deg += move;
                }
                // Keeps the line within an octave and a fifth, and keeps the degree from going
                // negative, which would break the index into Major.
                deg = Math.Clamp(deg, 0, 11);
                if (cadence && bar == 3 && i == rhythm.Length - 1)
                {
                    // End on the tonic nearest to where the line already is.
                    deg = Math.Abs(deg - 7) <= Math.Abs(deg) ? 7 : 0;
                }
                // Rests now and then keep the line breathing.
                if (!(rhythm[i] <= 0.5 && rng.Next(7) == 0))
                {
                    list.Add((bar * 4 + t, rhythm[i], ScaleMidi(s, deg)));
                }
                t += rhythm[i];
            }
        }
        return list;
    }

    /// <summary>
    /// Degree 7 is the tonic an octave up. For KeyRoot 7 and LeadOctave 5, degree 9 gives 60 + 7 +
    /// 12 + 4 = 83.
    /// </summary>
    private static int ScaleMidi(SongStyle s, int deg) => 12 * s.LeadOctave + s.KeyRoot + 12 * (deg / 7) + Major[deg % 7];

    /// <summary>
    /// Finds the closest scale degree over two octaves. A note midway between two degrees gets the
    /// lower one, since only a smaller distance replaces the best.
    /// </summary>
    private static int DegreeOf(SongStyle s, int midi)
    {
        int best = 0, bestD = int.MaxValue;
        for (int d = 0; d < 14; d++)
        {
            int dd = Math.Abs(ScaleMidi(s, d) - midi);
            if (dd < bestD)
            {
                bestD = dd;
                best = d;
            }
        }
        return best;
    }
}
