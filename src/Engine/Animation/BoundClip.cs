namespace Cratefall.Engine;

/// <summary>A clip bound to one animator's objects: its targets and its events' methods, in arrays for the per-frame walk.</summary>
internal sealed class BoundClip
{
    public BoundClip(AnimationClip clip, AnimationTarget[] childTargets, AnimationTrackSet[] childTracks, BoundEvent[][] events, BoundEvent[] end)
    {
        Clip = clip;
        ChildTargets = childTargets;
        ChildTracks = childTracks;
        Events = events;
        End = end;
    }

    public AnimationClip Clip { get; }

    public AnimationTarget[] ChildTargets { get; }

    /// <summary>The tracks of <see cref="ChildTargets"/>, index for index.</summary>
    public AnimationTrackSet[] ChildTracks { get; }

    /// <summary>Per event of the clip, the methods it calls.</summary>
    public BoundEvent[][] Events { get; }

    public BoundEvent[] End { get; }
}
