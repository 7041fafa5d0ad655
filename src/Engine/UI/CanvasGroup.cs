namespace Cratefall.Engine;

/// <summary>Fades a UI subtree and can make it ignore touches.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;

    /// <summary>Multiplies the alpha of everything below (0..1).</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>When false, input fields and scroll views below ignore the player.</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>When false, nothing below is a touch target.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }

    /// <summary>False when a group at or above <paramref name="c"/> switches interaction off.</summary>
    public static bool AllowsInteraction(Component c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (Component k in t.SceneObject.Components)
            {
                if (k is CanvasGroup g && g.IsActiveAndEnabled && !g._interactable) { return false; }
            }
        }
        return true;
    }
}
