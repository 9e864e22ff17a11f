using System.Numerics;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// A scrolled grid (or, with one column, a list) bound to data by a count and a bind callback.
/// Cells exist only for the rows in view plus <see cref="MarginRows"/> above and below; as the view
/// moves, cells that leave it are handed to the rows that enter it and bound again, so a frame
/// costs what is on screen however long the data is. Every cell has one size, so a cell's place
/// and the content's height follow from its index alone: the content is as tall as its rows
/// (rows × row height plus spacing and padding), and the scroll view's normalised position,
/// bar, drag and wheel mean what they mean for any content.
///
/// Put it on the object of the <see cref="ScrollRect"/> it fills; the scroll view's content must be
/// pinned to the viewport's top and stretch across its width (no layout group on it: the grid places
/// the cells itself).
public sealed class VirtualGrid<TCell> : Component where TCell : Component
{
    private readonly Dictionary<int, TCell> _shown = new();
    private readonly List<TCell> _spare = new();
    private readonly List<int> _leaving = new();
    private readonly List<TCell> _ordered = new();
    private int _count;
    private int _first;
    private int _end;
    private int _columns = 1;
    private bool _orderedStale = true;
    private bool _layoutStale = true;
    private Vector2 _lastWidthAndOffset = new(float.NaN, float.NaN);
    private float _lastViewHeight = float.NaN;

    // Set by the builder before the component wakes.
    public ScrollRect Scroll { get; set; } = null!;

    public Template<TCell> CellTemplate { get; set; } = null!;

    /// Fills a cell with the data at an index; called whenever a cell shows a new index or the
    /// data changed.
    public Action<TCell, int> Bind { get; set; } = static (_, _) => { };

    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public Padding Padding { get; set; }

    /// Columns from the width (as many cells as fit, at least one) when 0; a fixed count otherwise.
    public int Columns { get; set; }

    /// With one column, makes each cell as wide as the content less the padding (a list's rows).
    public bool StretchWidth { get; set; }

    /// Rows kept bound beyond each edge of the view, so a small scroll shows cells already made.
    public int MarginRows { get; set; } = 1;

    /// The number of entries in the bound data.
    public int Count => _count;

    /// The columns of the current width.
    public int ColumnCount => _columns;

    /// The cells showing data, in index order.
    public IReadOnlyList<TCell> VisibleCells
    {
        get
        {
            if (_orderedStale)
            {
                _ordered.Clear();
                for (var i = _first; i < _end; i++)
                {
                    if (_shown.TryGetValue(i, out var cell))
                        _ordered.Add(cell);
                }

                _orderedStale = false;
            }

            return _ordered;
        }
    }

    /// The first index with a cell, and one past the last.
    public (int First, int End) BoundRange => (_first, _end);

    /// The cell showing <paramref name="index"/>, or null when that entry is out of view.
    public TCell? CellAt(int index) => _shown.GetValueOrDefault(index);

    /// The index a cell shows, or -1 for a cell that shows nothing.
    public int IndexOf(TCell cell)
    {
        foreach (var (index, shown) in _shown)
        {
            if (ReferenceEquals(shown, cell))
                return index;
        }

        return -1;
    }

    /// Binds the grid to data of <paramref name="count"/> entries: every shown cell is bound
    /// again (the data behind an index may have changed), cells past the end are let go, and the
    /// content takes its new height at once.
    public void SetCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _count = count;
        foreach (var (index, cell) in _shown)
        {
            if (index < count)
                Bind(cell, index);
        }

        _layoutStale = true;
        Refresh();
    }

    /// The data behind the shown indices changed but not its length: binds the shown cells again.
    public void RebindVisible()
    {
        foreach (var (index, cell) in _shown)
            Bind(cell, index);
    }

    /// The top of the entry at <paramref name="index"/> from the content's top, in content units.
    public float TopOf(int index) => Padding.Top + ((index / Math.Max(1, _columns)) * RowStep);

    protected internal override void OnEnable()
    {
        VirtualGridSystem.Of(Loop).Add(Refresh);
        _layoutStale = true;
    }

    protected internal override void OnDisable() => VirtualGridSystem.Of(Loop).Remove(Refresh);

    private float RowStep => CellSize.Y + Spacing.Y;

    /// Makes the shown cells match the view: the content's height from the row count, then a
    /// cell for every index in the rows in view and the margin. Cheap when nothing moved.
    internal void Refresh()
    {
        var content = Scroll?.Content;
        if (content is null || CellTemplate is null || _owner is null || IsDestroyed)
            return;
        var view = (Scroll!.Viewport ?? Scroll.Transform).Size.Y;
        var width = content.Size.X;
        var columns = Columns > 0 ? Columns : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        if (columns != _columns)
        {
            _columns = columns;
            _layoutStale = true;
        }

        var rows = (_count + columns - 1) / columns;
        var height = rows == 0 ? 0 : Padding.Vertical + (rows * CellSize.Y) + ((rows - 1) * Spacing.Y);
        if (MathF.Abs(content.Size.Y - height) > 1e-3f)
            content.SetHeight(height);

        var offset = Scroll.ContentOffset;
        var key = new Vector2(width, offset);
        if (!_layoutStale && key == _lastWidthAndOffset && view == _lastViewHeight)
            return;
        _lastWidthAndOffset = key;
        _lastViewHeight = view;
        var relayout = _layoutStale;
        _layoutStale = false;

        int first, end;
        if (rows == 0 || RowStep <= 0)
        {
            first = 0;
            end = 0;
        }
        else
        {
            var firstRow = Math.Clamp((int)MathF.Floor((offset - Padding.Top) / RowStep) - MarginRows, 0, rows - 1);
            var lastRow = Math.Clamp((int)MathF.Floor((offset + view - Padding.Top) / RowStep) + MarginRows, 0, rows - 1);
            first = firstRow * columns;
            end = Math.Min(_count, (lastRow + 1) * columns);
        }

        if (first == _first && end == _end && !relayout)
            return;

        // Cells leaving the range go to the spare list before any is taken, so a jump reuses them.
        _leaving.Clear();
        foreach (var index in _shown.Keys)
        {
            if (index < first || index >= end)
                _leaving.Add(index);
        }

        foreach (var index in _leaving)
        {
            var cell = _shown[index];
            _shown.Remove(index);
            _spare.Add(cell);
        }

        for (var index = first; index < end; index++)
        {
            if (_shown.TryGetValue(index, out var cell))
            {
                if (relayout)
                    Place(cell, index);
                continue;
            }

            cell = Take(content.SceneObject);
            _shown.Add(index, cell);
            Place(cell, index);
            Bind(cell, index);
        }

        // Spares beyond one screenful are dropped; the rest wait hidden for the next scroll.
        var keep = Math.Max(columns * (MarginRows + 1), end - first);
        for (var i = 0; i < _spare.Count; i++)
        {
            var spare = _spare[i].SceneObject;
            if (i >= keep)
                spare.Destroy();
            else if (spare.ActiveSelf)
                spare.SetActive(false);
        }

        if (_spare.Count > keep)
            _spare.RemoveRange(keep, _spare.Count - keep);
        _first = first;
        _end = end;
        _orderedStale = true;
    }

    private TCell Take(SceneObject content)
    {
        if (_spare.Count > 0)
        {
            var cell = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            cell.SceneObject.SetActive(true);
            return cell;
        }

        return CellTemplate.Instantiate(content);
    }

    private void Place(TCell cell, int index)
    {
        var transform = cell.Transform;
        var column = index % _columns;
        var top = TopOf(index);
        if (StretchWidth && _columns == 1)
        {
            transform.AnchorMin = Vector2.Zero;
            transform.AnchorMax = new Vector2(1, 0);
            transform.Pivot = Vector2.Zero;
            transform.SizeDelta = new Vector2(-Padding.Horizontal, CellSize.Y);
            transform.AnchoredPosition = new Vector2(Padding.Left, top);
            return;
        }

        transform.Place(Vector2.Zero, new Vector2(Padding.Left + (column * (CellSize.X + Spacing.X)), top), CellSize);
    }
}
