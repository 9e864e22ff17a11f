using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// An on/off control: a click flips it, raising <see cref="OnValueChanged"/>; its
/// <see cref="Graphic"/> (a check mark) shows only while it is on. In a <see cref="ToggleGroup"/>
/// at most one is on.
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public event Action<bool>? OnValueChanged;

    public Graphic? Graphic { get; set; }

    public bool Interactable { get; set; } = true;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (IsActiveAndEnabled)
                _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value);
    }

    protected internal override void OnEnable()
    {
        EventSystem.Of(Loop);
        _group?.Register(this);
        Show();
    }

    protected internal override void OnDisable() => _group?.Unregister(this);

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (!Interactable)
            return;
        if (_isOn && _group is { AllowSwitchOff: false })
            return;
        IsOn = !_isOn;
    }

    private void Set(bool value)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        Show();
        if (value)
            _group?.TurnedOn(this);
        OnValueChanged?.Invoke(value);
    }

    private void Show()
    {
        if (Graphic is not null)
            Graphic.Enabled = _isOn;
    }
}
