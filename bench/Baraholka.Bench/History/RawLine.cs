using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.Bench.History;

/// Draws a fixed zig-zag of many points across its rect without any cutting, through the old
/// polyline or the new strip, to compare the two primitives alone.
internal sealed class RawLine : Component, IDrawable
{
    internal bool _strip;
    internal float _thickness = 2;
    internal int _count = 10_000;

    private Vector2[] _points = [];
    private RectF _rect;

    public void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        if (rect != _rect || _points.Length != _count)
        {
            _rect = rect;
            _points = new Vector2[_count];
            // A random walk, as prices move: short segments, not full-height strokes.
            var random = new Random(7);
            var y = 0.5f;
            for (var i = 0; i < _count; i++)
            {
                y = Math.Clamp(y + (((float)random.NextDouble() - 0.5f) * 0.05f), 0, 1);
                _points[i] = new Vector2(rect.X + (rect.Width * i / _count), rect.Y + (rect.Height * y));
            }
        }

        if (_strip)
            renderer.DrawLineStrip(_points, _thickness, Theme.Accent);
        else
            renderer.DrawPolyline(_points, _thickness, Theme.Accent);
    }

    private static class Theme
    {
        public static readonly Color Accent = Color.FromHex("#E0A526");
    }
}
