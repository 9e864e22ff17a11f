using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Tests.Auction;
using Baraholka.App.Tests.Browse;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Catalogue.Tests.Records;
using Baraholka.Engine.Scene;
using Xunit.Abstractions;

namespace Baraholka.App.Tests.Scene;

/// The lot list in a real window, loaded from the sandbox on the window's manual clock: the
/// rows with their countdowns in the accent colour, the selected sort tab's accent bar and the
/// page strip, saved as a PNG.
[Collection(AppSceneCollection.Name)]
public sealed class LotListWindowTests(ITestOutputHelper output)
{
    [AppWindowTests.AppWindowFact]
    public void Lot_list_draws_rows_with_countdowns_the_sort_bar_and_the_page_strip()
    {
        using var market = new MarketWindow("Baraholka lot list display test", AuctionRig.Busy, "artefact/x", lotLimit: 45);
        var window = market.Window;
        AuctionView view = null!;
        ItemManager items = null!;
        RemoteConfigManager remote = null!;
        window.BuildCanvas(canvas =>
        {
            items = new SceneObject("Items", canvas).AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies { Language = LanguageManager.Parse(BrowseRig.Language) }));
            remote = MarketWindow.AddRemoteConfig(new SceneObject("Remote", canvas));
            var page = new SceneObject("Page", canvas);
            page.Transform.Stretch();
            view = AuctionScreen.Build(page, canvas, new AuctionScreen.Dependencies { Items = items, RemoteConfig = remote, GameApi = market.Sandbox.BaseAddress });
        });

        var item = ItemJson.Read(ItemJson.Document(AuctionRig.Busy, "artefact/x", "RANK_VETERAN"));
        items.Catalogue.Add(item);
        market.SetUp(remote);
        CustomEvents.SelectItem(item, TypeSelectCategory.Auction);
        window.RunUntil(() => view.Manager.RunningLoads == 0);
        window.Run(20);
        Assert.Equal(LotListState.Lots, view.Manager.State);

        var shot = window.Shoot("lots.png", output);
        var cell = view.Grid.VisibleCells[0];
        Assert.True(shot.CountNear(cell.TimeLeftText.Transform.WorldRect, Theme.Accent) >= 20, "the first row's countdown is not drawn in the accent colour");
        Assert.True(shot.CountNear(cell.NameText.Transform.WorldRect, cell.NameText.Color) >= 20, "the first row's name is not drawn in its quality colour");
        var sortTab = view.Sort.Buttons[0].Transform.WorldRect;
        Assert.True(shot.CountNear(sortTab, Theme.Accent) >= 20, "the selected sort tab carries no accent bar");
        Assert.Equal(3, view.Steps.Buttons.Count);
        Assert.True(shot.CountNear(view.Steps.Buttons[0].Transform.WorldRect, Theme.Accent) >= 10, "the first page button carries no accent bar");
        window.AssertNoErrors();
    }
}
