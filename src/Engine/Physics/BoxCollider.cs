using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// A 3D box in its object's local space (centre and size, scaled, rotated and moved with the transform),
/// found by <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>. Used for touch zones; it takes
/// no part in the 2D simulation.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private PhysicsModule? _module;

    public Vector3 Center { get => _center; set => _center = value; }

    public Vector3 Size { get => _size; set => _size = value; }

    protected override void OnEnable()
    {
        _module = PhysicsModule.Of(this);
        _module?.AddBox(this);
    }

    protected override void OnDisable() => _module?.RemoveBox(this);

    /// <summary>Slab test in local space: the affine map keeps the ray parameter, so it is the world distance.</summary>
    internal bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Transform t = Transform;
        Vector3 o = t.InverseTransformPoint(ray.Origin);
        Vector3 d = t.InverseTransformPoint(ray.Origin + ray.Direction) - o;
        Vector3 half = new(MathF.Abs(_size.X) * 0.5f, MathF.Abs(_size.Y) * 0.5f, MathF.Abs(_size.Z) * 0.5f);
        Vector3 min = _center - half, max = _center + half;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = Component(o, axis), di = Component(d, axis);
            float lo = Component(min, axis), hi = Component(max, axis);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) { return false; }
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > tEnter)
            {
                tEnter = near;
                enterAxis = axis;
                enterSign = di > 0 ? -1f : 1f;
            }
            tExit = MathF.Min(tExit, far);
            if (tEnter > tExit) { return false; }
        }
        // A ray that starts inside the box does not hit it.
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance)
        {
            return false;
        }
        distance = tEnter;
        Vector3 localNormal = enterAxis switch { 0 => Vector3.UnitX, 1 => new Vector3(0f, 1f, 0f), _ => Vector3.UnitZ } * enterSign;
        Vector3 c = t.TransformPoint(_center);
        Vector3 n = t.TransformPoint(_center + localNormal) - c;
        float len = n.Length();
        normal = len > 0f ? n / len : localNormal;
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
