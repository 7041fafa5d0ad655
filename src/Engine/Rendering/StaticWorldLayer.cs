using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// The world sprites at the bottom of the frame that have stayed unchanged for a while (the scenery),
/// so a backend can keep their picture from earlier frames instead of drawing them again. The frame's
/// <see cref="DrawList"/> still lists their visible quads first (<see cref="CommandCount"/> of them):
/// a backend that keeps nothing just draws every command.
/// </summary>
/// <remarks>
/// Positions here are world pixels: world units times <see cref="PixelsPerUnit"/>, y pointing down, the
/// world origin at 0. <see cref="Offset"/> moves them into the window; it is always whole pixels, so a
/// picture kept from an earlier frame lands on exactly the pixels a fresh drawing would.
/// </remarks>
public sealed class StaticWorldLayer
{
    private readonly List<DrawCommand> _sprites = new();
    private readonly List<RectF> _bounds = new();

    /// <summary>Changes whenever the picture of the layer changes: a sprite joins, leaves or changes, the scale or the background changes.</summary>
    public int Version { get; private set; }

    public float PixelsPerUnit { get; private set; }

    /// <summary>The colour under the sprites (the camera's background).</summary>
    public Color Background { get; private set; }

    /// <summary>World pixels to window pixels for this frame (whole pixels).</summary>
    public Vector2 Offset { get; internal set; }

    /// <summary>The first this many commands of the frame's list draw the visible part of this layer.</summary>
    public int CommandCount { get; internal set; }

    /// <summary>Every sprite of the layer (also those outside the view) as quads in world pixels, in drawing order.</summary>
    public IReadOnlyList<DrawCommand> Sprites => _sprites;

    /// <summary>The world-pixel bounding box of each of <see cref="Sprites"/>.</summary>
    public IReadOnlyList<RectF> Bounds => _bounds;

    internal void BeginRebuild(float pixelsPerUnit, Color background)
    {
        _sprites.Clear();
        _bounds.Clear();
        PixelsPerUnit = pixelsPerUnit;
        Background = background;
        Version++;
    }

    internal void Add(in DrawCommand quad, RectF bounds)
    {
        _sprites.Add(quad);
        _bounds.Add(bounds);
    }
}
