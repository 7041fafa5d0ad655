namespace Cratefall.Engine.Desktop;

/// <summary>One play: which native handle sounds it and whether that handle is a stream.</summary>
internal sealed record Voice(AudioClip Clip, int Handle, bool IsStream);
