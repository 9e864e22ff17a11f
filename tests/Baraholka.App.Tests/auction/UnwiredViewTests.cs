using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Auction;

/// A view or controller added without its Init record says so when it wakes, by name, rather
/// than failing later on the first part it touches.
[Collection(AppSceneCollection.Name)]
public sealed class UnwiredViewTests
{
    [Theory]
    [InlineData(typeof(AuctionManager))]
    [InlineData(typeof(LootCell))]
    [InlineData(typeof(SortManager))]
    [InlineData(typeof(StepController))]
    [InlineData(typeof(ButtonTabStep))]
    [InlineData(typeof(ButtonQuality))]
    [InlineData(typeof(ShowHistory))]
    [InlineData(typeof(HistoryChart))]
    [InlineData(typeof(InsightView))]
    public void A_component_woken_without_Init_names_itself_in_the_log(Type type) =>
        Assert.Contains(WakeBare(type), line => line.Contains($"{type.Name} woke without its", StringComparison.Ordinal));

    /// The log lines of waking a bare <paramref name="type"/> on an active object and taking it
    /// down again.
    internal static IReadOnlyCollection<string> WakeBare(Type type)
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var holder = new SceneObject("Bare", host.CreateCanvas().SceneObject);
        holder.AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
        host.Step();
        host.Loop.Destroy(holder);
        return log.Lines;
    }
}
