using System.Numerics;
using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One item in a grid: icon on a lighter well (so dark icons read on the dark cell), name and
/// background in the item's rank colour, in a whole-list search a caption with its category, and
/// in the administrators' list a check box that is ticked while the item is shown to users.
public sealed class CellItem : Component
{
    /// Names longer than this are cut, without an ellipsis, so cells keep one height.
    public const int NameLength = 30;

    // Set by the screen builder before the component wakes.
    internal HideItems _hideItems = null!;
    internal ItemIcon _icon = null!;
    internal Image _bg = null!;
    internal Text _textNameItem = null!;
    internal LanguageManager _language = null!;
    internal SceneObject _boxSelect = null!;
    internal SceneObject _checkSelect = null!;
    internal float _durationClick = 0.1f;
    internal Vector3 _sizeClick = new(0.94f, 0.94f, 1);
    internal Ease _easeClick = Ease.OutQuad;
    internal SceneObject? _iconObject;
    internal SceneObject? _well;
    internal CellCategory? _textCategory;

    /// The cell's size at zoom 1, in reference units; the grid widens cells to fill its width.
    public static readonly Vector2 BaseSize = new(120, 132);

    /// The height a cell gains at zoom 1 while it shows its category caption.
    public const float CaptionHeight = 32;
    private const float IconSize = 72;
    private const float WellSize = 80;

    private Item? _currentItem;
    private TypeSelectCategory _category;
    private float _zoom = float.NaN;
    private bool _captionShown;

    public Item? CurrentItem => _currentItem;

    public TypeSelectCategory Category => _category;

    /// The name as shown: the Russian name, empty without one, cut to its first 30 characters.
    public static string ShownName(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var name = item.name?.lines?.ru ?? "";
        return name.Length > NameLength ? name[..NameLength] : name;
    }

    public void Init(Item item, TypeSelectCategory category)
    {
        ArgumentNullException.ThrowIfNull(item);
        _currentItem = item;
        _category = category;
        _icon.Picture = item.Icon;
        var color = _language.GetColor(item.color);
        // The background takes the rank colour's hue faintly so the name stays readable on it.
        _bg.Color = color with { A = 48 };
        _textNameItem.Color = color;
        _textNameItem.Value = ShownName(item);
        _boxSelect.SetActive(category == TypeSelectCategory.EditAuction);
    }

    public void SetStateCheck(bool state) => _checkSelect.SetActive(state);

    /// Shows the caption with the category's Russian name, or hides it for null.
    public void ShowCategory(string? key)
    {
        if (_textCategory is null)
            return;
        var shown = key is not null;
        if (shown)
            _textCategory.SetName(key!);
        _textCategory.SceneObject.SetActive(shown);
        if (shown != _captionShown)
        {
            _captionShown = shown;
            var zoom = _zoom;
            _zoom = float.NaN;
            Fit(float.IsNaN(zoom) ? 1 : zoom);
        }
    }

    /// Sizes the cell's parts for a zoom: on a small window the cells grow (and fewer fit a row)
    /// so their text stays legible instead of shrinking with the window.
    public void Fit(float zoom)
    {
        if (zoom == _zoom)
            return;
        _zoom = zoom;
        var space = UI.Theme.SpaceS * zoom;
        var pad = UI.Theme.SpaceXs * zoom;
        _iconObject?.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, space), new Vector2(IconSize * zoom));
        _well?.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, space - ((WellSize - IconSize) * zoom / 2)), new Vector2(WellSize * zoom));
        var caption = _captionShown ? CaptionHeight * zoom : 0;
        _textNameItem.FontSize = UI.Theme.FontCaption * zoom;
        _textNameItem.Transform.Stretch(pad, (IconSize * zoom) + (2 * space), pad, pad + caption);
        if (_textCategory is not null)
        {
            var text = _textCategory._text;
            text.FontSize = UI.Theme.FontCaption * zoom;
            text.Transform.AnchorMin = new Vector2(0, 1);
            text.Transform.AnchorMax = Vector2.One;
            text.Transform.Pivot = new Vector2(0.5f, 1);
            text.Transform.SizeDelta = new Vector2(-2 * pad, CaptionHeight * zoom);
            text.Transform.AnchoredPosition = new Vector2(0, -pad);
        }
    }

    public void Click()
    {
        if (_currentItem is null)
            return;
        // The pick's handlers run at once, so the hidden state below is already the new one.
        CustomEvents.SelectItem(_currentItem, _category);
        var transform = Transform;
        transform.KillTweens();
        transform.ScaleTo(_sizeClick, _durationClick).SetEase(_easeClick)
            .OnComplete(() => transform.ScaleTo(Vector3.One, _durationClick).SetEase(_easeClick));
        if (_currentItem.id is { } id)
            SetStateCheck(!_hideItems.HaveItem(id));
    }
}
