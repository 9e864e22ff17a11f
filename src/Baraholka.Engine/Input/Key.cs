namespace Baraholka.Engine.Input;

/// The keys the interface reacts to. Letters are listed for the usual shortcuts
/// (Ctrl+A, Ctrl+C, Ctrl+F, Ctrl+V, Ctrl+X); typed characters arrive separately as text.
public enum Key
{
    None,
    Escape,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    A,
    C,
    F,
    V,
    X,
    F12,
}
