using System.Numerics;
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Server;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One item in a grid: icon, name and background in the item's rank colour, and in the
/// administrators' list a check box that is ticked while the item is shown to users.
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

    private Item? _currentItem;
    private TypeSelectCategory _category;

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
