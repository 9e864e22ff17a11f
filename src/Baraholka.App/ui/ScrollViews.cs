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

    /// Makes <paramref name="strip"/> a clipping row that scrolls sideways over a content object
    /// laid out left to right, as wide as its children want (a page strip, a row of chips).
    public static SceneObject Horizontal(SceneObject strip, float spacing)
    {
        strip.AddComponent<Image>(i => i.Color = Theme.Surface with { A = 0 });
        strip.AddComponent<Mask>();
        var content = new SceneObject("Content", strip);
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(0, 1);
        content.Transform.Pivot = Vector2.Zero;
        content.Transform.SizeDelta = Vector2.Zero;
        content.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.Spacing = spacing;
        });
        content.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        strip.AddComponent<ScrollRect>(s =>
        {
            s.Content = content.Transform;
            s.Vertical = false;
            s.Horizontal = true;
        });
        return content;
    }
}
