using System.Numerics;

namespace Baraholka.App.UI;

/// The drawn icons of the main tabs, and of the small controls in list cells. A new page may
/// bring a painter of its own instead.
public static class Icons
{
    /// A gavel: head and handle.
    public static void Auction(in IconPen pen)
    {
        var (r, w, c) = (pen.Renderer, pen.Width, pen.Color);
        r.DrawLine(pen.P(-0.55f, -0.25f), pen.P(0.05f, -0.85f), w * 2.2f, c);
        r.DrawLine(pen.P(-0.25f, -0.55f), pen.P(0.7f, 0.4f), w, c);
        r.DrawLine(pen.P(-0.8f, 0.8f), pen.P(0.2f, 0.8f), w, c);
    }

    /// An open book.
    public static void Guide(in IconPen pen) =>
        pen.Renderer.DrawPolyline([pen.P(0, -0.6f), pen.P(-0.8f, -0.8f), pen.P(-0.8f, 0.6f), pen.P(0, 0.8f), pen.P(0.8f, 0.6f), pen.P(0.8f, -0.8f), pen.P(0, -0.6f), pen.P(0, 0.8f)], pen.Width, pen.Color);

    /// A five-pointed star.
    public static void Favourites(in IconPen pen)
    {
        // Drawn every frame: the points live on the stack.
        Span<Vector2> points = stackalloc Vector2[11];
        for (var i = 0; i < 10; i++)
        {
            var angle = i * MathF.PI / 5;
            var r = i % 2 == 0 ? 0.9f : 0.4f;
            points[i] = pen.P(MathF.Sin(angle) * r, -MathF.Cos(angle) * r);
        }

        points[10] = points[0];
        pen.Renderer.DrawPolyline(points, pen.Width, pen.Color);
    }

    /// A crossed-out eye: the items hidden from the market.
    public static void EditAuction(in IconPen pen)
    {
        Eye(pen);
        pen.Renderer.FillCircle(pen.Centre, pen.Size * 0.14f, pen.Color);
        pen.Renderer.DrawLine(pen.P(-0.75f, 0.75f), pen.P(0.75f, -0.75f), pen.Width, pen.Color);
    }

    /// A head and shoulders.
    public static void Profiles(in IconPen pen)
    {
        pen.Renderer.FillCircle(pen.P(0, -0.4f), pen.Size * 0.2f, pen.Color);
        pen.Renderer.DrawPolyline([pen.P(-0.75f, 0.85f), pen.P(-0.6f, 0.25f), pen.P(0, 0.05f), pen.P(0.6f, 0.25f), pen.P(0.75f, 0.85f)], pen.Width, pen.Color);
    }

    /// A speech bubble.
    public static void Chat(in IconPen pen) =>
        pen.Renderer.DrawPolyline([pen.P(-0.85f, -0.7f), pen.P(0.85f, -0.7f), pen.P(0.85f, 0.35f), pen.P(-0.2f, 0.35f), pen.P(-0.6f, 0.8f), pen.P(-0.55f, 0.35f), pen.P(-0.85f, 0.35f), pen.P(-0.85f, -0.7f)], pen.Width, pen.Color);

    /// Three sliders.
    public static void Settings(in IconPen pen)
    {
        for (var i = -1; i <= 1; i++)
        {
            var y = i * 0.55f;
            pen.Renderer.DrawLine(pen.P(-0.85f, y), pen.P(0.85f, y), pen.Width, pen.Color);
            pen.Renderer.FillCircle(pen.P(i * 0.45f, y), pen.Size * 0.12f, pen.Color);
        }
    }

    /// An open eye: the favourites cell's watched switch.
    public static void Watched(in IconPen pen)
    {
        Eye(pen);
        pen.Renderer.FillCircle(pen.Centre, pen.Size * 0.16f, pen.Color);
    }

    /// A cross: a cell's delete control.
    public static void Delete(in IconPen pen)
    {
        pen.Renderer.DrawLine(pen.P(-0.55f, -0.55f), pen.P(0.55f, 0.55f), pen.Width, pen.Color);
        pen.Renderer.DrawLine(pen.P(-0.55f, 0.55f), pen.P(0.55f, -0.55f), pen.Width, pen.Color);
    }

    private static void Eye(in IconPen pen) =>
        pen.Renderer.DrawPolyline([pen.P(-0.9f, 0), pen.P(-0.45f, -0.45f), pen.P(0.45f, -0.45f), pen.P(0.9f, 0), pen.P(0.45f, 0.45f), pen.P(-0.45f, 0.45f), pen.P(-0.9f, 0)], pen.Width, pen.Color);
}
