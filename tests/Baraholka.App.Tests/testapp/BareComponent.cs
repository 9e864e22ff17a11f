using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.TestApp;

/// Wakes a component that no builder handed its record, the way a builder that forgets Init
/// would, and returns what the loop reported.
internal static class BareComponent
{
    public static IReadOnlyList<Exception> Wake(Type type)
    {
        var previous = SynchronizationContext.Current;
        var errors = new List<Exception>();
        try
        {
            var loop = new GameLoop(new ManualClock(), new MemoryLog()) { ExceptionHandler = (e, _) => errors.Add(e) };
            var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            // Disabled, it wakes but never enables: nothing it listens to or draws runs.
            component.Enabled = false;
            new SceneObject("Bare", loop.Root).AddComponent(component);
            return errors;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// A builder that forgets to hand a component its record must fail where the component wakes,
    /// naming it, rather than at the first click that reaches a missing part.
    public static void FailsNamingItself(Type type)
    {
        var error = Assert.IsType<InvalidOperationException>(Assert.Single(Wake(type)));
        Assert.StartsWith(type.Name + " woke without its", error.Message, StringComparison.Ordinal);
    }
}
