using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.UI;
using Baraholka.Catalogue;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// One entry of the watch list: icon, the name cut to eleven characters in its rank (or, for an
/// artefact, its quality) colour, the price range, and an eye that switches whether the watcher
/// checks the entry. Clicks and delete requests go to the controller, which owns the list.
public sealed class FavouritesItemCell : Component
{
    /// Names longer than this are cut, ending in «…», so every row keeps one line.
    public const int NameLength = 11;

    public const float Height = 56;

    /// What the cell template hands over before the cell wakes: the icon, the name and price
    /// lines, and the eye's image, in the colour of whether the entry is watched.
    public sealed record Parts(ItemIcon Icon, Text Name, Text Cost, Image Eye)
    {
        /// The catalogue the entry's item is found in; null: the cell stays empty.
        public ItemManager? Items { get; init; }

        public Color Watched { get; init; } = Color.White;

        public Color Unwatched { get; init; } = Color.White;
    }

    private Parts _parts = null!;

    /// The mark of an entry whose item is not in the catalogue.
    public const string TextUnknown = "Нет в каталоге";

    private static readonly NumberFormatInfo _nfi = MakeNumberFormat();

    /// A picture without data: the icon draws its placeholder.
    private static readonly Picture _missingIcon = new(string.Empty, ReadOnlyMemory<byte>.Empty);

    private FavouritesItem? _currentItem;
    private int _index;

    public event Action<FavouritesItemCell>? OnClick;

    public event Action<FavouritesItemCell>? OnDestroyItem;

    /// The entry shown; null when its item is missing from the catalogue.
    public FavouritesItem? CurrentItem => _currentItem;

    /// The entry's key in the list.
    public int Index => _index;

    /// The item's name, cut, in its rank or quality colour.
    public Text NameText => _parts.Name;

    /// The price range.
    public Text CostText => _parts.Cost;

    /// The eye's colour: the watched one or the unwatched one.
    public Color EyeColor => _parts.Eye.Color;

    /// Set once, by the cell template, before the cell wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    public void Init(FavouritesItem item, int index)
    {
        ArgumentNullException.ThrowIfNull(item);
        _index = index;
        var catalogueItem = _parts.Items?.GetItem(item.ItemId);
        if (catalogueItem is null)
        {
            ShowUnknown(item);
            return;
        }

        _currentItem = item;
        _parts.Icon.Picture = catalogueItem.Icon;
        var name = _parts.Items!.Language.Shown(catalogueItem.name?.lines) ?? string.Empty;
        ShowEye(item.Show);
        _parts.Name.Value = ShownText.Cut(name, NameLength);
        _parts.Cost.Value = FormatRange(item.CostMin, item.CostMax);
        var language = _parts.Items!.Language;
        _parts.Name.Color = AdditionalValues.IsArtefact(catalogueItem)
            ? language.GetColorArtefacts(item.Quality)
            : language.GetColor(catalogueItem.color);
    }

    /// An entry whose item the catalogue lacks (an edition that dropped it, a hand-edited list)
    /// still shows what the user stored, its id and range, greyed and marked, with the missing
    /// icon's placeholder, so the row reads as one to delete rather than as a blank slot.
    private void ShowUnknown(FavouritesItem item)
    {
        _currentItem = null;
        _parts.Icon.Picture = _missingIcon;
        _parts.Name.Value = ShownText.Cut(item.ItemId, NameLength);
        _parts.Name.Color = _parts.Unwatched;
        _parts.Cost.Value = TextUnknown + " · " + FormatRange(item.CostMin, item.CostMax);
        ShowEye(false);
    }

    /// "От 1,000 RUB до 0 RUB": both bounds grouped by ",", a missing upper bound shown as 0.
    public static string FormatRange(int costMin, int costMax) =>
        "От " + costMin.ToString("N", _nfi) + " RUB до " + costMax.ToString("N", _nfi) + " RUB";

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(FavouritesItemCell)} woke without its parts; its builder calls Init first.");
    }

    public void Click()
    {
        if (_currentItem is not null)
            OnClick?.Invoke(this);
    }

    public void Destroy() => OnDestroyItem?.Invoke(this);

    /// Switches whether the watcher checks the entry; it sees the flag at its next load, and
    /// storage at the next save.
    public void SetHide()
    {
        if (_currentItem is null)
            return;
        _currentItem.Show = !_currentItem.Show;
        ShowEye(_currentItem.Show);
    }

    private void ShowEye(bool show) => _parts.Eye.Color = show ? _parts.Watched : _parts.Unwatched;

    private static NumberFormatInfo MakeNumberFormat()
    {
        var nfi = (NumberFormatInfo)CultureInfo.GetCultureInfo("en-US").NumberFormat.Clone();
        nfi.NumberGroupSeparator = ",";
        nfi.NumberDecimalDigits = 0;
        return NumberFormatInfo.ReadOnly(nfi);
    }
}
