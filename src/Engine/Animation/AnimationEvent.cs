namespace Cratefall.Engine;

/// <summary>At <see cref="Time"/> seconds into a clip, call the method <see cref="Method"/> on the object's behaviours.</summary>
public sealed record AnimationEvent(float Time, string Method);
