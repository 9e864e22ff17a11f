using Baraholka.App.Catalogue;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.App.Tests.Catalogue;

/// `ItemManager.Instance` is process-wide: these run apart from every test that builds a scene.
[Collection(AppSceneCollection.Name)]
public sealed class ItemManagerTests
{
    [Fact]
    public void Routine_reports_progress_in_the_frame_it_starts_and_completion_in_the_next()
    {
        var loop = new GameLoop(new ManualClock(), new MemoryLog());
        var manager = new SceneObject("items", loop.Root).AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies
        {
            Presets = [new ItemPreset(Document("A", "weapon/pistol"), null), new ItemPreset(Document("B", "misc"), null)],
            Listing = [new ItemData(), new ItemData()],
        }));
        var events = new List<string>();
        manager.OnUpdateProgressLoadData += p => events.Add($"progress {p}");
        manager.OnCompleteLoadLocalData += () => events.Add("complete");

        try
        {
            Assert.Same(manager, ItemManager.Instance);
            manager.StartCoroutine(manager.LoadAllData());
            Assert.Equal(["progress 0", "progress 0.5"], events);
            Assert.Equal("A", manager.GetItem("A")!.id);

            loop.RunFrame();
            Assert.Equal(["progress 0", "progress 0.5", "complete"], events);
            loop.RunFrame();
            Assert.Equal(3, events.Count);
            Assert.Equal(["B"], manager.GetItemFromCategory("misc")!.Select(i => i.id));
        }
        finally
        {
            manager.SceneObject.Destroy();
        }
    }

    [Fact]
    public void Second_manager_removes_its_own_object()
    {
        var loop = new GameLoop(new ManualClock(), new MemoryLog());
        var first = new SceneObject("first", loop.Root).AddComponent<ItemManager>();
        var second = new SceneObject("second", loop.Root).AddComponent<ItemManager>();
        try
        {
            Assert.Same(first, ItemManager.Instance);
            Assert.True(second.SceneObject.IsDestroyed);
            // Nothing has been loaded into this manager, and a lookup must then answer null and
            // not throw.
            Assert.Null(first.GetItem("anything"));
        }
        finally
        {
            first.SceneObject.Destroy();
        }

        Assert.Null(ItemManager.Instance);
    }
}
