namespace Baraholka.Engine.UI;

/// Overrides the sizes an object offers to its layout group; a negative value leaves the size to
/// the object's other parts (its text, its own group). <see cref="IgnoreLayout"/> takes the object
/// out of its parent's layout altogether.
public sealed class LayoutElement : LayoutComponent
{
    private float _minWidth = -1;
    private float _minHeight = -1;
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private float _flexibleWidth = -1;
    private float _flexibleHeight = -1;
    private bool _ignoreLayout;

    public bool IgnoreLayout { get => _ignoreLayout; set => SetField(ref _ignoreLayout, value); }

    public float MinWidth { get => _minWidth; set => SetField(ref _minWidth, value); }

    public float MinHeight { get => _minHeight; set => SetField(ref _minHeight, value); }

    public float PreferredWidth { get => _preferredWidth; set => SetField(ref _preferredWidth, value); }

    public float PreferredHeight { get => _preferredHeight; set => SetField(ref _preferredHeight, value); }

    public float FlexibleWidth { get => _flexibleWidth; set => SetField(ref _flexibleWidth, value); }

    public float FlexibleHeight { get => _flexibleHeight; set => SetField(ref _flexibleHeight, value); }

    internal float Get(int axis, LayoutSize kind) => (axis, kind) switch
    {
        (0, LayoutSize.Min) => _minWidth,
        (0, LayoutSize.Preferred) => _preferredWidth,
        (0, _) => _flexibleWidth,
        (_, LayoutSize.Min) => _minHeight,
        (_, LayoutSize.Preferred) => _preferredHeight,
        _ => _flexibleHeight,
    };
}
