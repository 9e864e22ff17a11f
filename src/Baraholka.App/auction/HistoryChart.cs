using System.Globalization;
using Baraholka.App.UI;
using Baraholka.Catalogue;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;
using Baraholka.Logging;

namespace Baraholka.App.Auction;

/// The price history window: the sales as a line of price over time, a bar chart of how many
/// pieces sold, and for an artefact a row of quality buttons that switches the line, the bars'
/// title colour and the summary to one quality. The window opens and shuts by scaling.
public sealed class HistoryChart : Component, IHistoryChart
{
    /// The bar chart has one series per quality the market knows.
    public const int BarSeries = 7;

    public const string TextLoadedSales = "(последние продажи)";

    /// The time axis's title: every time on it is the UTC value the service gives.
    public const string TextTimeAxis = "время, UTC";

    /// What the history screen builder hands over before the chart wakes.
    public sealed record Parts
    {
        /// The sales as a line of price over time.
        public required Chart Line { get; init; }

        /// How many pieces sold, per quality for an artefact.
        public required Chart Bars { get; init; }

        /// The quality names and the rank and quality colours.
        public required LanguageManager Language { get; init; }

        /// The figures above the chart, rebuilt with it.
        public required ShowHistory Summary { get; init; }

        /// Holds both charts and the quality buttons; hidden while a history loads.
        public required SceneObject Content { get; init; }

        public required SceneObject Progress { get; init; }

        /// The veil behind the window, whose click closes it.
        public required SceneObject Veil { get; init; }

        /// The window that opens and shuts by scaling.
        public required RectTransform Window { get; init; }

        /// Where the quality buttons go, and what each is made from.
        public required SceneObject QualityButtons { get; init; }

        public required Template<ButtonQuality> QualityButton { get; init; }

        /// Says that the history did not load.
        public Text? Failed { get; init; }

        public float SlideSeconds { get; init; } = Theme.SlideSeconds;

        public Ease SlideEase { get; init; } = Theme.SlideEase;
    }

    /// From this many sales on, the chart's data is made on the thread pool and shown when ready:
    /// a hundred thousand sales take longer than a frame to go through. Fewer are made at once.
    public const int BuildAwayFrom = 5_000;

    private readonly List<ButtonQuality> _poolButtons = new();
    private HistoryLines? _lines;
    private int _generation;
    private readonly NumberFormatInfo nfi = HistoryFormats.Money();
    private HistoryAuction? _currentHistory;
    private Item? _currentItem;
    private int _currentQlt;
    private Parts _parts = null!;

    public int CurrentQlt => _currentQlt;

    /// The history and item shown, or null before the first.
    public HistoryAuction? CurrentHistory => _currentHistory;

    public Item? CurrentItem => _currentItem;

    /// The chart was rebuilt: new sales, or another quality picked.
    public event Action? OnUpdateChart;

    public IReadOnlyList<ButtonQuality> Buttons => _poolButtons;

    /// True from OpenWindow until CloseWindow.
    public bool IsOpen { get; private set; }

    /// The sales as a line of price over time.
    public Chart Line => _parts.Line;

    /// How many pieces sold.
    public Chart Bars => _parts.Bars;

    /// The window that opens and shuts by scaling.
    public RectTransform Window => _parts.Window;

    /// The spinner is on: a history is loading.
    public bool IsLoading => _parts.Progress.ActiveInHierarchy;

    /// Set once, by the history screen builder, before the chart wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(HistoryChart)} woke without its parts; its builder calls Init first.");
        _parts.Veil.SetActive(false);
        _parts.Window.LocalScale = System.Numerics.Vector3.Zero;
        _parts.Line.XAxisTitle = TextTimeAxis;
    }

    protected override void OnDisable()
    {
        foreach (var button in _poolButtons)
            button.OnClick -= ButtonOnOnClick;
    }

    /// A build of the chart's data away from the main thread is running.
    public bool IsBuilding { get; private set; }

    /// A history load begins: the charts and the figures above them are hidden behind the
    /// spinners, as a failure hides them, so the previous item's figures never stand beside the
    /// next item's name while its sales load.
    public void StartLoad()
    {
        Forget();
        _parts.Failed?.SceneObject.SetActive(false);
        _parts.Content.SetActive(false);
        _parts.Progress.SetActive(true);
        _parts.Summary.StartLoad();
    }

    /// The sales are in; the figures show again once they are worked out from them
    /// (<see cref="ShowHistoryData"/>), not before.
    public void CompleteLoad()
    {
        _parts.Content.SetActive(true);
        _parts.Progress.SetActive(false);
        _parts.Summary.StopSpinner();
    }

    /// A history load that failed: out of the loading state, nothing of the previous item left on
    /// the charts, and a sentence saying so in both the window and the summary.
    public void FailLoad()
    {
        Forget();
        Clear();
        _parts.Bars.ClearData();
        _parts.Progress.SetActive(false);
        _parts.Content.SetActive(false);
        _parts.Failed?.SceneObject.SetActive(true);
        _parts.Summary.FailLoad();
    }

    public void Clear() => _parts.Line.ClearData();

    public void OpenWindow()
    {
        IsOpen = true;
        _parts.Line.Tooltip.Reset();
        _parts.Veil.SetActive(true);
        _parts.Window.ScaleTo(1, _parts.SlideSeconds).SetEase(_parts.SlideEase);
    }

    public void CloseWindow()
    {
        IsOpen = false;
        _parts.Veil.SetActive(false);
        _parts.Window.ScaleTo(0, _parts.SlideSeconds).SetEase(_parts.SlideEase);
    }

    /// The entry point of a finished history load: the sales gathered and their item.
    public void ShowHistoryData(HistoryAuction historyAuction, Item item)
    {
        ArgumentNullException.ThrowIfNull(historyAuction);
        ArgumentNullException.ThrowIfNull(item);
        Forget();
        _currentHistory = historyAuction;
        _currentItem = item;
        _currentQlt = 0;
        _parts.Failed?.SceneObject.SetActive(false);
        if ((historyAuction.prices?.Count ?? 0) < BuildAwayFrom)
        {
            _lines = HistoryLines.Build(historyAuction, item, PointText, Loop.Clock.UtcNow);
            LoadButtons(item, _lines.Counts);
            UpdateChart();
            return;
        }

        _parts.Line.ClearData();
        _parts.Content.SetActive(false);
        _parts.Progress.SetActive(true);
        BuildAway(_generation, historyAuction, item);
    }

    // The load hands over a history nobody changes afterwards, so the pool may read it.
    private async void BuildAway(int generation, HistoryAuction history, Item item)
    {
        IsBuilding = true;
        HistoryLines lines;
        try
        {
            var utcNow = Loop.Clock.UtcNow;
            lines = await Task.Run(() => HistoryLines.Build(history, item, PointText, utcNow));
        }
        catch (Exception exception)
        {
            if (generation == _generation && !IsDestroyed)
            {
                Log.Error(exception, "Price history chart could not be made from {Count} sales", history.prices?.Count ?? 0);
                FailLoad();
            }

            return;
        }
        finally
        {
            if (generation == _generation)
                IsBuilding = false;
        }

        // Another history, a new load or a closed screen since: this one is no longer wanted.
        if (generation != _generation || IsDestroyed)
            return;
        _lines = lines;
        LoadButtons(item, lines.Counts);
        CompleteLoad();
        UpdateChart();
    }

    // Whatever build is running is for a history no longer shown.
    private void Forget()
    {
        _generation++;
        _lines = null;
        IsBuilding = false;
    }

    /// One button per quality of the colour table but its last, and one more for every quality
    /// the bars show beyond them (up to the bars' last series): the bars showed «Легендарный»
    /// with no button to pick it.
    private void LoadButtons(Item? item, List<(int Quality, int Count)> counts)
    {
        if (item is null)
            return;
        foreach (var button in _poolButtons)
        {
            button.OnClick -= ButtonOnOnClick;
            button.SceneObject.Destroy();
        }

        _poolButtons.Clear();
        if (!AdditionalValues.IsArtefact(item))
            return;
        var colors = _parts.Language.Colors;
        var count = colors.Count - 1;
        foreach (var (q, _) in counts)
        {
            if (q is >= 0 and < BarSeries && q >= count)
                count = q + 1;
        }

        for (var q = 0; q < count; q++)
        {
            var button = _parts.QualityButton.Instantiate(_parts.QualityButtons);
            button.Load(_parts.Language.GetQualityName(q), _parts.Language.GetColorArtefacts(q));
            button.Init(q);
            button.OnClick += ButtonOnOnClick;
            _poolButtons.Add(button);
        }
    }

    private void ButtonOnOnClick(int qlt)
    {
        _currentQlt = qlt;
        UpdateChart();
    }

    /// Builds the charts again from the stored history (a view beside them changed what they add).
    public void Rebuild() => UpdateChart();

    private void UpdateChart()
    {
        _parts.Line.ClearData();
        if (_currentHistory is null || _currentItem is null || _lines is null)
            return;
        var history = _currentHistory;
        var item = _currentItem;
        var artefact = AdditionalValues.IsArtefact(item);
        foreach (var button in _poolButtons)
            button.SetPicked(button.Qlt == _currentQlt);
        if (artefact)
            BarsForArtefact(history, _lines.Counts);
        else
            BarsForItem(history, item);

        var name = _parts.Language.Shown(item.name?.lines) ?? "";
        var colour = artefact ? _parts.Language.GetColorArtefacts(_currentQlt) : _parts.Language.GetColor(item.color);
        SetNameTittle(name, _parts.Language.GetColor(item.color));
        var points = _lines.PointsOf(artefact ? _currentQlt : 0);
        if (points.Count > 0)
        {
            _parts.Line.GetSeries(0).LineColor = colour;
            _parts.Line.AddData(0, points);
            _parts.Line.AddXAxisData(_lines.LabelsOf(artefact ? _currentQlt : 0));
            SetNameTittle(name, colour);
        }

        // A quality outside the measured ones (the language lists more) is measured here.
        if (artefact && _currentQlt is < 0 or >= BarSeries)
            _parts.Summary.Init(history, item);
        else
            _parts.Summary.Show(history.total, _lines.FiguresOf(artefact ? _currentQlt : null));
        OnUpdateChart?.Invoke();
    }

    /// The text of a sale's point: its time, a blank, a line break, a blank, then the price, the
    /// item's name (with the piece's "ptn" after it) and the amount.
    /// Made when its tooltip shows (a history of ten thousand sales arrives in one frame).
    internal string PointText(PriceItemAuction sale, string itemName)
    {
        var time = HistoryFormats.Time(sale.time);
        var name = AdditionalValues.Text(sale.additional, AdditionalValues.Potential) is { } ptn ? itemName + " +" + ptn : itemName;
        return time + " \n " + sale.price.ToString("N", nfi) + " RUB " + name + " x" + sale.amount.ToString(CultureInfo.InvariantCulture);
    }

    private void SetNameTittle(string nameItem, Color colorItem)
    {
        _parts.Line.GetSeries(0).Name = nameItem;
        _parts.Line.Title.Text = nameItem;
        _parts.Line.Title.Color = colorItem;
        _parts.Line.Title.Show = false;
        _parts.Line.Title.Show = true;
    }

    private void BarsForArtefact(HistoryAuction history, List<(int Quality, int Count)> counts)
    {
        _parts.Bars.ClearThemeColors();
        _parts.Bars.ClearData();
        for (var q = 0; q < BarSeries; q++)
        {
            if (!counts.Exists(c => c.Quality == q))
                continue;
            var name = _parts.Language.GetQualityName(q);
            _parts.Bars.GetSeries(q).Name = name;
            _parts.Bars.AddThemeColor(_parts.Language.GetColorArtefacts(q));
            _parts.Bars.AddXAxisData(name);
        }

        var shown = 0;
        foreach (var (quality, count) in counts)
        {
            if (quality is < 0 or >= BarSeries)
            {
                Log.Warning("Price history of an artefact has {Count} sale(s) of quality {Quality}, outside the chart's 0 to {Highest}; they are left out of the bars.", count, quality, BarSeries - 1);
                continue;
            }

            _parts.Bars.AddData(quality, count);
            shown += count;
        }

        // The title counts what the bars show: the sales loaded, not the service's count of all
        // time, which stood over bars adding up to a fraction of it.
        _parts.Bars.Title.Text = "Продано на аукционе: " + HistoryFormats.Number(shown) + " " + TextLoadedSales;
    }

    private void BarsForItem(HistoryAuction history, Item item)
    {
        _parts.Bars.ClearData();
        _parts.Bars.Title.Text = "Продано на аукционе: " + HistoryFormats.Number(history.total) + " " + ShowHistory.TextAllTime;
        if (_parts.Language.Shown(item.GetKeyValue(Item.RankLineKey)?.value?.lines) is { } rank)
            _parts.Bars.GetSeries(0).Name = rank;
        _parts.Bars.ClearThemeColors();
        _parts.Bars.AddThemeColor(_parts.Language.GetColor(item.color));
        _parts.Bars.AddData(0, history.total);
    }
}
