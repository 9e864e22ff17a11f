using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// A clickable control: it tints its graphic for hover, press and disabled states and raises
/// <see cref="OnClick"/> when a press and release happen over it while it is interactable.
/// The graphic that catches the pointer is the <see cref="Graphic"/> on the same object or one of
/// its children; by default the tint goes to the graphic on the button's own object. A button is
/// a Tab stop and Enter clicks it while it has the focus, unless <see cref="Focusable"/> is off
/// (cells of a grid that the grid's arrow keys reach instead).
public sealed class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusable, ISubmitHandler
{
    private bool _interactable = true;

    /// Raised on each click, listeners in subscription order.
    public event Action? OnClick;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// The graphic tinted by state; the graphic on the button's object unless set.
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(235, 235, 235);

    public Color PressedColor { get; set; } = new(200, 200, 200);

    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// Whether Tab stops at the button and a press gives it the focus.
    public bool Focusable { get; set; } = true;

    bool IFocusable.CanFocus => Focusable && _interactable;

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    /// Raises the click as if the user clicked, when interactable (for keyboard shortcuts and
    /// controllers that forward a click).
    public void Click()
    {
        if (_interactable && IsActiveAndEnabled)
            OnClick?.Invoke();
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        EventSystem.Of(Loop);
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        ApplyTint();
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        IsHovered = true;
        ApplyTint();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData)
    {
        IsHovered = false;
        ApplyTint();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        IsPressed = true;
        ApplyTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();

    void IFocusable.OnFocus()
    {
    }

    void IFocusable.OnBlur()
    {
    }

    void ISubmitHandler.OnSubmit() => Click();

    private void ApplyTint()
    {
        if (TargetGraphic is null)
            return;
        TargetGraphic.Tint = !_interactable ? DisabledColor
            : IsPressed ? PressedColor
            : IsHovered ? HighlightedColor
            : NormalColor;
    }
}
