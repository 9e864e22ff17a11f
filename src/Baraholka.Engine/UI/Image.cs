using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.UI;

/// A filled rectangle or a picture: colour, optional sprite (tinted by the colour), horizontal fill
/// from the left, rounded corners and an optional outline.
public sealed class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;
    private float _cornerRadius;
    private Color? _outlineColor;
    private float _outlineThickness = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set => SetVisible(ref _sprite, value);
    }

    /// The part of the width shown, from the left edge: 0 shows nothing, 1 the whole image.
    public float FillAmount
    {
        get => _fillAmount;
        set => SetVisible(ref _fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    /// Corner radius in the object's own units (scaled with it); 0 for square corners.
    public float CornerRadius
    {
        get => _cornerRadius;
        set => SetVisible(ref _cornerRadius, value);
    }

    /// Outline colour; null draws no outline.
    public Color? OutlineColor
    {
        get => _outlineColor;
        set => SetVisible(ref _outlineColor, value);
    }

    public float OutlineThickness
    {
        get => _outlineThickness;
        set => SetVisible(ref _outlineThickness, value);
    }

    public override void Draw(IRenderer renderer, RectF clip)
    {
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0 || _fillAmount <= 0)
            return;
        var color = DrawColor;
        var shown = _fillAmount >= 1f ? rect : rect with { Width = rect.Width * _fillAmount };
        var scale = Transform.WorldScale.Y;

        if (_sprite is not null)
        {
            var texture = _sprite.GetTexture(Loop.Textures);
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
