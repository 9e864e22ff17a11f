using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Scene;

public sealed partial class GameLoop
{
    /// Draws the scene: parents before children, siblings in order. An object whose rectangle lies
    /// wholly outside the current clip is skipped together with its subtree, so a long scrolled list
    /// costs what is visible; objects of zero size are treated as mere groups and always entered.
    public void Draw(IRenderer renderer)
    {
        var screen = new RectF(0, 0, ScreenSize.X, ScreenSize.Y);
        renderer.BeginFrame((int)ScreenSize.X, (int)ScreenSize.Y, ClearColor);
        renderer.PushClip(screen);
        DrawNode(renderer, Root, screen);
        renderer.PopClip();
        renderer.EndFrame();
    }

    private static void DrawNode(IRenderer renderer, SceneObject node, RectF clip)
    {
        if (!node.ActiveInHierarchy)
            return;
        var rect = node.Transform.WorldRect;
        var hasArea = rect.Width > 0 && rect.Height > 0;
        if (hasArea && !rect.Overlaps(clip))
            return;

        var clips = false;
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component._live)
                continue;
            if (component is IDrawable drawable)
                drawable.Draw(renderer, clip);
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
