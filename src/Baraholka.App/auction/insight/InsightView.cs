using System.Globalization;
using Baraholka.App.Platform;
using Baraholka.App.UI;
using Baraholka.Catalogue;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;
using Baraholka.Market;

namespace Baraholka.App.Auction.Insight;

/// The price figures beside the history summary and chart: the robust figures per quality, the
/// time range buttons (remembered in the settings) that bound them and the chart's daily layer,
/// and the export of the gathered sales as CSV. The summary and the chart are left as they are;
/// for a range other than all the chart is fed again from the insight load's sales in the range,
/// with the daily medians, the percentile band and the daily volume.
public sealed class InsightView : Component
{
    /// The settings key the chosen range is kept under.
    public const string StoreKey = "QI_HistoryRange";

    public const string TextHeading = "Цены продаж, RUB";
    public const string TextLoading = "загрузка продаж…";
    public const string TextFailed = "Не удалось загрузить продажи";
    public const string TextNoSales = "Нет продаж для выгрузки";
    public const string TextNoFolder = "Папка данных не задана";
    public const string TextSaveFailed = "Не удалось сохранить файл";
    public const string TextSaved = "Сохранено: ";
    public const string TextOpenFailed = "Не удалось открыть папку: ";
    public const string TextLoadedFrom = "загружены продажи с ";
    public const string Dash = "—";
    public const string TextPerLot = "лот";

    /// The per-lot row's label where every lot was one piece and the per-piece row is left out.
    public const string TextPerLotSingle = "лот/шт";

    /// Whatever range is picked, the loaded sales reach this far back, so that the month's volume
    /// is whole and switching between the shorter ranges needs no new load.
    public static readonly TimeSpan MinimumCover = TimeSpan.FromDays(InsightFigures.MonthDays);

    /// What the insight builder hands over before the view wakes: the loads and the chart it
    /// follows, its range buttons, texts and quality blocks, and where the range and exports go.
    public sealed record Parts
    {
        public required AuctionManager Manager { get; init; }

        public required HistoryChart Chart { get; init; }

        /// The quality names and colours.
        public required LanguageManager Language { get; init; }

        /// Every range button, wherever it stands.
        public required IReadOnlyList<RangeTab> Tabs { get; init; }

        public required Text Heading { get; init; }

        /// Under the heading: how far back the gathered sales reach when that is short of the
        /// range; null: the note is left out.
        public Text? Note { get; init; }

        /// Says what the last export did.
        public required Text Export { get; init; }

        public required IReadOnlyList<InsightBlock> Blocks { get; init; }

        /// Keeps the range picked; null: every view starts on all sales.
        public IKeyValueStore? Store { get; init; }

        /// Where exports are written; null: an export says no folder is set.
        public string? DataFolder { get; init; }

        /// Shows the folder of a written file when its path is clicked; null: the path is text only.
        public IFolderOpener? Folders { get; init; }
    }

    private Parts _parts = null!;

    // Copied from the parts by Init: the export's line and the quality blocks.
    private Text _textExport = null!;
    private IReadOnlyList<InsightBlock> _blocks = [];
    private float _blocksTop;

    private readonly NumberFormatInfo nfi = HistoryFormats.Money();
    private InsightRange _range = InsightRange.All;
    private HistoryAuction? _seenHistory;
    private List<QualityFigures> _rows = [];

    public InsightRange Range => _range;

    /// The figures shown, one row per quality (or one for all sales).
    public IReadOnlyList<QualityFigures> Rows => _rows;

    /// The path of the last file written, or null.
    public string? ExportedPath { get; private set; }

    // The folder of the file whose path the export line shows now; null while it shows anything else.
    private string? _shownFolder;

    /// The heading over the figures: the range, and whether sales are loading or failed.
    public Text HeadingText => _parts.Heading;

    /// Under the heading: how far back the gathered sales reach, when short of the range.
    public Text? NoteText => _parts.Note;

    /// What the last export did: where it wrote, or why it did not.
    public Text ExportText => _parts.Export;

    /// Set once, by the insight builder, before the view wakes.
    public void Init(Parts parts)
    {
        _parts = parts ?? throw new ArgumentNullException(nameof(parts));
        _textExport = parts.Export;
        _blocks = parts.Blocks;
        _blocksTop = parts.Blocks.Count > 0 ? parts.Blocks[0].Root.Transform.AnchoredPosition.Y : 0;
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(InsightView)} woke without its parts; its builder calls Init first.");
        _range = InsightRanges.Parse(_parts.Store?.GetString(StoreKey, InsightRanges.Key(InsightRange.All)));
        ShowTabs();
        ShowRows();
    }

    protected override void OnEnable()
    {
        _parts.Chart.OnUpdateChart += ChartOnOnUpdateChart;
        _parts.Manager.OnInsightChanged += ManagerOnOnInsightChanged;
    }

    protected override void OnDisable()
    {
        _parts.Chart.OnUpdateChart -= ChartOnOnUpdateChart;
        _parts.Manager.OnInsightChanged -= ManagerOnOnInsightChanged;
    }

    /// A range button: remembers the range, loads further sales if those gathered fall short,
    /// and builds the chart again.
    public void SetRange(InsightRange range)
    {
        _range = range;
        // Saved at once: a rare click, and remembered even if the app is killed afterwards.
        _parts.Store?.SetString(StoreKey, InsightRanges.Key(range));
        _parts.Store?.Save();
        ShowTabs();
        if (_parts.Chart.CurrentItem is null)
            return;
        if (!Covered())
            _parts.Manager.LoadInsight(Cover(range));
        _parts.Chart.Rebuild();
    }

    /// The export control: writes every sale gathered for the item shown to the data folder and
    /// shows where.
    public void ExportCsv()
    {
        var item = _parts.Chart.CurrentItem;
        var sales = item is null ? [] : SalesShown(item);
        if (item?.id is not { } id || sales.Count == 0)
        {
            ShowExport(TextNoSales);
            return;
        }

        if (string.IsNullOrEmpty(_parts.DataFolder))
        {
            Log.Warning("Price history export: no data folder is set");
            ShowExport(TextNoFolder);
            return;
        }

        try
        {
            ExportedPath = SalesCsv.Save(_parts.DataFolder, id, item.name?.lines?.ru ?? id, sales, Time.UtcNow);
            ShowExport(TextSaved + ExportedPath);
            _shownFolder = Path.GetDirectoryName(ExportedPath);
            Log.Info("Price history export: {Count} sales of {Id:l} written to {Path:l}", sales.Count, id, ExportedPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Price history export of {Id:l} failed: {Reason:l}", id, e.Message);
            ShowExport(TextSaveFailed);
        }
    }

    /// A click on the export line: the folder of the file it names opens in the file manager;
    /// a line that names no file does nothing.
    public async void OpenExportFolder()
    {
        if (_shownFolder is not { } folder || _parts.Folders is not { } folders)
            return;
        bool opened;
        try
        {
            opened = await folders.OpenFolderAsync(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("Price history export: the folder could not be opened: {Reason:l}", e.Message);
            opened = false;
        }

        // The path stays on screen to be copied by hand; a newer export's line is left alone.
        if (!opened && string.Equals(_shownFolder, folder, StringComparison.Ordinal) && !IsDestroyed)
            _textExport.Value = TextOpenFailed + folder;
    }

    private void ShowExport(string text)
    {
        _textExport.Value = text;
        _shownFolder = null;
    }

    private static TimeSpan? Cover(InsightRange range) =>
        InsightRanges.Span(range) is { } span ? (span > MinimumCover ? span : MinimumCover) : null;

    private bool Covered() => CurrentInsight() is { } insight && insight.Covers(Cover(_range));

    /// The insight sales when they belong to the item shown.
    private InsightHistory? CurrentInsight() =>
        _parts.Manager.Insight is { } insight && string.Equals(insight.ItemId, _parts.Chart.CurrentItem?.id, StringComparison.Ordinal) ? insight : null;

    /// Every sale gathered for the item shown: the longer of the history load's and the insight
    /// load's lists (both read from the newest sale on).
    private List<PriceItemAuction> Sales()
    {
        var history = _parts.Chart.CurrentHistory?.prices ?? [];
        var insight = CurrentInsight()?.Sales;
        return insight is not null && insight.Count > history.Count ? insight : history;
    }

    /// The sales the chart shows, oldest last as gathered: those of the chosen range and, for an
    /// artefact, of the chosen quality. The export writes these, so a file matches the chart it
    /// was made from.
    private List<PriceItemAuction> SalesShown(Item item)
    {
        var now = Time.UtcNow;
        var from = InsightRanges.Span(_range) is { } span ? now - span : DateTime.MinValue;
        int? quality = AdditionalValues.IsArtefact(item) ? _parts.Chart.CurrentQlt : null;
        var shown = new List<PriceItemAuction>();
        foreach (var sale in Sales())
        {
            var time = UtcInstant.Of(sale.time);
            if (time >= from && time <= now && (quality is not { } q || InsightFigures.QualityOf(sale) == q))
                shown.Add(sale);
        }

        return shown;
    }

    private void ChartOnOnUpdateChart()
    {
        // New sales from a history load (not only another quality): the insight follows them.
        if (!ReferenceEquals(_seenHistory, _parts.Chart.CurrentHistory))
        {
            _seenHistory = _parts.Chart.CurrentHistory;
            ShowExport(string.Empty);
            _parts.Manager.LoadInsight(Cover(_range), force: true);
        }

        Apply();
    }

    private void ManagerOnOnInsightChanged()
    {
        if (_parts.Chart.CurrentItem is null)
            return;
        _parts.Chart.Rebuild();
    }

    private void Apply()
    {
        var item = _parts.Chart.CurrentItem;
        if (item is null)
            return;
        var now = Time.UtcNow;
        var from = InsightRanges.Span(_range) is { } span ? now - span : (DateTime?)null;
        var artefact = AdditionalValues.IsArtefact(item);
        var insight = CurrentInsight();
        _rows = InsightFigures.Rows(Sales(), artefact, now, from);
        ShowRows();
        _parts.Heading.Value = Heading(insight, from);
        _parts.Heading.Color = _parts.Manager.InsightFailed ? Theme.Negative : Theme.TextPrimary;
        // Every range, «всё» too, draws the insight load's sales: «всё» drew only the history
        // load's few pages and so showed fewer hours than «24 ч».
        if (insight is not null && (from ?? OldestSale()) is { } start)
            FeedRange(item, artefact, start, now);
    }

    /// The range and the day it starts from (for all, the oldest sale gathered), so the counts
    /// under it say what they cover; with the note under it when the gathered sales reach back
    /// less far than the range.
    private string Heading(InsightHistory? insight, DateTime? from)
    {
        var heading = TextHeading + " · " + InsightRanges.Label(_range);
        if (_parts.Note is { } note)
            note.Value = string.Empty;
        if (_parts.Manager.InsightFailed)
            return heading + " · " + TextFailed;
        if (_parts.Manager.IsInsightLoading)
            return heading + " · " + TextLoading;
        var oldest = OldestSale();
        if ((from ?? oldest) is { } start)
            heading += " · с " + HistoryFormats.Date(start);
        if (insight is { Exhausted: false } && from is { } f && oldest is { } reach && reach > f)
        {
            var text = TextLoadedFrom + HistoryFormats.Date(reach);
            if (_parts.Note is { } shown)
                shown.Value = text;
            else
                heading += " · " + text;
        }

        return heading;
    }

    /// The time of the oldest sale gathered for the item shown, or null without sales.
    private DateTime? OldestSale()
    {
        DateTime? oldest = null;
        foreach (var sale in Sales())
        {
            var time = UtcInstant.Of(sale.time);
            if (oldest is not { } o || time < o)
                oldest = time;
        }

        return oldest;
    }

    /// The line of the sales in the range, in the chart's quality, with the daily layer under it.
    private void FeedRange(Item item, bool artefact, DateTime from, DateTime now)
    {
        var line = _parts.Chart.Line;
        int? quality = artefact ? _parts.Chart.CurrentQlt : null;
        var colour = artefact ? _parts.Language.GetColorArtefacts(_parts.Chart.CurrentQlt) : _parts.Language.GetColor(item.color);
        var name = _parts.Language.Shown(item.name?.lines) ?? "";
        line.ClearData();
        // The single sales recede so that the daily median and its band read over them.
        line.GetSeries(0).LineColor = colour with { A = 130 };
        var sales = Sales();
        for (var i = sales.Count - 1; i >= 0; i--)
        {
            var sale = sales[i];
            var time = UtcInstant.Of(sale.time);
            if (time < from || time > now || (quality is { } q && InsightFigures.QualityOf(sale) != q))
                continue;
            line.AddData(0, time, sale.price, () => _parts.Chart.PointText(sale, name));
            line.AddXAxisData(() => HistoryFormats.Time(sale.time));
        }

        line.XRange = (from, now);
        var days = new List<ChartBandDay>();
        foreach (var bucket in InsightFigures.Daily(sales, quality, from, now))
        {
            // A day stands at the middle of its part inside the range.
            var start = bucket.Day < from ? from : bucket.Day;
            var end = bucket.Day.AddDays(1) > now ? now : bucket.Day.AddDays(1);
            var middle = start + ((end - start) / 2);
            days.Add(bucket.Figures is { } f
                ? new ChartBandDay(middle, f.Median, f.Low, f.High, bucket.Pieces)
                : new ChartBandDay(middle, null, null, null, bucket.Pieces));
        }

        line.SetBand(days, colour with { A = 64 }, Theme.TextPrimary, Theme.TextDisabled with { A = 150 });
    }

    private void ShowTabs()
    {
        foreach (var tab in _parts.Tabs)
        {
            var picked = tab.Range == _range;
            tab.Face.Color = picked ? Theme.SurfacePressed : Theme.SurfaceRaised;
            tab.Bar.SetActive(picked);
        }
    }

    private void ShowRows()
    {
        var top = _blocksTop;
        for (var i = 0; i < _blocks.Count; i++)
        {
            var block = _blocks[i];
            var shown = i < _rows.Count;
            block.Root.SetActive(shown);
            if (!shown)
                continue;
            var row = _rows[i];
            block.Root.Transform.AnchoredPosition = block.Root.Transform.AnchoredPosition with { Y = top };
            block.Name.Value = (row.Quality is { } q ? _parts.Language.GetQualityName(q) : "Все продажи") + " · " + SalesCount(row);
            block.Name.Color = row.Quality is { } quality ? _parts.Language.GetColorArtefacts(quality) : Theme.TextPrimary;
            block.Volume.Value = "шт. в день: " + Volume(row.VolumeWeek) + " (7 д) · " + Volume(row.VolumeMonth) + " (30 д)";
            ShowFigures(block.PerLot, row.PerLot);
            ShowFigures(block.PerUnit, row.PerUnit);
            // Lots of one piece each: per lot and per piece are the same figures, shown once.
            block.UnitRow?.SetActive(!row.SinglePieces);
            if (block.LotLabel is { } label)
                label.Value = row.SinglePieces ? TextPerLotSingle : TextPerLot;
            top += block.Root.Transform.SizeDelta.Y - (row.SinglePieces && block.UnitRow is { } unit ? unit.Transform.SizeDelta.Y : 0);
        }

        if (_rows.Count > _blocks.Count)
            Log.Warning("Price figures: {Rows} qualities, only the first {Blocks} are shown", _rows.Count, _blocks.Count);
    }

    /// The median, the percentile range and the mean without outliers with how many were left
    /// out; dashes without sales.
    private void ShowFigures(Text[] cells, PriceFigures? figures)
    {
        if (figures is not { } f)
        {
            foreach (var cell in cells)
                cell.Value = Dash;
            return;
        }

        cells[0].Value = f.Median.ToString("N", nfi);
        cells[1].Value = f.Low.ToString("N", nfi) + "–" + f.High.ToString("N", nfi);
        cells[2].Value = f.Mean.ToString("N", nfi) + " (" + f.Cut.ToString(CultureInfo.InvariantCulture) + ")";
    }

    /// The sales counted in the range out of those gathered: «продаж за 7 д: 2,993 из 5,000
    /// загруженных»; for all, just those gathered.
    private string SalesCount(QualityFigures row)
    {
        var inRange = HistoryFormats.Number(row.PerLot?.Count ?? 0);
        if (_range == InsightRange.All)
            return "продаж: " + inRange + " загруженных";
        return "продаж за " + InsightRanges.Label(_range) + ": " + inRange + " из " + HistoryFormats.Number(row.Loaded) + " загруженных";
    }

    private static string Volume(double? perDay) =>
        perDay is { } v ? HistoryFormats.OneDecimal(v) : Dash;
}
