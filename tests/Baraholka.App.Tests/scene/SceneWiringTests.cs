using Baraholka.App.Scene;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Scene;

public sealed class SceneWiringTests
{
    /// A builder that forgets to hand a controller its dependencies must fail where the controller
    /// wakes, naming it, rather than at the first button that reaches a missing one. (A bare second
    /// game manager is fine: it removes itself, see the start-up tests.)
    [Theory]
    [InlineData(typeof(AdminController))]
    [InlineData(typeof(NetworkManager))]
    public void A_controller_woken_without_its_dependencies_fails_naming_itself(Type type)
    {
        var previous = SynchronizationContext.Current;
        try
        {
            var errors = new List<(string Where, Exception Error)>();
            var loop = new GameLoop(new ManualClock(), new MemoryLog()) { ExceptionHandler = (e, where) => errors.Add((where, e)) };

            new SceneObject("Bare", loop.Root).AddComponent((Component)Activator.CreateInstance(type)!);

            var (where, error) = Assert.Single(errors);
            Assert.Equal($"Awake of {type.Name} on 'Bare'", where);
            Assert.IsType<InvalidOperationException>(error);
            Assert.StartsWith(type.Name + " woke without its dependencies", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
