using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Keeps a screen-space label over a point of a world object (the avatar's countdown above its head).</summary>
public class AvatarLabel : Behaviour
{
    public Transform? _target;
    public RectTransform? _label;

    protected override void OnLateUpdate()
    {
        Camera2D? cam = Camera2D.Main;
        if (cam == null || _target == null || _label == null)
        {
            return;
        }
        Vector2 p = cam.WorldToCanvas(_target.Position);
        _label.AnchoredPosition = p;
    }
}
