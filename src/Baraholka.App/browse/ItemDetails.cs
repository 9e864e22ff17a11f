using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// The built details window: the app's sliding window holding the details panel, and the parts of
/// the panel a caller looks at. The window is never switched off, so the panel keeps hearing picks
/// while it is out of sight.
public sealed class ItemDetails(WindowSelectItem window, PanelItemData panel, Text category, Text name, ItemIcon icon, SceneObject rowsContent)
{
    public WindowSelectItem Window { get; } = window;

    public PanelItemData Panel { get; } = panel;

    /// The item's category line at the top of the panel.
    public Text Category { get; } = category;

    /// The item's name, in its rank colour.
    public Text Name { get; } = name;

    public ItemIcon Icon { get; } = icon;

    /// The column the rows are stacked in; it grows with them and scrolls in <see cref="RowsView"/>.
    public SceneObject RowsContent { get; } = rowsContent;

    /// The clipping view the rows scroll in.
    public SceneObject RowsView => RowsContent.Parent!;

    public bool IsOpen => Window.IsOpen;

    public void Close() => Window.CloseWindow();
}
