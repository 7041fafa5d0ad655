using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// Position, z rotation and scale of a scene object relative to its parent, plus the ordered children.
/// Sibling order is drawing order in UI (later siblings draw on top).
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotationZ;

    public Transform? Parent => _parent is not null && !_parent.IsDestroyed ? _parent : null;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal List<Transform> ChildList => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float LocalRotationZ
    {
        get => _localRotationZ;
        set { _localRotationZ = value; Changed(); }
    }

    /// <summary>Bumped on every change of this transform; lets caches (physics, layout) notice moves.</summary>
    public int Version { get; private set; }

    /// <summary>Set by a physics body while the engine writes its simulated pose back, so the body is not re-teleported.</summary>
    internal bool SuppressChangeNotice { get; set; }

    internal event Action? LocalChanged;

    private void Changed()
    {
        Version++;
        if (!SuppressChangeNotice)
        {
            LocalChanged?.Invoke();
        }
    }

    public Vector3 Position
    {
        get
        {
            Transform? p = Parent;
            return p is null ? _localPosition : p.TransformPoint(_localPosition);
        }
        set
        {
            Transform? p = Parent;
            LocalPosition = p is null ? value : p.InverseTransformPoint(value);
        }
    }

    public float RotationZ
    {
        get
        {
            Transform? p = Parent;
            return p is null ? _localRotationZ : p.RotationZ + _localRotationZ;
        }
    }

    /// <summary>Accumulated scale of this transform and its parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Transform? p = Parent;
            return p is null ? _localScale : p.LossyScale * _localScale;
        }
    }

    /// <summary>Maps a point of this transform's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 v = local * _localScale;
        if (_localRotationZ != 0f)
        {
            float r = _localRotationZ * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            v = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        }
        v += _localPosition;
        Transform? p = Parent;
        return p is null ? v : p.TransformPoint(v);
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Transform? p = Parent;
        Vector3 v = p is null ? world : p.InverseTransformPoint(world);
        v -= _localPosition;
        if (_localRotationZ != 0f)
        {
            float r = -_localRotationZ * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            v = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        }
        return new Vector3(
            _localScale.X == 0 ? 0 : v.X / _localScale.X,
            _localScale.Y == 0 ? 0 : v.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : v.Z / _localScale.Z);
    }

    /// <summary>Re-parents this transform. With <paramref name="keepWorldPosition"/> the world position is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent is not null && parent.IsDestroyed)
        {
            parent = null;
        }
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }
        for (Transform? t = parent; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
            }
        }
        Vector3 world = Position;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SceneObject.World.ParentChanged(SceneObject, parent?.SceneObject);
        if (keepWorldPosition)
        {
            Position = world;
        }
        else
        {
            Changed();
        }
        SceneObject.RefreshActiveInHierarchy();
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent._children.IndexOf(this);
        }
        return SceneObject.World.RootIndexOf(SceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        List<Transform>? list = _parent?._children;
        if (list is null)
        {
            SceneObject.World.SetRootIndex(SceneObject, index);
            return;
        }
        list.Remove(this);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Canvas/Countdown").</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform c in cur._children)
            {
                if (!c.IsDestroyed && c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Parents without keeping the world position or notifying (used while building objects).</summary>
    internal void SetParentRaw(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
