namespace Baraholka.Engine.UI;

/// A component that can hold keyboard focus (text inputs). The event system gives focus to the
/// nearest focusable at a press and takes it away at a press elsewhere.
public interface IFocusable
{
    /// False while the element refuses focus (not interactable).
    bool CanFocus { get; }

    void OnFocus();

    void OnBlur();
}
