namespace Cratefall.Engine;

/// <summary>A UI component that draws into its rectangle: an image or a text label.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private bool _raycastTarget;

    protected Graphic(bool raycastTarget) => _raycastTarget = raycastTarget;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether touches stop at this graphic (the touch-target flag).</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    public RectTransform RectTransform =>
        SceneObject.RectTransform ?? throw new InvalidOperationException($"'{Name}' has no rectangle transform.");

    internal abstract void Draw(UiDrawContext ctx);
}
