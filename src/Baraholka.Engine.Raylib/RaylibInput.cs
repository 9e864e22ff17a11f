using System.Text;
using Baraholka.Engine.Input;
using Raylib_cs;
using EngineButton = Baraholka.Engine.Input.MouseButton;
using Rl = Raylib_cs.Raylib;
using RlButton = Raylib_cs.MouseButton;

namespace Baraholka.Engine.Raylib;

/// Reads the window's mouse and keyboard once per frame into the engine's input state.
public sealed class RaylibInput : IInputSource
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

    public void Poll(InputState state)
    {
        state.MousePosition = Rl.GetMousePosition();
        foreach (var (engine, raylib) in Buttons)
            state.SetButton(engine, Rl.IsMouseButtonDown(raylib), Rl.IsMouseButtonPressed(raylib), Rl.IsMouseButtonReleased(raylib));

        // Raylib, like the engine, counts a wheel turned away from the user as positive.
        state.WheelDelta = Rl.GetMouseWheelMove();
        state.Shift = Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift);
        state.Control = Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl);

        // Characters come already composed by the keyboard layout, so Cyrillic arrives as typed.
        for (var codepoint = Rl.GetCharPressed(); codepoint != 0; codepoint = Rl.GetCharPressed())
            AppendTyped(state.TypedText, codepoint);

        // The press queue keeps a key that went down and up again within one frame (a quick tap,
        // or a scripted one), which the per-frame key state alone would miss.
        for (var pressed = Rl.GetKeyPressed(); pressed != 0; pressed = Rl.GetKeyPressed())
            AddKey(state, (KeyboardKey)pressed);

        foreach (var (_, raylib) in KeyMap)
        {
            if (Rl.IsKeyPressed(raylib) || Rl.IsKeyPressedRepeat(raylib))
                AddKey(state, raylib);
        }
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
