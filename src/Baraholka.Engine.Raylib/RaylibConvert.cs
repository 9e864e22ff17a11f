using Baraholka.Engine.Rendering;
using Raylib_cs;

namespace Baraholka.Engine.Raylib;

/// Conversions between the engine's value types and raylib's.
internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(this Rendering.Color color) => new(color.R, color.G, color.B, color.A);

    public static Rectangle ToRaylib(this RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
