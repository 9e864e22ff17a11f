using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// An icon drawn from lines and shapes, in the colour of the image beside it: a tab's, or a list
/// cell's small control. The image is the icon as far as the tab or cell is concerned (it fades or
/// recolours it); it draws nothing itself.
public sealed class TabIcon : Component, IDrawable
{
    // Set by the screen builder before the component wakes.
    internal IconPainter _painter = null!;
    internal Image _image = null!;

    public void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        var s = MathF.Min(rect.Width, rect.Height);
        if (s <= 0)
            return;
        _painter(new IconPen(renderer, rect.Center, s, MathF.Max(1.5f, s * 0.09f), _image.DrawColor));
    }
}
