using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;
using Baraholka.App.Tests.TestApp;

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
    public void A_component_woken_without_Init_fails_naming_itself(Type type) => BareComponent.FailsNamingItself(type);
}
