using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Audio;

/// <summary>Renders tones into a float buffer; with wrap on, tails past the end continue at the start (seamless loops).</summary>
public static class Synth
{
    public static double MidiToHz(double midi) => 440.0 * DetMath.Exp((midi - 69) / 12.0 * 0.6931471805599453);

    public static void Render(float[] buf, int rate, ToneSpec t, bool wrap = false)
    {
        int start = (int)Math.Round(t.Start * rate);
        int hold = (int)Math.Round(t.Duration * rate);
        int rel = (int)Math.Round(t.Release * rate);
        int att = Math.Max(1, (int)Math.Round(t.Attack * rate));
        int total = hold + rel;
        double phase = 0;
        uint lfsr = 0x4A3Fu ^ (uint)(start & 0x7FFF);
        double noiseVal = 1, lp = 0, noiseClock = 0;
        for (int i = 0; i < total; i++)
        {
            double tt = i / (double)Math.Max(1, hold);
            double f = t.F0 + (t.F1 - t.F0) * Math.Min(1.0, tt);
            if (t.Vibrato > 0)
            {
                f *= 1.0 + t.Vibrato * 0.0578 * DetMath.Sin(2 * Math.PI * t.VibratoRate * i / rate);
            }
            phase += f / rate;
            phase -= Math.Floor(phase);
            double s;
            switch (t.Wave)
            {
                case Wave.Square:
                {
                    // Band-limited edges (one polynomial step each), so the harmonics above half the
                    // sample rate do not fold back as inharmonic whistles; the pulse's DC is removed
                    // so narrow duties do not push the mix off centre.
                    double dt = f / rate;
                    double fall = phase - t.Duty;
                    if (fall < 0) { fall += 1; }
                    s = (phase < t.Duty ? 1 : -1) + Blep(phase, dt) - Blep(fall, dt) - (2 * t.Duty - 1);
                    break;
                }
                case Wave.Triangle:
                    s = 4 * Math.Abs(phase - 0.5) - 1;
                    break;
                case Wave.Saw:
                    s = 2 * phase - 1 - Blep(phase, f / rate);
                    break;
                case Wave.Sine:
                    s = DetMath.Sin(2 * Math.PI * phase);
                    break;
                default:
                    noiseClock += f / rate;
                    while (noiseClock >= 1)
                    {
                        noiseClock -= 1;
                        uint bit = (lfsr ^ (lfsr >> 1)) & 1;
                        lfsr = (lfsr >> 1) | (bit << 14);
                        noiseVal = (lfsr & 1) != 0 ? 1 : -1;
                    }
                    s = noiseVal;
                    break;
            }
            if (t.Lowpass < 1)
            {
                lp += (s - lp) * t.Lowpass;
                s = lp * 1.5;
            }
            double env = i < att ? i / (double)att : 1.0;
            if (t.Decay > 0)
            {
                env *= DetMath.Exp(-t.Decay * i / rate);
            }
            if (i >= hold)
            {
                env *= 1.0 - (i - hold) / (double)Math.Max(1, rel);
            }
            int idx = start + i;
            if (wrap)
            {
                idx %= buf.Length;
            }
            else if (idx >= buf.Length)
            {
                break;
            }
            buf[idx] += (float)(s * env * t.Volume);
        }
    }

    /// <summary>The correction that turns a hard step at phase 0 into a band-limited one (dt: phase step per sample).</summary>
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) { return 0; }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static float Peak(float[] b) => b.Length == 0 ? 0 : b.Max(Math.Abs);

    public static double Rms(float[] b)
    {
        double sum = 0;
        foreach (float v in b)
        {
            sum += (double)v * v;
        }
        return Math.Sqrt(sum / Math.Max(1, b.Length));
    }

    /// <summary>
    /// Loudness of a short sound as the ear takes it: the largest RMS over 50 ms windows (10 ms apart), the
    /// measure sox's "stats" calls RMS Pk. A sound shorter than a window counts whole.
    /// </summary>
    public static double MomentaryRms(float[] b, int rate)
    {
        int window = Math.Max(1, (int)(rate * 0.05));
        if (b.Length <= window) { return Rms(b); }
        int hop = Math.Max(1, rate / 100);
        double best = 0;
        for (int start = 0; start + window <= b.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) { sum += (double)b[i] * b[i]; }
            best = Math.Max(best, sum / window);
        }
        return Math.Sqrt(best);
    }

    public static double Db(double linear) => 20 * Math.Log10(Math.Max(linear, 1e-12));

    public static double FromDb(double db) => Math.Pow(10, db / 20);

    public static void Scale(float[] b, double k)
    {
        for (int i = 0; i < b.Length; i++)
        {
            b[i] = (float)(b[i] * k);
        }
    }

    /// <summary>Fades the last few milliseconds so an effect never ends on a click.</summary>
    public static void FadeTail(float[] b, int rate, double seconds = 0.01)
    {
        int n = Math.Min(b.Length, (int)(rate * seconds));
        for (int i = 0; i < n; i++)
        {
            b[b.Length - 1 - i] *= i / (float)n;
        }
    }
}
