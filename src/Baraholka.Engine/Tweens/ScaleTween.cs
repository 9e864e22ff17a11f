/*
 * Blends LocalScale from its value at construction to the target.
 */
using System.Numerics;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Tweens;

public sealed class ScaleTween : Tween
{
    private readonly RectTransform _rect;
    private readonly Vector3 _from;
    private readonly Vector3 _to;

    internal ScaleTween(RectTransform rect, Vector3 to, float duration)
        : base(rect, duration)
    {
        _rect = rect;
        _from = rect.LocalScale;
        _to = to;
    }

    /// <summary>
    /// Vector3.Lerp does not clamp, so easing can overshoot: from 1 to 2, progress 1.1 gives 2.1.
    /// </summary>
    protected override void Apply(float progress) => _rect.LocalScale = Vector3.Lerp(_from, _to, progress);

    protected override void ApplyEnd() => _rect.LocalScale = _to;
}
