using Baraholka.Engine.Input;
using Rl = Raylib_cs.Raylib;

namespace Baraholka.Engine.Raylib;

/// The system clipboard through the window. An empty or non-text clipboard reads as "".
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Rl.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Rl.SetClipboardText(text ?? string.Empty);
}
