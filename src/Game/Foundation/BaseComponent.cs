/*
 * Gives game components cached access to their scene object and transform, with helpers that go
 * through the caching properties. OnCreate fills both caches, and the getters fill them on demand
 * if they are used earlier or a subclass skips the base OnCreate.
 */
using System.Collections;
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Common base of the game's components: cached object and transform and a few shorthands.</summary>
public class BaseComponent : Behaviour
{
    public SceneObject? Go;
    public Transform? Tr;

    public SceneObject _Go
    {
        get
        {
            if (Go == null)
            {
                Go = SceneObject;
            }
            return Go!;
        }
        set => Go = value;
    }

    public Transform _Tr
    {
        get
        {
            if (Tr == null)
            {
                Tr = Transform;
            }
            return Tr!;
        }
        set => Tr = value;
    }

    protected override void OnCreate()
    {
        Go = SceneObject;
        Tr = Transform;
    }

    protected override void OnDestroy()
    {
    }

    public virtual void Set_Pos(Vector3 vPos) => _Tr.Position = vPos;

    public void SetActivate(bool b)
    {
        // Does nothing once the component is destroyed; _GoOrNull checks that before touching the
        // cached object.
        if (_GoOrNull() != null)
        {
            _Go.SetActive(b);
        }
    }

    private SceneObject? _GoOrNull()
    {
        if (IsDestroyed)
        {
            return null;
        }
        return _Go;
    }

    /// <summary>
    /// Nothing runs until the iterator is advanced; the destroyed check happens after the yield, so
    /// destruction during the wait is handled.
    /// </summary>
    public IEnumerator SetActivate_Later(bool b)
    {
        yield return null;
        SetActivate(b);
    }

    public bool IsActive() => _Go.ActiveSelf;

    public float Get_XPos() => _Tr.Position.X;

    public void Set_Layer(int layer) => _Go.Layer = layer;

    public Vector3 Get_Pos() => _Tr.Position;
}
