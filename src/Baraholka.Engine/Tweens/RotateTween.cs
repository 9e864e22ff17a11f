using System.Numerics;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Tweens;

/// Turns an element to the given angles the short way round: from 350° to 10° it turns 20°
/// forwards, not 340° back. It ends at exactly the angles asked for.
public sealed class RotateTween : Tween
{
    private readonly RectTransform _rect;
    private readonly Vector3 _from;
    private readonly Vector3 _turn;
    private readonly Vector3 _to;

    internal RotateTween(RectTransform rect, Vector3 to, float duration)
        : base(rect, duration)
    {
        _rect = rect;
        _from = rect.LocalEulerAngles;
        _to = to;
        _turn = new Vector3(Shortest(_from.X, to.X), Shortest(_from.Y, to.Y), Shortest(_from.Z, to.Z));
    }

    /// The signed turn in (-180, 180] that takes <paramref name="from"/> to <paramref name="to"/>.
    internal static float Shortest(float from, float to)
    {
        var turn = (to - from) % 360f;
        if (turn > 180f)
            turn -= 360f;
        else if (turn <= -180f)
            turn += 360f;
        return turn;
    }

    protected override void Apply(float progress) => _rect.LocalEulerAngles = _from + (_turn * progress);

    protected override void ApplyEnd() => _rect.LocalEulerAngles = _to;
}
