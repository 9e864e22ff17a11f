using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// One row of the details panel: a key (or a title) and a value, on one of two alternating
/// backgrounds. A row that names another item is a button that opens it.
public sealed class ItemKeyValue : Component
{
    /// What a row template hands over before the row wakes: the key and its background, the two
    /// alternating colours of that background, and on rows that have them the value and the
    /// button of a link.
    public sealed record Parts(Text Key, Image Background)
    {
        public Text? Value { get; init; }

        public Color ColorOne { get; init; }

        public Color ColorTwo { get; init; }

        public Button? Button { get; init; }
    }

    private Parts _parts = null!;            // set once, by Init, before Awake

    /// Raised when a link row is clicked.
    public event Action? OnClick;

    public Text TextKey => _parts.Key;

    public Text? TextValue => _parts.Value;

    public Color Background => _parts.Background.Color;

    /// The tint the background is drawn with: a link row's hover and press show in it.
    public Color BackgroundTint => _parts.Background.Tint;

    public Button? Link => _parts.Button;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ItemKeyValue)} woke without its parts; its builder calls Init first.");
        if (_parts.Button is { } button)
            button.OnClick += ButtonOnOnClick;
    }

    public void Init(string key, string value, string suffix)
    {
        _parts.Key.Value = key ?? "";
        if (_parts.Value is { } text)
            text.Value = (value ?? "") + (suffix ?? "");
        _parts.Background.Color = _parts.ColorOne;
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    public void SetColor(bool second) => _parts.Background.Color = second ? _parts.ColorTwo : _parts.ColorOne;

    public void SetAllColor(Color color)
    {
        SetColorKey(color);
        SetColorValue(color);
    }

    public void SetColorKey(Color color) => _parts.Key.Color = color;

    public void SetColorValue(Color color)
    {
        if (_parts.Value is { } text)
            text.Color = color;
    }

    private void ButtonOnOnClick() => OnClick?.Invoke();
}
