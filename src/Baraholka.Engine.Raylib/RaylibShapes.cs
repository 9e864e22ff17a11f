using System.Numerics;
using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Raylib;

/// The geometry that raylib wants in its own terms.
internal static class RaylibShapes
{
    /// Raylib's rounded rectangles take a roundness: the corner radius as a fraction of half the
    /// shorter side. The engine speaks in pixels, clamped to what the rectangle can hold.
    public static float Roundness(RectF rect, float radiusPixels)
    {
        var half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (!(half > 0) || !(radiusPixels > 0))
            return 0;
        return MathF.Min(radiusPixels, half) / half;
    }

    /// Raylib culls triangles whose corners are not counter-clockwise as seen on screen (y down),
    /// which is a negative cross product in screen numbers. Callers give any order.
    public static bool IsCounterClockwiseOnScreen(Vector2 a, Vector2 b, Vector2 c) =>
        ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X)) < 0;
}
