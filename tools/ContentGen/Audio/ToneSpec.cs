namespace Cratefall.ContentGen.Audio;

/// <summary>
/// One synthesised tone: pitch glides from F0 to F1 over the note, a linear attack, a hold and a
/// linear release. Duty is the square's pulse width; Vibrato is in semitones; Lowpass (0..1] smooths
/// noise (1 = off).
/// </summary>
public sealed record ToneSpec(
    Wave Wave, double Start, double Duration, double F0, double F1, double Volume,
    double Attack = 0.004, double Release = 0.05, double Duty = 0.5,
    double Vibrato = 0, double VibratoRate = 0, double Lowpass = 1, double Decay = 0);
