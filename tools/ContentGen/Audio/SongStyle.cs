namespace Cratefall.ContentGen.Audio;

/// <summary>What makes the lobby tune calm and the match tune busy.</summary>
public sealed record SongStyle(
    string Name, int Bpm, int Rate, int KeyRoot, string[] Chords, int Seed,
    bool BusyBass, bool SixteenthArp, bool DrivingDrums, double LeadDuty, int LeadOctave, bool Echo);
