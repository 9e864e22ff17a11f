using System.Globalization;
using Baraholka.App.Deals;
using Baraholka.App.Tests.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Platform;
using Baraholka.Protocol;
using Xunit.Abstractions;

namespace Baraholka.App.Tests.Scene;

/// The deals page in a real window at both sizes, fed by a loopback peer playing the companion
/// server: a full list of deals of catalogue items in several qualities. Saved as deals.png in a
/// folder per size to be looked at, and its main parts checked.
[Collection(AppSceneCollection.Name)]
public sealed class DealsWindowTests(ITestOutputHelper output)
{
    [AppWindowTests.AppWindowTheory]
    [InlineData(540, 960)]
    [InlineData(400, 700)]
    public void Deals_page_draws_its_filter_and_rows(int width, int height)
    {
        var log = new MemoryLog();
        using var peer = new LoopbackPeer();
        using var window = new PeerWindow("Baraholka deals display test", log, peer, width: width, height: height);
        var scene = window.Scene;
        window.ReachGameAsGuest();
        scene.MainWindow.Tab(DealsScreen.PageKey).Click();
        window.Run(5);
        var ids = new[] { "9jygu", "dkws4", "4yoio" };
        var now = window.Clock.UtcNow;
        var deals = Enumerable.Range(0, 12).Select(i => new Deal
        {
            ItemId = ids[i % ids.Length],
            LotId = 100 + i,
            Quality = i % 6,
            Amount = 1 + (i % 3),
            BuyoutPrice = (12_000 + (i * 1_500)) * (1 + (i % 3)),
            PricePerPiece = 12_000 + (i * 1_500),
            MedianPerPiece = 30_000,
            Percent = (12_000 + (i * 1_500)) * 100 / 30_000,
            Sales7d = 40 + i,
            EndTime = now.AddMinutes(30 + (i * 17)),
            SeenAt = now.AddMinutes(-3),
        }).ToList();
        var json = ProtocolJson.Serialize(new DealsUpdate { Full = true, Added = deals });
        peer.Send((int)ServerPacketId.Deals, 30, p => p.Write(json));
        var view = scene.Deals;
        window.RunUntil(() => view.Controller.State == DealsState.Content && view.Grid.VisibleCells.Count > 3, "the deals rows");
        window.Run(30);

        var shot = window.Shoot(Path.Combine(width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture), "deals.png"), output);
        var first = view.Grid.VisibleCells[0];
        Assert.Equal(scene.ItemManager.Catalogue.ShownTopCategories, view.Page.Categories.Select(c => c.Key));
        Assert.Equal(DealCell.FormatPercent(deals[0].Percent), first.PercentText.Value);
        // The rows' places are the canvas's units, which are the picture's pixels at the
        // reference size only; the smaller picture is looked at by hand.
        if (width == 540)
        {
            // Small glyphs blend toward the row at 400 px: the discount counts as drawn in its colour or
            // the secondary one it fades to.
            Assert.True(shot.CountNear(first.PercentText.Transform.WorldRect, Theme.Positive) + shot.CountNear(first.PercentText.Transform.WorldRect, Theme.TextSecondary) >= 10, "the first row's discount is not drawn");
            Assert.True(shot.CountNear(first.TimeLeftText.Transform.WorldRect, Theme.Accent) >= 10, "the first row's countdown is not drawn");
        }

        Assert.True(window.Errors.Count == 0, "the frames raised errors:\n" + string.Join("\n", window.Errors));
    }
}
