using System.Numerics;
using Baraholka.Engine.Input;

namespace Baraholka.Engine.Hosting;

/// Input that a test writes for the next frame: pointer position, button presses and releases,
/// wheel, typed characters and keys. Each poll hands over what was queued and clears it; the
/// pointer position and held buttons stay as they are.
public sealed class ScriptedInput : IInputSource
{
    private readonly List<char> _typed = new();
    private readonly List<Key> _keys = new();
    private bool _down;
    private bool _pressed;
    private bool _released;
    private float _wheel;

    public Vector2 MousePosition { get; set; } = new(-1, -1);

    public bool Shift { get; set; }

    public bool Control { get; set; }

    public void PressButton()
    {
        _down = true;
        _pressed = true;
    }

    public void ReleaseButton()
    {
        _down = false;
        _released = true;
    }

    public void AddWheel(float delta) => _wheel += delta;

    public void AddText(string text) => _typed.AddRange(text);

    public void AddKey(Key key) => _keys.Add(key);

    private Vector2 _polledPosition = new(-1, -1);

    public bool HasPending =>
        _pressed || _released || _wheel != 0 || _typed.Count > 0 || _keys.Count > 0 || MousePosition != _polledPosition;

    public void Poll(InputState state)
    {
        _polledPosition = MousePosition;
        state.MousePosition = MousePosition;
        state.SetButton(MouseButton.Left, _down, _pressed, _released);
        state.WheelDelta = _wheel;
        state.Shift = Shift;
        state.Control = Control;
        state.TypedText.AddRange(_typed);
        state.KeysPressed.AddRange(_keys);
        _pressed = false;
        _released = false;
        _wheel = 0;
        _typed.Clear();
        _keys.Clear();
    }
}
