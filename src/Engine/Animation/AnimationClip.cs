namespace Cratefall.Engine;

/// <summary>
/// A named clip: sprite frames at a frame rate, keyed tracks for the animator's target and for child objects,
/// events at times and, for clips that do not loop, a method called once when the end is reached.
/// </summary>
public sealed class AnimationClip
{
    public required string Name { get; init; }

    public float FramesPerSecond { get; init; } = 12f;

    public bool Loop { get; init; }

    /// <summary>Seconds: the explicit length, else the frames' duration, else the last key.</summary>
    public float Length { get; init; }

    /// <summary>Tracks of the animator's target object.</summary>
    public AnimationTrackSet Target { get; init; } = new();

    /// <summary>Tracks of child objects by path below the animator's object ("Line", "Body/Shield").</summary>
    public IReadOnlyDictionary<string, AnimationTrackSet> Children { get; init; } = new Dictionary<string, AnimationTrackSet>();

    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; init; } = Array.Empty<AnimationEvent>();

    /// <summary>Called once when a non-looping clip reaches its end; null for none.</summary>
    public string? EndMethod { get; init; }
}
