namespace Cratefall.Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and converts to
/// false, so <c>x == null</c> and <c>if (x)</c> are the presence tests game code uses.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has really been destroyed (end of the frame of the request).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a scene object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyRequested)
        {
            return;
        }
        switch (obj)
        {
            case SceneObject so:
                EngineHost.Current.World.RequestDestroy(so);
                break;
            case Transform t:
                EngineHost.Current.World.RequestDestroy(t.SceneObject);
                break;
            case Component c:
                EngineHost.Current.World.RequestDestroy(c);
                break;
            default:
                obj.DestroyRequested = true;
                obj.IsDestroyed = true;
                break;
        }
    }

    /// <summary>Keeps a root scene object (and its children) alive across scene switches.</summary>
    public static void KeepAcrossScenes(EngineObject obj)
    {
        SceneObject? so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is not null)
        {
            EngineHost.Current.World.KeepAcrossScenes(so);
        }
    }
}
