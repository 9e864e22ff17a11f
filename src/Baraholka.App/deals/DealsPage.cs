using System.Globalization;
using Baraholka.App.Catalogue;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Protocol;

namespace Baraholka.App.Deals;

/// The deals page's view: shows the controller's list or the sentence of its state, and turns
/// the filter's controls into a new filter. A number typed out of range is put back to the
/// filter's own, so the fields never show a filter that is not the one asked for.
public sealed class DealsPage : Component
{
    /// What the builder hands over before the view wakes.
    public sealed record Parts(DealsController Controller, VirtualGrid<DealCell> Grid, SceneObject List, SceneObject Spinner, Text Message)
    {
        public required DealsAlerts Alerts { get; init; }

        public required InputField MaxPercent { get; init; }

        public required InputField MinSales { get; init; }

        public required Text OrderLabel { get; init; }

        /// Where the category chips go: the catalogue's top categories are known only once it
        /// has loaded, so the chips are made when the page first shows and again when a region
        /// switch replaces the catalogue.
        public required SceneObject CategoryStrip { get; init; }

        public required ItemManager Items { get; init; }

        public required IReadOnlyList<DealsChip> Qualities { get; init; }
    }

    private readonly List<DealsChip> _categories = [];
    private Parts _parts = null!;
    private bool _categoriesStale = true;

    /// The category chips, in the catalogue's order of top categories.
    public IReadOnlyList<DealsChip> Categories => _categories;

    /// The sentence shown in place of the list; empty while the list shows.
    public string MessageText => _parts.Message.Value;

    /// Set once, by the builder, before the view wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(DealsPage)} woke without its parts; its builder calls Init first.");
        _parts.Grid.Bind = (cell, index) =>
        {
            var deals = _parts.Controller.Deals;
            if (index < deals.Count)
                cell.SetDeal(deals[index]);
        };
        _parts.MaxPercent.OnEndEdit += _ => ApplyFilter();
        _parts.MinSales.OnEndEdit += _ => ApplyFilter();
        _parts.Items.OnCatalogueReplaced += MarkCategoriesStale;
        foreach (var chip in _parts.Qualities)
            chip.OnFlipped += ApplyFilter;
    }

    protected override void OnDestroy() => _parts.Items.OnCatalogueReplaced -= MarkCategoriesStale;

    private void MarkCategoriesStale()
    {
        _categoriesStale = true;
        if (IsActiveAndEnabled)
        {
            MakeCategoryChips();
            ShowFilter(_parts.Controller.Filter);
        }
    }

    private void MakeCategoryChips()
    {
        if (!_categoriesStale)
            return;
        _categoriesStale = false;
        foreach (var chip in _categories)
            Loop.Destroy(chip.SceneObject);
        _categories.Clear();
        var language = _parts.Items.Language;
        foreach (var top in _parts.Items.Catalogue.ShownTopCategories)
        {
            var chip = DealsChip.Build(_parts.CategoryStrip, top, language.GetRU(top), Theme.TextPrimary);
            chip.OnFlipped += ApplyFilter;
            _categories.Add(chip);
        }
    }

    protected override void OnEnable()
    {
        MakeCategoryChips();
        _parts.Controller.OnChanged += Show;
        _parts.Controller.Want();
        _parts.Alerts.SetPageShown(true);
        ShowFilter(_parts.Controller.Filter);
        Show();
    }

    protected override void OnDisable()
    {
        _parts.Controller.OnChanged -= Show;
        _parts.Alerts.SetPageShown(false);
    }

    /// Switches between lowest percent first and soonest end first.
    public void FlipOrder()
    {
        var controller = _parts.Controller;
        controller.Order = controller.Order == DealsOrder.Percent ? DealsOrder.EndTime : DealsOrder.Percent;
        Show();
    }

    private void Show()
    {
        var controller = _parts.Controller;
        var state = controller.State;
        _parts.OrderLabel.Value = controller.Order == DealsOrder.Percent ? DealsScreen.TextByPercent : DealsScreen.TextByEnd;
        _parts.List.SetActive(state == DealsState.Content);
        _parts.Spinner.SetActive(state == DealsState.Loading);
        _parts.Message.Value = state switch
        {
            DealsState.NotConnected => DealsController.TextNotConnected,
            DealsState.Loading => Theme.TextLoading,
            DealsState.Empty => DealsController.TextEmpty,
            DealsState.Failed => DealsController.TextFailed,
            _ => string.Empty,
        };
        _parts.Message.Color = state == DealsState.Failed ? Theme.Negative : Theme.TextSecondary;
        _parts.Message.SceneObject.SetActive(state != DealsState.Content);
        _parts.Grid.SetCount(state == DealsState.Content ? controller.Deals.Count : 0);
    }

    private void ShowFilter(DealSubscription filter)
    {
        _parts.MaxPercent.Value = filter.MaxPercent.ToString(CultureInfo.InvariantCulture);
        _parts.MinSales.Value = filter.MinSales.ToString(CultureInfo.InvariantCulture);
        foreach (var chip in _categories)
            chip.SetPicked(filter.Categories.Contains(chip.Key));
        foreach (var chip in _parts.Qualities)
            chip.SetPicked(filter.Qualities.Contains(int.Parse(chip.Key, CultureInfo.InvariantCulture)));
    }

    private void ApplyFilter()
    {
        var controller = _parts.Controller;
        var old = controller.Filter;
        var filter = new DealSubscription
        {
            MaxPercent = Number(_parts.MaxPercent.Value, old.MaxPercent),
            MinSales = Number(_parts.MinSales.Value, old.MinSales),
            Categories = [.. _categories.Where(c => c.Picked).Select(c => c.Key)],
            Qualities = [.. _parts.Qualities.Where(c => c.Picked).Select(c => int.Parse(c.Key, CultureInfo.InvariantCulture))],
        };
        controller.SetFilter(filter);
        ShowFilter(controller.Filter);
    }

    // Digits only; anything else keeps the number before.
    private static int Number(string text, int fallback) =>
        text.Length is > 0 and <= 4 && text.All(char.IsAsciiDigit) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
