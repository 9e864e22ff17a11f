using System.Collections.Concurrent;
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

    public static ComponentHooks Of(Type type) => _cache.GetOrAdd(type, static t =>
    {
        var hooks = ComponentHooks.None;
        if (Overrides(t, nameof(Component.Update)))
            hooks |= ComponentHooks.Update;
        if (Overrides(t, nameof(Component.FixedUpdate)))
            hooks |= ComponentHooks.FixedUpdate;
        if (Overrides(t, nameof(Component.OnApplicationPause), typeof(bool)))
            hooks |= ComponentHooks.Pause;
        if (Overrides(t, nameof(Component.OnApplicationFocus), typeof(bool)))
            hooks |= ComponentHooks.Focus;
        return hooks;
    });

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
