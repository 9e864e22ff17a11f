using Baraholka.App.Profiles;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Profiles;

public sealed class ProfileWiringTests
{
    /// A builder that forgets to hand a component its parts must fail where the component wakes,
    /// naming it, rather than at the first click that reaches a missing part.
    [Theory]
    [InlineData(typeof(ProfileManager))]
    [InlineData(typeof(StatsLoader))]
    [InlineData(typeof(CustomTabCategory))]
    [InlineData(typeof(ProfileCategory))]
    [InlineData(typeof(CellStats))]
    public void A_component_woken_without_its_parts_fails_naming_itself(Type type)
    {
        var previous = SynchronizationContext.Current;
        try
        {
            var errors = new List<(string Where, Exception Error)>();
            var loop = new GameLoop(new ManualClock(), new MemoryLog()) { ExceptionHandler = (e, where) => errors.Add((where, e)) };

            new SceneObject("Bare", loop.Root).AddComponent((Component)Activator.CreateInstance(type)!);

            var (where, error) = Assert.Single(errors, e => e.Where.StartsWith("Awake", StringComparison.Ordinal));
            Assert.Equal($"Awake of {type.Name} on 'Bare'", where);
            Assert.IsType<InvalidOperationException>(error);
            Assert.StartsWith(type.Name + " woke without its parts", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
