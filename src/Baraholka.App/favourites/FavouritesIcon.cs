using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Favourites;

/// A list cell's small icon drawn from lines, in the colour of the image beside it (the image is
/// what the cell colours; it draws nothing itself): the eye of the watched switch, or the cross
/// of the delete control.
internal sealed class FavouritesIcon : Component, IDrawable
{
    // Set by the screen builder before the component wakes.
    internal bool _cross;
    internal Image _image = null!;

    public void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        var s = MathF.Min(rect.Width, rect.Height);
        if (s <= 0)
            return;
        var c = _image.DrawColor;
        var o = rect.Center;
        var w = MathF.Max(1.5f, s * 0.09f);
        Vector2 P(float x, float y) => o + (new Vector2(x, y) * s / 2);
        if (_cross)
        {
            renderer.DrawLine(P(-0.55f, -0.55f), P(0.55f, 0.55f), w, c);
            renderer.DrawLine(P(-0.55f, 0.55f), P(0.55f, -0.55f), w, c);
            return;
        }

        renderer.DrawPolyline([P(-0.9f, 0), P(-0.45f, -0.45f), P(0.45f, -0.45f), P(0.9f, 0), P(0.45f, 0.45f), P(-0.45f, 0.45f), P(-0.9f, 0)], w, c);
        renderer.FillCircle(o, s * 0.16f, c);
    }
}
