using System.Text;
using Baraholka.Engine.Input;
using Raylib_cs;
using EngineButton = Baraholka.Engine.Input.MouseButton;
using Rl = Raylib_cs.Raylib;
using RlButton = Raylib_cs.MouseButton;

namespace Baraholka.Engine.Raylib;

/// Collects the window's mouse and keyboard after each event poll and hands them to the loop once
/// per frame.
public sealed class RaylibInput : IInputSource, IDisposable
{
    /// The engine keys and the physical keys that produce them.
    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Enter, KeyboardKey.KpEnter),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.PageUp, KeyboardKey.PageUp),
        (Key.PageDown, KeyboardKey.PageDown),
        (Key.A, KeyboardKey.A),
        (Key.C, KeyboardKey.C),
        (Key.F, KeyboardKey.F),
        (Key.V, KeyboardKey.V),
        (Key.X, KeyboardKey.X),
        (Key.F12, KeyboardKey.F12),
    ];

    private static readonly (EngineButton Engine, RlButton Raylib)[] Buttons =
    [
        (EngineButton.Left, RlButton.Left),
        (EngineButton.Right, RlButton.Right),
        (EngineButton.Middle, RlButton.Middle),
    ];

    private readonly InputState _collected = new();
    private readonly bool[] _pressed = new bool[3];
    private readonly bool[] _released = new bool[3];

    // Every button edge the X server sent, beside the window's own state (null: none to read).
    // Per button: the edges it sent and those handed on, so an edge pair raylib lost within
    // one poll is handed on as a click of that frame, and one it saw is never handed twice.
    private readonly X11ButtonEdges? _edges;
    private readonly int[] _edgePresses = new int[3];
    private readonly int[] _edgeReleases = new int[3];
    private readonly int[] _handedPresses = new int[3];
    private readonly int[] _handedReleases = new int[3];

    public RaylibInput(bool readButtonEdges = true) => _edges = readButtonEdges ? X11ButtonEdges.TryOpen() : null;

    /// Whether the server's button edges are read beside the window's state.
    public bool ReadsButtonEdges => _edges is not null;
    private System.Numerics.Vector2 _handedPosition = new(float.NaN, float.NaN);

    /// Whether input arrived since the last <see cref="Poll"/>.
    public bool HasPending
    {
        get
        {
            if (_collected.TypedText.Count > 0 || _collected.KeysPressed.Count > 0 || _collected.WheelDelta != 0)
                return true;
            for (var i = 0; i < _pressed.Length; i++)
            {
                if (_pressed[i] || _released[i])
                    return true;
            }

            return _collected.MousePosition != _handedPosition;
        }
    }

    public void Dispose() => _edges?.Dispose();

    /// Hands over everything collected since the previous poll.
    public void Poll(InputState state)
    {
        state.MousePosition = _collected.MousePosition;
        foreach (var (engine, _) in Buttons)
        {
            var i = (int)engine;
            state.SetButton(engine, _collected.IsDown(engine), _pressed[i], _released[i]);
        }

        state.WheelDelta = _collected.WheelDelta;
        state.Shift = _collected.Shift;
        state.Control = _collected.Control;
        state.TypedText.AddRange(_collected.TypedText);
        foreach (var key in _collected.KeysPressed)
        {
            if (!state.KeysPressed.Contains(key))
                state.KeysPressed.Add(key);
        }

        _handedPosition = _collected.MousePosition;
        Array.Clear(_pressed);
        Array.Clear(_released);
        _collected.BeginFrame();
    }

    /// Reads what raylib's last event poll brought; called once after each poll (the host's end of
    /// a drawn frame or its resting poll). Several polls between two frames add up, so a key
    /// pressed while the window rested is not lost.
    public void Collect()
    {
        _collected.MousePosition = Rl.GetMousePosition();
        if (_edges is not null)
        {
            _edges.Drain(_edgePresses, _edgeReleases);
            // The server's edges are the whole screen's: only those while the pointer is over
            // the window are ours.
            if (!Rl.IsCursorOnScreen())
            {
                Array.Copy(_handedPresses, _edgePresses, 3);
                Array.Copy(_handedReleases, _edgeReleases, 3);
            }
        }

        foreach (var (engine, raylib) in Buttons)
        {
            var i = (int)engine;
            var pressed = Rl.IsMouseButtonPressed(raylib);
            var released = Rl.IsMouseButtonReleased(raylib);
            var down = Rl.IsMouseButtonDown(raylib);
            if (_edges is not null)
                (pressed, released) = WithLostEdges(i, pressed, released, down);
            _pressed[i] |= pressed;
            _released[i] |= released;
            _collected.SetButton(engine, down, false, false);
        }

        // Raylib, like the engine, counts a wheel turned away from the user as positive.
        _collected.WheelDelta += Rl.GetMouseWheelMove();
        _collected.Shift = Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift);
        _collected.Control = Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl);

        // Characters come already composed by the keyboard layout, so Cyrillic arrives as typed.
        for (var codepoint = Rl.GetCharPressed(); codepoint != 0; codepoint = Rl.GetCharPressed())
            AppendTyped(_collected.TypedText, codepoint);

        // The press queue keeps a key that went down and up again within one poll (a quick tap,
        // or a scripted one), which the key state alone would miss.
        for (var pressed = Rl.GetKeyPressed(); pressed != 0; pressed = Rl.GetKeyPressed())
            AddKey(_collected, (KeyboardKey)pressed);

        foreach (var (_, raylib) in KeyMap)
        {
            if (Rl.IsKeyPressed(raylib) || Rl.IsKeyPressedRepeat(raylib))
                AddKey(_collected, raylib);
        }
    }

    /// The window's edges of button <paramref name="i"/> in this poll, with a press and release
    /// the server sent and the window lost added when it saw neither and the button is up.
    private (bool Pressed, bool Released) WithLostEdges(int i, bool pressed, bool released, bool down)
    {
        if (pressed)
            _handedPresses[i]++;
        if (released)
        {
            _handedReleases[i]++;
            // In step again at each release the window saw: an edge of ours read a poll late
            // must not come back as a click of its own.
            _edgePresses[i] = _handedPresses[i];
            _edgeReleases[i] = _handedReleases[i];
        }

        if (pressed || released || down || _edgePresses[i] <= _handedPresses[i] || _edgeReleases[i] <= _handedReleases[i])
            return (pressed, released);
        _handedPresses[i]++;
        _handedReleases[i]++;
        return (true, true);
    }

    private static void AddKey(InputState state, KeyboardKey raylib)
    {
        foreach (var (key, mapped) in KeyMap)
        {
            if (mapped == raylib && !state.KeysPressed.Contains(key))
                state.KeysPressed.Add(key);
        }
    }

    /// Control characters are keys, not text (Enter, Tab and Backspace arrive as keys); anything
    /// past the BMP becomes its surrogate pair.
    internal static void AppendTyped(List<char> into, int codepoint)
    {
        if (!Rune.TryCreate(codepoint, out var rune) || Rune.IsControl(rune))
            return;
        if (rune.IsBmp)
        {
            into.Add((char)rune.Value);
            return;
        }

        Span<char> pair = stackalloc char[2];
        rune.EncodeToUtf16(pair);
        into.Add(pair[0]);
        into.Add(pair[1]);
    }
}
