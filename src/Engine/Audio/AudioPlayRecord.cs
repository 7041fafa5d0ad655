namespace Cratefall.Engine;

/// <summary>One play a <see cref="RecordingAudioBackend"/> saw.</summary>
public sealed record AudioPlayRecord(int Voice, string ClipName, float Volume, bool Loop, double StartTime);
