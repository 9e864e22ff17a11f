namespace Baraholka.Engine.UI;

/// Sizes an object offers to the layout group that places it, in the object's own units.
/// A negative value means "no opinion"; flexible sizes share out the space left over.
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }
}
