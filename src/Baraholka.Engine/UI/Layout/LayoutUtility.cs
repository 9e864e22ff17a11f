using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// Reads the sizes an object offers to layout: a <see cref="LayoutElement"/>'s non-negative
/// override wins; otherwise the largest value any of its layout parts (text, image, group) gives.
/// Preferred is never below minimum; flexible is 0 unless someone asks for more.
public static class LayoutUtility
{
    internal static float GetSize(RectTransform rect, int axis, LayoutSize kind)
    {
        if (kind == LayoutSize.Preferred)
            return MathF.Max(0, MathF.Max(Raw(rect, axis, LayoutSize.Min), Raw(rect, axis, LayoutSize.Preferred)));
        return MathF.Max(0, Raw(rect, axis, kind));
    }

    /// True when the object is left out of its parent's layout (inactive, or told to ignore it).
    internal static bool IsIgnored(SceneObject node)
    {
        if (!node.ActiveInHierarchy)
            return true;
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutElement { IgnoreLayout: true } element && element.IsActiveAndEnabled)
                return true;
        }

        return false;
    }

    private static float Raw(RectTransform rect, int axis, LayoutSize kind)
    {
        var components = rect.SceneObject.ComponentList;
        var best = -1f;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
                continue;
            if (component is LayoutElement element)
            {
                var value = element.Get(axis, kind);
                if (value >= 0)
                    return value;
                continue;
            }

            if (component is ILayoutElement source)
            {
                var value = (axis, kind) switch
                {
                    (0, LayoutSize.Min) => source.MinWidth,
                    (0, LayoutSize.Preferred) => source.PreferredWidth,
                    (0, _) => source.FlexibleWidth,
                    (_, LayoutSize.Min) => source.MinHeight,
                    (_, LayoutSize.Preferred) => source.PreferredHeight,
                    _ => source.FlexibleHeight,
                };
                best = MathF.Max(best, value);
            }
        }

        return best;
    }
}
