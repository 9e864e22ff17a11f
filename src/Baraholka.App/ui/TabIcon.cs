using System.Numerics;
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
    internal TabIconShape _shape;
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
        void Eye() => renderer.DrawPolyline([P(-0.9f, 0), P(-0.45f, -0.45f), P(0.45f, -0.45f), P(0.9f, 0), P(0.45f, 0.45f), P(-0.45f, 0.45f), P(-0.9f, 0)], w, c);
        switch (_shape)
        {
            case TabIconShape.Auction:
                // A gavel: head and handle.
                renderer.DrawLine(P(-0.55f, -0.25f), P(0.05f, -0.85f), w * 2.2f, c);
                renderer.DrawLine(P(-0.25f, -0.55f), P(0.7f, 0.4f), w, c);
                renderer.DrawLine(P(-0.8f, 0.8f), P(0.2f, 0.8f), w, c);
                break;
            case TabIconShape.Guide:
                // An open book.
                renderer.DrawPolyline([P(0, -0.6f), P(-0.8f, -0.8f), P(-0.8f, 0.6f), P(0, 0.8f), P(0.8f, 0.6f), P(0.8f, -0.8f), P(0, -0.6f), P(0, 0.8f)], w, c);
                break;
            case TabIconShape.Favourites:
                // A five-pointed star.
                // Drawn every frame: the points live on the stack.
                Span<Vector2> points = stackalloc Vector2[11];
                for (var i = 0; i < 10; i++)
                {
                    var angle = i * MathF.PI / 5;
                    var r = i % 2 == 0 ? 0.9f : 0.4f;
                    points[i] = P(MathF.Sin(angle) * r, -MathF.Cos(angle) * r);
                }

                points[10] = points[0];
                renderer.DrawPolyline(points, w, c);
                break;
            case TabIconShape.EditAuction:
                // A crossed-out eye: the items hidden from the market.
                Eye();
                renderer.FillCircle(o, s * 0.14f, c);
                renderer.DrawLine(P(-0.75f, 0.75f), P(0.75f, -0.75f), w, c);
                break;
            case TabIconShape.Profiles:
                // A head and shoulders.
                renderer.FillCircle(P(0, -0.4f), s * 0.2f, c);
                renderer.DrawPolyline([P(-0.75f, 0.85f), P(-0.6f, 0.25f), P(0, 0.05f), P(0.6f, 0.25f), P(0.75f, 0.85f)], w, c);
                break;
            case TabIconShape.Chat:
                // A speech bubble.
                renderer.DrawPolyline([P(-0.85f, -0.7f), P(0.85f, -0.7f), P(0.85f, 0.35f), P(-0.2f, 0.35f), P(-0.6f, 0.8f), P(-0.55f, 0.35f), P(-0.85f, 0.35f), P(-0.85f, -0.7f)], w, c);
                break;
            case TabIconShape.Settings:
                // Three sliders.
                for (var i = -1; i <= 1; i++)
                {
                    var y = i * 0.55f;
                    renderer.DrawLine(P(-0.85f, y), P(0.85f, y), w, c);
                    renderer.FillCircle(P(i * 0.45f, y), s * 0.12f, c);
                }

                break;
            case TabIconShape.Watched:
                Eye();
                renderer.FillCircle(o, s * 0.16f, c);
                break;
            case TabIconShape.Delete:
                renderer.DrawLine(P(-0.55f, -0.55f), P(0.55f, 0.55f), w, c);
                renderer.DrawLine(P(-0.55f, 0.55f), P(0.55f, -0.55f), w, c);
                break;
        }
    }
}
