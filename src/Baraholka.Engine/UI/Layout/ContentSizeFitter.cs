namespace Baraholka.Engine.UI;

/// Sizes its own object to what the object's content asks for (its layout group's or its text's
/// minimum or preferred size), per axis; an unconstrained axis is left alone.
public sealed class ContentSizeFitter : LayoutComponent
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set => SetField(ref _horizontalFit, value); }

    public FitMode VerticalFit { get => _verticalFit; set => SetField(ref _verticalFit, value); }

    internal void SetLayout(int axis)
    {
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        if (mode == FitMode.Unconstrained)
            return;
        var size = mode == FitMode.MinSize
            ? LayoutUtility.GetSize(Transform, axis, LayoutSize.Min)
            : LayoutUtility.GetSize(Transform, axis, LayoutSize.Preferred);
        if (axis == 0)
            Transform.SetWidth(size);
        else
            Transform.SetHeight(size);
    }
}
