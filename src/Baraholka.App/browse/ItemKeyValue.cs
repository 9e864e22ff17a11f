using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One row of the details panel: a key (or a title) and a value, on one of two alternating
/// backgrounds. A row that names another item is a button that opens it.
public sealed class ItemKeyValue : Component
{
    // Set by the screen builder before the component wakes.
    internal Text _textKey = null!;
    internal Text? _textValue;
    internal Image _bgColor = null!;
    internal Color _colorOne;
    internal Color _colorTwo;
    internal Button? _button;

    /// Raised when a link row is clicked.
    public event Action? OnClick;

    public Text TextKey => _textKey;

    public Text? TextValue => _textValue;

    public Color Background => _bgColor.Color;

    public Button? Link => _button;

    protected override void Awake()
    {
        if (_button is not null)
            _button.OnClick += ButtonOnOnClick;
    }

    public void Init(string key, string value, string suffix)
    {
        _textKey.Value = key ?? "";
        if (_textValue is not null)
            _textValue.Value = (value ?? "") + (suffix ?? "");
        _bgColor.Color = _colorOne;
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    public void SetColor(bool second) => _bgColor.Color = second ? _colorTwo : _colorOne;

    public void SetAllColor(Color color)
    {
        SetColorKey(color);
        SetColorValue(color);
    }

    public void SetColorKey(Color color) => _textKey.Color = color;

    public void SetColorValue(Color color)
    {
        if (_textValue is not null)
            _textValue.Color = color;
    }

    private void ButtonOnOnClick() => OnClick?.Invoke();
}
