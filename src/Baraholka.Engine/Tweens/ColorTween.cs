/*
 * Takes the graphic's colour at construction as the start, then blends towards the target as the
 * base class passes in eased progress.
 */
using Baraholka.Engine.Rendering;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tweens;

/// Fades the colour (alpha included) of an image or a text.
public sealed class ColorTween : Tween
{
    private readonly Graphic _graphic;
    private readonly Color _from;
    private readonly Color _to;

    internal ColorTween(Graphic graphic, Color to, float duration)
        : base(graphic, duration)
    {
        _graphic = graphic;
        _from = graphic.Color;
        _to = to;
    }

    protected override void Apply(float progress) => _graphic.Color = Color.Lerp(_from, _to, progress);

    /// <summary>
    /// Assigns the target itself, so the final colour does not depend on Lerp's arithmetic.
    /// </summary>
    protected override void ApplyEnd() => _graphic.Color = _to;
}
