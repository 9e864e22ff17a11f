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

    /// What the screen builder hands over before the editor wakes.
    public sealed record Parts
    {
        /// The picked item's icon and name.
        public required ItemIcon Icon { get; init; }

        public required Text Name { get; init; }

        public required InputField CostMin { get; init; }

        public required InputField CostMax { get; init; }

        /// The quality, shown in its panel for artefacts only.
        public required Dropdown Quality { get; init; }

        public required SceneObject QualityPanel { get; init; }

        /// The veil over the view while the editor is open, whose click closes it.
        public required SceneObject Veil { get; init; }

        /// The card that scales up from nothing, shorter without the quality panel.
        public required RectTransform Card { get; init; }

        /// The add button of a new entry and the save button of an entry changed.
        public required SceneObject AddButton { get; init; }

        public required SceneObject SaveButton { get; init; }

        /// The refusal of a price that does not read.
        public required Text Hint { get; init; }

        /// Owns the list the editor adds to and changes.
        public required FavouritesController Controller { get; init; }

        /// Names and colours the item and the qualities; null: the name keeps its colour and the
        /// quality list stays empty.
        public ItemManager? Items { get; init; }

        public float Duration { get; init; } = 0.25f;

        public Ease Ease { get; init; } = Ease.OutBack;

        public float HeightWithQuality { get; init; } = 400;

        public float HeightWithoutQuality { get; init; } = 330;
    }

    private Parts _parts = null!;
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

    /// Set once, by the screen builder, before the editor wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(WindowSelectItemFavourites)} woke without its parts; its builder calls Init first.");
        _parts.Veil.SetActive(false);
        _parts.Card.LocalScale = Vector3.Zero;
        _parts.Hint.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        _parts.Quality.OnValueChanged += SelectQuality;
        _parts.CostMin.OnSubmit += InputOnOnSubmit;
        _parts.CostMax.OnSubmit += InputOnOnSubmit;
        _parts.CostMin.OnValueChanged += InputOnOnValueChanged;
        _parts.CostMax.OnValueChanged += InputOnOnValueChanged;
    }

    protected override void OnDisable()
    {
        _parts.Quality.OnValueChanged -= SelectQuality;
        _parts.CostMin.OnSubmit -= InputOnOnSubmit;
        _parts.CostMax.OnSubmit -= InputOnOnSubmit;
        _parts.CostMin.OnValueChanged -= InputOnOnValueChanged;
        _parts.CostMax.OnValueChanged -= InputOnOnValueChanged;
    }

    public void OpenWindow(Item? item, TypeWindowAddItem addItem, FavouritesItem? target)
    {
        if (item is null)
            return;
        switch (addItem)
        {
            case TypeWindowAddItem.AddItem:
                _parts.AddButton.SetActive(true);
                _parts.SaveButton.SetActive(false);
                break;
            case TypeWindowAddItem.EditItem:
                _parts.AddButton.SetActive(false);
                _parts.SaveButton.SetActive(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(addItem), addItem, "Not an editor mode.");
        }

        _target = target;
        _parts.CostMin.SetTextWithoutNotify(string.Empty);
        _parts.CostMax.SetTextWithoutNotify(string.Empty);
        _parts.Hint.SceneObject.SetActive(false);
        FillQualities();
        _parts.Quality.Value = 0;
        _currentItem = item;
        _parts.Icon.Picture = item.Icon;
        _parts.Name.Value = (_parts.Items is { } shown ? shown.Language.Shown(item.name?.lines) : item.name?.lines?.ru) ?? string.Empty;
        if (_parts.Items is { } items)
            _parts.Name.Color = items.Language.GetColor(item.color);
        var artefact = AdditionalValues.IsArtefact(item);
        _parts.QualityPanel.SetActive(artefact);
        _parts.Card.SetHeight(artefact ? _parts.HeightWithQuality : _parts.HeightWithoutQuality);
        _parts.Veil.SetActive(true);
        IsOpen = true;
        OpenOrder = WindowOpenOrder.Of(Loop).Next();
        _parts.Card.ScaleTo(1, _parts.Duration).SetEase(_parts.Ease);
        InterfaceSounds.Whoosh(Loop);
        _quality = 0;
        _costMax = 0;
        if (target is not null)
        {
            _parts.CostMin.SetTextWithoutNotify(target.CostMin.ToString(CultureInfo.InvariantCulture));
            _parts.CostMax.SetTextWithoutNotify(target.CostMax.ToString(CultureInfo.InvariantCulture));
            _parts.Quality.Value = target.Quality;
            // The drop-down tells only of changes; an entry of quality 0 keeps the 0 set above.
            _quality = target.Quality;
        }
    }

    public void AddItem()
    {
        if (_currentItem?.id is not { } id || !ReadPrices())
            return;
        _parts.Controller.AddItem(id, _quality, _costMin, _costMax);
        CloseWindow();
    }

    public void SaveItem()
    {
        if (_currentItem is null || _target is null || !ReadPrices())
            return;
        _target.Quality = _quality;
        _target.CostMin = _costMin;
        _target.CostMax = _costMax;
        _parts.Controller.UpdateList();
        CloseWindow();
    }

    public void CloseWindow()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        _parts.Veil.SetActive(false);
        EventSystem.Of(Loop).SetFocus(null);
        _parts.Card.ScaleTo(0, _parts.Duration).SetEase(_parts.Ease);
        InterfaceSounds.Whoosh(Loop);
    }

    public void SelectQuality(int index) => _quality = index;

    /// One option per quality number, in order, named from the loaded tables (which exist only
    /// once the catalogue is loaded, after the editor was built).
    private void FillQualities()
    {
        if (_parts.Quality.Options.Count > 0 || _parts.Items is not { } items)
            return;
        for (var q = 0; q < QualityCount; q++)
            _parts.Quality.Options.Add(items.Language.GetQualityName(q));
        _parts.Quality.RefreshShownValue();
    }

    /// The highest price first, then the lowest; either refusing leaves both last values as
    /// they were and shows the hint.
    private bool ReadPrices()
    {
        if (!PriceInput.TryParse(_parts.CostMax.Value, out var max) || !PriceInput.TryParse(_parts.CostMin.Value, out var min))
        {
            _parts.Hint.SceneObject.SetActive(true);
            return false;
        }

        _costMax = max;
        _costMin = min;
        _parts.Hint.SceneObject.SetActive(false);
        return true;
    }

    private void InputOnOnSubmit(string value)
    {
        if (!IsOpen)
            return;
        if (_parts.SaveButton.ActiveSelf)
            SaveItem();
        else
            AddItem();
    }

    // A hint about the last attempt goes as soon as the user starts correcting it.
    private void InputOnOnValueChanged(string value) => _parts.Hint.SceneObject.SetActive(false);
}
