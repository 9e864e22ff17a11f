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

    /// What the grid's cell template hands over before the cell wakes: its pieces, the lists it
    /// reads, and the pulse a click gives it. The icon's holder, the well and the category
    /// caption are optional.
    public sealed record Parts(HideItems HideItems, ItemIcon Icon, Image Background, Text Name, LanguageManager Language, SceneObject BoxSelect, SceneObject CheckSelect)
    {
        public SceneObject? IconObject { get; init; }

        public SceneObject? Well { get; init; }

        public CellCategory? Caption { get; init; }

        /// Each half of the click pulse, shrinking and back.
        public float ClickSeconds { get; init; } = 0.1f;

        public Vector3 ClickSize { get; init; } = new(0.94f, 0.94f, 1);

        public Ease ClickEase { get; init; } = Ease.OutQuad;
    }

    /// The cell's size at zoom 1, in reference units; the grid widens cells to fill its width.
    public static readonly Vector2 BaseSize = new(120, 132);

    /// The height a cell gains at zoom 1 while it shows its category caption.
    public const float CaptionHeight = 32;
    private const float IconSize = 72;
    private const float WellSize = 80;

    private Parts _parts = null!;            // set once, by Init, before Awake
    private Item? _currentItem;
    private TypeSelectCategory _category;
    private float _zoom = float.NaN;
    private bool _captionShown;

    public Item? CurrentItem => _currentItem;

    public TypeSelectCategory Category => _category;

    /// The item's name as drawn on the cell.
    public Text NameText => _parts.Name;

    public ItemIcon Icon => _parts.Icon;

    /// The category caption of a whole-list search, or null on a cell built without one.
    public CellCategory? Caption => _parts.Caption;

    /// Whether the administrators' check box is on the cell.
    public bool ShowsCheckBox => _parts.BoxSelect.ActiveSelf;

    /// Whether the check box is ticked: the item is shown to users.
    public bool IsChecked => _parts.CheckSelect.ActiveSelf;

    /// The name as shown: in <paramref name="language"/>'s shown language (Russian without
    /// one), empty without any, a longer one cut to 30 characters ending in «…».
    public static string ShownName(Item item, LanguageManager? language = null)
    {
        ArgumentNullException.ThrowIfNull(item);
        return ShownText.Cut((language is null ? item.name?.lines?.ru : language.Shown(item.name?.lines)) ?? "", NameLength);
    }

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(CellItem)} woke without its parts; its builder calls Init first.");
    }

    public void Init(Item item, TypeSelectCategory category)
    {
        ArgumentNullException.ThrowIfNull(item);
        _currentItem = item;
        _category = category;
        _parts.Icon.Picture = item.Icon;
        var color = _parts.Language.GetColor(item.color);
        // The background takes the rank colour's hue faintly so the name stays readable on it.
        _parts.Background.Color = color with { A = 48 };
        _parts.Name.Color = color;
        _parts.Name.Value = ShownName(item, _parts.Language);
        _parts.BoxSelect.SetActive(category == TypeSelectCategory.EditAuction);
    }

    public void SetStateCheck(bool state) => _parts.CheckSelect.SetActive(state);

    /// Shows the caption with the category's Russian name, or hides it for null.
    public void ShowCategory(string? key)
    {
        if (_parts.Caption is not { } caption)
            return;
        var shown = key is not null;
        if (shown)
            caption.SetName(key!);
        caption.SceneObject.SetActive(shown);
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
        _parts.IconObject?.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, space), new Vector2(IconSize * zoom));
        _parts.Well?.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, space - ((WellSize - IconSize) * zoom / 2)), new Vector2(WellSize * zoom));
        var caption = _captionShown ? CaptionHeight * zoom : 0;
        var name = _parts.Name;
        name.FontSize = UI.Theme.FontCaption * zoom;
        name.Transform.Stretch(pad, (IconSize * zoom) + (2 * space), pad, pad + caption);
        if (_parts.Caption is { } category)
        {
            var text = category.Label;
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
        transform.ScaleTo(_parts.ClickSize, _parts.ClickSeconds).SetEase(_parts.ClickEase)
            .OnComplete(() => transform.ScaleTo(Vector3.One, _parts.ClickSeconds).SetEase(_parts.ClickEase));
        if (_currentItem.id is { } id)
            SetStateCheck(!_parts.HideItems.HaveItem(id));
    }
}
