using System.Numerics;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// Places the active children of its object. The layout pass calls it per axis, first all
/// widths (sizes computed bottom-up, then set top-down), then all heights, so a text's height is
/// measured at the width its group gave it. It also offers its own computed sizes to a parent
/// group or a <see cref="ContentSizeFitter"/>. Subclasses say how children share an axis
/// (stacks now; a grid fits the same two steps).
public abstract class LayoutGroup : LayoutComponent, ILayoutElement
{
    private readonly float[] _min = new float[2];
    private readonly float[] _preferred = new float[2];
    private readonly float[] _flexible = new float[2];
    private Padding _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// The children laid out in the current pass (active and not ignoring layout), collected by
    /// the layout pass before the horizontal calculation.
    protected List<RectTransform> RectChildren { get; } = new();

    public Padding Padding { get => _padding; set => SetField(ref _padding, value); }

    public TextAnchor ChildAlignment { get => _childAlignment; set => SetField(ref _childAlignment, value); }

    public float MinWidth => _min[0];

    public float PreferredWidth => _preferred[0];

    public float FlexibleWidth => _flexible[0];

    public float MinHeight => _min[1];

    public float PreferredHeight => _preferred[1];

    public float FlexibleHeight => _flexible[1];

    /// Computes this group's own sizes along <paramref name="axis"/> (0 horizontal, 1 vertical)
    /// from its children's, which are already up to date.
    protected internal abstract void CalculateLayoutInput(int axis);

    /// Places and sizes the children along <paramref name="axis"/> within this group's rectangle.
    protected internal abstract void SetLayout(int axis);

    internal void CollectChildren()
    {
        RectChildren.Clear();
        var children = SceneObject.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutUtility.IsIgnored(children[i]))
                RectChildren.Add(children[i].Transform);
        }
    }

    protected void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        _min[axis] = min;
        _preferred[axis] = preferred;
        _flexible[axis] = flexible;
    }

    protected float TotalMin(int axis) => _min[axis];

    protected float TotalPreferred(int axis) => _preferred[axis];

    protected float TotalFlexible(int axis) => _flexible[axis];

    /// 0, 0.5 or 1: where the children sit on this axis when they leave space free.
    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    protected float PaddingStart(int axis) => axis == 0 ? _padding.Left : _padding.Top;

    protected float PaddingTotal(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    /// Where content of <paramref name="requiredSpace"/> starts when aligned in the free space.
    protected float StartOffset(int axis, float requiredSpace)
    {
        var available = Axis(Transform.Size, axis);
        var surplus = available - (requiredSpace + PaddingTotal(axis));
        return PaddingStart(axis) + (surplus * AlignmentOnAxis(axis));
    }

    protected static float Axis(Vector2 value, int axis) => axis == 0 ? value.X : value.Y;

    /// Puts a child at <paramref name="position"/> from this rectangle's top-left along the axis,
    /// anchored to the top-left corner, optionally with a new size.
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        if (axis == 0)
        {
            child.AnchorMin = anchorMin with { X = 0 };
            child.AnchorMax = anchorMax with { X = 0 };
        }
        else
        {
            child.AnchorMin = anchorMin with { Y = 0 };
            child.AnchorMax = anchorMax with { Y = 0 };
        }

        var sizeDelta = child.SizeDelta;
        var length = size ?? Axis(child.Size, axis);
        if (size is { } newSize)
            child.SizeDelta = axis == 0 ? sizeDelta with { X = newSize } : sizeDelta with { Y = newSize };
        var position2 = child.AnchoredPosition;
        var pivot = Axis(child.Pivot, axis);
        child.AnchoredPosition = axis == 0
            ? position2 with { X = position + (length * pivot) }
            : position2 with { Y = position + (length * pivot) };
    }
}
