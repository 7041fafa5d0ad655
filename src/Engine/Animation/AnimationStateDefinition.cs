namespace Cratefall.Engine;

/// <summary>A state of a controller layer: the clip it plays and how fast.</summary>
public sealed record AnimationStateDefinition(string Name, AnimationClip Clip, float Speed);
