using System.Globalization;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.UI;
using Baraholka.Catalogue;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// One entry of the watch list: icon, the name cut to eleven characters in its rank (or, for an
/// artefact, its quality) colour, the price range, and an eye that switches whether the watcher
/// checks the entry. Clicks and delete requests go to the controller, which owns the list.
public sealed class FavouritesItemCell : Component
{
    /// Names longer than this are cut, without an ellipsis, so every row keeps one line.
    public const int NameLength = 11;

    public const float Height = 56;

    // Set by the screen builder before the component wakes.
    internal ItemIcon _iconItem = null!;
    internal Text _textNameItem = null!;
    internal Text _textCost = null!;
    internal ItemManager? _itemManager;
    internal Image _iconShow = null!;
    internal Color _colorShow = Color.White;
    internal Color _colorHide = Color.White;

    private static readonly NumberFormatInfo _nfi = MakeNumberFormat();

    private FavouritesItem? _currentItem;
    private int _index;

    public event Action<FavouritesItemCell>? OnClick;

    public event Action<FavouritesItemCell>? OnDestroyItem;

    /// The entry shown; null when its item is missing from the catalogue.
    public FavouritesItem? CurrentItem => _currentItem;

    /// The entry's key in the list.
    public int Index => _index;

    public void Init(FavouritesItem item, int index)
    {
        ArgumentNullException.ThrowIfNull(item);
        _index = index;
        var catalogueItem = _itemManager?.GetItem(item.ItemId);
        if (catalogueItem is null)
            return;
        _currentItem = item;
        _iconItem.Picture = catalogueItem.Icon;
        var name = catalogueItem.name?.lines?.ru ?? string.Empty;
        ShowEye(item.Show);
        _textNameItem.Value = name.Length > NameLength ? name[..NameLength] : name;
        _textCost.Value = FormatRange(item.CostMin, item.CostMax);
        var language = _itemManager!.Language;
        _textNameItem.Color = AdditionalValues.IsArtefact(catalogueItem)
            ? language.GetColorArtefacts(item.Quality)
            : language.GetColor(catalogueItem.color);
    }

    /// "От 1,000 RUB до 0 RUB": both bounds grouped by ",", a missing upper bound shown as 0.
    public static string FormatRange(int costMin, int costMax) =>
        "От " + costMin.ToString("N", _nfi) + " RUB до " + costMax.ToString("N", _nfi) + " RUB";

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

    private void ShowEye(bool show) => _iconShow.Color = show ? _colorShow : _colorHide;

    private static NumberFormatInfo MakeNumberFormat()
    {
        var nfi = (NumberFormatInfo)CultureInfo.GetCultureInfo("en-US").NumberFormat.Clone();
        nfi.NumberGroupSeparator = ",";
        nfi.NumberDecimalDigits = 0;
        return NumberFormatInfo.ReadOnly(nfi);
    }
}
