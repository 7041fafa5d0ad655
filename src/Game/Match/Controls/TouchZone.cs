using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The touch zones of the two controls: half the screen each, tested by a ray along +z.</summary>
public static class TouchZone
{
    /// <summary>A held touch whose finger id marks "nothing held".</summary>
    public static readonly Touch Free = new(-1, Vector2.Zero, Vector2.Zero, TouchPhase.Ended);

    /// <summary>
    /// Sizes the box to half the canvas's width and its whole height, extending right or left of the object.
    /// On a window of 16:9 or narrower the canvas is the reference width wide and as high as the screen's
    /// height-to-width ratio makes it; a wider window's canvas is wider, and its halves with it.
    /// </summary>
    public static void Size(BoxCollider box, bool rightwards, Vector2 canvas)
    {
        float width = canvas.X / 2f;
        float height = canvas.Y;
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
