namespace Cratefall.Engine;

/// <summary>Playback state of one layer of an animator.</summary>
internal sealed class AnimatorLayer
{
    public AnimationStateDefinition? State { get; set; }

    public BoundClip? Bound { get; set; }

    /// <summary>Seconds into the current pass.</summary>
    public float Time { get; set; }

    /// <summary>Completed passes of a looping clip.</summary>
    public int Passes { get; set; }

    public bool Playing { get; set; }

    /// <summary>Next event of the current pass to fire.</summary>
    public int NextEvent { get; set; }

    /// <summary>Bumped by every play, so events can tell that a handler switched the state.</summary>
    public int Generation { get; set; }

    /// <summary>Frame in which the state was played: that frame's update does not advance it.</summary>
    public int StartFrame { get; set; } = -1;
}
