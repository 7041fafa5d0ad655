using System.Numerics;

namespace Cratefall.Engine;

/// <summary>One finger (the mouse is finger 0) in reference-canvas units (1920 wide, origin bottom-left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
