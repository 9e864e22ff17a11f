using System.Collections.Concurrent;

namespace Baraholka.Engine.Scene;

/// Which per-frame callbacks a component type overrides, so that the loop only keeps components
/// that actually do something each frame in its lists.
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    Pause = 4,
    Focus = 8,
    All = Update | FixedUpdate | Pause | Focus,
}

/// Learns the hooks of each component type without reflection, so the answer is the same in a
/// trimmed or natively compiled build, where method metadata may be gone: a type starts with every
/// hook, and the first time one of <see cref="Component"/>'s own empty callbacks runs for it, that
/// hook is struck off for the type. No override calls the empty base callback, so a run of it
/// means the type does not override it.
internal static class ComponentHooksCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> _cache = new();

    public static ComponentHooks Of(Type type) => _cache.GetValueOrDefault(type, ComponentHooks.All);

    /// Called by the empty base callback <paramref name="hook"/> of a component of <paramref name="type"/>.
    public static void NotOverridden(Type type, ComponentHooks hook) =>
        _cache.AddOrUpdate(type, static (_, hook) => ComponentHooks.All & ~hook, static (_, known, hook) => known & ~hook, hook);
}
