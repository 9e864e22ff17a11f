using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Raylib;

/// The renderer's clip rectangles. The engine pushes rectangles that are already intersected, so
/// only the top one matters; this turns it into the whole-pixel scissor box that covers it.
internal sealed class ClipStack
{
    private readonly List<RectF> _stack = new();

    public int Depth => _stack.Count;

    /// The scissor box for the top of the stack, or null when nothing clips.
    public PixelRect? Scissor => _stack.Count == 0 ? null : ToPixels(_stack[^1]);

    public void Push(RectF rect) => _stack.Add(rect);

    /// Returns false for a pop without a push: a caller's bug, reported rather than thrown so a
    /// frame still finishes.
    public bool Pop()
    {
        if (_stack.Count == 0)
            return false;
        _stack.RemoveAt(_stack.Count - 1);
        return true;
    }

    public void Clear() => _stack.Clear();

    /// Pixels partly covered are kept: cutting them would clip antialiased edges of what lies
    /// exactly on the border.
    public static PixelRect ToPixels(RectF rect)
    {
        var left = (int)MathF.Floor(rect.X);
        var top = (int)MathF.Floor(rect.Y);
        var right = (int)MathF.Ceiling(rect.Right);
        var bottom = (int)MathF.Ceiling(rect.Bottom);
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
