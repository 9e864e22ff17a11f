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
    /// What the list's builder hands over before the keys wake: the grid they move through, and
    /// the list's controller that says what the grid was filled with.
    public sealed record Parts(VirtualGrid<CellItem> Grid, InventoryManager Inventory, TypeSelectCategory List);

    private Parts _parts = null!;            // set once, by Init, before Awake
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

    bool IFocusable.CanFocus => _parts.Grid.Count > 0;

    public RectF FocusBounds
    {
        get
        {
            SyncFill();
            var cell = _index >= 0 ? _parts.Grid.CellAt(_index) : null;
            return cell is { IsActiveAndEnabled: true } ? cell.Transform.WorldRect : Transform.WorldRect;
        }
    }

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(GridKeys)} woke without its parts; its builder calls Init first.");
    }

    protected override void OnEnable() => CustomEvents.OnSelectItem += CustomEventsOnOnSelectItem;

    protected override void OnDisable() => CustomEvents.OnSelectItem -= CustomEventsOnOnSelectItem;

    /// Taking the focus never scrolls (a mouse press on a cell also focuses the grid, and the
    /// release must land on the same cell): the first cell whose row is in view is focused.
    void IFocusable.OnFocus()
    {
        SyncFill();
        if (_index < 0 && _parts.Grid.Count > 0)
            _index = FirstInView();
    }

    private int FirstInView()
    {
        var step = _parts.Grid.CellSize.Y + _parts.Grid.Spacing.Y;
        if (step <= 0)
            return 0;
        var row = (int)MathF.Ceiling((_parts.Grid.Scroll.ContentOffset - _parts.Grid.Padding.Top - 0.5f) / step);
        return Math.Clamp(row * Math.Max(1, _parts.Grid.ColumnCount), 0, _parts.Grid.Count - 1);
    }

    void IFocusable.OnBlur()
    {
    }

    public void OnMove(int x, int y)
    {
        SyncFill();
        var count = _parts.Grid.Count;
        if (count == 0)
            return;
        if (_index < 0)
        {
            MoveTo(0);
            return;
        }

        var columns = Math.Max(1, _parts.Grid.ColumnCount);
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
        if (_index < 0 || _index >= _parts.Grid.Count)
            return;
        if (_parts.Grid.CellAt(_index) is { IsActiveAndEnabled: true } cell)
            cell.Click();
        else if (_index < _parts.Inventory.ShownItems(_parts.List).Count)
            CustomEvents.SelectItem(_parts.Inventory.ShownItems(_parts.List)[_index], _parts.List);
    }

    /// A fill of the grid puts the focus back before the first cell.
    private void SyncFill()
    {
        var fill = _parts.Inventory.FillCount(_parts.List);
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
        var scroll = _parts.Grid.Scroll;
        var content = scroll.Content;
        if (content is null)
            return;
        var view = (scroll.Viewport ?? scroll.Transform).Size.Y;
        var range = content.Size.Y - view;
        if (range <= 0)
            return;
        var top = _parts.Grid.TopOf(index);
        var bottom = top + _parts.Grid.CellSize.Y;
        var offset = scroll.ContentOffset;
        if (top < offset)
            offset = top - _parts.Grid.Padding.Top;
        else if (bottom > offset + view)
            offset = bottom - view + _parts.Grid.Padding.Bottom;
        else
            return;
        scroll.VerticalNormalizedPosition = 1 - (Math.Clamp(offset, 0, range) / range);
    }

    private void CustomEventsOnOnSelectItem(Item item, TypeSelectCategory list)
    {
        if (list != _parts.List || item is null)
            return;
        SyncFill();
        var items = _parts.Inventory.ShownItems(_parts.List);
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
