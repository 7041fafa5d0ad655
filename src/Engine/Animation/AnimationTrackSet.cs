namespace Cratefall.Engine;

/// <summary>What a clip animates on one object: sprite frames and colour, alpha, scale and offset keys.</summary>
public sealed class AnimationTrackSet
{
    /// <summary>Sprite per frame (a null entry hides the sprite); empty when the clip leaves the sprite alone.</summary>
    public Sprite?[] Frames { get; init; } = Array.Empty<Sprite?>();

    public KeyframeTrack? Color { get; init; }

    public KeyframeTrack? Alpha { get; init; }

    /// <summary>Local scale (x, y); the sign of the object's current scale is kept, so mirrored objects stay mirrored.</summary>
    public KeyframeTrack? Scale { get; init; }

    /// <summary>Local position (x, y) relative to where the object stood when the animator bound.</summary>
    public KeyframeTrack? Offset { get; init; }

    public bool HasVisuals => Frames.Length > 0 || Color is not null || Alpha is not null;
}
