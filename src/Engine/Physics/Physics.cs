using System.Numerics;

namespace Cratefall.Engine;

/// <summary>Ray casts against the enabled 3D box colliders of active objects (touch zones).</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The nearest box along the ray within <paramref name="maxDistance"/>; ties go to the box enabled first.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        PhysicsModule? module = EngineHost.TryCurrent?.GetModule<PhysicsModule>();
        if (module is null)
        {
            return false;
        }
        IReadOnlyList<BoxCollider> boxes = module.Boxes;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < boxes.Count; i++)
        {
            BoxCollider b = boxes[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled || (layerMask & (1 << b.SceneObject.Layer)) == 0)
            {
                continue;
            }
            if (b.Intersect(ray, best, out float d, out Vector3 n) && (!found || d < best))
            {
                found = true;
                best = d;
                hit = new RaycastHit(b, d, ray.GetPoint(d), n);
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>The first hit, or null.</summary>
    public static RaycastHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance) =>
        Raycast(new Ray(origin, direction), out RaycastHit hit, maxDistance) ? hit : null;

    /// <summary>A ray into the screen (+z) through a window pixel (top-left origin), seen by the main camera.</summary>
    public static Ray ScreenPointToRay(Vector2 screenPoint, float startZ = -1000f)
    {
        Camera2D cam = Camera2D.Main ?? throw new InvalidOperationException("There is no main camera.");
        Vector3 w = cam.ScreenToWorld(screenPoint);
        return new Ray(new Vector3(w.X, w.Y, startZ), Vector3.UnitZ);
    }

    /// <summary>The same for a touch position (canvas units, bottom-left origin).</summary>
    public static Ray CanvasPointToRay(Vector2 canvasPoint, float startZ = -1000f)
    {
        Camera2D cam = Camera2D.Main ?? throw new InvalidOperationException("There is no main camera.");
        Vector3 w = cam.CanvasToWorld(canvasPoint);
        return new Ray(new Vector3(w.X, w.Y, startZ), Vector3.UnitZ);
    }
}
