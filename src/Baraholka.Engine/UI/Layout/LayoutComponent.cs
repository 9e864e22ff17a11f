using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// Base of the components that take part in layout: any change to them, and their enabling and
/// disabling, asks the layout pass to recompute the layout they belong to.
public abstract class LayoutComponent : Component
{
    protected internal override void OnEnable()
    {
        LayoutSystem.Of(Loop);
        Transform.NotifyLayout();
    }

    protected internal override void OnDisable() => Transform.NotifyLayout();

    protected void SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        if (IsActiveAndEnabled)
            Transform.NotifyLayout();
    }
}
