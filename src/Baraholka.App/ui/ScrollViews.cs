using System.Numerics;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// The vertically scrolled lists of the screens, built one way.
internal static class ScrollViews
{
    /// Makes <paramref name="view"/> a clipping viewport that scrolls a content object as wide as
    /// the viewport, pinned to its top; only the content's height (set by its layout) scrolls.
    public static (ScrollRect Scroll, SceneObject Content) Vertical(SceneObject view, string contentName = "Content")
    {
        view.AddComponent<Mask>();
        var content = new SceneObject(contentName, view);
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = Vector2.Zero;
        content.Transform.SizeDelta = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>(s => s.Content = content.Transform);
        return (scroll, content);
    }
}
