using System.Globalization;
using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction;

/// One tab of the sort bar or the page strip: selected or not, and a direction its arrow shows
/// (the arrow's glyph turns between up and down).
public sealed class ButtonTabStep : Component
{
    /// What the screen builder hands over before the tab wakes: its face, and the parts a kind of
    /// tab has (a page button its number, a sort tab its arrow).
    public sealed record Parts(Image Face)
    {
        /// Shows the index; null on a tab whose label is fixed.
        public Text? IndexText { get; init; }

        /// Shows the direction; null on a tab without one.
        public Text? Arrow { get; init; }

        /// The accent bar shown while selected.
        public SceneObject? SelectBar { get; init; }

        public Color Selected { get; init; } = Theme.SurfacePressed;

        public Color Unselected { get; init; } = Theme.SurfaceRaised;

        public string ArrowUp { get; init; } = "▲";

        public string ArrowDown { get; init; } = "▼";
    }

    private Parts _parts = null!;
    private VectorSort _vector = VectorSort.Down;
    private int _index;
    private bool _selected;

    /// The button and its new direction, after each click.
    public event Action<ButtonTabStep, VectorSort>? OnClick;

    public int Index => _index;

    public bool IsSelected => _selected;

    /// The index as the tab shows it; null on a tab whose label is fixed.
    public string? IndexLabel => _parts.IndexText?.Value;

    /// The direction; setting it turns the arrow to match.
    public VectorSort Vector
    {
        get => _vector;
        set
        {
            _vector = value;
            if (_parts.Arrow is { } arrow)
                arrow.Value = value == VectorSort.Up ? _parts.ArrowUp : _parts.ArrowDown;
        }
    }

    /// Set once, by the screen builder, before the tab wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    public void Init(int index)
    {
        if (_parts.IndexText is { } text)
            text.Value = index.ToString(CultureInfo.InvariantCulture);
        _index = index;
    }

    /// Shows <paramref name="number"/> on the label in place of the index (a page strip counts
    /// from 1 where the index counts from 0).
    public void ShowNumber(int number)
    {
        if (_parts.IndexText is { } text)
            text.Value = number.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ButtonTabStep)} woke without its parts; its builder calls Init first.");
    }

    public void Select()
    {
        _selected = true;
        _parts.Face.Color = _parts.Selected;
        _parts.SelectBar?.SetActive(true);
    }

    public void UnSelect()
    {
        _selected = false;
        _parts.Face.Color = _parts.Unselected;
        _parts.SelectBar?.SetActive(false);
        Vector = VectorSort.Down;
    }

    /// The press: turns the direction, then tells the owner.
    public void Click()
    {
        Vector = _vector == VectorSort.Up ? VectorSort.Down : VectorSort.Up;
        OnClick?.Invoke(this, _vector);
    }
}
