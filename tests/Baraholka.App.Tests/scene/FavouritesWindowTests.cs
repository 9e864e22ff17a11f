using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Favourites;
using Baraholka.App.Scene;
using Baraholka.App.Tests.Auction;
using Baraholka.App.Tests.Browse;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Catalogue.Tests.Records;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Xunit.Abstractions;

namespace Baraholka.App.Tests.Scene;

/// The favourites page in a real window against the sandbox's market: an artefact is added in
/// the editor with a quality and a price range typed in, the watcher is switched on, and within
/// a cycle the lots that fit are listed with their badge. The editor and the lots are saved as PNGs.
[Collection(AppSceneCollection.Name)]
public sealed class FavouritesWindowTests(ITestOutputHelper output)
{
    [AppWindowTests.AppWindowFact]
    public void The_editor_adds_an_artefact_with_a_range_and_the_watcher_lists_its_lots()
    {
        using var market = new MarketWindow("Baraholka favourites display test", AuctionRig.Busy, "artefact/x", lotLimit: 120);
        var window = market.Window;
        FavouritesView view = null!;
        ItemManager items = null!;
        RemoteConfigManager remote = null!;
        window.BuildCanvas(canvas =>
        {
            var controllers = new SceneObject("Controllers", canvas);
            items = controllers.AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies { Language = LanguageManager.Parse(BrowseRig.Language) }));
            remote = MarketWindow.AddRemoteConfig(controllers);
            var page = new SceneObject("Page", canvas);
            page.Transform.Stretch();
            var windows = new SceneObject("Windows", canvas);
            windows.Transform.Stretch();
            view = FavouritesScreen.Build(page, windows, controllers, new FavouritesScreen.Dependencies
            {
                Items = items,
                RemoteConfig = remote,
                Store = new RecordingStore(),
                GameApi = market.Sandbox.BaseAddress,
            });
        });

        var item = ItemJson.Read(ItemJson.Document(AuctionRig.Busy, "artefact/x", "RANK_VETERAN"));
        item.name!.lines!.ru = "Артефакт «Медуза»";
        items.Catalogue.Add(item);
        market.SetUp(remote);
        view.Controller.LoadData();

        // The range: the middle half of the buy-out prices of one quality now on sale.
        var lots = Favourites.SandboxLots.All(market.Sandbox, AuctionRig.Busy);
        var quality = AdditionalValues.QualityOf(lots[0].additional) ?? 0;
        var prices = lots.Where(l => (AdditionalValues.QualityOf(l.additional) ?? 0) == quality).Select(l => l.buyoutPrice).Order().ToList();
        var (low, high) = (prices[prices.Count / 4], prices[(prices.Count * 3) / 4]);

        CustomEvents.SelectItem(item, TypeSelectCategory.Favourites);
        window.Run(30);
        var parts = view.EditorParts;
        window.Click(parts.CostMin.Transform.WorldRect.Center);
        window.Input.AddText(low.ToString("N0", CultureInfo.GetCultureInfo("en-US")));
        window.Click(parts.CostMax.Transform.WorldRect.Center);
        window.Input.AddText(high.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' '));
        window.Click(parts.Quality.Transform.WorldRect.Center);
        var option = window.Canvas.Children.First(c => c.Name == "Dropdown List").Children[0].Children[quality];
        window.Click(option.Transform.WorldRect.Center);
        window.Run(10);
        Assert.Equal(quality, parts.Quality.Value);
        window.Shoot("favourites-editor.png", output);

        window.Click(parts.AddButton.Transform.WorldRect.Center);
        window.Run(30);
        var entry = Assert.Single(view.Controller.Data.Items.Values);
        Assert.Equal((quality, (int)low, (int)high), (entry.Quality, entry.CostMin, entry.CostMax));

        window.Click(view.Toggle.Transform.WorldRect.Center);
        window.RunUntil(() => view.Controller.LoadsEnded >= 1);
        window.Run(20);
        Assert.Equal(FavouritesLotsState.Lots, view.Controller.LotsState);
        Assert.All(view.Controller.Lots, l => Assert.InRange(l.buyoutPrice, low, high));
        var shot = window.Shoot("favourites-lots.png", output);

        var cell = view.Lots.VisibleCells[0];
        Assert.True(shot.CountNear(cell.TimeLeftText.Transform.WorldRect, Theme.Accent) >= 20, "the first lot's countdown is not drawn in the accent colour");
        Assert.True(shot.CountNear(view.CountBadge.Transform.WorldRect, Theme.Accent) >= 100, "the count badge is not drawn");
        var listCell = view.Controller.Cells[0];
        var nameInk = shot.CountNear(listCell.NameText.Transform.WorldRect, listCell.NameText.Color);
        // A cut name ends in a thin «…», so a short name has little ink in the colour; some is enough.
        Assert.True(nameInk >= 12, $"the entry's name is not drawn in its quality colour ({nameInk} pixels)");
        window.AssertNoErrors();
    }

    [AppWindowTests.AppWindowFact]
    public void A_lot_listed_between_two_cycles_is_counted_on_the_favourites_tab_and_marked_on_the_page_under_its_age_line()
    {
        const string gun = "gun-3";
        using var market = new MarketWindow("Baraholka favourites alert display test", gun, "weapon/pistol", lotLimit: 60);
        var (window, clock) = (market.Window, market.Clock);
        FavouritesView view = null!;
        ItemManager items = null!;
        RemoteConfigManager remote = null!;
        MainWindow main = null!;
        FavouritesTabBadge badge = null!;
        var alerts = new FavouritesAlerts(clock, new FavouritesAlertSettings { CooldownSeconds = 0 });
        window.BuildCanvas(canvas =>
        {
            main = AppScene.BuildMainWindow(canvas);
            var controllers = new SceneObject("Controllers", canvas);
            items = controllers.AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies { Language = LanguageManager.Parse(BrowseRig.Language) }));
            remote = MarketWindow.AddRemoteConfig(controllers);
            view = FavouritesScreen.Build(main.Page(FavouritesScreen.PageKey), main.WindowLayer, controllers, new FavouritesScreen.Dependencies
            {
                Items = items,
                RemoteConfig = remote,
                Store = new RecordingStore(),
                GameApi = market.Sandbox.BaseAddress,
                Alerts = alerts,
            });
            // As the app's scene wires them.
            badge = FavouritesTabBadge.Attach(main.Tab(FavouritesScreen.PageKey).SceneObject, alerts);
            main.Page(FavouritesScreen.PageKey).AddComponent<FavouritesTabAlerts>(t => t.Init(new FavouritesTabAlerts.Dependencies(alerts)));
            alerts.OnHighlightsCleared += view.Lots.RebindVisible;
        });

        var item = ItemJson.Read(ItemJson.Document(gun, "weapon/pistol", "RANK_VETERAN"));
        item.name!.lines!.ru = "Пистолет «Гюрза»";
        items.Catalogue.Add(item);
        market.SetUp(remote);
        view.Controller.LoadData();
        view.Controller.AddItem(gun, 0, 0, 0);
        void ShowTab(string page) => window.Click(main.Tab(page).Transform.WorldRect.Center);
        void Cycle()
        {
            var ended = view.Controller.LoadsEnded;
            window.RunUntil(() => view.Controller.LoadsEnded > ended);
            window.Run(20);
        }

        // The first cycle while the favourites tab is shown: its lots are seen at once.
        ShowTab(FavouritesScreen.PageKey);
        window.Click(view.Toggle.Transform.WorldRect.Center);
        Cycle();
        var first = view.Controller.Lots.Select(l => LotKey.Of(gun, l)).ToHashSet();
        Assert.NotEmpty(first);
        ShowTab(AuctionScreen.PageKey);

        // The market moves on (the watcher waits: no frames) until a lot is listed.
        var fresh = new List<LotKey>();
        for (var step = 0; step < 288 && fresh.Count == 0; step++)
        {
            clock.Advance(5 * 60);
            fresh = [.. Favourites.SandboxLots.All(market.Sandbox, gun).Select(l => LotKey.Of(gun, l)).Where(k => !first.Contains(k))];
        }

        Assert.NotEmpty(fresh);
        Cycle();
        Assert.True(badge.IsShown && badge.CountText.Value == fresh.Count.ToString(CultureInfo.InvariantCulture), $"the tab's badge does not count {fresh.Count}");
        var tab = window.Shoot("favourites-alert-tab.png", output);

        ShowTab(FavouritesScreen.PageKey);
        var index = view.Controller.Lots.Select(l => LotKey.Of(gun, l)).ToList().IndexOf(fresh[0]);
        var grid = view.Lots;
        for (var step = 20; step >= 0 && grid.CellAt(index) is null; step--)
        {
            grid.Scroll.VerticalNormalizedPosition = step / 20f;
            window.Run(3);
        }

        window.Run(30);
        var marked = grid.CellAt(index) ?? throw new InvalidOperationException("the new lot's row is never bound");
        var plain = grid.VisibleCells.FirstOrDefault(c => !fresh.Contains(LotKey.Of(gun, c.Loot!)) && c.Transform.WorldRect.Y > view.LotsAge.Transform.WorldRect.Bottom);
        Assert.StartsWith("обновлено ", view.LotsAge.ShownText, StringComparison.Ordinal);
        var page = window.Shoot("favourites-alert-page.png", output);

        Assert.True(tab.CountNear(badge.Pill.WorldRect, Theme.Accent) >= 150, "the tab's badge is not drawn");
        RectF TopEdge(LootCell row)
        {
            var rect = row.Transform.WorldRect;
            return new RectF(rect.X + 20, rect.Y, rect.Width - 40, LotHighlight.OutlineThickness + 1);
        }

        Assert.True(page.CountNear(TopEdge(marked), Theme.Accent) >= 300, "the new lot's row has no accent outline");
        if (plain is not null)
            Assert.Equal(0, page.CountNear(TopEdge(plain), Theme.Accent));
        var ageText = view.LotsAge.SceneObject.Children.First(c => c.Name == "TextAge").Transform.WorldRect;
        Assert.True(page.CountNear(ageText, Theme.TextSecondary) >= 20, "the lots' age line is not drawn");
        window.AssertNoErrors();
    }
}
