/*
 * Links a component to its owning scene object and forwards name, tag, transform and component
 * lookups to it. Attach must run first, because nearly all members go through SceneObject, which
 * throws while no owner is set.
 */
namespace Cratefall.Engine;

/// <summary>A part of a scene object. Engine components and game behaviours both derive from it.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach. The null checks on it are reference tests that bypass EngineObject's ==
    /// operator, so a destroyed owner is still returned.
    /// </summary>
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public Transform Transform => SceneObject.Transform;

    /// <summary>
    /// The name is the owner's, so setting it renames the whole object; before Attach it reads as
    /// empty and a set is ignored.
    /// </summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? string.Empty;
        set { if (_sceneObject is not null) { _sceneObject.Name = value; } }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    internal World World => SceneObject.World;
}
