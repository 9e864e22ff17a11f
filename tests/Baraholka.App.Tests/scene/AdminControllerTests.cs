using Baraholka.App.Core;
using Baraholka.App.Scene;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Scene;

public sealed class AdminControllerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Developer_only_objects_are_shown_exactly_in_developer_builds(bool developBuild)
    {
        var previous = SynchronizationContext.Current;
        try
        {
            var loop = new GameLoop(new ManualClock(), new MemoryLog());
            var shown = new SceneObject("Shown", loop.Root);
            var hidden = new SceneObject("Hidden", loop.Root);
            hidden.SetActive(false);

            new SceneObject("Admin", loop.Root).AddComponent<AdminController>(c =>
                c.Init(new AdminController.Dependencies(new GlobalSettings(developBuild: developBuild), [shown, hidden])));

            Assert.Equal(developBuild, shown.ActiveSelf);
            Assert.Equal(developBuild, hidden.ActiveSelf);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
