/*
 * Interpolates from the anchored position held at construction to a target; Apply and ApplyEnd
 * both go through Write, which changes only the chosen axes.
 */
using System.Numerics;
using Baraholka.Engine.Scene;

namespace Baraholka.Engine.Tweens;

/// Moves an element's local position along X, Y or both; an axis not animated is left to
/// whatever else moves it.
public sealed class MoveTween : Tween
{
    private readonly RectTransform _rect;
    private readonly Vector2 _from;
    private readonly Vector2 _to;
    private readonly bool _x;
    private readonly bool _y;
    private readonly bool _snapping;

    internal MoveTween(RectTransform rect, Vector2 to, bool x, bool y, float duration, bool snapping)
        : base(rect, duration)
    {
        _rect = rect;
        _from = rect.AnchoredPosition;
        _to = to;
        _x = x;
        _y = y;
        _snapping = snapping;
    }

    protected override void Apply(float progress) => Write(Vector2.Lerp(_from, _to, progress), _snapping);

    /// <summary>
    /// The end is not rounded: a snapping move to 10.4 passes through whole numbers but finishes at
    /// 10.4.
    /// </summary>
    protected override void ApplyEnd() => Write(_to, snap: false);

    private void Write(Vector2 value, bool snap)
    {
        if (snap)
            value = new Vector2(MathF.Round(value.X), MathF.Round(value.Y));
        // Read afresh on each write, so MoveX and MoveY can run together on one rect without
        // undoing each other.
        var current = _rect.AnchoredPosition;
        _rect.AnchoredPosition = new Vector2(_x ? value.X : current.X, _y ? value.Y : current.Y);
    }
}
