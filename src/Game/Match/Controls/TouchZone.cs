using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The touch zones of the two controls: half the screen each, tested by a ray along +z.</summary>
public static class TouchZone
{
    /// <summary>A held touch whose finger id marks "nothing held".</summary>
    public static readonly Touch Free = new(-1, Vector2.Zero, Vector2.Zero, TouchPhase.Ended);

    /// <summary>Sizes the box to half the reference width and the screen's height, extending right or left of the object.</summary>
    public static void Size(BoxCollider box, bool rightwards)
    {
        int width = Constant.ScreenWidth / 2;
        float height = Constant.ScreenRatio * Constant.ScreenWidth;
        box.Size = new Vector3(width, height, 1f);
        box.Center = new Vector3(rightwards ? width / 2f : -width / 2f, height / 2f, 0f);
    }

    /// <summary>True when the first object a ray from the touch point meets is <paramref name="zone"/>.</summary>
    public static bool Hits(Touch touch, SceneObject zone, out RaycastHit hit)
    {
        Vector3 origin = new(touch.Position.X, touch.Position.Y, -100f);
        return Physics.Raycast(origin, Vector3.UnitZ, out hit) && hit.Collider != null && hit.Collider.SceneObject == zone;
    }
}
