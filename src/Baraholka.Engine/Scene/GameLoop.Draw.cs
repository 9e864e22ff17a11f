using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Scene;

public sealed partial class GameLoop
{
    // Opaque rectangles smaller than this share of the screen are not kept as covers: they hide
    // little, and every object drawn is tested against the list.
    private const float MinCoverShare = 1f / 64;

    // A fill is cut around a cover only when the cover hides at least this share of a cover's
    // least area: each cut costs up to three more rectangles, cheap, but not free.
    private const float MinCutShare = 0.5f;

    private readonly List<(int Order, RectF Rect)> _covers = [];
    private long _drawStamp;
    private int _drawCounter;
    private float _minCoverArea;

    /// Tells each object just before its own drawables draw, for a profiler that counts what
    /// each object draws; null (one test per object) in every ordinary frame.
    [ThreadStatic]
    internal static Action<SceneObject>? DrawingObject;

    /// Leaves out what an opaque drawable drawn later hides completely (a page under an opaque
    /// window, a background under an opaque child of its size), and cuts a plain fill around the
    /// cover that hides most of it. The picture is the same either way; off draws everything, for
    /// comparing the two.
    public bool OcclusionCulling { get; set; } = true;

    /// Draws the scene: parents before children, siblings in order. An object whose rectangle lies
    /// wholly outside the current clip is skipped together with its subtree, so a long scrolled list
    /// costs what is visible; objects of zero size are treated as mere groups and always entered.
    /// A first walk notes the frame's opaque covers in draw order, so the drawing walk can leave
    /// out whatever a later cover hides.
    public void Draw(IRenderer renderer)
    {
        var screen = new RectF(0, 0, ScreenSize.X, ScreenSize.Y);
        _drawStamp++;
        _covers.Clear();
        if (OcclusionCulling)
        {
            _drawCounter = 0;
            _minCoverArea = screen.Width * screen.Height * MinCoverShare;
            Collect(Root, screen);
        }

        renderer.BeginFrame((int)ScreenSize.X, (int)ScreenSize.Y, ClearColor);
        renderer.PushClip(screen);
        DrawNode(renderer, Root, screen);
        renderer.PopClip();
        renderer.EndFrame();
    }

    /// The part of <paramref name="rect"/> that an opaque cover drawn after
    /// <paramref name="node"/>'s own drawables hides, in whole pixels, when it is worth drawing
    /// <paramref name="rect"/> around it; null otherwise. Asked during the draw pass by a fill that
    /// can be drawn as the strips around the hole.
    public RectF? LaterCover(SceneObject node, RectF rect)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (_covers.Count == 0 || node._drawStamp != _drawStamp || rect.Width <= 0 || rect.Height <= 0)
            return null;
        RectF? best = null;
        var bestArea = _minCoverArea * MinCutShare;
        for (var i = _covers.Count - 1; i >= 0 && _covers[i].Order > node._drawOrder; i--)
        {
            var hole = _covers[i].Rect.Intersect(rect);
            var area = hole.Width * hole.Height;
            if (hole.Width > 0 && hole.Height > 0 && area >= bestArea)
            {
                best = hole;
                bestArea = area;
            }
        }

        if (best is not { } found)
            return null;

        // Whole pixels, so that strips around the hole share no pixel whatever the rect's edges.
        var left = MathF.Ceiling(found.X);
        var top = MathF.Ceiling(found.Y);
        var right = MathF.Floor(found.Right);
        var bottom = MathF.Floor(found.Bottom);
        return right > left && bottom > top ? new RectF(left, top, right - left, bottom - top) : null;
    }

    private void Collect(SceneObject node, RectF clip)
    {
        if (!node.ActiveInHierarchy)
            return;
        var rect = node.Transform.WorldRect;
        var hasArea = rect.Width > 0 && rect.Height > 0;
        if (hasArea && !rect.Overlaps(clip))
            return;

        node._drawOrder = _drawCounter++;
        node._drawStamp = _drawStamp;
        var clips = false;
        var bounded = true;
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component._live)
                continue;
            if (component is IDrawable drawable)
            {
                bounded &= drawable is IBoundedDrawable b && Within(b.DrawBounds, rect);
                if (drawable is IOccluder occluder && occluder.TryGetOpaqueRect(out var opaque))
                    AddCover(node._drawOrder, opaque.Intersect(clip));
            }

            if (component is IClipper { ClipsChildren: true })
                clips = true;
        }

        // Everything the subtree draws lies inside the clip; inside its own rectangle too when it
        // clips its children and its own drawing stays within it.
        node._drawRegion = clips && bounded && hasArea ? clip.Intersect(rect) : clip;
        var children = node.ChildList;
        if (children.Count > 0)
        {
            var inner = clips ? clip.Intersect(rect) : clip;
            if (!clips || (inner.Width > 0 && inner.Height > 0))
            {
                for (var i = 0; i < children.Count; i++)
                    Collect(children[i], inner);
            }
        }

        node._drawEnd = _drawCounter - 1;
    }

    private void AddCover(int order, RectF opaque)
    {
        // Whole pixels only: a pixel inside the snapped rectangle is painted by the cover however
        // its edges are rasterised (anti-aliased or not).
        var left = MathF.Ceiling(opaque.X);
        var top = MathF.Ceiling(opaque.Y);
        var right = MathF.Floor(opaque.Right);
        var bottom = MathF.Floor(opaque.Bottom);
        if (right <= left || bottom <= top || (right - left) * (bottom - top) < _minCoverArea)
            return;
        _covers.Add((order, new RectF(left, top, right - left, bottom - top)));
    }

    /// Whether a cover drawn after draw order <paramref name="after"/> hides all of
    /// <paramref name="region"/> (taken out to whole pixels, as the rasteriser may touch them).
    private bool Hidden(RectF region, int after)
    {
        if (region.Width <= 0 || region.Height <= 0)
            return true;
        var left = MathF.Floor(region.X);
        var top = MathF.Floor(region.Y);
        var right = MathF.Ceiling(region.Right);
        var bottom = MathF.Ceiling(region.Bottom);
        for (var i = _covers.Count - 1; i >= 0 && _covers[i].Order > after; i--)
        {
            var cover = _covers[i].Rect;
            if (cover.X <= left && cover.Y <= top && cover.Right >= right && cover.Bottom >= bottom)
                return true;
        }

        return false;
    }

    private static bool Within(RectF inner, RectF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    // A drawable that throws must not take the frame, and with it the app, down: the rest of the
    // frame is drawn, and the fault is reported once per component rather than at every frame it
    // recurs in. The component is drawn again next frame, so a passing condition heals itself.
    private void DrawGuarded(Component component, IDrawable drawable, IRenderer renderer, RectF clip)
    {
        try
        {
            drawable.Draw(renderer, clip);
        }
        catch (Exception exception)
        {
            if (component._drawFaultReported)
                return;
            component._drawFaultReported = true;
            ReportException(exception, $"Draw of {component.GetType().Name} on '{component.Name}'");
        }
    }

    private void DrawNode(IRenderer renderer, SceneObject node, RectF clip)
    {
        if (!node.ActiveInHierarchy)
            return;
        var rect = node.Transform.WorldRect;
        var hasArea = rect.Width > 0 && rect.Height > 0;
        if (hasArea && !rect.Overlaps(clip))
            return;

        // Only objects the first walk saw this frame have a place in the draw order; anything
        // else (made or moved by a drawable while drawing) is drawn as it is.
        var culling = _covers.Count > 0 && node._drawStamp == _drawStamp;
        if (culling && Hidden(node._drawRegion, node._drawEnd))
            return;

        DrawingObject?.Invoke(node);
        var clips = false;
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component._live)
                continue;
            if (component is IDrawable drawable
                && !(culling && drawable is IBoundedDrawable bounded && Hidden(bounded.DrawBounds.Intersect(clip), node._drawOrder)))
                DrawGuarded(component, drawable, renderer, clip);
            if (component is IClipper { ClipsChildren: true })
                clips = true;
        }

        var children = node.ChildList;
        if (children.Count == 0)
            return;
        if (clips)
        {
            var inner = clip.Intersect(rect);
            if (inner.Width <= 0 || inner.Height <= 0)
                return;
            renderer.PushClip(inner);
            for (var i = 0; i < children.Count; i++)
                DrawNode(renderer, children[i], inner);
            renderer.PopClip();
        }
        else
        {
            for (var i = 0; i < children.Count; i++)
                DrawNode(renderer, children[i], clip);
        }
    }
}
