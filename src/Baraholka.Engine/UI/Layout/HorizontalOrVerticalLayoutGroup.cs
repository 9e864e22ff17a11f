/*
 * Measures and places a row or column of children, with the subclass choosing the direction
 * through IsVertical. CalculateLayoutInput adds up what the children ask for on one axis and
 * records the totals; SetLayout then reads those totals for the same axis to divide the real size,
 * so measuring must come first. Both get each child's numbers from ChildSizes, which keeps the
 * totals and the slots handed out consistent.
 */
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// Stacks children along one axis with spacing. Along the stack, children get their minimum
/// size, growing towards their preferred size as room allows, and share what is left by their
/// flexible sizes (force expand counts each child as flexible). Across it, each child gets the
/// group's inner size within its own minimum and preferred (or all of it when flexible).
/// Without size control, children keep their sizes and are only positioned.
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth;
    private bool _childControlHeight;
    /// <summary>
    /// With expansion on and size control off, children keep their sizes but are spread out over
    /// slots that share the spare room.
    /// </summary>
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;

    public float Spacing { get => _spacing; set => SetField(ref _spacing, value); }

    public bool ChildControlWidth { get => _childControlWidth; set => SetField(ref _childControlWidth, value); }

    public bool ChildControlHeight { get => _childControlHeight; set => SetField(ref _childControlHeight, value); }

    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => SetField(ref _childForceExpandWidth, value); }

    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => SetField(ref _childForceExpandHeight, value); }

    protected abstract bool IsVertical { get; }

    protected internal override void CalculateLayoutInput(int axis)
    {
        var padding = PaddingTotal(axis);
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        // True when this axis runs across the stack: width (axis 0) for a vertical group, height
        // (axis 1) for a horizontal one.
        var across = IsVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out var min, out var preferred, out var flexible);
            if (across)
            {
                // Children lie side by side across the stack, so the largest one decides and
                // nothing is summed.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        // The loop adds a gap after each child, so the last one comes off: three children of 10
        // with spacing 5 give 45, then 40.
        if (!across && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        SetLayoutInput(axis, totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    protected internal override void SetLayout(int axis)
    {
        var size = Axis(Transform.Size, axis);
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var alignment = AlignmentOnAxis(axis);
        var across = IsVertical ^ (axis == 1);
        var children = RectChildren;
        if (across)
        {
            var inner = size - PaddingTotal(axis);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                ChildSizes(child, axis, out var min, out var preferred, out var flexible);
                // The outer Max keeps the upper bound from falling below min, which would make
                // Math.Clamp throw. With inner 100, min 20 and preferred 50, a rigid child gets 50
                // and a flexible one 100.
                var required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                var start = StartOffset(axis, required);
                if (control)
                    SetChildAlongAxis(child, axis, start, required);
                else
                    SetChildAlongAxis(child, axis, start + ((required - Axis(child.Size, axis)) * alignment));
            }

            return;
        }

        var position = PaddingStart(axis);
        var flexibleMultiplier = 0f;
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // With nobody flexible, the whole block is aligned in the spare room; otherwise a
            // surplus of 60 over flexible sizes 1 and 2 gives 20 and 40.
            if (TotalFlexible(axis) == 0)
                position = StartOffset(axis, TotalPreferred(axis) - PaddingTotal(axis));
            else
                flexibleMultiplier = surplus / TotalFlexible(axis);
        }

        var lerp = 0f;
        // Equal totals would divide by zero. With minimum 40, preferred 100 and size 70, each
        // child gets half its growth; below the minimum, children keep their minimum and overflow.
        if (TotalMin(axis) != TotalPreferred(axis))
            lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            ChildSizes(child, axis, out var min, out var preferred, out var flexible);
            var childSize = min + ((preferred - min) * lerp) + (flexible * flexibleMultiplier);
            if (control)
                SetChildAlongAxis(child, axis, position, childSize);
            else
                SetChildAlongAxis(child, axis, position + ((childSize - Axis(child.Size, axis)) * alignment));
            // Advances by the slot, not the child's own size, so an uncontrolled child smaller
            // than its slot doesn't pull the next one closer.
            position += childSize + _spacing;
        }
    }

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        if (control)
        {
            min = LayoutUtility.GetSize(child, axis, LayoutSize.Min);
            preferred = LayoutUtility.GetSize(child, axis, LayoutSize.Preferred);
            flexible = LayoutUtility.GetSize(child, axis, LayoutSize.Flexible);
        }
        else
        {
            // An uncontrolled child's current size serves as both minimum and preferred, so it
            // never shrinks its slot.
            min = Axis(child.Size, axis);
            preferred = min;
            flexible = 0;
        }

        // Raises flexible to at least 1; a child asking for 3 keeps 3 and still gets the larger
        // share.
        if (forceExpand)
            flexible = MathF.Max(flexible, 1);
    }
}
