/*
 * Works out by reflection which frame callbacks a behaviour type overrides and caches the answer
 * per type, so Of pays the reflection cost once and can be called repeatedly from any thread.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Cratefall.Engine;

/// <summary>Which optional callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasStart { get; }

    private BehaviourTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, "OnUpdate");
        HasLateUpdate = Overrides(t, "OnLateUpdate");
        HasFixedUpdate = Overrides(t, "OnFixedUpdate");
        HasStart = Overrides(t, "OnStart");
    }

    public static BehaviourTypeInfo Of(Type t) => Cache.GetOrAdd(t, static x => new BehaviourTypeInfo(x));

    /// <summary>
    /// The base definition must be Behaviour's, so a method hiding it with "new" does not count,
    /// while an override inherited from an intermediate class does.
    /// </summary>
    private static bool Overrides(Type t, string name)
    {
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
