using Baraholka.Engine.Input;
using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// Keyboard habits of a desktop window that no single view owns: Escape closes the window opened
/// last, and only that one, so a window shown over another leaves the one behind it open. (Tab
/// between inputs, Enter to submit and the wheel over a list are the engine's own.)
internal sealed class DesktopKeys : Component
{
    protected override void Update()
    {
        if (!Input.WasKeyPressed(Key.Escape))
            return;
        IEscapeClosable? top = null;
        foreach (var window in Loop.FindActive<IEscapeClosable>())
        {
            if (window.IsOpen && (top is null || window.OpenOrder > top.OpenOrder))
                top = window;
        }

        top?.CloseWindow();
    }
}
