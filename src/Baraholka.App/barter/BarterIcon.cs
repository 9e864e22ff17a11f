using Baraholka.App.UI;

namespace Baraholka.App.Barter;

/// The «Бартер» tab's icon: two arrows passing each other, a swap.
public static class BarterIcon
{
    public static void Draw(in IconPen pen)
    {
        var (r, w, c) = (pen.Renderer, pen.Width, pen.Color);
        r.DrawLine(pen.P(-0.8f, -0.35f), pen.P(0.8f, -0.35f), w, c);
        r.DrawLine(pen.P(0.8f, -0.35f), pen.P(0.4f, -0.75f), w, c);
        r.DrawLine(pen.P(0.8f, 0.35f), pen.P(-0.8f, 0.35f), w, c);
        r.DrawLine(pen.P(-0.8f, 0.35f), pen.P(-0.4f, 0.75f), w, c);
    }
}
