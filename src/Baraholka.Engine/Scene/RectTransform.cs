using System.Numerics;
using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Scene;

/// Position and size of an object relative to its parent's rectangle, in the usual anchor model:
/// the anchors are fractions of the parent's rectangle (0,0 = top-left, 1,1 = bottom-right; y grows
/// downwards), the pivot is a fraction of the object's own rectangle, <see cref="AnchoredPosition"/>
/// moves the pivot from the point the anchors give, and <see cref="SizeDelta"/> is added to the
/// span between the anchors. Scale works around the pivot and carries over to the children.
/// World rectangles are cached and recomputed only after something on the path to the root changed.
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localEulerAngles;

    private bool _dirty = true;
    private int _stamp;
    private int _parentStamp = -1;
    private int _checkedGeneration = -1;
    private RectF _worldRect;
    private Vector2 _worldScale = Vector2.One;
    private Vector2 _size;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value, sizeChanges: true); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value, sizeChanges: true); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value, sizeChanges: false); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value, sizeChanges: false); }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value, sizeChanges: true); }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
                return;
            _localScale = value;
            MarkDirty();
        }
    }

    /// Rotation in degrees; the renderer turns pictures by z around their centre. It does not move
    /// rectangles, so layout and hit-testing ignore it.
    public Vector3 LocalEulerAngles
    {
        get => _localEulerAngles;
        set => _localEulerAngles = value;
    }

    /// The rectangle in screen pixels after every parent's position and scale.
    public RectF WorldRect
    {
        get
        {
            EnsureClean();
            return _worldRect;
        }
    }

    /// The product of this object's and its parents' scales.
    public Vector2 WorldScale
    {
        get
        {
            EnsureClean();
            return _worldScale;
        }
    }

    /// The object's own size in its local units (before scale).
    public Vector2 Size
    {
        get
        {
            EnsureClean();
            return _size;
        }
    }

    public RectTransform? ParentTransform => SceneObject.Parent?.Transform;

    /// Sets the size along one axis whatever the anchors are (as layout groups and fitters do).
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentTransform?.Size ?? Vector2.Zero;
        SizeDelta = size - ((_anchorMax - _anchorMin) * parentSize);
    }

    public void SetWidth(float width) => SetSize(new Vector2(width, Size.Y));

    public void SetHeight(float height) => SetSize(new Vector2(Size.X, height));

    /// Anchors to all four edges of the parent with the given insets (left, top, right, bottom).
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        MarkDirty(sizeChanged: true);
        NotifyLayout();
    }

    /// Places the object with anchors and pivot at the same fraction of the parent (0,0 top-left,
    /// 0.5,0.5 centre, ...), at an offset, with a fixed size.
    public void Place(Vector2 anchorAndPivot, Vector2 offset, Vector2 size)
    {
        _anchorMin = anchorAndPivot;
        _anchorMax = anchorAndPivot;
        _pivot = anchorAndPivot;
        _anchoredPosition = offset;
        _sizeDelta = size;
        MarkDirty(sizeChanged: true);
        NotifyLayout();
    }

    internal void MarkDirty() => MarkDirty(sizeChanged: false);

    /// Marks this rectangle for recomputation. Its descendants are not visited: each keeps the
    /// stamp of its parent's rectangle from its own last computation and recomputes when that no
    /// longer matches, so moving a scroll view's content costs nothing for the rows never asked
    /// about. When the size changed, children that stretch between different anchors change size
    /// too, so layout hears of them (and of their stretching children in turn).
    internal void MarkDirty(bool sizeChanged)
    {
        _dirty = true;
        if (_owner is null)
            return;
        _owner.Loop.RequestRedraw();
        _owner.Loop._transformGeneration++;
        if (sizeChanged)
            NotifyStretchingChildren();
    }

    private void NotifyStretchingChildren()
    {
        var children = _owner!.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Transform;
            if (child._anchorMin.X == child._anchorMax.X && child._anchorMin.Y == child._anchorMax.Y)
                continue;
            child.NotifyLayout();
            child.NotifyStretchingChildren();
        }
    }

    internal void OnChildrenChanged() => NotifyLayout();

    /// Tells whoever lays out this object (its own layout group, its parent's) that its size or
    /// its children changed.
    internal void NotifyLayout()
    {
        if (_owner is null)
            return;
        // A changed size or text is something to show: the frame that lays it out also draws it.
        _owner.Loop.RequestRedraw();
        _owner.Loop.LayoutInvalidated?.Invoke(this);
    }

    internal void SetRootRect(float width, float height)
    {
        var size = new Vector2(width, height);
        if (_sizeDelta == size && _pivot == Vector2.Zero && _anchoredPosition == Vector2.Zero)
            return;
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = size;
        MarkDirty(sizeChanged: true);
        NotifyLayout();
    }

    private void Set(ref Vector2 field, Vector2 value, bool sizeChanges)
    {
        if (field == value)
            return;
        field = value;
        MarkDirty(sizeChanges);
        if (sizeChanges)
            NotifyLayout();
    }

    private void EnsureClean()
    {
        if (_owner is null)
        {
            if (_dirty)
                Compute(null);
            return;
        }

        var generation = _owner.Loop._transformGeneration;
        if (!_dirty && _checkedGeneration == generation)
            return;
        var parent = _owner.Parent?.Transform;
        if (parent is not null)
        {
            parent.EnsureClean();
            if (!_dirty && _parentStamp == parent._stamp)
            {
                _checkedGeneration = generation;
                return;
            }
        }
        else if (!_dirty)
        {
            _checkedGeneration = generation;
            return;
        }

        Compute(parent);
        _parentStamp = parent?._stamp ?? 0;
        _checkedGeneration = generation;
    }

    /// Recomputes the world rectangle from the parent's; the stamp moves only when the result
    /// differs, so children of a rectangle that ended where it was are not recomputed.
    private void Compute(RectTransform? parent)
    {
        _dirty = false;
        Vector2 size;
        Vector2 worldScale;
        RectF worldRect;
        if (parent is null)
        {
            size = _sizeDelta;
            worldScale = new Vector2(_localScale.X, _localScale.Y);
            worldRect = new RectF(_anchoredPosition.X - (size.X * _pivot.X), _anchoredPosition.Y - (size.Y * _pivot.Y), size.X * worldScale.X, size.Y * worldScale.Y);
        }
        else
        {
            var parentRect = parent._worldRect;
            var parentScale = parent._worldScale;
            var parentSize = parent._size;

            var span = (_anchorMax - _anchorMin) * parentSize;
            size = span + _sizeDelta;
            var pivotInParent = (_anchorMin * parentSize) + (span * _pivot) + _anchoredPosition;
            var pivotOnScreen = parentRect.Position + (pivotInParent * parentScale);
            worldScale = parentScale * new Vector2(_localScale.X, _localScale.Y);
            var scaled = size * worldScale;
            worldRect = new RectF(pivotOnScreen.X - (scaled.X * _pivot.X), pivotOnScreen.Y - (scaled.Y * _pivot.Y), scaled.X, scaled.Y);
        }

        if (size == _size && worldScale == _worldScale && worldRect == _worldRect && _stamp != 0)
            return;
        _size = size;
        _worldScale = worldScale;
        _worldRect = worldRect;
        _stamp++;
    }
}
