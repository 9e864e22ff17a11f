using Baraholka.App.Auction;
using Baraholka.App.Auction.Insight;
using Baraholka.App.Tests.Browse;
using Baraholka.App.Tests.TestApp;
using Baraholka.Catalogue;

namespace Baraholka.App.Tests.Auction.Insight;

/// The price figures beside the history views, against the sandbox's market: the insight load's
/// pages, the remembered range, the chart's daily layer, and the export.
[Collection(AppSceneCollection.Name)]
public sealed class InsightViewTests : IDisposable
{
    /// <summary>
    /// The owner of the parts below: the other fields only point into it, so it alone is disposed.
    /// </summary>
    private readonly InsightRig _insightRig = new();
    private readonly AuctionRig _rig;
    private readonly RecordingStore _store;
    private readonly DirectoryInfo _folder;
    private readonly HistoryViews _history;
    private readonly InsightViews _insight;

    public InsightViewTests()
    {
        _rig = _insightRig.Auction;
        _store = _insightRig.Store;
        _folder = _insightRig.Folder;
        _history = _insightRig.History;
        _insight = _insightRig.Insight;
    }

    [Fact]
    public void Opening_the_history_gathers_a_month_of_sales_in_pages_of_a_hundred_beside_the_fixed_three()
    {
        _rig.Pick("gun-3");
        // Cleared after the pick, because requests made by the pick itself would shift the offsets
        // counted below.
        _rig.Recorder.Clear();

        OpenHistory();

        var insight = _rig.Manager.Insight!;
        var offsets = _rig.Recorder.Requests.Select(r => AuctionRig.Query(r, "offset")).ToList();
        // The history load's three pages come first, untouched; the insight load reads on from 0.
        Assert.Equal(["0", "100", "200"], offsets.Take(3));
        // With two insight pages, for example, the recorded offsets are 0, 100, 200, 0, 100: five
        // in all, less the history's three.
        Assert.Equal(insight.Pages, offsets.Count - 3);
        Assert.Equal(Enumerable.Range(0, insight.Pages).Select(i => (i * 100).ToString(System.Globalization.CultureInfo.InvariantCulture)), offsets.Skip(3));
        Assert.All(_rig.Recorder.Requests, r => Assert.Equal("100", AuctionRig.Query(r, "limit")));
        // Staying below the cap shows that the page limit did not end this load.
        Assert.InRange(insight.Pages, 1, AuctionManager.InsightMaxPages - 1);
        Assert.True(insight.Covers(InsightView.MinimumCover), $"{insight.Pages} pages reach back to {insight.Oldest:O}");
        Assert.NotEmpty(_insight.View.Rows);
    }

    [Fact]
    public void A_busy_item_stops_at_fifty_pages_and_says_how_far_back_its_figures_reach()
    {
        _rig.Pick(AuctionRig.Busy);

        OpenHistory();

        var insight = _rig.Manager.Insight!;
        Assert.Equal(AuctionManager.InsightMaxPages, insight.Pages);
        Assert.Equal(AuctionManager.InsightMaxPages * AuctionManager.InsightPageSize, insight.Sales.Count);
        Assert.False(insight.Covers(InsightView.MinimumCover));
        Assert.EndsWith(" · всё · с " + HistoryFormats.Date(insight.Oldest!.Value), _insight.View.HeadingText.Value, StringComparison.Ordinal);
        Assert.True(_rig.Log.Contains("stop at 50 pages"), string.Join("\n", _rig.Log.Lines));
    }

    [Fact]
    public void The_figures_say_what_they_cover_the_range_s_start_how_far_the_sales_reach_and_of_how_many()
    {
        _rig.Pick(AuctionRig.Busy);
        OpenHistory();

        _rig.Click(_insight.SummaryTabs.Single(t => t.Range == InsightRange.Month).Button);
        _rig.UntilIdle();

        var now = _rig.Host.Clock.UtcNow;
        var insight = _rig.Manager.Insight!;
        Assert.Equal("Цены продаж, RUB · 30 д · с " + now.AddDays(-30).ToString("dd.MM.yyyy", System.Globalization.CultureInfo.InvariantCulture), _insight.View.HeadingText.Value);
        // Fifty pages reach back less than a month: the note says from when the sales are.
        Assert.Equal(InsightView.TextLoadedFrom + HistoryFormats.Date(insight.Oldest!.Value), _insight.View.NoteText!.Value);
        var row = _insight.View.Rows[0];
        var name = _insight.Blocks[0].Name.Value;
        Assert.EndsWith($" · продаж за 30 д: {HistoryFormats.Number(row.PerLot!.Value.Count)} из {HistoryFormats.Number(row.Loaded)} загруженных", name, StringComparison.Ordinal);
        Assert.Equal(insight.Sales.Count(s => InsightFigures.QualityOf(s) == row.Quality), row.Loaded);
        // The summary above says its own figures are of all time and of the sales loaded.
        Assert.EndsWith(ShowHistory.TextAllTime, _history.Summary.TotalCountText.Value, StringComparison.Ordinal);
        Assert.Matches(@"^Средняя цена: [0-9,]+ RUB \(последние [0-9,]+ продаж\)$", _history.Summary.AveragePriceText.Value);
        Assert.Matches(@"^Продано на аукционе: [0-9,]+ \(последние продажи\)$", _history.Chart.Bars.Title.Text);
        Assert.Equal(_history.Chart.Bars.Series.SelectMany(s => s.Values).Sum().ToString("N0", System.Globalization.CultureInfo.InvariantCulture), _history.Chart.Bars.Title.Text.Split(' ')[3]);
    }

    [Theory]
    [InlineData(AuctionRig.Busy)]
    [InlineData("gun-3")]
    public void Per_lot_and_per_piece_rows_are_one_where_every_lot_is_one_piece(string item)
    {
        _rig.Pick(item);
        OpenHistory();

        var sales = _rig.Manager.Insight!.Sales;
        var row = _insight.View.Rows[0];
        var block = _insight.Blocks[0];
        var single = sales.Where(s => row.Quality is not { } q || InsightFigures.QualityOf(s) == q).All(s => s.amount == 1);
        Assert.Equal(single, row.SinglePieces);
        Assert.Equal(!single, block.UnitRow!.ActiveSelf);
        Assert.Equal(single ? InsightView.TextPerLotSingle : InsightView.TextPerLot, block.LotLabel!.Value);
    }

    [Fact]
    public void A_range_is_remembered_adds_the_daily_layer_and_all_covers_every_sale_gathered()
    {
        _rig.Pick("gun-3");
        OpenHistory();
        var line = _history.Chart.Line;
        var described = line.Series[0].Points.Count;

        _rig.Click(_insight.SummaryTabs.Single(t => t.Range == InsightRange.Week).Button);

        var now = _rig.Host.Clock.UtcNow;
        Assert.Equal("7d", _store.GetString(InsightView.StoreKey));
        Assert.Equal((now.AddDays(-7), now), line.XRange);
        Assert.Equal(8, line.BandDays.Count);
        Assert.All(line.Series[0].Points, p => Assert.InRange(p.X, now.AddDays(-7), now));
        Assert.Contains(line.BandDays, d => d.Median is not null && d.Volume > 0);
        Assert.True(_insight.ChartTabs.Single(t => t.Range == InsightRange.Week).Bar.ActiveSelf);
        Assert.True(_insight.SummaryTabs.Single(t => t.Range == InsightRange.Week).Bar.ActiveSelf);

        _history.Chart.OpenWindow();
        _rig.Host.StepSeconds(0.5f);
        _rig.Click(_insight.ChartTabs.Single(t => t.Range == InsightRange.Day).Button);
        var day = line.Series[0].Points.Count;
        _rig.Click(_insight.ChartTabs.Single(t => t.Range == InsightRange.All).Button);

        // «всё» covers every sale gathered, never less than a shorter range.
        var sales = _rig.Manager.Insight!.Sales;
        Assert.Equal(sales.Count, line.Series[0].Points.Count);
        Assert.True(line.Series[0].Points.Count >= Math.Max(day, described));
        Assert.Equal(_rig.Manager.Insight.Oldest!.Value, line.XRange!.Value.From);
        Assert.Equal(_rig.Host.Clock.UtcNow, line.XRange.Value.To);
        Assert.NotEmpty(line.BandDays);

        _store.SetString(InsightView.StoreKey, "30d");
        var again = InsightScreen.Build(_rig.View, _history, LanguageManager.Parse(BrowseRig.Language), _store, null);
        _rig.Host.Step();
        Assert.Equal(InsightRange.Month, again.View.Range);
    }

    [Fact]
    public void Export_writes_every_gathered_sale_and_shows_the_path()
    {
        _rig.Pick("gun-3");
        OpenHistory();

        _rig.Click(_insight.ExportButton);

        var path = _insight.View.ExportedPath!;
        Assert.StartsWith(Path.Combine(_folder.FullName, SalesCsv.Folder), path, StringComparison.Ordinal);
        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal(SalesCsv.Header, lines[0]);
        Assert.Equal(Math.Max(300, _rig.Manager.Insight!.Sales.Count) + 2, lines.Length);
        Assert.Equal(string.Empty, lines[^1]);
        Assert.Equal(InsightView.TextSaved + path, _insight.View.ExportText.Value);
    }

    /// The path's line opens the file's folder; before an export, or when no file was written,
    /// the line ignores clicks; a file manager that fails leaves the folder named to copy.
    [Fact]
    public void Clicking_the_exported_path_opens_its_folder()
    {
        var folders = _insightRig.Folders;
        _rig.Pick("gun-3");
        OpenHistory();
        var line = _insight.View.ExportText.SceneObject;
        _rig.Click(line);
        Assert.Empty(folders.Opened);

        _rig.Click(_insight.ExportButton);
        _rig.Click(line);
        _rig.UntilIdle();

        var folder = Path.Combine(_folder.FullName, SalesCsv.Folder);
        Assert.Equal([folder], folders.Opened);
        Assert.Equal(folder, Path.GetDirectoryName(_insight.View.ExportedPath));
        Assert.StartsWith(InsightView.TextSaved, _insight.View.ExportText.Value, StringComparison.Ordinal);

        folders.Fails = true;
        _rig.Click(line);
        _rig.UntilIdle();
        Assert.Equal(InsightView.TextOpenFailed + folder, _insight.View.ExportText.Value);
    }

    [Fact]
    public void Export_writes_the_chosen_range_and_quality_as_the_chart_shows_them()
    {
        _rig.Pick(AuctionRig.Busy);
        OpenHistory();
        var quality = _insight.View.Rows[^1].Quality!.Value;
        _history.Chart.OpenWindow();
        _rig.Host.StepSeconds(0.5f);
        _rig.Click(_history.Chart.Buttons[quality].SceneObject);
        _rig.Click(_insight.ChartTabs.Single(t => t.Range == InsightRange.Week).Button);
        _rig.UntilIdle();
        var shown = _history.Chart.Line.Series[0].Points.Count;
        _history.Chart.CloseWindow();
        _rig.Host.StepSeconds(0.5f);

        _rig.Click(_insight.ExportButton);

        var now = _rig.Host.Clock.UtcNow;
        var lines = File.ReadAllText(_insight.View.ExportedPath!).Split('\n')[1..^1];
        Assert.Equal(shown, lines.Length);
        Assert.NotEmpty(lines);
        Assert.All(lines, l =>
        {
            var fields = l.Split(',');
            Assert.InRange(DateTime.Parse(fields[0], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal), now.AddDays(-7), now);
            Assert.Equal(quality.ToString(System.Globalization.CultureInfo.InvariantCulture), fields[5] == "" ? "0" : fields[5]);
        });
    }

    [Fact]
    public void A_failed_insight_load_says_so_and_keeps_the_figures_of_the_history_shown()
    {
        _rig.Pick("gun-3");
        OpenHistory();
        _rig.Sandbox.Faults.Set("/RU/auction/gun-3/history", new Baraholka.Sandbox.Faults.Fault { Status = 500 });

        _rig.Manager.LoadInsight(null, force: true);
        _rig.UntilIdle();

        Assert.True(_rig.Manager.InsightFailed);
        Assert.EndsWith(InsightView.TextFailed, _insight.View.HeadingText.Value, StringComparison.Ordinal);
        Assert.NotEmpty(_insight.View.Rows);
        var error = Assert.Single(_rig.Log.Lines, l => l.StartsWith("ERR", StringComparison.Ordinal));
        Assert.Contains("HTTP 500", error, StringComparison.Ordinal);
        Assert.DoesNotContain(AuctionRig.Secret, error, StringComparison.Ordinal);
    }

    private void OpenHistory() => _insightRig.OpenHistory();

    public void Dispose() => _insightRig.Dispose();
}
