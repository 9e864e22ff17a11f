using System.Text.Json;
using Baraholka.App.Auction;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Rendering;
using static Baraholka.App.Tests.Auction.HistoryRig;

namespace Baraholka.App.Tests.Auction;

public sealed class HistoryChartTests
{
    /// <summary>
    /// March 5: with day and month different, the expected texts prove that the month comes first.
    /// </summary>
    private static readonly DateTime _sold = new(2024, 3, 5, 14, 7, 9, DateTimeKind.Utc);

    [Theory]
    [InlineData(1_500_000, 2, 5, "05.03.2024 14:07 \n 1,500,000 RUB X +5 x2")]
    [InlineData(999, 1, null, "05.03.2024 14:07 \n 999 RUB X x1")]
    [InlineData(3_000_000_000, 10, null, "05.03.2024 14:07 \n 3,000,000,000 RUB X x10")]
    public void Point_text_reads_time_price_name_with_ptn_and_amount(long price, int amount, int? ptn, string text)
    {
        using var rig = new HistoryRig();

        rig.Show(Item(name: "X"), 1, Sale(price, _sold, amount, ptn: ptn));

        Assert.Equal([text], rig.Chart.Line.Series[0].Points.Select(p => p.Text));
    }

    [Fact]
    public void An_ordinary_item_draws_its_sales_oldest_first_with_one_bar_of_the_service_total()
    {
        using var rig = new HistoryRig();
        var item = Item(color: "RANK_LEGEND");
        item.infoBlocks = [new ElementList { elements = [new ElementKeyValue { key = new Name { key = Baraholka.Catalogue.Records.Item.RankLineKey }, value = new Name { lines = new Lines { ru = "Легенда" } } }] }];
        PriceItemAuction[] sales = [Sale(300, Day(12)), Sale(200, Day(11)), Sale(100, Day(10))];

        rig.Show(item, 1000, sales);

        var line = rig.Chart.Line;
        Assert.Empty(rig.Chart.Buttons);
        Assert.Equal([100d, 200d, 300d], line.Series[0].Points.Select(p => p.Y));
        Assert.Equal(["10.03.2024 12:00", "11.03.2024 12:00", "12.03.2024 12:00"], line.XLabels);
        Assert.Equal(Color.FromHex("#FFC233"), line.Series[0].LineColor);
        Assert.Equal(("Пистолет", Color.FromHex("#FFC233")), (line.Title.Text, line.Title.Color));
        var bars = rig.Chart.Bars;
        Assert.Equal([1000d], bars.Series.SelectMany(s => s.Values));
        Assert.Equal("Легенда", bars.Series[0].Name);
        Assert.Equal([Color.FromHex("#FFC233")], bars.ThemeColors);
        Assert.True(rig.Host.Shows("Продано на аукционе: 1,000 (за всё время)"));
        Assert.True(rig.Host.Shows("Всего продано: 1,000 (за всё время)"));
    }

    [Fact]
    public void Artefact_counts_bars_per_quality_and_its_buttons_switch_line_and_summary()
    {
        using var rig = new HistoryRig(utcNow: Day(20));
        var item = Item(category: "artefact/gravity", name: "Медуза", color: "RANK_VETERAN");

        rig.Show(item, 77,
            Sale(100, Day(12), qlt: 0), Sale(500, Day(12, 9), qlt: 2), Sale(120, Day(11), qlt: 0),
            Sale(140, Day(11, 8)), Sale(160, Day(10), qlt: 0));

        var line = rig.Chart.Line;
        var bars = rig.Chart.Bars;
        Assert.Equal([0, 1, 2, 3, 4], rig.Chart.Buttons.Select(b => b.Qlt));
        Assert.Equal([[4d], [], [1d]], bars.Series.Take(3).Select(s => s.Values.ToArray()));
        Assert.Equal(["Обычный", "Особый"], bars.XLabels);
        Assert.Equal([Color.FromHex("#B0B4BA"), Color.FromHex("#4DA3FF")], bars.ThemeColors);
        Assert.Equal([160d, 140d, 120d, 100d], line.Series[0].Points.Select(p => p.Y));
        Assert.Equal(Color.FromHex("#B0B4BA"), line.Series[0].LineColor);
        // Quality 0: the sale without a quality counts too.
        Assert.Equal("Средняя цена: 130 RUB (последние 4 продаж)", rig.Summary.AveragePriceText.Value);

        rig.ClickQuality(2);
        Assert.Equal(2, rig.Chart.CurrentQlt);
        Assert.Equal([500d], line.Series[0].Points.Select(p => p.Y));
        Assert.Equal(Color.FromHex("#4DA3FF"), line.Title.Color);
        Assert.Equal("Средняя цена: 500 RUB (последние 1 продаж)", rig.Summary.AveragePriceText.Value);
        Assert.Equal("Всего продано: 77 (за всё время)", rig.Summary.TotalCountText.Value);
        // The bars count the sales loaded, as they show them, not the service's count.
        Assert.Equal("Продано на аукционе: 5 (последние продажи)", bars.Title.Text);

        rig.ClickQuality(4);
        Assert.Empty(line.Series[0].Points);
        Assert.Equal(("Медуза", Color.FromHex("#B36BFF")), (line.Title.Text, line.Title.Color));
        Assert.Equal([[4d], [], [1d]], bars.Series.Take(3).Select(s => s.Values.ToArray()));
        // The sale without a quality is of quality 0, as on the line: none of quality 4.
        Assert.Equal("Средняя цена: 0 RUB (последние 0 продаж)", rig.Summary.AveragePriceText.Value);
    }

    [Fact]
    public void A_quality_with_no_sale_and_no_unmarked_sale_averages_zero()
    {
        using var rig = new HistoryRig(utcNow: Day(20));

        rig.Show(Item(category: "artefact"), 2, Sale(100, Day(12), qlt: 0), Sale(300, Day(11), qlt: 1));
        rig.ClickQuality(3);

        Assert.Equal("Средняя цена: 0 RUB (последние 0 продаж)", rig.Summary.AveragePriceText.Value);
        Assert.Equal("Прирост: —", rig.Summary.GrowthText.Value);
    }

    /// <summary>
    /// The first path segment must be exactly "artefact": a longer word or a later segment does not
    /// count.
    /// </summary>
    [Theory]
    [InlineData("artefact/gravity", 5)]
    [InlineData("artefact", 5)]
    [InlineData("artefacts/gravity", 0)]
    [InlineData("misc/artefact", 0)]
    public void Only_the_artefact_category_gets_one_button_per_colour_but_the_last(string category, int buttons)
    {
        using var rig = new HistoryRig();

        rig.Show(Item(category: category), 1, Sale(100, Day(12), qlt: 1));

        Assert.Equal(buttons, rig.Chart.Buttons.Count);
    }

    [Fact]
    public void Every_quality_the_bars_show_has_its_button_the_last_of_the_colour_table_included()
    {
        using var rig = new HistoryRig();

        rig.Show(Item(category: "artefact"), 2, Sale(100, Day(12), qlt: 0), Sale(900, Day(11), qlt: 5));

        Assert.Equal(["Обычный", "Легендарный"], rig.Chart.Bars.XLabels);
        Assert.Equal([0, 1, 2, 3, 4, 5], rig.Chart.Buttons.Select(b => b.Qlt));
        rig.ClickQuality(5);
        Assert.Equal([900d], rig.Chart.Line.Series[0].Points.Select(p => p.Y));
        Assert.Equal(HistoryChart.TextTimeAxis, rig.Chart.Line.XAxisTitle);
    }

    [Fact]
    public void A_sale_page_with_prices_past_the_32_bit_range_reads_and_its_quality_reads_from_text_or_number()
    {
        // 4,000,000,000 is above the 32-bit maximum of 2,147,483,647. Quality comes once as a
        // number, once as text and once not at all, which must read as null rather than 0.
        const string page = """
            {"total":3,"prices":[
              {"amount":1,"price":4000000000,"time":"2024-03-05T14:07:09Z","additional":{"qlt":2,"ptn":"7"}},
              {"amount":2,"price":5,"time":"2024-03-05T10:00:00Z","additional":{"qlt":"3"}},
              {"amount":3,"price":6,"time":"2024-03-04T10:00:00Z"}]}
            """;

        // System.Text.Json ignores public fields unless IncludeFields is set.
        var history = JsonSerializer.Deserialize<HistoryAuction>(page, new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = true })!;

        var sales = history.prices!;
        Assert.Equal(4_000_000_000, sales[0].price);
        Assert.Equal([2, 3, (int?)null], sales.Select(s => AdditionalValues.QualityOf(s.additional)));
        Assert.Equal("7", AdditionalValues.Text(sales[0].additional, AdditionalValues.Potential));
        Assert.Equal(DateTimeKind.Utc, sales[0].time.Kind);
        // A missing list stays null instead of becoming empty, so readers of the history must
        // handle null.
        Assert.Null(JsonSerializer.Deserialize<HistoryAuction>("""{"total":0}""", new JsonSerializerOptions { IncludeFields = true })!.prices);
    }

    [Fact]
    public void A_history_without_a_sale_list_shows_no_points_and_zero_figures()
    {
        using var rig = new HistoryRig(utcNow: Day(20));

        rig.Chart.ShowHistoryData(new HistoryAuction { total = 5 }, Item());
        rig.Host.Step();

        Assert.Empty(rig.Chart.Line.Series[0].Points);
        Assert.Equal("Средняя цена: 0 RUB (последние 0 продаж)", rig.Summary.AveragePriceText.Value);
        Assert.Equal("Прирост: —", rig.Summary.GrowthText.Value);
    }

    [Fact]
    public void An_artefact_quality_past_the_bar_series_is_left_out_with_a_log_line()
    {
        using var rig = new HistoryRig(utcNow: Day(20));

        rig.Show(Item(category: "artefact"), 3, Sale(100, Day(12), qlt: 9), Sale(100, Day(12, 6), qlt: 1));

        Assert.Equal([[], [1d]], rig.Chart.Bars.Series.Take(2).Select(s => s.Values.ToArray()));
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("WRN ", StringComparison.Ordinal) && l.Contains("quality 9", StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_history_is_made_away_from_the_frame_then_shown_with_its_quality_line_and_figures()
    {
        using var rig = new HistoryRig(utcNow: Day(20));
        var item = Item(category: "artefact/gravity", name: "Медуза");
        var sales = Enumerable.Range(0, HistoryChart.BuildAwayFrom + 10)
            .Select(i => Sale(1_000 + i, Day(12).AddMinutes(-i), qlt: i % 2))
            .ToArray();

        rig.Chart.OpenWindow();
        rig.Chart.ShowHistoryData(new HistoryAuction { total = 123, prices = [.. sales] }, item);
        Assert.True(rig.Chart.IsBuilding);
        Assert.True(rig.Chart.IsLoading);
        Assert.All(rig.Chart.Line.Series, series => Assert.Empty(series.Points));
        UntilBuilt(rig);
        rig.Host.StepSeconds(0.5f); // the window's opening, before a quality button is clicked

        var line = rig.Chart.Line.Series[0].Points;
        Assert.Equal(sales.Where((_, i) => i % 2 == 0).Reverse().Select(s => (double)s.price), line.Select(p => p.Y));
        Assert.False(rig.Chart.IsLoading);
        var counted = sales.Where((_, i) => i % 2 == 0).ToList();
        var average = (long)counted.Average(s => s.price);
        Assert.Equal("Средняя цена: " + HistoryFormats.Number(average) + " RUB (последние " + HistoryFormats.Number(counted.Count) + " продаж)", rig.Summary.AveragePriceText.Value);

        rig.ClickQuality(1);
        Assert.Equal(sales.Where((_, i) => i % 2 == 1).Reverse().Select(s => (double)s.price), rig.Chart.Line.Series[0].Points.Select(p => p.Y));
    }

    [Fact]
    public void A_history_shown_while_a_long_one_is_made_is_the_one_that_stays()
    {
        using var rig = new HistoryRig(utcNow: Day(20));
        var long_ = Enumerable.Range(0, HistoryChart.BuildAwayFrom).Select(i => Sale(50, Day(12).AddMinutes(-i))).ToArray();

        rig.Chart.ShowHistoryData(new HistoryAuction { total = 1, prices = [.. long_] }, Item());
        rig.Show(Item(), 2, Sale(700, Day(12)), Sale(600, Day(11)));
        // The forgotten build still ends on the pool; its result must not replace the short one.
        Thread.Sleep(300);
        rig.Host.Step(3);

        Assert.Equal([600d, 700d], rig.Chart.Line.Series[0].Points.Select(p => p.Y));
        Assert.Equal("Всего продано: 2 (за всё время)", rig.Summary.TotalCountText.Value);
    }

    private static void UntilBuilt(HistoryRig rig)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Chart.IsBuilding)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the chart's data was never made");
            rig.Host.Step();
            Thread.Yield();
        }

        rig.Host.Step();
    }
}
