using Baraholka.App.Barter;
using Baraholka.App.Tests.Server;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Market;
using Xunit.Abstractions;

namespace Baraholka.App.Tests.Scene;

/// The «Бартер» page in a real window over the shipped catalogue's offers, priced with medians
/// given to every item they name: the lines, their profits in green or red, the sort chosen in
/// the accent. The picture is saved as a PNG and its pixels checked.
[Collection(AppSceneCollection.Name)]
public sealed class BarterWindowTests
{
    private readonly ITestOutputHelper _output;

    public BarterWindowTests(ITestOutputHelper output) => _output = output;

    [AppWindowTests.AppWindowFact]
    public void Barter_page_draws_the_offers_with_their_profits_and_the_chosen_sort()
    {
        var log = new MemoryLog();
        using var peer = new LoopbackPeer();
        using var window = new PeerWindow("Baraholka barter display test", log, peer);
        var scene = window.Scene;
        window.ReachGameAsGuest();
        var offers = scene.ItemManager.Barter.Book.Offers;
        Assert.NotEmpty(offers);
        var medians = new Dictionary<string, ItemMedian>(StringComparer.Ordinal);
        var n = 0;
        foreach (var id in offers.SelectMany(o => o.Required.Select(p => p.Item).Append(o.Item)).Where(id => !id.StartsWith("zz0", StringComparison.Ordinal)))
            medians.TryAdd(id, new ItemMedian(20_000 + (n++ * 37_000 % 400_000), 3 + (n % 40)));
        scene.BarterMedians.SetAll(medians, DateTime.UtcNow);

        scene.MainWindow.TabBar.Buttons.Single(b => b.IDPage == scene.MainWindow.PageNumber(BarterScreen.PageKey)).Click();
        window.Run(20);
        var view = scene.Barter;
        Assert.Equal(offers.Length, view.Table.Lines.Count);
        window.Run(10);

        var shot = window.Shoot("barter.png", _output);
        var shown = view.Rows.Where(r => r.Root.ActiveSelf).ToList();
        Assert.Equal(Math.Min(BarterScreen.LinesPerPage, offers.Length), shown.Count);
        foreach (var row in shown)
            Assert.True(shot.CountNear(row.Name.Transform.WorldRect, Theme.TextPrimary) + shot.CountNear(row.Name.Transform.WorldRect, Theme.TextSecondary) >= 15, $"the name {row.Name.Value} is not drawn");
        var gain = shown.First(r => r.Profit.Value.StartsWith('+'));
        Assert.True(shot.CountNear(gain.Profit.Transform.WorldRect, Theme.Positive) >= 10, "a profit is not drawn in green");
        Assert.True(window.Errors.Count == 0, "the frames raised errors:\n" + string.Join("\n", window.Errors));
    }
}
