/*
 * Works out by reflection which per-frame callbacks a component type overrides and caches the
 * flags per type, so GameObject.AddComponent can store them on each instance cheaply.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ReefAir.Engine;

/// <summary>Which per-frame callbacks a component type overrides; read once per type by reflection.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGui = 8,
}

internal static class ComponentCallbackCache
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    /// <summary>
    /// Racing first calls may run Compute twice, harmlessly, since it depends only on the type.
    /// </summary>
    public static ComponentCallbacks For(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentCallbacks Compute(Type type)
    {
        var result = ComponentCallbacks.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) result |= ComponentCallbacks.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) result |= ComponentCallbacks.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) result |= ComponentCallbacks.LateUpdate;
        if (Overrides(type, nameof(Component.OnGUI))) result |= ComponentCallbacks.OnGui;
        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        // The empty parameter list passes over overloads such as Update(float).
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition rules out a method that merely hides Component's; an override
        // inherited from an intermediate class still counts.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
