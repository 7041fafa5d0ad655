using System.Numerics;

namespace Cratefall.Engine;

/// <summary>An object of a scene: name, active flag, layer, tag, transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    internal SceneObject(World world, string name, bool rectTransform)
    {
        World = world;
        Name = name;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    internal World World { get; }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene this object belongs to (null for objects kept across scenes).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>This object's own flag, whatever its parents are.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents active; only then do its behaviours run.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True for objects created as part of a template that is not instantiated yet.</summary>
    internal bool Dormant { get; set; }

    public int Layer { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates an empty active object at the root of the current scene, or under a parent.</summary>
    public static SceneObject Create(string name, Transform? parent = null) =>
        EngineHost.Current.World.CreateObject(name, parent, rectTransform: parent is RectTransform, activate: true);

    /// <summary>Creates an empty object whose transform is a UI rectangle.</summary>
    public static SceneObject CreateUi(string name, Transform? parent = null) =>
        EngineHost.Current.World.CreateObject(name, parent, rectTransform: true, activate: true);

    /// <summary>Creates an object tree from a template, under a parent (or at the scene root).</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        template.Instantiate(parent);

    public static SceneObject Instantiate(Template template, Vector3 position, Transform? parent = null)
    {
        SceneObject so = template.Instantiate(parent, position);
        return so;
    }

    /// <summary>First object with this name among the live, active objects of the loaded scenes.</summary>
    public static SceneObject? Find(string name) => EngineHost.Current.World.FindByName(name);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type) => AddComponent(type, configure: null);

    internal Component AddComponent(Type type, Action<Component>? configure)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        }
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        configure?.Invoke(c);
        _components.Add(c);
        if (c is Behaviour b)
        {
            World.BehaviourAdded(b);
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !Dormant)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (Transform child in Transform.ChildList)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !Dormant)
        {
            return;
        }
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (Transform child in Transform.ChildList)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Switches this object on or off; its children follow unless switched off themselves.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Sets the own flag while the object is being built (no callbacks yet).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void RefreshActiveInHierarchy()
    {
        if (IsDestroyed)
        {
            return;
        }
        Transform? p = Transform.Parent;
        bool parentActive = p is null ? !Dormant : p.SceneObject.ActiveInHierarchy;
        bool now = _activeSelf && parentActive && !Dormant;
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        // Components see the change in order; children after their parent.
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b && !b.IsDestroyed)
            {
                World.RefreshBehaviour(b);
            }
        }
        for (int i = 0; i < Transform.ChildList.Count; i++)
        {
            Transform.ChildList[i].SceneObject.RefreshActiveInHierarchy();
        }
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);
}
