/*
 * Maps simple class names to the component and data asset types found by scanning registered
 * assemblies, so content can name a class without its namespace. The constructor registers the
 * engine's own assembly; other assemblies must go through Register before their classes can be
 * found. Lookups are case-sensitive and give null for an unknown name.
 */
using System.Reflection;
using System.Text.Json;

namespace Cratefall.Engine;

/// <summary>Component and data asset classes that content may name, by simple class name.</summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Names claimed by two different types; FindComponent checks this set before the map.
    /// </summary>
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = new();

    public TypeRegistry()
    {
        Register(typeof(TypeRegistry).Assembly);
    }

    public IReadOnlyCollection<Assembly> Assemblies => _assemblies;

    /// <summary>Loads animation content ("kind": "animation"); set by the animation module.</summary>
    public Func<string, string, JsonElement, ContentDatabase, Type, object?>? AnimationLoader { get; set; }

    /// <summary>Further content kinds by name.</summary>
    public Dictionary<string, Func<string, string, JsonElement, ContentDatabase, Type, object?>> CustomKinds { get; } = new(StringComparer.Ordinal);

    public void Register(Assembly assembly)
    {
        // Adding to the set doubles as the test for a repeated call, so an assembly is scanned
        // only once.
        if (!_assemblies.Add(assembly))
        {
            return;
        }
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types fail to load, the exception's array has null in their places; the
            // loadable ones are still registered.
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (Type t in types)
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition)
            {
                continue;
            }
            if (typeof(Component).IsAssignableFrom(t))
            {
                Add(_components, t);
            }
            else if (typeof(DataAsset).IsAssignableFrom(t))
            {
                Add(_assets, t);
            }
        }
    }

    private void Add(Dictionary<string, Type> map, Type t)
    {
        // On a clash the first type stays in the map and the name is marked, so the error surfaces
        // at lookup, not during registration.
        if (map.TryGetValue(t.Name, out Type? existing) && existing != t)
        {
            _ambiguous.Add(t.Name);
            return;
        }
        map[t.Name] = t;
    }

    public Type? FindComponent(string name)
    {
        if (_ambiguous.Contains(name))
        {
            throw new ContentException($"Component class name '{name}' is ambiguous.");
        }
        return _components.TryGetValue(name, out Type? t) ? t : null;
    }

    public Type? FindDataAsset(string name) => _assets.TryGetValue(name, out Type? t) ? t : null;
}
