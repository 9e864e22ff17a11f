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

    // Set by the screen builder before the component wakes.
    internal Chart _chart = null!;
    internal Chart _chartHistoryCount = null!;
    internal LanguageManager _languageManager = null!;
    internal ShowHistory _history = null!;
    internal SceneObject _content = null!;
    internal SceneObject _loadProgress = null!;
    internal SceneObject _buttonWindow = null!;
    internal RectTransform _window = null!;
    internal SceneObject _contentButtons = null!;
    internal Template<ButtonQuality> _buttonTemplate = null!;
    internal float _durationScale = Theme.SlideSeconds;
    internal Ease _easyScale = Theme.SlideEase;
    internal Text? _textFailed;

    private readonly List<ButtonQuality> _poolButtons = new();
    private readonly NumberFormatInfo nfi = HistoryFormats.Money();
    private HistoryAuction? _currentHistory;
    private Item? _currentItem;
    private int _currentQlt;
    private ChartTooltip _tooltipChart = null!;

    public int CurrentQlt => _currentQlt;

    /// The history and item shown, or null before the first.
    public HistoryAuction? CurrentHistory => _currentHistory;

    public Item? CurrentItem => _currentItem;

    /// The chart was rebuilt: new sales, or another quality picked.
    public event Action? OnUpdateChart;

    public IReadOnlyList<ButtonQuality> Buttons => _poolButtons;

    /// True from OpenWindow until CloseWindow.
    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        _tooltipChart = _chart.Tooltip;
        _buttonWindow.SetActive(false);
        _window.LocalScale = System.Numerics.Vector3.Zero;
    }

    protected override void OnDisable()
    {
        foreach (var button in _poolButtons)
            button.OnClick -= ButtonOnOnClick;
    }

    public void StartLoad()
    {
        _textFailed?.SceneObject.SetActive(false);
        _content.SetActive(false);
        _loadProgress.SetActive(true);
    }

    public void CompleteLoad()
    {
        _content.SetActive(true);
        _loadProgress.SetActive(false);
    }

    /// A history load that failed: out of the loading state, nothing of the previous item left on
    /// the charts, and a sentence saying so in both the window and the summary.
    public void FailLoad()
    {
        Clear();
        _chartHistoryCount.ClearData();
        _loadProgress.SetActive(false);
        _content.SetActive(false);
        _textFailed?.SceneObject.SetActive(true);
        _history.FailLoad();
    }

    public void Clear() => _chart.ClearData();

    public void OpenWindow()
    {
        IsOpen = true;
        _tooltipChart.Reset();
        _buttonWindow.SetActive(true);
        _window.ScaleTo(1, _durationScale).SetEase(_easyScale);
    }

    public void CloseWindow()
    {
        IsOpen = false;
        _buttonWindow.SetActive(false);
        _window.ScaleTo(0, _durationScale).SetEase(_easyScale);
    }

    /// The entry point of a finished history load: the sales gathered and their item.
    public void ShowHistoryData(HistoryAuction historyAuction, Item item)
    {
        _currentHistory = historyAuction;
        _currentItem = item;
        _currentQlt = 0;
        _textFailed?.SceneObject.SetActive(false);
        LoadButtons(item);
        UpdateChart();
    }

    private void LoadButtons(Item? item)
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
        var colors = _languageManager.Colors;
        for (var q = 0; q < colors.Count - 1; q++)
        {
            var button = _buttonTemplate.Instantiate(_contentButtons);
            button.Load(_languageManager.GetQualityName(q), colors[q].color);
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
        _chart.ClearData();
        if (_currentHistory is null || _currentItem is null)
            return;
        var history = _currentHistory;
        var item = _currentItem;
        var sales = history.prices ?? [];
        var artefact = AdditionalValues.IsArtefact(item);
        foreach (var button in _poolButtons)
            button.SetPicked(button.Qlt == _currentQlt);
        if (artefact)
            BarsForArtefact(history, sales);
        else
            BarsForItem(history, item);

        var name = item.name?.lines?.ru ?? "";
        var colour = artefact ? _languageManager.GetColorArtefacts(_currentQlt) : _languageManager.GetColor(item.color);
        SetNameTittle(name, _languageManager.GetColor(item.color));
        var series = _chart.GetSeries(0);
        for (var i = sales.Count - 1; i >= 0; i--)
        {
            var sale = sales[i];
            if (artefact && (AdditionalValues.QualityOf(sale.additional) ?? 0) != _currentQlt)
                continue;
            series.LineColor = colour;
            _chart.AddData(0, sale.time, sale.price, () => PointText(sale, name));
            _chart.AddXAxisData(() => HistoryFormats.Time(sale.time));
            SetNameTittle(name, colour);
        }

        _history.Init(history, item);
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
        _chart.GetSeries(0).Name = nameItem;
        _chart.Title.Text = nameItem;
        _chart.Title.Color = colorItem;
        _chart.Title.Show = false;
        _chart.Title.Show = true;
    }

    private void BarsForArtefact(HistoryAuction history, List<PriceItemAuction> sales)
    {
        _chartHistoryCount.ClearThemeColors();
        _chartHistoryCount.ClearData();
        _chartHistoryCount.Title.Text = string.Format(CultureInfo.InvariantCulture, "Продано на аукционе: {0}", history.total);
        var counts = new List<(int Quality, int Count)>();
        foreach (var sale in sales)
        {
            var q = AdditionalValues.QualityOf(sale.additional) ?? 0;
            var at = counts.FindIndex(c => c.Quality == q);
            if (at < 0)
                counts.Add((q, 1));
            else
                counts[at] = (q, counts[at].Count + 1);
        }

        for (var q = 0; q < BarSeries; q++)
        {
            if (!counts.Exists(c => c.Quality == q))
                continue;
            var name = _languageManager.GetQualityName(q);
            _chartHistoryCount.GetSeries(q).Name = name;
            _chartHistoryCount.AddThemeColor(_languageManager.GetColorArtefacts(q));
            _chartHistoryCount.AddXAxisData(name);
        }

        foreach (var (quality, count) in counts)
        {
            if (quality is < 0 or >= BarSeries)
            {
                Log.Warning("Price history of an artefact has {Count} sale(s) of quality {Quality}, outside the chart's 0 to {Highest}; they are left out of the bars.", count, quality, BarSeries - 1);
                continue;
            }

            _chartHistoryCount.AddData(quality, count);
        }
    }

    private void BarsForItem(HistoryAuction history, Item item)
    {
        _chartHistoryCount.ClearData();
        _chartHistoryCount.Title.Text = string.Format(CultureInfo.InvariantCulture, "Продано на аукционе: {0}", history.total);
        if (item.GetKeyValue(Item.RankLineKey)?.value?.lines?.ru is { } rank)
            _chartHistoryCount.GetSeries(0).Name = rank;
        _chartHistoryCount.ClearThemeColors();
        _chartHistoryCount.AddThemeColor(_languageManager.GetColor(item.color));
        _chartHistoryCount.AddData(0, history.total);
    }
}
