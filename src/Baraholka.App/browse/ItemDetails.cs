using Baraholka.App.UI;

namespace Baraholka.App.Browse;

/// The built details window: the app's sliding window holding the details panel. The window is
/// never switched off, so the panel keeps hearing picks while it is out of sight.
public sealed class ItemDetails(WindowSelectItem window, PanelItemData panel)
{
    public WindowSelectItem Window { get; } = window;

    public PanelItemData Panel { get; } = panel;

    public bool IsOpen => Window.IsOpen;

    public void Close() => Window.CloseWindow();
}
