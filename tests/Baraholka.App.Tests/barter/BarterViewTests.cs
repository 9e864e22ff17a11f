using System.Text;
using Baraholka.App.Barter;
using Baraholka.App.Catalogue;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;
using Baraholka.Market;
using static Baraholka.Catalogue.Tests.Records.ItemJson;

namespace Baraholka.App.Tests.Barter;

[Collection(AppSceneCollection.Name)]
public sealed class BarterViewTests : IDisposable
{
    // Two settlements; "gun" sells at 2000 (8 sales), "bolt" costs 100 (5), "wire" 250 (2);
    // "nut" and "gone" never sold, and "gone" is no catalogue item.
    private const string Book = """
        [{"settlementTitle":{"key":"s.c","lines":{"ru":"Кордон"}},"recipes":[
          {"settlementRequiredLevel":1,"item":"gun","offers":[
            {"currency":"money","cost":1000,"requiredItems":[{"item":"bolt","amount":3},{"item":"wire","amount":2}]},
            {"currency":"sleeves","cost":12,"requiredItems":[{"item":"bolt","amount":1}]}]},
          {"settlementRequiredLevel":4,"item":"gun","offers":[{"currency":"money","cost":0,"requiredItems":[{"item":"bolt","amount":4}]}]}]},
         {"settlementTitle":{"key":"s.r","lines":{"ru":"Росток"}},"recipes":[
          {"settlementRequiredLevel":2,"item":"gun","offers":[{"currency":"money","cost":500,"requiredItems":[{"item":"nut","amount":1}]}]},
          {"settlementRequiredLevel":3,"item":"gone","offers":[{"currency":"money","cost":3000,"requiredItems":[]}]},
          {"settlementRequiredLevel":2,"item":"gun","offers":[{"currency":"money","cost":2500,"requiredItems":[]}]}]}]
        """;

    // Worked by hand from the medians above, one line per offer in the file's order: the
    // detail line's cost and market figures, the profit and the margin.
    private static readonly (string Cost, string Market, string Profit, string Margin)[] ByHand =
    [
        ("стоимость 1,000 + 3×100 + 2×250 = 1,800 (2)", "рынок 2,000 (8)", "+200", "10.0%"),
        ("стоимость 100 (5) + рукава 12", "рынок 2,000 (8)", "—", "—"),
        ("стоимость 400 (5)", "рынок 2,000 (8)", "+1,600", "80.0%"),
        ("стоимость —", "рынок 2,000 (8)", "—", "—"),
        ("стоимость 3,000", "рынок —", "—", "—"),
        ("стоимость 2,500", "рынок 2,000 (8)", "-500", "-25.0%"),
    ];

    private readonly HeadlessHost _host = new(540, 960);
    private readonly BarterView _view;
    private readonly BarterMedians _medians = new();
    private readonly List<Item> _opened = [];
    private readonly SceneObject _canvas;
    private readonly ItemManager _manager;

    public BarterViewTests()
    {
        var canvas = _canvas = _host.CreateCanvas().SceneObject;
        ItemManager manager;
        using (canvas.SuspendActivation())
        {
            manager = _manager = new SceneObject("Items", canvas).AddComponent<ItemManager>(m => m.Init(new ItemManager.Dependencies
            {
                Barter = new BarterIndex(BarterReader.Read(Encoding.UTF8.GetBytes(Book), new List<string>())),
            }));
            _medians.SetAll(new Dictionary<string, ItemMedian> { ["bolt"] = new(100, 5), ["wire"] = new(250, 2), ["gun"] = new(2000, 8) }, new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc));
            var page = new SceneObject("Page", canvas);
            page.Transform.Stretch();
            _view = BarterScreen.Build(page, new BarterScreen.Dependencies(manager, _medians) { Open = _opened.Add });
        }

        foreach (var id in new[] { "gun", "bolt", "wire", "nut" })
            manager.Catalogue.Add(ItemReader.Read(Document(id, "misc", "DEFAULT")));
        _view.Reload();
        _host.Step();
    }

    public void Dispose() => _host.Loop.Destroy(_canvas);

    private string[] Names() => _view.Rows.Where(r => r.Root.ActiveSelf).Select(r => r.Name.Value).ToArray();

    [Fact]
    public void Each_line_shows_the_figures_worked_by_hand()
    {
        _view.SetSort(BarterSort.Settlement);
        var byFile = _view.Table.Lines.ToList();
        Assert.Equal(ByHand.Length, byFile.Count);
        for (var i = 0; i < ByHand.Length; i++)
        {
            var row = _view.Rows[_view.Table.Shown.ToList().IndexOf(byFile[i])];
            var (cost, market, profit, margin) = ByHand[i];
            Assert.Contains(ShortCost(cost), row.Detail.Value, StringComparison.Ordinal);
            Assert.Contains(market, row.Detail.Value, StringComparison.Ordinal);
            Assert.Equal((profit, margin), (row.Profit.Value, row.Margin.Value));
        }
    }

    // The hand sums show their working; the view shows only the result.
    private static string ShortCost(string cost) => cost.Contains('=', StringComparison.Ordinal) ? "стоимость " + cost[(cost.IndexOf('=', StringComparison.Ordinal) + 2)..] : cost;

    [Fact]
    public void Sorts_put_unknown_figures_last_and_filters_narrow_by_settlement_and_level()
    {
        Assert.Equal([1600L, 200, -500], _view.Table.Shown.Take(3).Select(l => l.Figures.Profit!.Value));
        Assert.All(_view.Table.Shown.Skip(3), l => Assert.Null(l.Figures.Profit));

        _view.SetSort(BarterSort.Margin);
        Assert.Equal([80.0, 10.0, -25.0], _view.Table.Shown.Take(3).Select(l => l.Figures.Margin!.Value));

        _view.NextSettlement();
        Assert.Equal("Кордон", _view.Table.Settlement);
        Assert.Equal(3, _view.Table.Shown.Count);
        _view.NextLevel();
        Assert.Equal((1, 2), (_view.Table.MaxLevel, _view.Table.Shown.Count));
        _view.NextSettlement();
        Assert.Empty(Names());
        _view.NextLevel();
        _view.NextLevel();
        Assert.Equal(["gone", "Предмет gun", "Предмет gun"], Names().Order(StringComparer.Ordinal));
        _view.NextLevel();
        _view.NextLevel();
        _view.NextSettlement();
        Assert.Equal((null, null, 6), (_view.Table.Settlement, _view.Table.MaxLevel, _view.Table.Shown.Count));
    }

    [Fact]
    public void New_prices_reprice_every_line_and_a_click_opens_a_catalogue_item_only()
    {
        _medians.SetFromSales("nut", [(300, 1, new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc)), (9999, 1, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc))], new DateTime(2027, 1, 3, 13, 0, 0, DateTimeKind.Utc));

        var nut = _view.Table.Lines[3];
        Assert.Equal((800L, 1200L), (nut.Figures.Cost, nut.Figures.Profit));
        Assert.Equal(new DateTime(2027, 1, 3, 13, 0, 0, DateTimeKind.Utc), _view.UpdatedAt);

        _view.SetSort(BarterSort.Settlement);
        _host.Step();
        var gone = _view.Table.Shown.ToList().FindIndex(l => l.Offer.Item == "gone");
        _host.Click(_view.Rows[gone].Root.Transform.WorldRect.Center);
        Assert.Empty(_opened);
        _host.Click(_view.Rows[0].Root.Transform.WorldRect.Center);
        Assert.Equal("gun", Assert.Single(_opened).id);
    }

    [Theory]
    [InlineData("""{"available":true,"atMs":1800000000000,"medians":[{"item":"nut","median":300,"sales":2},{"item":"gun","median":2000,"sales":8}]}""", true, "")]
    [InlineData("""{"available":false,"atMs":1800000000000,"medians":[]}""", false, "own loads")]
    [InlineData("""{"available":true,"atMs":1800000000000,"medians":[{"item":"nut","median":-1,"sales":2}]}""", false, "out of range")]
    [InlineData("""{"available":true,"atMs":1800000000000,"medians":[{"item":"","median":5,"sales":2}]}""", false, "out of range")]
    [InlineData("""{"available":true,"atMs":1800000000000,"medians":[{"item":"nut","median":5,"sales":0}]}""", false, "out of range")]
    [InlineData("""{"available":true,"medians":null}""", false, "cannot be read")]
    [InlineData("[", false, "cannot be read")]
    public void The_servers_medians_replace_the_prices_whole_or_change_nothing(string json, bool taken, string line)
    {
        var log = new MemoryLog();

        Assert.Equal(taken, _medians.TakeAnswer(json, log));

        var nut = _view.Table.Lines[3];
        if (taken)
        {
            Assert.Equal((800L, 1200L), (nut.Figures.Cost, nut.Figures.Profit));
            // Bolt and wire were not in the answer: the server's market is the whole market.
            Assert.Null(_view.Table.Lines[0].Figures.Cost);
            Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000).UtcDateTime, _view.UpdatedAt);
        }
        else
        {
            Assert.Null(nut.Figures.Cost);
            Assert.Equal(1800L, _view.Table.Lines[0].Figures.Cost);
            Assert.Contains(log.Lines, l => l.Contains(line, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Showing_the_page_asks_for_the_medians_of_every_item_the_offers_name()
    {
        var asked = new List<IReadOnlyCollection<string>>();
        var page = new SceneObject("Page2", _canvas);
        page.SetActive(false);
        var view = BarterScreen.Build(page, new BarterScreen.Dependencies(_manager, new BarterMedians()) { AskMedians = i => { asked.Add(i); return true; } });
        Assert.Empty(asked);

        page.SetActive(true);
        _host.Step();

        Assert.Equal(["bolt", "gone", "gun", "nut", "wire"], Assert.Single(asked).Order(StringComparer.Ordinal));
        view.Refresh();
        Assert.Equal(2, asked.Count);
    }
}
