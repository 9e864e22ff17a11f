/*
 * Stores a corner and a size and derives edges, hit tests and intersections from them, as
 * immutable values.
 */
using System.Numerics;

namespace Baraholka.Engine.Rendering;

/// An axis-aligned rectangle in screen pixels; y grows downwards, (X, Y) is the top-left corner.
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Empty = default;

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>
    /// Right and bottom edges are exclusive: with X 0 and Width 10, 0 is inside and 10 is not.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public bool Overlaps(RectF other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    public RectF Intersect(RectF other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        // Disjoint or merely touching inputs give zero size, not a negative one: spans 0 to 10 and
        // 20 to 30 yield x 20, width 0.
        return right <= x || bottom <= y ? new RectF(x, y, 0, 0) : new RectF(x, y, right - x, bottom - y);
    }

    /// <summary>
    /// A negative amount shrinks the rectangle with no floor at zero: width 10 and amount -6 give
    /// -2.
    /// </summary>
    public RectF Inflate(float amount) => new(X - amount, Y - amount, Width + (2 * amount), Height + (2 * amount));
}
