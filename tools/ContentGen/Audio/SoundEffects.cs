/*
 * Synthesises each effect as a few tones summed into a fresh mono buffer, and lists them in a
 * table with their playback data. SoundSet.Build walks that table, calls each Make, fades the tail
 * and rescales the result, so the volumes inside a renderer only set the balance between its
 * layers. Build divides by the table's Volume: Damage, 8 dB over music heard at about -23 dBFS, is
 * stored at about -13 dBFS unless the peak limit lowers it. Volume must therefore be above zero,
 * and changing it alone does not make an effect louder while that limit is not reached.
 */
namespace Cratefall.ContentGen.Audio;

/// <summary>
/// The short effects. Each has its own pitch range so they stay apart in a busy match:
/// UI blips high, jump mid, creature sounds low or squeaky, crate thuds at the bottom.
/// </summary>
public static class SoundEffects
{
    /// <summary>
    /// The renderers and Build both use this rate, so buffer lengths, pitches and loudness windows
    /// agree.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>
    /// Name, the volume of its row in the sound table (Data/SoundData.json), how many dB its loudness sits
    /// above the music's as heard (UI a few dB, hits and fanfares more), and the renderer.
    /// </summary>
    public static readonly (string Name, double Volume, double OverMusicDb, string Description, Func<float[]> Make)[] All =
    [
        ("1_Okay", 0.6, 4, "UI confirm: two rising square blips (C6, G6)", Okay),
        ("2_No", 0.6, 4, "UI close/back: two falling blips (E5, A4)", No),
        ("OptionSwitch", 0.55, 3, "toggle tick: short triangle click with a noise transient", OptionSwitch),
        ("Jump", 0.55, 2, "jump: square sweep 280 to 820 Hz", Jump),
        ("BlockLanding", 0.7, 4, "crate landing: low thud 110 to 40 Hz, wood knock and dust noise", BlockLanding),
        ("Damage", 0.8, 8, "player hit: noise crack and a falling wobbly tone 700 to 90 Hz", Damage),
        ("ZombieDeath", 0.7, 6, "zombie stomped: low groaning saw 190 to 70 Hz and a squelch", ZombieDeath),
        ("PigDeath", 0.7, 6, "pig stomped: squeal up 650 to 1200 Hz and down, then a pop", PigDeath),
        ("Result", 0.8, 6, "result: short major fanfare C5 E5 G5 C6 with a chord", Result),
        ("SkinResult", 0.85, 7, "new skin: sparkling run up two octaves and a bright chord", SkinResult),
        ("SkinLock", 0.6, 4, "locked or refused: two dull low blips", SkinLock),
    ];

    /// <summary>
    /// Synth.Render stops at the end of the buffer when wrap is off, so the length must cover
    /// start, duration and release of the latest tone or its tail is cut. Okay needs 0.055 + 0.06 +
    /// 0.04 = 0.155 s and asks for 0.16.
    /// </summary>
    private static float[] Buf(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    private static float[] Okay()
    {
        var b = Buf(0.16);
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0, 0.045, 1046.5, 1046.5, 0.5, Release: 0.015, Duty: 0.25));
        // Starts 5 ms before the first blip's release ends at 0.06 s, so the two join without a
        // gap.
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0.055, 0.06, 1568, 1568, 0.5, Release: 0.04, Duty: 0.25));
        return b;
    }

    private static float[] No()
    {
        var b = Buf(0.2);
        // Both blips also sag slightly in pitch while they sound, which adds to the falling feel.
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0, 0.05, 659.3, 640, 0.5, Release: 0.02, Duty: 0.5));
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0.065, 0.08, 440, 415, 0.5, Release: 0.05, Duty: 0.5));
        return b;
    }

    private static float[] OptionSwitch()
    {
        var b = Buf(0.07);
        Synth.Render(b, Rate, new ToneSpec(Wave.Triangle, 0, 0.03, 1400, 900, 0.7, Attack: 0.001, Release: 0.03));
        // Lasts only 14 ms with its release, giving the click its edge while the triangle carries
        // the pitch.
        Synth.Render(b, Rate, new ToneSpec(Wave.Noise, 0, 0.006, 9000, 9000, 0.35, Attack: 0.0005, Release: 0.008));
        return b;
    }

    private static float[] Jump()
    {
        var b = Buf(0.2);
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0, 0.14, 280, 820, 0.45, Attack: 0.002, Release: 0.05, Duty: 0.5));
        // Half the square's frequency at both ends of the sweep, so it stays an octave below all
        // the way up. Change the two together.
        Synth.Render(b, Rate, new ToneSpec(Wave.Triangle, 0, 0.14, 140, 410, 0.35, Attack: 0.002, Release: 0.05));
        return b;
    }

    private static float[] BlockLanding()
    {
        var b = Buf(0.35);
        // Decay multiplies the level by exp(-6t), leaving about a third at the end of the 0.18 s
        // hold, so the thud dies away before its release begins.
        Synth.Render(b, Rate, new ToneSpec(Wave.Sine, 0, 0.18, 110, 40, 0.9, Attack: 0.001, Release: 0.12, Decay: 6));
        Synth.Render(b, Rate, new ToneSpec(Wave.Triangle, 0, 0.04, 420, 300, 0.45, Attack: 0.0005, Release: 0.04, Decay: 20));
        // The low Lowpass value lets the output follow the noise slowly, which takes off the hiss
        // and leaves a dull rumble.
        Synth.Render(b, Rate, new ToneSpec(Wave.Noise, 0, 0.09, 3000, 800, 0.5, Attack: 0.0005, Release: 0.12, Lowpass: 0.08, Decay: 10));
        return b;
    }

    private static float[] Damage()
    {
        var b = Buf(0.5);
        Synth.Render(b, Rate, new ToneSpec(Wave.Noise, 0, 0.05, 12000, 4000, 0.6, Attack: 0.0005, Release: 0.06));
        // Enters 20 ms after the crack so the hit is heard first. Vibrato 1.2 is scaled by 0.0578
        // in Synth.Render, which swings the pitch by about 7% 22 times a second.
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0.02, 0.34, 700, 90, 0.42, Attack: 0.002, Release: 0.1, Duty: 0.5, Vibrato: 1.2, VibratoRate: 22));
        Synth.Render(b, Rate, new ToneSpec(Wave.Sine, 0, 0.12, 160, 60, 0.6, Attack: 0.001, Release: 0.08));
        return b;
    }

    private static float[] ZombieDeath()
    {
        var b = Buf(0.6);
        Synth.Render(b, Rate, new ToneSpec(Wave.Noise, 0, 0.06, 2500, 600, 0.5, Attack: 0.001, Release: 0.08, Lowpass: 0.2));
        Synth.Render(b, Rate, new ToneSpec(Wave.Saw, 0.03, 0.42, 190, 70, 0.45, Attack: 0.02, Release: 0.12, Vibrato: 0.8, VibratoRate: 9));
        // Runs about an octave under the saw with the same timing. It has no vibrato, so the saw
        // wavers against a steady bottom.
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0.03, 0.42, 95, 36, 0.25, Attack: 0.02, Release: 0.12, Duty: 0.3));
        return b;
    }

    private static float[] PigDeath()
    {
        var b = Buf(0.42);
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0, 0.12, 650, 1200, 0.4, Attack: 0.003, Release: 0.01, Duty: 0.25, Vibrato: 0.6, VibratoRate: 30));
        // Picks up at 1200 Hz at 0.13 s, just where the rising tone's release ends, so the two
        // sound like one squeal that turns over.
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0.13, 0.16, 1200, 520, 0.4, Attack: 0.002, Release: 0.05, Duty: 0.25, Vibrato: 0.6, VibratoRate: 30));
        // The pop begins at 0.3 s, while the squeal is still in its release, so no silence
        // separates them.
        Synth.Render(b, Rate, new ToneSpec(Wave.Noise, 0.3, 0.03, 6000, 6000, 0.18, Attack: 0.0005, Release: 0.05, Lowpass: 0.5));
        Synth.Render(b, Rate, new ToneSpec(Wave.Sine, 0.3, 0.05, 300, 120, 0.25, Attack: 0.001, Release: 0.05));
        return b;
    }

    private static float[] Result()
    {
        var b = Buf(1.1);
        // MIDI notes started 0.11 s apart; the last one is held for the closing chord.
        double[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Synth.MidiToHz(notes[i]);
            double len = i == notes.Length - 1 ? 0.45 : 0.09;
            Synth.Render(b, Rate, new ToneSpec(Wave.Square, i * 0.11, len, f, f, 0.3, Release: 0.25, Duty: 0.25, Vibrato: i == 3 ? 0.15 : 0, VibratoRate: 6));
            // Halving the frequency doubles each note an octave lower.
            Synth.Render(b, Rate, new ToneSpec(Wave.Triangle, i * 0.11, len, f / 2, f / 2, 0.35, Release: 0.25));
        }
        foreach (double m in new double[] { 64, 67 })
        {
            double f = Synth.MidiToHz(m);
            // Starts with the fourth note, 3 * 0.11 = 0.33 s, and is held as long, adding E and G
            // below it. Adding or removing a note above means moving this start, the vibrato test
            // on i == 3 and the buffer length too.
            Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0.33, 0.45, f, f, 0.14, Release: 0.25, Duty: 0.125));
        }
        return b;
    }

    private static float[] SkinResult()
    {
        var b = Buf(1.5);
        double[] run = [67, 71, 74, 79, 83, 86, 91];
        for (int i = 0; i < run.Length; i++)
        {
            double f = Synth.MidiToHz(run[i]);
            // Notes start every 55 ms but sound for 130 ms with their release, so neighbours
            // overlap and the run shimmers.
            Synth.Render(b, Rate, new ToneSpec(Wave.Square, i * 0.055, 0.05, f, f, 0.38, Release: 0.08, Duty: 0.25));
        }
        foreach (double m in new double[] { 67, 71, 74, 79 })
        {
            double f = Synth.MidiToHz(m);
            // The chord enters at 0.42 s, while the last run note, started at 0.33 s, is still
            // fading until 0.46 s.
            Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0.42, 0.55, f, f, 0.13, Release: 0.45, Duty: 0.25, Vibrato: 0.12, VibratoRate: 7));
        }
        // Two octaves below the lowest chord note. Both tones end at 1.42 s, inside the 1.5 s
        // buffer.
        Synth.Render(b, Rate, new ToneSpec(Wave.Triangle, 0.42, 0.6, Synth.MidiToHz(43), Synth.MidiToHz(43), 0.4, Release: 0.4));
        for (int i = 0; i < 6; i++)
        {
            // Gives 96, 99, 102 and then the same three again, spread from 0.5 to 0.95 s over the
            // held chord.
            double f = Synth.MidiToHz(96 + (i % 3) * 3);
            Synth.Render(b, Rate, new ToneSpec(Wave.Sine, 0.5 + i * 0.09, 0.03, f, f, 0.12, Release: 0.08));
        }
        return b;
    }

    private static float[] SkinLock()
    {
        var b = Buf(0.24);
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0, 0.05, 196, 185, 0.45, Release: 0.02, Duty: 0.5));
        // Takes over at the 185 Hz the first blip ended on and sinks further. The first is silent
        // by 0.07 s, so a 20 ms gap keeps them apart as two knocks.
        Synth.Render(b, Rate, new ToneSpec(Wave.Square, 0.09, 0.07, 185, 165, 0.45, Release: 0.05, Duty: 0.5));
        Synth.Render(b, Rate, new ToneSpec(Wave.Noise, 0, 0.01, 2000, 2000, 0.25, Release: 0.01, Lowpass: 0.3));
        return b;
    }
}
