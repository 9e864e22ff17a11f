using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.UI;

/// A filled rectangle or a picture: colour, optional sprite (tinted by the colour), horizontal fill
/// from the left, rounded corners and an optional outline.
public sealed class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// The part of the width shown, from the left edge: 0 shows nothing, 1 the whole image.
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// Corner radius in the object's own units (scaled with it); 0 for square corners.
    public float CornerRadius { get; set; }

    /// Outline colour; null draws no outline.
    public Color? OutlineColor { get; set; }

    public float OutlineThickness { get; set; } = 1f;

    public override void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0 || _fillAmount <= 0)
            return;
        var color = DrawColor;
        var shown = _fillAmount >= 1f ? rect : rect with { Width = rect.Width * _fillAmount };
        var scale = Transform.WorldScale.Y;

        if (Sprite is not null)
        {
            var texture = Sprite.GetTexture(Loop.Textures);
            if (texture is not null && color.A > 0)
            {
                var source = new RectF(0, 0, texture.Width * _fillAmount, texture.Height);
                renderer.DrawTexture(texture, source, shown, Transform.LocalEulerAngles.Z, color);
            }
        }
        else if (color.A > 0)
        {
            if (CornerRadius > 0)
                renderer.FillRoundedRect(shown, CornerRadius * scale, color);
            else
                renderer.FillRect(shown, color);
        }

        if (OutlineColor is { A: > 0 } outline)
            renderer.DrawRectOutline(rect, CornerRadius * scale, OutlineThickness * scale, Multiply(outline, Tint));
    }

    float ILayoutElement.MinWidth => 0;

    float ILayoutElement.PreferredWidth => Sprite?.GetTexture(Loop.Textures)?.Width ?? 0;

    float ILayoutElement.FlexibleWidth => -1;

    float ILayoutElement.MinHeight => 0;

    float ILayoutElement.PreferredHeight => Sprite?.GetTexture(Loop.Textures)?.Height ?? 0;

    float ILayoutElement.FlexibleHeight => -1;
}
