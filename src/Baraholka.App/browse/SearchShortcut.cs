using Baraholka.Engine.Input;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// Ctrl+F on a list's page puts the keyboard in its search field, shown with the focus ring.
/// Only the page on screen is active, so the shortcut always reaches the field the user sees.
public sealed class SearchShortcut : Component
{
    // Set by the screen builder before the component wakes.
    internal InputField _search = null!;

    protected override void Update()
    {
        var input = Input;
        if (!input.Control || !input.WasKeyPressed(Key.F))
            return;
        _search.Focus();
        EventSystem.Of(Loop).ShowFocus();
    }
}
