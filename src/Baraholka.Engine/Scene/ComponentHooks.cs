using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Baraholka.Engine.Scene;

/// Which per-frame callbacks a component type overrides, found once per type so that the loop only
/// keeps components that actually do something each frame in its lists.
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    Pause = 4,
    Focus = 8,
}

internal static class ComponentHooksCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> _cache = new();

    // The methods looked up here are kept by trimming through the annotation on Component,
    // which every type passed in comes from (a component's GetType()).
    public static ComponentHooks Of([DynamicallyAccessedMembers(ComponentMethods)] Type type)
    {
        if (_cache.TryGetValue(type, out var found))
            return found;
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.Update)))
            hooks |= ComponentHooks.Update;
        if (Overrides(type, nameof(Component.FixedUpdate)))
            hooks |= ComponentHooks.FixedUpdate;
        if (Overrides(type, nameof(Component.OnApplicationPause), typeof(bool)))
            hooks |= ComponentHooks.Pause;
        if (Overrides(type, nameof(Component.OnApplicationFocus), typeof(bool)))
            hooks |= ComponentHooks.Focus;
        return _cache.GetOrAdd(type, hooks);
    }

    internal const DynamicallyAccessedMemberTypes ComponentMethods =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static bool Overrides([DynamicallyAccessedMembers(ComponentMethods)] Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
