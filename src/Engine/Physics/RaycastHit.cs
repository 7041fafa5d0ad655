using System.Numerics;

namespace Cratefall.Engine;

/// <summary>The first box a ray hit: its collider and object, how far along the ray, where and which face.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(BoxCollider collider, float distance, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Distance = distance;
        Point = point;
        Normal = normal;
    }

    /// <summary>Null for a default (empty) hit.</summary>
    public BoxCollider? Collider { get; }

    public SceneObject? SceneObject => Collider?.SceneObject;

    public Transform? Transform => Collider?.Transform;

    public float Distance { get; }

    public Vector3 Point { get; }

    /// <summary>Outward normal of the face the ray entered.</summary>
    public Vector3 Normal { get; }
}
