using System.Numerics;

namespace Baraholka.Engine.Input;

/// Everything the user did since the previous frame. The loop fills it from the input source at
/// the start of each frame; interface elements read it. Lists are reused, so a steady frame does
/// not allocate.
public sealed class InputState
{
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsPressed = new bool[3];
    private readonly bool[] _buttonsReleased = new bool[3];

    public Vector2 MousePosition { get; set; }

    /// Wheel movement this frame; positive means the wheel was turned away from the user (scroll up).
    public float WheelDelta { get; set; }

    public bool Shift { get; set; }

    public bool Control { get; set; }

    /// Characters typed this frame, in order (already composed by the keyboard layout).
    public List<char> TypedText { get; } = new();

    /// Keys pressed this frame, including the operating system's key repeats.
    public List<Key> KeysPressed { get; } = new();

    public bool IsDown(MouseButton button) => _buttonsDown[(int)button];

    public bool WasPressed(MouseButton button) => _buttonsPressed[(int)button];

    public bool WasReleased(MouseButton button) => _buttonsReleased[(int)button];

    public bool WasKeyPressed(Key key) => KeysPressed.Contains(key);

    public void SetButton(MouseButton button, bool down, bool pressed, bool released)
    {
        _buttonsDown[(int)button] = down;
        _buttonsPressed[(int)button] = pressed;
        _buttonsReleased[(int)button] = released;
    }

    /// Whether this frame brought anything the interface may answer: a press, a release, the
    /// wheel, typing, or the pointer moved from <paramref name="previousMouse"/>.
    public bool HasActivity(Vector2 previousMouse)
    {
        for (var i = 0; i < _buttonsPressed.Length; i++)
        {
            if (_buttonsPressed[i] || _buttonsReleased[i])
                return true;
        }

        return WheelDelta != 0 || TypedText.Count > 0 || KeysPressed.Count > 0 || MousePosition != previousMouse;
    }

    /// Clears the per-frame parts (presses, releases, wheel, typed text) and keeps what is held.
    public void BeginFrame()
    {
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        WheelDelta = 0;
        TypedText.Clear();
        KeysPressed.Clear();
    }
}
