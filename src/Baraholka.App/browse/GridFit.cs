using System.Numerics;
using Baraholka.App.Core;
using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// Fits an item grid to its width: as many columns as cells of the base width fit, each cell
/// widened so the row fills the width with no blank strip at the right. On a window small enough
/// that the canvas would draw the cells' captions under the smallest legible size, the cells grow
/// instead (fewer columns, same text on screen).
public sealed class GridFit : Component
{
    /// What the list's builder hands over before the fit wakes: the grid it fits, and the list's
    /// controller that binds the grid's cells and says whether they carry captions.
    public sealed record Parts(VirtualGrid<CellItem> Grid, InventoryManager Inventory, TypeSelectCategory List);

    private Parts _parts = null!;            // set once, by Init, before Awake
    private Vector3 _fitted = new(float.NaN, float.NaN, float.NaN);

    /// The zoom that keeps caption text at the smallest legible size on screen.
    public static float ZoomFor(float scale) =>
        scale > 0 ? MathF.Max(1, Theme.MinTextPixels / (Theme.FontCaption * scale)) : 1;

    /// Columns and cell size for a content width, at a zoom.
    public static (int Columns, Vector2 Cell) Fit(float width, float zoom, Vector2 spacing, Padding padding, bool captions = false)
    {
        var least = (CellItem.BaseSize + new Vector2(0, captions ? CellItem.CaptionHeight : 0)) * zoom;
        var room = width - padding.Horizontal;
        var columns = Math.Max(1, (int)MathF.Floor((room + spacing.X + 0.001f) / (least.X + spacing.X)));
        var cellWidth = MathF.Max(1, (room - (spacing.X * (columns - 1))) / columns);
        return (columns, new Vector2(cellWidth, least.Y));
    }

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(GridFit)} woke without its parts; its builder calls Init first.");
    }

    protected override void Update()
    {
        var grid = _parts.Grid;
        var content = grid.Scroll?.Content;
        if (content is null)
            return;
        var width = content.Size.X;
        var scale = Transform.WorldScale.Y;
        // Cells of a whole-list search carry a category caption and are that much taller.
        var captions = _parts.Inventory.IsWide(_parts.List);
        var key = new Vector3(width, scale, captions ? 1 : 0);
        if (key == _fitted || width <= 0)
            return;
        _fitted = key;
        var zoom = ZoomFor(scale);
        var (columns, cell) = Fit(width, zoom, grid.Spacing, grid.Padding, captions);
        _parts.Inventory.SetCellZoom(_parts.List, zoom);
        grid.Columns = columns;
        grid.CellSize = cell;
        // Setting the count again places and binds the cells in view for the new size.
        grid.SetCount(grid.Count);
    }
}
