using Baraholka.App.Core;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// The keyboard side of an item grid: the grid is one Tab stop; while it has the focus the arrow
/// keys move a focused cell through it (scrolling the virtual grid so that cell stays in view)
/// and Enter opens the focused cell as a click would. A mouse pick moves the focused cell to the
/// picked item, and a new fill starts again at the first cell.
public sealed class GridKeys : Component, IFocusable, IMoveHandler, ISubmitHandler, IFocusBounds
{
    // Set by the screen builder before the component wakes.
    internal VirtualGrid<CellItem> _grid = null!;
    internal InventoryManager _inventory = null!;
    internal TypeSelectCategory _list;

    private int _index = -1;
    private int _fill = -1;

    /// The index of the focused cell in the grid's items, or -1 before the first move.
    public int FocusedIndex
    {
        get
        {
            SyncFill();
            return _index;
        }
    }

    bool IFocusable.CanFocus => _grid.Count > 0;

    public RectF FocusBounds
    {
        get
        {
            SyncFill();
            var cell = _index >= 0 ? _grid.CellAt(_index) : null;
            return cell is { IsActiveAndEnabled: true } ? cell.Transform.WorldRect : Transform.WorldRect;
        }
    }

    protected override void OnEnable() => CustomEvents.OnSelectItem += CustomEventsOnOnSelectItem;

    protected override void OnDisable() => CustomEvents.OnSelectItem -= CustomEventsOnOnSelectItem;

    /// Taking the focus never scrolls (a mouse press on a cell also focuses the grid, and the
    /// release must land on the same cell): the first cell whose row is in view is focused.
    void IFocusable.OnFocus()
    {
        SyncFill();
        if (_index < 0 && _grid.Count > 0)
            _index = FirstInView();
    }

    private int FirstInView()
    {
        var step = _grid.CellSize.Y + _grid.Spacing.Y;
        if (step <= 0)
            return 0;
        var row = (int)MathF.Ceiling((_grid.Scroll.ContentOffset - _grid.Padding.Top - 0.5f) / step);
        return Math.Clamp(row * Math.Max(1, _grid.ColumnCount), 0, _grid.Count - 1);
    }

    void IFocusable.OnBlur()
    {
    }

    public void OnMove(int x, int y)
    {
        SyncFill();
        var count = _grid.Count;
        if (count == 0)
            return;
        if (_index < 0)
        {
            MoveTo(0);
            return;
        }

        var columns = Math.Max(1, _grid.ColumnCount);
        var next = _index + x + (y * columns);
        // A move up from the first row or down past the last keeps the cell where it is,
        // except that down onto a short last row lands on its last cell.
        if (next < 0)
            return;
        if (next >= count)
        {
            if (y <= 0 || (_index / columns) == ((count - 1) / columns))
                return;
            next = count - 1;
        }

        MoveTo(next);
    }

    public void OnSubmit()
    {
        SyncFill();
        if (_index < 0 || _index >= _grid.Count)
            return;
        if (_grid.CellAt(_index) is { IsActiveAndEnabled: true } cell)
            cell.Click();
        else if (_index < _inventory.ShownItems(_list).Count)
            CustomEvents.SelectItem(_inventory.ShownItems(_list)[_index], _list);
    }

    /// A fill of the grid puts the focus back before the first cell.
    private void SyncFill()
    {
        var fill = _inventory.FillCount(_list);
        if (fill == _fill)
            return;
        _fill = fill;
        _index = -1;
    }

    private void MoveTo(int index)
    {
        _index = index;
        ScrollIntoView(index);
    }

    /// Scrolls just enough that the cell's row is whole in the view.
    private void ScrollIntoView(int index)
    {
        var scroll = _grid.Scroll;
        var content = scroll.Content;
        if (content is null)
            return;
        var view = (scroll.Viewport ?? scroll.Transform).Size.Y;
        var range = content.Size.Y - view;
        if (range <= 0)
            return;
        var top = _grid.TopOf(index);
        var bottom = top + _grid.CellSize.Y;
        var offset = scroll.ContentOffset;
        if (top < offset)
            offset = top - _grid.Padding.Top;
        else if (bottom > offset + view)
            offset = bottom - view + _grid.Padding.Bottom;
        else
            return;
        scroll.VerticalNormalizedPosition = 1 - (Math.Clamp(offset, 0, range) / range);
    }

    private void CustomEventsOnOnSelectItem(Item item, TypeSelectCategory list)
    {
        if (list != _list || item is null)
            return;
        SyncFill();
        var items = _inventory.ShownItems(_list);
        for (var i = 0; i < items.Count; i++)
        {
            if (ReferenceEquals(items[i], item))
            {
                _index = i;
                return;
            }
        }
    }
}
