using System.Numerics;
using Baraholka.Engine.Rendering;

namespace Baraholka.App.UI;

/// What an icon is drawn with: the square it fills (centre and side), the stroke width that suits
/// that size, and the colour; points are given from -1 to 1 across the square.
public readonly record struct IconPen(IRenderer Renderer, Vector2 Centre, float Size, float Width, Color Color)
{
    /// A point of the square, -1 to 1 on each axis (y down).
    public Vector2 P(float x, float y) => Centre + (new Vector2(x, y) * Size / 2);
}
