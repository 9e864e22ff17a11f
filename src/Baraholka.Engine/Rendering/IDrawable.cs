namespace Baraholka.Engine.Rendering;

/// A component that draws itself. The loop calls it in hierarchy order (parents before children,
/// siblings in order), so later objects are drawn on top, only when its rectangle meets the clip.
public interface IDrawable
{
    void Draw(IRenderer renderer, RectF clip);
}
