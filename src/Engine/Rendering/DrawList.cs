using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// What one frame draws, in order: world sprites first, then the canvases. The backend draws the
/// commands front to back as listed; later commands cover earlier ones. Clip pushes and pops nest.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    private readonly List<RectF> _clipStack = new();
    private Texture? _lastTexture;
    private bool _batchOpen;

    public List<DrawCommand> Commands => _commands;

    /// <summary>The colour to clear the window with before drawing (the main camera's background), or null for black.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>
    /// The scenery under everything else, when there is any: its visible quads are the first
    /// <see cref="StaticWorldLayer.CommandCount"/> commands, and a backend may draw them from a picture it kept.
    /// </summary>
    public StaticWorldLayer? StaticLayer { get; set; }

    public int QuadCount { get; private set; }

    public int TextCount { get; private set; }

    public int ClipCount { get; private set; }

    /// <summary>Batches a backend has to issue: a new one starts at each texture switch, text line or clip change.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The current scissor rectangle, or null when nothing clips.</summary>
    public RectF? CurrentClip => _clipStack.Count > 0 ? _clipStack[^1] : null;

    public void Clear()
    {
        _commands.Clear();
        _clipStack.Clear();
        ClearColor = null;
        StaticLayer = null;
        QuadCount = 0;
        TextCount = 0;
        ClipCount = 0;
        DrawCalls = 0;
        _lastTexture = null;
        _batchOpen = false;
    }

    public void AddQuad(Texture? texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color color) =>
        Add(DrawCommand.Quad(texture, source, topLeft, topRight, bottomRight, bottomLeft, color));

    /// <summary>A quad whose corners take their own texture points (texture pixels from the top-left).</summary>
    public void AddQuad(Texture? texture, Vector2 uvTopLeft, Vector2 uvTopRight, Vector2 uvBottomRight, Vector2 uvBottomLeft,
        Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color color) =>
        Add(DrawCommand.QuadWithUvs(texture, uvTopLeft, uvTopRight, uvBottomRight, uvBottomLeft, topLeft, topRight, bottomRight, bottomLeft, color));

    private void Add(DrawCommand quad)
    {
        if (!_batchOpen || !ReferenceEquals(quad.Texture, _lastTexture))
        {
            DrawCalls++;
            _batchOpen = true;
            _lastTexture = quad.Texture;
        }
        QuadCount++;
        _commands.Add(quad);
    }

    /// <summary>An axis-aligned quad covering <paramref name="dest"/> (window pixels, top-left origin).</summary>
    public void AddQuad(Texture? texture, RectF source, RectF dest, Color color) =>
        AddQuad(texture, source, new Vector2(dest.X, dest.Y), new Vector2(dest.XMax, dest.Y), new Vector2(dest.XMax, dest.YMax), new Vector2(dest.X, dest.YMax), color);

    public void AddText(Font? font, string text, float fontSize, Vector2 position, Color color, float letterSpacing = 0f)
    {
        DrawCalls++;
        _batchOpen = false;
        TextCount++;
        _commands.Add(DrawCommand.TextLine(font, text, fontSize, position, color, letterSpacing));
    }

    /// <summary>Clips what follows to <paramref name="clip"/> intersected with the current clip.</summary>
    public void PushClip(RectF clip)
    {
        RectF c = _clipStack.Count > 0 ? _clipStack[^1].Intersect(clip) : clip;
        _clipStack.Add(c);
        ClipCount++;
        _batchOpen = false;
        _commands.Add(DrawCommand.PushClip(c));
    }

    public void PopClip()
    {
        if (_clipStack.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }
        _clipStack.RemoveAt(_clipStack.Count - 1);
        _batchOpen = false;
        _commands.Add(DrawCommand.PopClip());
    }
}
