using System.Globalization;
using System.Numerics;
using Baraholka.App.Auction;
using Baraholka.App.Catalogue;
using Baraholka.App.UI;
using Baraholka.Catalogue.Records;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// The favourite editor: pops up over the favourites view, scaled up from nothing, to add a
/// picked item to the watch list or to change an entry. It shows the item, the two price fields
/// and, for artefacts, the quality. A price that does not read is refused with a hint under the
/// fields, and the window stays open with nothing changed.
public sealed class WindowSelectItemFavourites : Component, IEscapeClosable
{
    /// Qualities 0 to 5.
    public const int QualityCount = 6;

    // Set by the screen builder before the component wakes.
    internal ItemIcon _iconItem = null!;
    internal Text _textNameItem = null!;
    internal InputField _inputCostMin = null!;
    internal InputField _inputCostMax = null!;
    internal Dropdown _dropdownQuality = null!;
    internal SceneObject _panelSelectQuality = null!;
    internal SceneObject _buttonCloseGlobal = null!;
    internal RectTransform _contentScale = null!;
    internal SceneObject _buttonAddItem = null!;
    internal SceneObject _buttonSaveItem = null!;
    internal Text _textHint = null!;
    internal ItemManager? _itemManager;
    internal float _duration = 0.25f;
    internal Ease _easeOpen = Ease.OutBack;
    internal FavouritesController _favouritesController = null!;
    internal float _heightWithQuality = 400;
    internal float _heightWithoutQuality = 330;

    private Item? _currentItem;
    private int _quality;
    private int _costMax;
    private int _costMin;
    private FavouritesItem? _target;

    public bool IsOpen { get; private set; }

    /// Counted with the sliding windows' openings: the editor opens over the picker, so Escape
    /// closes the editor first and the picker with the next press.
    internal long OpenOrder { get; private set; }

    long IEscapeClosable.OpenOrder => OpenOrder;

    public Item? CurrentItem => _currentItem;

    public int Quality => _quality;

    public FavouritesItem? Target => _target;

    protected override void Awake()
    {
        _buttonCloseGlobal.SetActive(false);
        _contentScale.LocalScale = Vector3.Zero;
        _textHint.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        _dropdownQuality.OnValueChanged += SelectQuality;
        _inputCostMin.OnSubmit += InputOnOnSubmit;
        _inputCostMax.OnSubmit += InputOnOnSubmit;
        _inputCostMin.OnValueChanged += InputOnOnValueChanged;
        _inputCostMax.OnValueChanged += InputOnOnValueChanged;
    }

    protected override void OnDisable()
    {
        _dropdownQuality.OnValueChanged -= SelectQuality;
        _inputCostMin.OnSubmit -= InputOnOnSubmit;
        _inputCostMax.OnSubmit -= InputOnOnSubmit;
        _inputCostMin.OnValueChanged -= InputOnOnValueChanged;
        _inputCostMax.OnValueChanged -= InputOnOnValueChanged;
    }

    public void OpenWindow(Item? item, TypeWindowAddItem addItem, FavouritesItem? target)
    {
        if (item is null)
            return;
        switch (addItem)
        {
            case TypeWindowAddItem.AddItem:
                _buttonAddItem.SetActive(true);
                _buttonSaveItem.SetActive(false);
                break;
            case TypeWindowAddItem.EditItem:
                _buttonAddItem.SetActive(false);
                _buttonSaveItem.SetActive(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(addItem), addItem, "Not an editor mode.");
        }

        _target = target;
        _inputCostMin.SetTextWithoutNotify(string.Empty);
        _inputCostMax.SetTextWithoutNotify(string.Empty);
        _textHint.SceneObject.SetActive(false);
        FillQualities();
        _dropdownQuality.Value = 0;
        _currentItem = item;
        _iconItem.Picture = item.Icon;
        _textNameItem.Value = item.name?.lines?.ru ?? string.Empty;
        if (_itemManager is not null)
            _textNameItem.Color = _itemManager.Language.GetColor(item.color);
        var artefact = AdditionalValues.IsArtefact(item);
        _panelSelectQuality.SetActive(artefact);
        _contentScale.SetHeight(artefact ? _heightWithQuality : _heightWithoutQuality);
        _buttonCloseGlobal.SetActive(true);
        IsOpen = true;
        OpenOrder = WindowOpenOrder.Of(Loop).Next();
        _contentScale.ScaleTo(1, _duration).SetEase(_easeOpen);
        InterfaceSounds.Whoosh(Loop);
        _quality = 0;
        _costMax = 0;
        if (target is not null)
        {
            _inputCostMin.SetTextWithoutNotify(target.CostMin.ToString(CultureInfo.InvariantCulture));
            _inputCostMax.SetTextWithoutNotify(target.CostMax.ToString(CultureInfo.InvariantCulture));
            _dropdownQuality.Value = target.Quality;
            // The drop-down tells only of changes; an entry of quality 0 keeps the 0 set above.
            _quality = target.Quality;
        }
    }

    public void AddItem()
    {
        if (_currentItem?.id is not { } id || !ReadPrices())
            return;
        _favouritesController.AddItem(id, _quality, _costMin, _costMax);
        CloseWindow();
    }

    public void SaveItem()
    {
        if (_currentItem is null || _target is null || !ReadPrices())
            return;
        _target.Quality = _quality;
        _target.CostMin = _costMin;
        _target.CostMax = _costMax;
        _favouritesController.UpdateList();
        CloseWindow();
    }

    public void CloseWindow()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        _buttonCloseGlobal.SetActive(false);
        EventSystem.Of(Loop).SetFocus(null);
        _contentScale.ScaleTo(0, _duration).SetEase(_easeOpen);
        InterfaceSounds.Whoosh(Loop);
    }

    public void SelectQuality(int index) => _quality = index;

    /// One option per quality number, in order, named from the loaded tables (which exist only
    /// once the catalogue is loaded, after the editor was built).
    private void FillQualities()
    {
        if (_dropdownQuality.Options.Count > 0 || _itemManager is null)
            return;
        for (var q = 0; q < QualityCount; q++)
            _dropdownQuality.Options.Add(_itemManager.Language.GetQualityName(q));
        _dropdownQuality.RefreshShownValue();
    }

    /// The highest price first, then the lowest; either refusing leaves both last values as
    /// they were and shows the hint.
    private bool ReadPrices()
    {
        if (!PriceInput.TryParse(_inputCostMax.Value, out var max) || !PriceInput.TryParse(_inputCostMin.Value, out var min))
        {
            _textHint.SceneObject.SetActive(true);
            return false;
        }

        _costMax = max;
        _costMin = min;
        _textHint.SceneObject.SetActive(false);
        return true;
    }

    private void InputOnOnSubmit(string value)
    {
        if (!IsOpen)
            return;
        if (_buttonSaveItem.ActiveSelf)
            SaveItem();
        else
            AddItem();
    }

    // A hint about the last attempt goes as soon as the user starts correcting it.
    private void InputOnOnValueChanged(string value) => _textHint.SceneObject.SetActive(false);
}
