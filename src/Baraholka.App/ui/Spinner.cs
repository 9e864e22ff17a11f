using System.Numerics;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;

namespace Baraholka.App.UI;

/// A drawn loading spinner: a ring of dots with a bright head that goes round, so it needs no
/// picture frames.
public sealed class Spinner : Component, IDrawable
{
    private const int Dots = 8;

    private readonly Color _color = Theme.Accent;
    private readonly float _turnSeconds = Theme.SpinnerTurnSeconds;

    private float _phase;

    protected override void Update()
    {
        var head = (int)(_phase * Dots);
        _phase = (_phase + (Time.DeltaTime / _turnSeconds)) % 1f;
        // Only the bright head's place shows; nothing else tells the loop that it moved.
        if ((int)(_phase * Dots) != head)
            Loop.RequestRedraw();
    }

    public void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        var radius = MathF.Min(rect.Width, rect.Height) / 2;
        if (radius <= 0)
            return;
        var centre = rect.Center;
        var dot = radius * 0.18f;
        var head = (int)(_phase * Dots);
        for (var i = 0; i < Dots; i++)
        {
            var angle = i * MathF.Tau / Dots;
            var at = centre + (new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * (radius - dot));
            var age = ((head - i) % Dots + Dots) % Dots;
            var alpha = (byte)(255 - (age * 200 / Dots));
            renderer.FillCircle(at, dot, _color with { A = alpha });
        }
    }
}
