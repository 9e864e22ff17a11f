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
    // Set by the screen builder before the component wakes.
    internal List<Action> OnClickLocal = [];
    internal Image _bg = null!;
    internal Text? _textIndex;
    internal Text? _arrwoRotate;
    internal SceneObject? _selectBar;
    internal Color _colorSelect = Theme.SurfacePressed;
    internal Color _colorUnSelect = Theme.SurfaceRaised;
    internal string _vectorUp = "▲";
    internal string _vectorDown = "▼";
    internal VectorSort _vector = VectorSort.Down;

    private int _index;
    private bool _selected;

    /// The button and its new direction, after each click.
    public event Action<ButtonTabStep, VectorSort>? OnClick;

    public int Index => _index;

    public bool IsSelected => _selected;

    /// The direction; setting it turns the arrow to match.
    public VectorSort Vector
    {
        get => _vector;
        set
        {
            _vector = value;
            if (_arrwoRotate is not null)
                _arrwoRotate.Value = value == VectorSort.Up ? _vectorUp : _vectorDown;
        }
    }

    public void Init(int index)
    {
        if (_textIndex is not null)
            _textIndex.Value = index.ToString(CultureInfo.InvariantCulture);
        _index = index;
    }

    public void Select()
    {
        _selected = true;
        _bg.Color = _colorSelect;
        _selectBar?.SetActive(true);
    }

    public void UnSelect()
    {
        _selected = false;
        _bg.Color = _colorUnSelect;
        _selectBar?.SetActive(false);
        Vector = VectorSort.Down;
    }

    /// The press: turns the direction, runs the screen's actions, then tells the owner.
    public void Click()
    {
        Vector = _vector == VectorSort.Up ? VectorSort.Down : VectorSort.Up;
        foreach (var action in OnClickLocal)
            action();
        OnClick?.Invoke(this, _vector);
    }
}
