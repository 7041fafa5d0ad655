/*
 * Lists the waveform choices that a ToneSpec carries.
 */
namespace Cratefall.ContentGen.Audio;

public enum Wave
{
    Square,
    Triangle,
    Saw,
    Sine,
    Noise,
}
