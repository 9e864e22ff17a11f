using System.Numerics;
using Baraholka.App.Auction;
using Baraholka.App.Favourites;
using Baraholka.App.Scene;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.App.Tests.Scene;

/// The alert marks in a real window: two of the watcher's lot rows, the first marked as a new
/// alert (an accent outline round it, none round the other), and the count of unseen alerts on the
/// main window's favourites tab. Saved as a PNG.
[Collection(AppSceneCollection.Name)]
public sealed class LotHighlightWindowTests
{
    private readonly ITestOutputHelper _output;

    public LotHighlightWindowTests(ITestOutputHelper output) => _output = output;

    [AppWindowTests.AppWindowFact]
    public void A_newly_alerted_lot_row_is_outlined_in_the_accent_colour_and_the_favourites_tab_counts_the_alerts()
    {
        var log = new MemoryLog();
        using (var window = new DisplayWindow("Baraholka lot highlight display test", log))
        {
            var clock = window.Clock;
            var alerts = new FavouritesAlerts(clock);
            FavouritesTabBadge badge = null!;
            var rows = new List<LootCell>();
            window.BuildCanvas(
                canvas =>
                {
                    var main = AppScene.BuildMainWindow(canvas);
                    main.ShowPage(AuctionScreen.PageKey);
                    var tab = main.Tab(FavouritesScreen.PageKey).SceneObject;
                    badge = FavouritesTabBadge.Attach(tab, alerts);
                    main.Page(FavouritesScreen.PageKey).AddComponent<FavouritesTabAlerts>(t => t.Init(new FavouritesTabAlerts.Dependencies(alerts)));
                    var template = AuctionScreen.CellTemplate(null);
                    for (var i = 0; i < 2; i++)
                    {
                        var row = template.Instantiate(main.Page(AuctionScreen.PageKey));
                        row.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 40 + (i * (LootCell.Height + 16))), new Vector2(480, LootCell.Height));
                        row.SetLoot(new ItemAuction { itemId = "pistol-1", amount = 1, endTime = clock.UtcNow.AddHours(3) });
                        rows.Add(row);
                    }
                },
                activateAtOnce: true);

            window.Run(2);
            var found = Enumerable.Range(1, 3).Select(i => new ItemAuction { startPrice = i, amount = 1 }).ToList();
            Assert.NotNull(alerts.Review(1, "pistol-1", found));
            LotHighlight.Set(rows[0], true);
            LotHighlight.Set(rows[1], false);
            window.Run(3);

            var shot = window.Shoot("lot-highlight.png", _output);
            // The rows' top edges, clear of the corners and of the countdown's accent text.
            RectF TopEdge(LootCell row)
            {
                var rect = row.Transform.WorldRect;
                return new RectF(rect.X + 20, rect.Y, rect.Width - 40, LotHighlight.OutlineThickness + 1);
            }

            Assert.True(shot.CountNear(TopEdge(rows[0]), Theme.Accent) >= 300, "the alerted row has no accent outline");
            Assert.Equal(0, shot.CountNear(TopEdge(rows[1]), Theme.Accent));
            Assert.True(badge.IsShown && badge.CountText.Value == "3", "the tab's badge does not count 3");
            Assert.True(shot.CountNear(badge.Pill.WorldRect, Theme.Accent) >= 150, "the tab's badge is not drawn");
            window.AssertNoErrors();
        }

        Assert.False(Rl.IsWindowReady());
    }
}
