using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.UI;

/// Draws a ring around the control that holds the keyboard focus while the event system says the
/// focus is worth showing (after Tab or an arrow key, not after a mouse click). It keeps itself
/// the last child of its parent so it draws over everything beside it; put it on the top canvas.
/// The ring stays inside the views that clip the control (a scroll view's mask): drawn at their
/// edge where it would stick out, and not at all for a control scrolled wholly out of sight.
public sealed class FocusRing : Graphic
{
    /// Ring thickness in screen pixels.
    public float Thickness { get; set; } = 2;

    /// Gap between the control's edge and the ring, in screen pixels.
    public float Gap { get; set; } = 2;

    /// Corner radius in screen pixels.
    public float Radius { get; set; } = 6;

    /// The rectangle ringed this frame, or null when no ring shows.
    public RectF? Ringed
    {
        get
        {
            var events = EventSystem.Of(Loop);
            if (!events.FocusVisible || events.Focused is not Component { IsActiveAndEnabled: true } focused)
                return null;
            var rect = events.Focused is IFocusBounds bounds ? bounds.FocusBounds : focused.Transform.WorldRect;
            if (rect.Width <= 0 || rect.Height <= 0)
                return null;
            var ring = new RectF(rect.X - Gap - Thickness, rect.Y - Gap - Thickness, rect.Width + (2 * (Gap + Thickness)), rect.Height + (2 * (Gap + Thickness)));
            if (ClipOf(focused.SceneObject) is not { } clip)
                return ring;
            if (!rect.Overlaps(clip))
                return null;
            ring = ring.Intersect(clip);
            return ring.Width > 0 && ring.Height > 0 ? ring : null;
        }
    }

    /// The intersection of the rectangles of every live clipper above <paramref name="node"/>;
    /// null when none clips it.
    private static RectF? ClipOf(SceneObject node)
    {
        RectF? clip = null;
        for (var at = node.Parent; at is not null; at = at.Parent)
        {
            foreach (var component in at.ComponentList)
            {
                if (component is IClipper { ClipsChildren: true } && component._live)
                {
                    var rect = at.Transform.WorldRect;
                    clip = clip is { } inner ? inner.Intersect(rect) : rect;
                    break;
                }
            }
        }

        return clip;
    }

    protected internal override void Awake() => RaycastTarget = false;

    protected internal override void Update()
    {
        var parent = SceneObject.Parent;
        if (parent is not null && parent.ChildList[^1] != SceneObject)
            SceneObject.SetSiblingIndex(parent.ChildList.Count - 1);
    }

    public override void Draw(IRenderer renderer, RectF clip)
    {
        if (Ringed is { } rect)
            renderer.DrawRectOutline(rect, Radius, Thickness, DrawColor);
    }
}
