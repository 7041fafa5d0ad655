namespace Cratefall.Engine;

/// <summary>
/// Draws a sprite at its transform (position, z rotation, scale; negative x scale mirrors) through the main
/// camera. Sprites draw by sorting layer (project order), then order in layer, then farther z first, then creation order.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX;
    private bool _flipY;
    private string _sortingLayerName = "Default";
    private int _sortingOrder;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Mirrors the picture around the pivot without touching the transform.</summary>
    public bool FlipX { get => _flipX; set => _flipX = value; }

    public bool FlipY { get => _flipY; set => _flipY = value; }

    public string SortingLayerName { get => _sortingLayerName; set => _sortingLayerName = value ?? "Default"; }

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    internal int Sequence { get; set; }

    /// <summary>How it looked when last drawn, and since which draw (of <see cref="WorldDrawer"/>) it has looked so.</summary>
    internal SpriteSnapshot Drawn;

    internal int UnchangedSince;

    /// <summary>True until it has been drawn once since it was enabled: an old snapshot says nothing then.</summary>
    internal bool Fresh = true;

    /// <summary>The last draw in which it belonged to the static layer.</summary>
    internal int InLayerAt = -1;

    protected override void OnEnable()
    {
        Fresh = true;
        RenderModule.Of(this)?.AddSprite(this);
    }

    protected override void OnDisable() => RenderModule.Of(this)?.RemoveSprite(this);
}
