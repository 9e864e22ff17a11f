using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.UI;

namespace Baraholka.App.UI;

/// A drawn arrowhead that points right while its sub-list is closed and turns to point down when
/// it opens, over a short turn, so the row says which way a click will go.
public sealed class Chevron : Graphic
{
    private float _angle;
    private float _target;

    public float Thickness { get; set; } = 2;

    /// How long a turn takes, in seconds.
    public float TurnSeconds { get; set; } = Theme.PulseSeconds;

    public bool IsOpen => _target > 0;

    /// The turn drawn now, in degrees: 0 pointing right, 90 pointing down.
    public float Angle => _angle;

    /// Turns to open (down) or closed (right); <paramref name="animate"/> false jumps there.
    public void SetOpen(bool open, bool animate = true)
    {
        _target = open ? 90 : 0;
        if (!animate || !IsActiveAndEnabled)
            _angle = _target;
    }

    protected override void Update()
    {
        if (_angle == _target)
            return;
        var step = TurnSeconds <= 0 ? 90 : 90 * Time.DeltaTime / TurnSeconds;
        _angle = _angle < _target ? MathF.Min(_target, _angle + step) : MathF.Max(_target, _angle - step);
    }

    public override void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var centre = rect.Center;
        var half = MathF.Min(rect.Width, rect.Height) * 0.3f;
        var radians = _angle * MathF.PI / 180;
        var (sin, cos) = MathF.SinCos(radians);
        Vector2 Turn(float x, float y) => centre + new Vector2((x * cos) - (y * sin), (x * sin) + (y * cos));
        Span<Vector2> points = [Turn(-half * 0.5f, -half), Turn(half * 0.5f, 0), Turn(-half * 0.5f, half)];
        renderer.DrawPolyline(points, Thickness * Transform.WorldScale.Y, DrawColor);
    }
}
